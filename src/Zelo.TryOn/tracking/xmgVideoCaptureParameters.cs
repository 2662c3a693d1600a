using Zelo.Engine;
using Zelo.FaceTracking;

public enum xmgVideoPlaneFittingMode
{
    FitScreenHorizontally = 0,
    FitScreenVertically = 1,
}

/// <summary>The capture settings of one tracking component, as the scene sets them.</summary>
[Serializable]
public class xmgVideoCaptureParameters
{
    public bool useNativeCapture = true;
    public int videoCaptureIndex = -1;
    public int videoCaptureMode = 2;
    public bool UseFrontal = false;
    public bool MirrorVideo = false;
    public xmgVideoPlaneFittingMode videoPlaneFittingMode = xmgVideoPlaneFittingMode.FitScreenHorizontally;
    public float VideoPlaneScale = 1.0f;
    public float CameraVerticalFOV = 50.0f;
    public bool ScreenDebug = false;
    public bool m_isVideoVerticallyFlipped = false;

    /// <summary>Normalises the settings in place: native capture, mirror by facing, modes 1 and 2 only.</summary>
    public void CheckVideoCaptureParameters()
    {
        if (!useNativeCapture)
            Log.Info("xmgVideoCaptureParameters (useNativeCapture) - Warning: it is advise to set video capture to native when deploying on Android or iOS");
        useNativeCapture = true;
        if (UseFrontal && !MirrorVideo)
        {
            MirrorVideo = true;
            Log.Info("xmgVideoCaptureParameters (MirrorVideo) - Mirror mode is forced on mobiles when using frontal camera => forcing to TRUE");
        }
        if (!UseFrontal && MirrorVideo)
        {
            MirrorVideo = false;
            Log.Info("xmgVideoCaptureParameters (MirrorVideo) - Mirror mode is deactivate on mobiles when using back camera => forcing to FALSE");
        }
        // Native frames arrive top row first, the texture's rows run bottom up.
        m_isVideoVerticallyFlipped = true;
        if (videoCaptureMode == 0) videoCaptureMode = 1;
        else if (videoCaptureMode == 3) videoCaptureMode = 2;
    }

    public int GetVideoCaptureWidth() => CaptureModes.CaptureSize(videoCaptureMode).width;
    public int GetVideoCaptureHeight() => CaptureModes.CaptureSize(videoCaptureMode).height;
    public int GetProcessingWidth() => CaptureModes.ProcessingSize(videoCaptureMode).width;
    public int GetProcessingHeight() => CaptureModes.ProcessingSize(videoCaptureMode).height;
    public float GetVideoAspectRatio() => GetVideoCaptureWidth() / (float)GetVideoCaptureHeight();

    /// <summary>Screen width over height, inverted on a tall screen, so never below 1.</summary>
    public float GetScreenAspectRatio() => ScreenAspect(Screen.width, Screen.height);

    internal static float ScreenAspect(int w, int h)
    {
        float a = w / (float)h;
        return a < 1f ? 1f / a : a;
    }
}
