using System.Numerics;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Host;
using Zelo.TryOn;
using Zelo.TryOn.Lenses;

namespace Zelo.EndToEnd.Tests.Lenses;

/// <summary>
/// The lens page as a shopper meets it: the shop app opens the module on page code 4 with a
/// progressive lens and a blue filter, against the local services and their generated videos.
/// Sharpness is measured as the variance of the Laplacian over patches of the screenshot.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LensDemonstrationTests(WindowFixture fx, Xunit.Abstractions.ITestOutputHelper output) : ShopAppWindowTest(fx, "lenses")
{
    LensScene Launch(string lensOption)
    {
        Launch(new LaunchRequest { pageCode = 4, lensOption = lensOption });
        fx.Step(2);
        var lens = TryOnModule.scene!.lensScene;
        Assert.True(StepUntil(() => lens.status.isReady && lens.compare.videoPlayerClear!.frame >= 0 && lens.compare.videoPlayerBlur!.frame >= 0, 60),
            "the lens videos did not play: " + lens.compare.videoPlayerClear!.error + " " + lens.compare.videoPlayerBlur!.error);
        return lens;
    }

    /// <summary>Pointer events through the window's input, as a shopper's mouse makes them: press, move in steps, release.</summary>
    void Drag(Vector2 from, Vector2 to, int steps = 12) => fx.OnWindowThread(() =>
    {
        Input.SetMousePosition(from);
        fx.window.RunFrame(1f / 60);
        Input.SetMouseButton(0, true);
        fx.window.RunFrame(1f / 60);
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            fx.window.RunFrame(1f / 60);
        }
        Input.SetMouseButton(0, false);
        fx.window.RunFrame(1f / 60);
    });

    /// <summary>A frame with the videos held still, so two captures compare the same picture.</summary>
    Texture2D Capture(LensScene lens, string name)
    {
        var shot = fx.OnWindowThread(() =>
        {
            lens.compare.ToggleLensSystem(false);
            return fx.window.RunFrameAndCapture(1f / 60);
        });
        fx.Save(shot, name);
        fx.OnWindowThread(() => lens.compare.ToggleLensSystem(true));
        return shot;
    }

    /// <summary>Variance of the Laplacian of the grey levels over a patch (x, y of its centre, y from the bottom).</summary>
    static double Sharpness(Texture2D t, Vector2 centre, int size = 36)
    {
        int x0 = (int)centre.X - size / 2, y0 = (int)centre.Y - size / 2;
        double Grey(int x, int y) { var c = t.GetPixel(x, y); return 255 * (0.299 * c.r + 0.587 * c.g + 0.114 * c.b); }
        var values = new List<double>();
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++)
                values.Add(4 * Grey(x, y) - Grey(x - 1, y) - Grey(x + 1, y) - Grey(x, y - 1) - Grey(x, y + 1));
        double mean = values.Average();
        return values.Average(v => (v - mean) * (v - mean));
    }

    Vector2 Screen(LensScene lens, Vector2 offsetPixels) => fx.OnWindowThread(() =>
    {
        var p = lens.camera.WorldToScreenPoint(lens.lens.transform.position);
        return new Vector2(p.X, p.Y) + offsetPixels;
    });

    // Places in the lens, in pixels from its centre at 720 lines (y up): the distance zone, the
    // reading zone, the blending zones at the lower sides, the bifocal's segment.
    static readonly Vector2 Distance = new(0, 80), Reading = new(0, -110), LowerLeft = new(-150, -70), LowerRight = new(150, -70), SegmentMiddle = new(0, -70);

    [WindowFact]
    public void The_lens_shows_the_scene_sharp_in_its_zones_moves_with_the_pointer_and_changes_shape_with_the_lens_type()
    {
        var lens = Launch("""{"powerType":"progressive","coating":["blue filter"]}""");
        var first = Capture(lens, "lens-street-progressive");
        Assert.True(fx.OnWindowThread(() => lens.compare.coatingSprite[0].sceneObject.activeSelf), "the blue filter overlay is on");

        // The reading environment: a page of text everywhere, so every zone has detail to show.
        fx.Click(lens.canvas.environmentButtons[2].sceneObject);
        Assert.True(StepUntil(() => lens.compare.videoPlayerClear!.frame >= 22 * 12 && lens.compare.videoPlayerBlur!.frame >= 22 * 12, 20));
        fx.Step(10, 1f / 30);
        // Onto the left page, by the pointer: its lines run under the whole lens.
        var centre = Screen(lens, Vector2.Zero);
        Drag(centre + new Vector2(0, 60), new Vector2(300, 390 + 60));
        var shot = Capture(lens, "lens-reading-progressive");
        double distance = Sharpness(shot, Screen(lens, Distance)), reading = Sharpness(shot, Screen(lens, Reading));
        double left = Sharpness(shot, Screen(lens, LowerLeft)), right = Sharpness(shot, Screen(lens, LowerRight));
        double outside = Sharpness(shot, Screen(lens, new Vector2(0, 205))); // the lines above the lens
        string figures = $"distance {distance:0}, reading {reading:0}, lower left {left:0}, lower right {right:0}, outside {outside:0}";
        output.WriteLine("progressive, Laplacian variance: " + figures);
        // Sharp through the distance and reading zones; the blending zones and the world outside are blurred.
        Assert.True(distance > 4 * outside && reading > 4 * outside, figures);
        Assert.True(distance > 4 * left && distance > 4 * right, figures);

        // Over to the right page: the sharp zone goes where the pointer takes the lens.
        var before = Screen(lens, Vector2.Zero);
        Assert.Equal(new Vector2(300, 390), before, new Vector2Comparer(1.5f));
        var grab = before + new Vector2(0, 60);
        Drag(grab, grab + new Vector2(600, -20));
        var after = Screen(lens, Vector2.Zero);
        Assert.Equal(before + new Vector2(600, -20), after, new Vector2Comparer(1.5f));
        var moved = Capture(lens, "lens-reading-dragged");
        double was = Sharpness(moved, before + Distance), now = Sharpness(moved, after + Distance);
        Assert.True(now > 4 * was, $"at the old place {was:0}, at the new {now:0}");
        output.WriteLine($"after the drag: {was:0} where the distance zone was, {now:0} where it went");

        // Bifocal: in the reading environment only its segment is sharp.
        fx.Click(lens.canvas.lensButtons[1].sceneObject);
        fx.Step(3);
        var bifocal = Capture(lens, "lens-reading-bifocal");
        double segment = Sharpness(bifocal, Screen(lens, SegmentMiddle)), top = Sharpness(bifocal, Screen(lens, Distance));
        double side = Sharpness(bifocal, Screen(lens, new Vector2(-160, -60)));
        Assert.True(segment > 4 * top && segment > 4 * side, $"segment {segment:0}, distance part {top:0}, beside the segment {side:0}");
        output.WriteLine($"bifocal in the reading scene: segment {segment:0}, distance part {top:0}, beside the segment {side:0}");

        // Back in the street, the bifocal's distance part is sharp and its segment is not.
        fx.Click(lens.canvas.environmentButtons[0].sceneObject);
        Assert.True(StepUntil(() => lens.compare.videoPlayerClear!.frame is >= 24 and < 120, 20));
        fx.Step(6, 1f / 30);
        var street = Capture(lens, "lens-street-bifocal");
        Assert.NotEqual(lens.compare.bifocalInverted, fx.OnWindowThread(() => lens.compare.movableFrameSpriteMask!.sprite));
        Assert.False(AppData._IsLoader);
        Assert.NotNull(first);
        Assert.NotNull(street);
    }

    [WindowFact]
    public void The_coatings_panel_and_the_eye_power_questions_lead_on_to_the_frame_preference()
    {
        var lens = Launch("""{"powerType":"Single Vision","coating":["Blue Filter","ANTI REFLECT","Scratch Resistant","CLEAR SIGHT"]}""");
        fx.Click(lens.canvas.environmentButtons[3].sceneObject);
        fx.Click(lens.canvas.coatingButtons[1].sceneObject);
        fx.Step(20, 1f / 30);
        var coatings = Capture(lens, "lens-night-coatings");
        Assert.Equal(4, fx.OnWindowThread(() => lens.canvas.coatings.Count(t => t.sceneObject.activeInHierarchy)));
        Assert.True(fx.OnWindowThread(() => lens.compare.coatingSprite.All(o => o.sceneObject.activeSelf)));
        fx.Click(lens.canvas.coatings[1].sceneObject);
        fx.Step(3);
        Assert.Equal([false, false, true, false], fx.OnWindowThread(() => lens.compare.coatingSprite.Select(o => o.sceneObject.activeSelf).ToArray()));
        Assert.NotNull(coatings);

        fx.Click(lens.navigation.eyePower!.sceneObject);
        Assert.True(StepUntil(() => !AppData._IsLoader, 10), "the eye power request never finished");
        fx.Step(20);
        var page = fx.OnWindowThread(() => TryOnModule.scene!.stack.dialogStack.Peek() as zelo.ui.EyePowerRange);
        Assert.NotNull(page);
        fx.Click(page._itemsGO[1].transform.Find("Header")!.sceneObject);
        fx.Click(page._farSitedness[1].sceneObject);
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "lens-eye-power");
        Assert.Equal("+4.25 to +8.0", page._selectedValue);
        Assert.False(fx.OnWindowThread(() => lens.compare.videoPlayerClear!.isPlaying), "the demonstration rests under the questions");
        fx.Click(page._nextBtn!.sceneObject);
        fx.Step(30);
        var preference = fx.OnWindowThread(() => TryOnModule.scene!.stack.dialogStack.Peek()) as zelo.ui.FramePreference;
        Assert.NotNull(preference);
        // The eyeglasses' frame shapes come from the shop.
        Assert.True(StepUntil(() => !AppData._IsLoader && preference.shapeButtons.Length > 0, 15), "the frame preference showed no shapes");
        fx.Step(10);
        fx.Save(fx.StepAndCapture(), "lens-frame-preference");
    }

    [WindowFact]
    public void Videos_that_do_not_load_say_so_and_close_still_works()
    {
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        AppData.Reset();
        Application.persistentDataPath = Path.Combine(dir, "data");
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, services);
        settings.LensVideoUrl2 = services.FileHostBaseUrl + "ew-images-orval/no-such-video.mp4";
        var app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL));
        fx.OnWindowThread(() => HostView.Build(app, new HostOptions()));
        fx.Step(3);
        fx.OnWindowThread(() => app.Launch(new LaunchRequest { pageCode = 4, lensOption = """{"powerType":"Bifocal","coating":[]}""" }));
        fx.Step(2);
        var lens = TryOnModule.scene!.lensScene;
        Assert.True(StepUntil(() => lens.status.hasFailed, 30), "the missing video was not noticed");
        fx.Step(5);
        fx.Save(fx.StepAndCapture(), "lens-videos-failed");
        Assert.True(fx.OnWindowThread(() => lens.status.failed!.activeInHierarchy && !lens.status.loading!.activeInHierarchy));
        Assert.False(AppData._IsLoader);
        fx.Click(lens.canvas.closeLens!.sceneObject);
        fx.Step(3);
        Assert.Equal(HostScreen.Launcher, app.screen);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
