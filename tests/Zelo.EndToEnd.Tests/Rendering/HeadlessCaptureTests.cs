using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Rendering;

/// <summary>Without a window there are no pixels, but a flow waiting for its capture file must not wait for good.</summary>
public sealed class HeadlessCaptureTests
{
    [Fact]
    public void A_headless_capture_still_writes_a_whole_png_of_the_screen_size()
    {
        using var host = new EngineTestHost();
        var dir = Path.Combine(Path.GetTempPath(), "zelo-capture-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var path = Path.Combine(dir, "modelScreen1.png");
            ScreenCapture.CaptureScreenshot(path);
            Assert.False(File.Exists(path)); // not before the end of a frame
            Assert.True(host.StepUntil(() => File.Exists(path), TimeSpan.FromSeconds(10)));
            var img = Texture2D.Decode(File.ReadAllBytes(path), out var error);
            Assert.True(img is not null, error);
            Assert.Equal((Screen.width, Screen.height), (img!.width, img.height));
            ScreenCapture.WaitForWrites(TimeSpan.FromSeconds(5));
            Assert.Equal(new[] { path }, Directory.GetFiles(dir));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
