namespace Zelo.FaceTracking;

/// <summary>
/// The tracking library's entry points, as an interface so a caller can swap in a scripted
/// tracker (tests) or a native library. Statuses: above 0 a pose, 0 no face, below 0 an error.
/// </summary>
public interface IFaceTracker
{
    void xzimgInitializeRigidTracking();
    /// <summary>Horizontal field of view in radians over the processing size.</summary>
    void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight);
    /// <summary>Copies the newest camera frame (capture size, RGBA) into the buffer; 1 when a frame was copied, 0 otherwise.</summary>
    int xzimgCamera_getImage(IntPtr rgba_frame);
    int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData);
    void xzimgRestartTracking();
    void xzimgReleaseRigidTracking();
    void xzimgPauseTracking(int pause);
    int xzimgCamera_getCaptureWidth();
    int xzimgCamera_getCaptureHeight();
    /// <summary>
    /// The landmarks of the face tracked by the last call (468 points in capture-image pixels, eye
    /// centres, box), or null when no face is tracked. The tracker may refresh this record in place
    /// on its next call: keep a <see cref="FaceLandmarks.Copy"/> of what must outlive it.
    /// </summary>
    FaceLandmarks? xzimgGetFaceLandmarks();
}

/// <summary>
/// Log lines of the tracking library and the camera; the host points these at its own log.
/// Errors go to standard error while no one listens, so a broken set-up is never silent.
/// </summary>
public static class FaceTrackingLog
{
    public static Action<string>? Info;
    public static Action<string>? Error;

    internal static void I(string text) => Info?.Invoke(text);

    internal static void E(string text)
    {
        if (Error is { } e) e(text);
        else Console.Error.WriteLine("[face tracking] " + text);
    }
}
