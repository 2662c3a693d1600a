using Zelo.Engine;
using Zelo.FaceTracking;

namespace Zelo.TryOn.Tests.Tracking;

public class SettingsAndBrightnessTests
{
    [Theory]
    [InlineData(0, false, false, 1, false, 640, 480, 320, 240)]
    [InlineData(3, false, false, 2, false, 1280, 720, 320, 180)]
    [InlineData(2, true, false, 2, true, 1280, 720, 320, 180)]
    [InlineData(1, false, true, 1, false, 640, 480, 320, 240)]
    [InlineData(7, false, false, 7, false, 640, 480, 320, 240)]
    public void Normalisation(int mode, bool frontal, bool mirror, int mode2, bool mirror2, int cw, int ch, int pw, int ph)
    {
        var p = new xmgVideoCaptureParameters { videoCaptureMode = mode, UseFrontal = frontal, MirrorVideo = mirror, useNativeCapture = false };
        var lines = new List<string>();
        Log.lineLogged = (_, l) => lines.Add(l);
        try { p.CheckVideoCaptureParameters(); }
        finally { Log.lineLogged = null; }
        Assert.True(p.useNativeCapture);
        Assert.True(p.m_isVideoVerticallyFlipped);
        Assert.Contains(lines, l => l.StartsWith("xmgVideoCaptureParameters (useNativeCapture)"));
        Assert.Equal(mode2, p.videoCaptureMode);
        Assert.Equal(mirror2, p.MirrorVideo);
        Assert.Equal((cw, ch), (p.GetVideoCaptureWidth(), p.GetVideoCaptureHeight()));
        Assert.Equal((pw, ph), (p.GetProcessingWidth(), p.GetProcessingHeight()));
    }

    [Fact]
    public void Portrait_with_horizontal_fitting_sees_the_cameras_horizontal_field_of_view()
    {
        var p = new xmgVideoCaptureParameters { videoCaptureMode = 2 };
        Assert.Equal(79.317, xmgAugmentedFaceBase.SceneFieldOfView(p, xmgOrientationMode.Portrait, 2340f / 1080f), 3);
        Assert.Equal(79.317 * 3.1415 / 180, xmgTools.ConvertFov(50, 1280.0 / 720.0) * 3.1415 / 180, 4);
    }

    [Theory]
    [InlineData(DeviceOrientation.Portrait, true, xmgOrientationMode.Portrait)]
    [InlineData(DeviceOrientation.Portrait, false, xmgOrientationMode.PortraitUpsideDown)]
    [InlineData(DeviceOrientation.LandscapeRight, true, xmgOrientationMode.LandscapeRight)]
    [InlineData(DeviceOrientation.FaceUp, false, xmgOrientationMode.Portrait)]
    public void Rotate_mode_from_the_device(DeviceOrientation o, bool frontal, xmgOrientationMode expected) =>
        Assert.Equal(expected, xmgTools.DeviceRotateMode(o, frontal));

    private static Texture2D Uniform(float v, int w = 8, int h = 8)
    {
        var t = new Texture2D(w, h, TextureFormat.RGB24);
        var px = t.GetRawTextureData();
        byte b = (byte)Math.Round(v * 255);
        px.Fill(b);
        return t;
    }

    [Theory]
    [InlineData(0.35f, true)]
    [InlineData(0.36f, false)]
    [InlineData(1.0f, false)]
    public void Brightness_threshold(float grey, bool low)
    {
        using var host = new EngineTestHost();
        var checker = new SceneObject("c").AddComponent<CameraBrightnessChecker>();
        checker.texture2D = Uniform(0);
        var image = Uniform(grey);
        checker.Measure(image);
        // Brightness of a grey is the grey itself (the weights sum to one).
        Assert.Equal(((byte)Math.Round(grey * 255)) / 255f, checker.brightnessPerPixel / checker.totalPixels, 4);
        Assert.Equal(low, checker.IsLowLight());
    }

    [Fact]
    public void An_image_like_the_ignored_colour_counts_nothing_and_is_low_light()
    {
        using var host = new EngineTestHost();
        var checker = new SceneObject("c").AddComponent<CameraBrightnessChecker>();
        checker.texture2D = Uniform(0.5f);
        checker.Measure(Uniform(0.5f));
        Assert.Equal(0, checker.totalPixels);
        Assert.True(checker.IsLowLight());
        Assert.Equal(1f, CameraBrightnessChecker.GetBrightness(1, 1, 1, 1), 5);
    }
}
