using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// A tracker that plays a script instead of looking at images, for tests of code that calls the
/// entry points: each tracking call returns <see cref="Status"/> and <see cref="Pose"/> (or what
/// <see cref="Script"/> gives for that call), and every entry point call is recorded by name.
/// Like the real one it reports −1 before initialisation and −2 without an image buffer.
/// </summary>
public sealed class ScriptedFaceTracker : IFaceTracker
{
    readonly object _gate = new();
    readonly List<string> _calls = [];
    bool _initialised;
    int _frame;

    public int Status { get; set; }
    public xmgRigidFaceData Pose { get; set; }
    /// <summary>Per tracking call (0, 1, …): its status and pose; overrides <see cref="Status"/> and <see cref="Pose"/>.</summary>
    public Func<int, (int status, xmgRigidFaceData pose)>? Script { get; set; }
    public FaceLandmarks? Landmarks { get; set; }
    /// <summary>What the camera call writes: a frame of capture width × height × 4 bytes, or grey when null.</summary>
    public byte[]? Frame { get; set; }
    public int CaptureWidth { get; set; } = 640;
    public int CaptureHeight { get; set; } = 480;
    public bool Paused { get; private set; }
    public (double fovx, int width, int height)? Calibration { get; private set; }
    public int TrackingCalls => _frame;

    public IReadOnlyList<string> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>A pose record in the reported conventions from Euler degrees and a position in millimetres (camera frame).</summary>
    public static xmgRigidFaceData PoseOf(Vector3 eulerDegrees, Vector3 positionMm)
    {
        var d = new xmgRigidFaceData();
        var r = PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z));
        PoseConvention.Fill(ref d, r, [positionMm.X / 10, positionMm.Y / 10, positionMm.Z / 10]);
        return d;
    }

    void Call(string name) { lock (_gate) _calls.Add(name); }

    public void xzimgInitializeRigidTracking() { Call(nameof(xzimgInitializeRigidTracking)); _initialised = true; }
    public void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight)
    {
        Call(nameof(xzimgSetCalibration));
        Calibration = (fovx, processingWidth, processingHeight);
    }

    public unsafe int xzimgCamera_getImage(IntPtr rgba_frame)
    {
        Call(nameof(xzimgCamera_getImage));
        if (rgba_frame == IntPtr.Zero) return 0;
        int bytes = CaptureWidth * CaptureHeight * 4;
        var dst = new Span<byte>((void*)rgba_frame, bytes);
        if (Frame is { } f && f.Length >= bytes) f.AsSpan(0, bytes).CopyTo(dst);
        else dst.Fill(128);
        return 1;
    }

    public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        Call(nameof(xzimgRigidTracking));
        if (!_initialised) { rigidData = default; return XzimgFaceTracker.ErrorNotInitialised; }
        if (imageIn.m_imageData == IntPtr.Zero) { rigidData = default; return XzimgFaceTracker.ErrorNoBuffer; }
        var (status, pose) = Script?.Invoke(_frame) ?? (Status, Pose);
        _frame++;
        rigidData = status > 0 ? pose : default;
        return status;
    }

    public void xzimgRestartTracking() => Call(nameof(xzimgRestartTracking));
    public void xzimgReleaseRigidTracking() { Call(nameof(xzimgReleaseRigidTracking)); _initialised = false; }
    public void xzimgPauseTracking(int pause) { Call(nameof(xzimgPauseTracking)); Paused = pause != 0; }
    public int xzimgCamera_getCaptureWidth() { Call(nameof(xzimgCamera_getCaptureWidth)); return CaptureWidth; }
    public int xzimgCamera_getCaptureHeight() { Call(nameof(xzimgCamera_getCaptureHeight)); return CaptureHeight; }
    public FaceLandmarks? xzimgGetFaceLandmarks() { Call(nameof(xzimgGetFaceLandmarks)); return Landmarks; }
}
