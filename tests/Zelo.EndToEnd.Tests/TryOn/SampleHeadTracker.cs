using System.Runtime.InteropServices;
using Zelo.FaceTracking;

namespace Zelo.EndToEnd.Tests.TryOn;

/// <summary>
/// The real tracker looking at the synthetic head at a pose the test sets, instead of the sample
/// camera's wall-clock motion: every frame shows exactly <see cref="Pose"/>, and the tracker's clock
/// is the frame count. <see cref="Frozen"/> repeats the last image and pose, so several captures of
/// one moment differ only in what the test switched on or off.
/// </summary>
public sealed class SampleHeadTracker : IFaceTracker, IDisposable
{
    readonly XzimgFaceTracker _inner = new();
    readonly SyntheticHead _head = SyntheticHead.Shared();
    byte[] _image = [];
    HeadPose? _rendered;
    double _time;
    int _lastStatus;
    xmgRigidFaceData _last;

    public int Width { get; }
    public int Height { get; }
    public HeadPose Pose { get; set; } = new(default, new(0, 1, 50));
    public bool Frozen { get; set; }

    public SampleHeadTracker(int width, int height)
    {
        Width = width; Height = height;
        _inner.Clock = () => _time;
        // The placement is under test, not the filter's lag: each frame's pose is that frame's own.
        _inner.Filtering = false;
    }

    public int xzimgCamera_getImage(IntPtr rgba_frame)
    {
        if (rgba_frame == IntPtr.Zero) return 0;
        if (Frozen) return 1;
        if (_rendered != Pose)
        {
            if (_image.Length != Width * Height * 4) _image = new byte[Width * Height * 4];
            _head.Render(_image, Width, Height, Pose);
            _rendered = Pose;
        }
        Marshal.Copy(_image, 0, rgba_frame, _image.Length);
        return 1;
    }

    public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        if (Frozen) { rigidData = _last; return _lastStatus; }
        _time += 1.0 / 30;
        _lastStatus = _inner.xzimgRigidTracking(ref imageIn, ref trackingData, ref rigidData);
        _last = rigidData;
        return _lastStatus;
    }

    public void xzimgInitializeRigidTracking() => _inner.xzimgInitializeRigidTracking();
    public void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight) => _inner.xzimgSetCalibration(fovx, processingWidth, processingHeight);
    public void xzimgRestartTracking() => _inner.xzimgRestartTracking();
    public void xzimgReleaseRigidTracking() => _inner.xzimgReleaseRigidTracking();
    public void xzimgPauseTracking(int pause) => _inner.xzimgPauseTracking(pause);
    public int xzimgCamera_getCaptureWidth() => Width;
    public int xzimgCamera_getCaptureHeight() => Height;
    public FaceLandmarks? xzimgGetFaceLandmarks() => _inner.xzimgGetFaceLandmarks();

    public void Dispose() => _inner.Dispose();
}
