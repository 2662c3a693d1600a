using Zelo.FaceTracking;

/// <summary>
/// The face-tracking library's entry points and the two camera calls, with the helpers that fill
/// the records passed to them. The library is reached through <see cref="xzimgAugmentedFace"/>,
/// whose tracker a test may replace with a scripted one.
/// </summary>
public static class xmgAugmentedFaceBridge
{
    /// <summary>The camera object, obtained once through its "instance" call and reused.</summary>
    public static VideoCaptureAPI? m_videoActivity;

    /// <summary>Where the camera object comes from; null means the library's own camera.</summary>
    public static Func<VideoCaptureAPI?>? cameraInstance;

    public static void xzimgInitializeRigidTracking() => xzimgAugmentedFace.xzimgInitializeRigidTracking();
    public static void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight) =>
        xzimgAugmentedFace.xzimgSetCalibration(fovx, processingWidth, processingHeight);
    public static int xzimgCamera_getImage(IntPtr rgba_frame) => xzimgAugmentedFace.xzimgCamera_getImage(rgba_frame);
    public static int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData) =>
        xzimgAugmentedFace.xzimgRigidTracking(ref imageIn, ref trackingData, ref rigidData);
    public static void xzimgRestartTracking() => xzimgAugmentedFace.xzimgRestartTracking();
    public static void xzimgReleaseRigidTracking() => xzimgAugmentedFace.xzimgReleaseRigidTracking();
    public static void xzimgPauseTracking(int pause) => xzimgAugmentedFace.xzimgPauseTracking(pause);
    public static int xzimgCamera_getCaptureWidth() => xzimgAugmentedFace.xzimgCamera_getCaptureWidth();
    public static int xzimgCamera_getCaptureHeight() => xzimgAugmentedFace.xzimgCamera_getCaptureHeight();

    /// <summary>Opens the camera of the request; nothing happens when no camera object can be had.</summary>
    public static void xzimgCamera_create(ref xmgVideoCaptureParams videoParams)
    {
        m_videoActivity ??= cameraInstance is not null ? cameraInstance() : VideoCaptureAPI.instance();
        m_videoActivity?.xzimgCamera_create(videoParams.m_resolutionMode, videoParams.m_frontal, videoParams.m_focusMode, videoParams.m_whileBalanceMode);
    }

    public static void xzimgCamera_delete() => m_videoActivity?.xzimgCamera_delete();

    public static void PrepareImage(ref xmgImage dstimage, int width, int height, IntPtr ptrdata)
    {
        dstimage.m_width = width;
        dstimage.m_height = height;
        dstimage.m_imageData = ptrdata;
        dstimage.m_flippedH = 1;
        dstimage.m_colorType = 3;
        dstimage.m_type = 0;
    }

    public static void PrepareTrackingParams(ref xmgTrackingParams p, int proc_w, int proc_h, int rotationMode)
    {
        p.m_processingSize.w = proc_w;
        p.m_processingSize.h = proc_h;
        p.m_rotate_mode = rotationMode;
        p.m_detect_without_eyes = 1;
        p.texturePtr = IntPtr.Zero;
    }

    public static void PrepareTrackingParamsDefault(ref xmgTrackingParams p) => PrepareTrackingParams(ref p, 320, 240, 0);

    public static void PrepareNativeVideoCapture(ref xmgVideoCaptureParams p, int resolutionMode, int frontal, int focusMode, int exposureMode, int whileBalanceMode)
    {
        p.m_resolutionMode = resolutionMode;
        p.m_frontal = frontal;
        p.m_focusMode = focusMode;
        p.m_exposureMode = exposureMode;
        p.m_whileBalanceMode = whileBalanceMode;
    }

    public static void PrepareNativeVideoCaptureDefault(ref xmgVideoCaptureParams p, int resolutionMode, int frontal) =>
        PrepareNativeVideoCapture(ref p, resolutionMode, frontal, 2, -1, -1);
}
