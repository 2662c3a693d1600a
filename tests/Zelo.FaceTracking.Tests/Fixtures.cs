using System.Numerics;
using System.Runtime.InteropServices;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

/// <summary>Models, one initialised tracker and the synthetic head, loaded once for all tests.</summary>
public sealed class TrackingFixture : IDisposable
{
    public FaceModelFiles Files { get; } = FaceModelFiles.Locate();
    public SyntheticHead Head { get; }
    public FaceLandmarker Landmarker { get; }

    public TrackingFixture()
    {
        Landmarker = new FaceLandmarker(Files);
        Head = SyntheticHead.Shared();
    }

    public void Dispose() => Landmarker.Dispose();
}

[CollectionDefinition("tracking")]
public sealed class TrackingCollection : ICollectionFixture<TrackingFixture>;

/// <summary>Drives a tracker over rendered frames at a fixed 30 frames per second.</summary>
public sealed class TrackerRun : IDisposable
{
    public const int W = 640, H = 480, PW = 320, PH = 240;
    public XzimgFaceTracker Tracker { get; }
    public byte[] Frame { get; } = new byte[W * H * 4];
    readonly GCHandle _pin;
    double _time;
    public xmgRigidFaceData Data;

    public TrackerRun()
    {
        Tracker = new XzimgFaceTracker();
        Tracker.Clock = () => _time;
        Tracker.Initialize();
        // As the module calibrates: fovx from the vertical 50° and the video aspect, scaled by 3.1415 / 180.
        double fovxDeg = 2 * Math.Atan(Math.Tan(SyntheticHead.VerticalFovDegrees * Math.PI / 360) * W / H) * 180 / Math.PI;
        Tracker.xzimgSetCalibration(fovxDeg * 3.1415 / 180, PW, PH);
        _pin = GCHandle.Alloc(Frame, GCHandleType.Pinned);
    }

    public int Track(int rotateMode = 0)
    {
        _time += 1 / 30.0;
        var img = new xmgImage { m_width = W, m_height = H, m_imageData = _pin.AddrOfPinnedObject(), m_colorType = 3, m_flippedH = 1 };
        var tp = new xmgTrackingParams { m_processingSize = new xmgSize { w = PW, h = PH }, m_rotate_mode = rotateMode, m_detect_without_eyes = 1 };
        return Tracker.xzimgRigidTracking(ref img, ref tp, ref Data);
    }

    public void Render(SyntheticHead head, HeadPose pose, float noise = 1.5f, int seed = 0) => head.Render(Frame, W, H, pose, noise, seed);

    public void Dispose() { Tracker.Dispose(); _pin.Free(); }
}

public static class Geometry
{
    /// <summary>Angle in degrees between two row-major rotations.</summary>
    public static double AngleBetween(double[] a, double[] b)
    {
        double tr = 0;
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) tr += a[i * 3 + j] * b[i * 3 + j];
        return Math.Acos(Math.Clamp((tr - 1) / 2, -1, 1)) * 180 / Math.PI;
    }

    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    public static Vector2 Xy(Vector3 v) => new(v.X, v.Y);
}
