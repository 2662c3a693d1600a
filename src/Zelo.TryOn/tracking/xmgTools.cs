using Zelo.Engine;
using Zelo.FaceTracking;

/// <summary>Orientation and field-of-view helpers of the tracking components.</summary>
public static class xmgTools
{
    /// <summary>The device's physical orientation; a desktop and its webcam sit landscape-left.</summary>
    public static DeviceOrientation deviceOrientation { get; set; } = DeviceOrientation.LandscapeLeft;

    /// <summary>The field of view across one side from the one across the other side and their ratio.</summary>
    public static double ConvertFov(double degreeAngle, double aspectRatio) =>
        2.0 * Math.Atan(Math.Tan(degreeAngle * Math.PI / 180.0 / 2.0) * aspectRatio) * 180.0 / Math.PI;

    public static xmgOrientationMode GetDeviceCurrentOrientation(int captureDeviceOrientation, bool isFrontalCamera) =>
        DeviceRotateMode(deviceOrientation, isFrontalCamera);

    internal static xmgOrientationMode DeviceRotateMode(DeviceOrientation o, bool isFrontalCamera) => o switch
    {
        DeviceOrientation.Portrait => isFrontalCamera ? xmgOrientationMode.Portrait : xmgOrientationMode.PortraitUpsideDown,
        DeviceOrientation.PortraitUpsideDown => isFrontalCamera ? xmgOrientationMode.PortraitUpsideDown : xmgOrientationMode.Portrait,
        DeviceOrientation.LandscapeLeft => xmgOrientationMode.LandscapeLeft,
        DeviceOrientation.LandscapeRight => xmgOrientationMode.LandscapeRight,
        _ => xmgOrientationMode.Portrait,
    };

    public static xmgOrientationMode GetRenderOrientation(bool isFrontalCamera) => RenderOrientation(Screen.orientation);

    internal static xmgOrientationMode RenderOrientation(ScreenOrientation o) => o switch
    {
        ScreenOrientation.LandscapeRight => xmgOrientationMode.LandscapeLeft,
        ScreenOrientation.Portrait => xmgOrientationMode.PortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => xmgOrientationMode.LandscapeRight,
        _ => xmgOrientationMode.Portrait,
    };

    public static xmgOrientationMode GetVideoOrientation(bool useNativeCamera, bool isFrontalCamera) => VideoOrientation(Screen.orientation);

    internal static xmgOrientationMode VideoOrientation(ScreenOrientation o) => o switch
    {
        ScreenOrientation.LandscapeRight => xmgOrientationMode.LandscapeRight,
        ScreenOrientation.Portrait => xmgOrientationMode.Portrait,
        ScreenOrientation.LandscapeLeft => xmgOrientationMode.LandscapeLeft,
        _ => xmgOrientationMode.PortraitUpsideDown,
    };
}
