using Zelo.FaceTracking;

namespace Zelo.EndToEnd.Tests.Support;

/// <summary>
/// The real tracker on the real camera, with a hold: while <see cref="Held"/> the camera buffer
/// keeps its last image and the pose repeats, so two captures of one moment differ only in what
/// the test switched on or off (the sample head keeps moving on the wall clock otherwise).
/// </summary>
public class HoldableTracker : IFaceTracker, IDisposable
{
    protected readonly XzimgFaceTracker inner = new();
    int _lastStatus;
    xmgRigidFaceData _last;

    public bool Held { get; set; }

    public int xzimgCamera_getImage(IntPtr rgba_frame) => Held ? 0 : FetchImage(rgba_frame);

    /// <summary>Where an unheld frame's image comes from: the process camera here.</summary>
    protected virtual int FetchImage(IntPtr rgba_frame) => inner.xzimgCamera_getImage(rgba_frame);

    /// <summary>Called before each unheld tracking call.</summary>
    protected virtual void BeforeTracking() { }

    public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        if (Held) { rigidData = _last; return _lastStatus; }
        BeforeTracking();
        _lastStatus = inner.xzimgRigidTracking(ref imageIn, ref trackingData, ref rigidData);
        _last = rigidData;
        return _lastStatus;
    }

    public void xzimgInitializeRigidTracking() => inner.xzimgInitializeRigidTracking();
    public void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight) => inner.xzimgSetCalibration(fovx, processingWidth, processingHeight);
    public void xzimgRestartTracking() => inner.xzimgRestartTracking();
    public void xzimgReleaseRigidTracking() => inner.xzimgReleaseRigidTracking();
    public void xzimgPauseTracking(int pause) => inner.xzimgPauseTracking(pause);
    public virtual int xzimgCamera_getCaptureWidth() => inner.xzimgCamera_getCaptureWidth();
    public virtual int xzimgCamera_getCaptureHeight() => inner.xzimgCamera_getCaptureHeight();
    public FaceLandmarks? xzimgGetFaceLandmarks() => inner.xzimgGetFaceLandmarks();

    public void Dispose() => inner.Dispose();
}
