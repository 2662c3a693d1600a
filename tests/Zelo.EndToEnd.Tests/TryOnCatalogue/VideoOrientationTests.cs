using OpenCvSharp;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.FaceTracking;

namespace Zelo.EndToEnd.Tests.TryOnCatalogue;

/// <summary>
/// The camera image as the shopper sees it: a still image with a red block top-left and a blue
/// block bottom-right goes through the real camera path (image source, capture, tracking
/// component, video plane, video shader) and is read back from the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class VideoOrientationTests(WindowFixture fx) : IDisposable
{
    readonly CameraSource _previousSource = VideoCaptureAPI.Source;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zelo-e2e-orientation", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        fx.OnWindowThread(() => { fx.NewWorld(); });
        VideoCaptureAPI.Source = _previousSource;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    const int W = WindowFixture.Width, H = WindowFixture.Height;

    /// <summary>
    /// Grey 1280 × 720 with a red block in the top-left and a blue block in the bottom-right quarter,
    /// written by OpenCV (top row first), so the check does not lean on the engine's own encoder.
    /// </summary>
    string WriteTestImage()
    {
        Directory.CreateDirectory(_dir);
        using var m = new Mat(H, W, MatType.CV_8UC3, new Scalar(128, 128, 128));
        Cv2.Rectangle(m, new OpenCvSharp.Rect(W / 4 - 160, H / 4 - 100, 320, 200), new Scalar(30, 30, 220), -1);       // BGR red
        Cv2.Rectangle(m, new OpenCvSharp.Rect(3 * W / 4 - 160, 3 * H / 4 - 100, 320, 200), new Scalar(220, 40, 30), -1); // BGR blue
        var path = Path.Combine(_dir, "asymmetric.png");
        Assert.True(Cv2.ImWrite(path, m), "could not write the test image");
        return path;
    }

    static bool Red(Color32 c) => c.r > 170 && c.g < 90 && c.b < 90;
    static bool Blue(Color32 c) => c.b > 170 && c.r < 90 && c.g < 100;

    /// <summary>Red and blue pixels in each quarter of the window: top-left, top-right, bottom-left, bottom-right.</summary>
    static (int tl, int tr, int bl, int br) Quarters(Texture2D f, Func<Color32, bool> test) =>
        (Pixels.Count(f, 0, H / 2, W / 2, H / 2, test), Pixels.Count(f, W / 2, H / 2, W / 2, H / 2, test),
         Pixels.Count(f, 0, 0, W / 2, H / 2, test), Pixels.Count(f, W / 2, 0, W / 2, H / 2, test));

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_image_is_upright_and_mirrored_exactly_when_MirrorVideo_is_on(bool mirror)
    {
        var image = WriteTestImage();
        fx.OnWindowThread(() =>
        {
            fx.NewWorld();
            VideoCaptureAPI.Source = CameraSource.Parse("image:" + image);
            // A user-facing camera is always mirrored and a rear one never: facing decides.
            TryOnScene.Build(settings: p => { p.UseFrontal = mirror; p.MirrorVideo = mirror; });
        });

        // Bounded wait for the first camera frame on screen.
        const int block = 320 * 200;
        Texture2D frame = fx.StepAndCapture();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (Pixels.Count(frame, 0, 0, W, H, Red) < block / 2 && DateTime.UtcNow < until)
        {
            fx.Step(2, 1f / 30);
            frame = fx.StepAndCapture(1f / 30);
        }
        fx.Save(frame, mirror ? "orientation-mirrored" : "orientation-plain");
        var red = Quarters(frame, Red);
        var blue = Quarters(frame, Blue);
        Assert.True(red.tl + red.tr + red.bl + red.br > block / 2, $"the test image never reached the window (red pixels {red})");

        // Upright: red stays in the top half and blue in the bottom half, either way.
        Assert.True(red.bl + red.br < block / 20 && blue.tl + blue.tr < block / 20, $"the image is upside down: red {red}, blue {blue}");
        if (mirror)
        {
            Assert.True(red.tr > block * 0.8 && red.tl < block / 20, $"mirrored view: red should be top-right, got {red}");
            Assert.True(blue.bl > block * 0.8 && blue.br < block / 20, $"mirrored view: blue should be bottom-left, got {blue}");
        }
        else
        {
            Assert.True(red.tl > block * 0.8 && red.tr < block / 20, $"plain view: red should be top-left, got {red}");
            Assert.True(blue.br > block * 0.8 && blue.bl < block / 20, $"plain view: blue should be bottom-right, got {blue}");
        }
    }
}
