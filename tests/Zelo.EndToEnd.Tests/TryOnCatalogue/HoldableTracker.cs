using Zelo.FaceTracking;

namespace Zelo.EndToEnd.Tests.TryOnCatalogue;

/// <summary>
/// The real tracker on the real camera, with a hold: while <see cref="Held"/> the camera buffer
/// keeps its last image and the pose repeats, so two captures of one moment differ only in what
/// the test switched on or off (the sample head keeps moving on the wall clock otherwise).
/// </summary>
public sealed class HoldableTracker : IFaceTracker, IDisposable
{
    readonly XzimgFaceTracker _inner = new();
    int _lastStatus;
    xmgRigidFaceData _last;

    public bool Held { get; set; }

    public int xzimgCamera_getImage(IntPtr rgba_frame) => Held ? 0 : _inner.xzimgCamera_getImage(rgba_frame);

    public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        if (Held) { rigidData = _last; return _lastStatus; }
        _lastStatus = _inner.xzimgRigidTracking(ref imageIn, ref trackingData, ref rigidData);
        _last = rigidData;
        return _lastStatus;
    }

    public void xzimgInitializeRigidTracking() => _inner.xzimgInitializeRigidTracking();
    public void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight) => _inner.xzimgSetCalibration(fovx, processingWidth, processingHeight);
    public void xzimgRestartTracking() => _inner.xzimgRestartTracking();
    public void xzimgReleaseRigidTracking() => _inner.xzimgReleaseRigidTracking();
    public void xzimgPauseTracking(int pause) => _inner.xzimgPauseTracking(pause);
    public int xzimgCamera_getCaptureWidth() => _inner.xzimgCamera_getCaptureWidth();
    public int xzimgCamera_getCaptureHeight() => _inner.xzimgCamera_getCaptureHeight();
    public FaceLandmarks? xzimgGetFaceLandmarks() => _inner.xzimgGetFaceLandmarks();

    public void Dispose() => _inner.Dispose();
}
