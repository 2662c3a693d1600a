namespace Zelo.FaceTracking;

/// <summary>
/// The tracking library's entry points as plain static functions, looked up by name. They run on
/// <see cref="Tracker"/>, one tracker for the process, which a caller may replace (a scripted one
/// in tests).
/// </summary>
public static class xzimgAugmentedFace
{
    static IFaceTracker? _tracker;
    static readonly object Gate = new();

    public static IFaceTracker Tracker
    {
        get { lock (Gate) return _tracker ??= new XzimgFaceTracker(); }
        set { lock (Gate) _tracker = value; }
    }

    public static void xzimgInitializeRigidTracking() => Tracker.xzimgInitializeRigidTracking();
    public static void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight) => Tracker.xzimgSetCalibration(fovx, processingWidth, processingHeight);
    public static int xzimgCamera_getImage(IntPtr rgba_frame) => Tracker.xzimgCamera_getImage(rgba_frame);
    public static int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData) =>
        Tracker.xzimgRigidTracking(ref imageIn, ref trackingData, ref rigidData);
    public static void xzimgRestartTracking() => Tracker.xzimgRestartTracking();
    public static void xzimgReleaseRigidTracking() => Tracker.xzimgReleaseRigidTracking();
    public static void xzimgPauseTracking(int pause) => Tracker.xzimgPauseTracking(pause);
    public static int xzimgCamera_getCaptureWidth() => Tracker.xzimgCamera_getCaptureWidth();
    public static int xzimgCamera_getCaptureHeight() => Tracker.xzimgCamera_getCaptureHeight();
    public static FaceLandmarks? xzimgGetFaceLandmarks() => Tracker.xzimgGetFaceLandmarks();

    /// <summary>Checks every model file up front; throws <see cref="FaceModelException"/> naming the first bad one.</summary>
    public static void CheckModels(string? modelsDirectory = null)
    {
        var files = FaceModelFiles.Locate(modelsDirectory);
        CanonicalFaceGeometry.Load(files.GeometryPath);
    }
}
