/*
 * Checks the lens demonstration: which stretch of video each environment loops, which mask and rim
 * the lens wears, how the two videos keep time, and how far the lens can be dragged. Most tests
 * launch the module through a LensFixture, tap or drag, and step the host by hand, because
 * playback and input move on only with those steps. One generated video is shared by the class,
 * and the tests that play it must call WaitForVideos before they read times or drag. The drag
 * limits are tested on a bare SpriteDraggable with its own camera.
 */
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Lenses;

namespace Zelo.TryOn.Tests.Lenses;

/// <summary>The demonstration: its videos in step on their loops, the mask by lens type and environment, the lens dragged on screen.</summary>
public class LensDemoTests(LensTestVideo video) : IClassFixture<LensTestVideo>
{
    /// <summary>
    /// The last stop is written 49.1f because the comparison is exact: the float widens to about
    /// 49.0999985, which is not equal to the double 49.1.
    /// </summary>
    public static TheoryData<int, double, double> Segments => new()
    {
        { 0, 2, 10 }, { 1, 12, 20 }, { 2, 22, 30 }, { 3, 32, 40 }, { 4, 42, 49.1f },
    };

    [Theory, MemberData(nameof(Segments))]
    public void Each_environment_loops_its_own_segment(int environment, double start, double stop)
    {
        Assert.Equal((start, stop), LensCompareInteractionManagers.Segment(environment));
    }

    /// <summary>
    /// Only lens type 1 in environment 2 gets the inverted mask. The other rows pin both sides of
    /// that: type 1 elsewhere stays Bifocal, and types 0 and 2 in environment 2 keep their own
    /// zone.
    /// </summary>
    public static TheoryData<int, int, LensArt.Zone> Masks => new()
    {
        // lens type tapped, environment tapped, mask shown
        { 0, 0, LensArt.Zone.SingleVision },
        { 1, 0, LensArt.Zone.Bifocal },
        { 1, 2, LensArt.Zone.BifocalInverted },
        { 1, 4, LensArt.Zone.Bifocal },
        { 2, 2, LensArt.Zone.Progressive },
        { 0, 2, LensArt.Zone.SingleVision },
    };

    [Theory, MemberData(nameof(Masks))]
    public void The_mask_follows_the_lens_type_and_a_bifocal_in_the_reading_environment_shows_its_segment(int type, int environment, LensArt.Zone zone)
    {
        // The mask depends on two selections, so whichever is tapped last has to take the other
        // into account. Each order gets a fresh launch, so the first cannot leave the right mask
        // behind for the second.
        foreach (bool typeFirst in new[] { true, false })
        {
            using var f = new LensFixture("""{"powerType":"Progressive","coating":[]}""");
            if (typeFirst) { f.Tap(f.canvas.lensButtons[type]); f.Tap(f.canvas.environmentButtons[environment]); }
            else { f.Tap(f.canvas.environmentButtons[environment]); f.Tap(f.canvas.lensButtons[type]); }
            Assert.Equal(LensArt.Mask(zone), f.demo.movableFrameSpriteMask!.sprite);
            // The rim has no inverted form here: type 1 in environment 2 wears the BifocalInverted
            // mask inside the plain Bifocal rim.
            Assert.Equal(LensArt.Rim(zone == LensArt.Zone.BifocalInverted ? LensArt.Zone.Bifocal : zone), f.demo.lensRim!.sprite);
        }
    }

    [Fact]
    public void The_two_videos_play_in_step_and_loop_back_together_at_the_segment_end()
    {
        // Both players get the same file, so that equal frame numbers must also mean equal pixels
        // in the comparison further down.
        using var f = new LensFixture("""{"powerType":"Progressive","coating":[]}""", video.mp4, video.mp4);
        f.WaitForVideos();
        var (clear, blur) = (f.demo.videoPlayerClear!, f.demo.videoPlayerBlur!);
        f.Tap(f.canvas.environmentButtons[4]);
        // The tap itself steps a few frames, so the time may already be a little past the segment
        // start at 42.
        Assert.InRange(clear.time, 42, 42.2);

        // Seven seconds in 0.25 s frames, then across the loop point at 49.1 s.
        var times = new List<(double clear, double blur, double demo)>();
        // 36 steps of 0.25 s make 9 s. The segment lasts 7.1 s, so the jump back comes around step
        // 29 and leaves several samples after it.
        for (int i = 0; i < 36; i++)
        {
            f.host.Step(1, 0.25f);
            times.Add((clear.time, blur.time, f.demo.startTime));
        }
        Assert.All(times, t => Assert.Equal(t.clear, t.blur, 6));
        // The end is noticed only on a step, so a sample may overrun 49.1 by up to one 0.25 s
        // frame.
        Assert.All(times, t => Assert.InRange(t.clear, 42, 49.1 + 0.25));
        Assert.Contains(times, t => t.clear > 48.5);
        // Finds the first sample earlier than its predecessor. Without any jump the result is 0,
        // which the check for more than 20 also rejects, along with a loop that comes too soon.
        int loop = Enumerable.Range(1, times.Count - 1).FirstOrDefault(i => times[i].clear < times[i - 1].clear);
        Assert.True(loop > 20 && times[loop].clear < 42.5, "the videos went back to the segment start together");
        // After the jump both decoders settle on the same frame.
        Assert.True(f.host.StepUntil(() => clear.frame == blur.frame && clear.frame == (long)Math.Floor(clear.time * clear.frameRate + 1e-6),
            TimeSpan.FromSeconds(10)), $"frames {clear.frame} and {blur.frame} at {clear.time:0.00} s");
        Assert.True(clear.texture!.GetRawTextureData().SequenceEqual(blur.texture!.GetRawTextureData()));

        // Another page over the demonstration: both rest, and no loop starts them again.
        f.demo.OnNavigationButtonsClicked(LensPageItem.EyePowerScreen);
        double paused = clear.time;
        // Ten seconds is longer than the whole segment, so a loop still running under the other
        // page would show itself as a changed time or a playing video.
        f.host.Step(40, 0.25f);
        Assert.False(clear.isPlaying || blur.isPlaying);
        Assert.Equal(paused, clear.time);
        f.demo.OnNavigationButtonsClicked(LensPageItem.DemonstrationScreen);
        f.host.Step(4, 0.25f);
        Assert.True(clear.isPlaying && blur.isPlaying);
        Assert.Equal(clear.time, blur.time, 6);
    }

    [Fact]
    public void The_lens_follows_the_pointer_and_stays_whole_on_screen_past_every_edge()
    {
        using var f = new LensFixture("""{"powerType":"Progressive","coating":[]}""", video.mp4, video.mp4);
        f.WaitForVideos();
        var lens = f.lens.lens;
        var start = lens.transform.position;
        // The grab is off centre on purpose: a lens that snapped its centre to the pointer would
        // end 0.5 and 0.3 units away from the expected place.
        var grab = f.OnScreen(start + new Vector3(0.5f, 0.3f, 0));

        // A move within the screen: the grabbed point stays under the pointer (100 pixels a unit at 720 lines).
        f.Drag(grab, grab + new Vector2(-200, 60));
        Assert.Equal(start.X - 2, lens.transform.position.X, 2);
        Assert.Equal(start.Y + 0.6f, lens.transform.position.Y, 2);
        Assert.Equal(start.Z, lens.transform.position.Z, 4);

        float halfW = f.lens.camera.orthographicSize * f.lens.camera.aspect, halfH = f.lens.camera.orthographicSize;
        // The centre can go as far as half the view less half the lens. Lens sizes are in pixels
        // at 100 to a unit, so dividing by 200 gives half the size in units; the view's halves are
        // 6.4 and 3.6.
        float x = halfW - LensArt.LensWidth / 200f, y = halfH - LensArt.LensHeight / 200f;
        // Pushed past each edge, it rests against it, whole. It is grabbed on the side away from the top bar and the controls.
        foreach (var (to, axis, limit) in new[] { (new Vector2(3000, 400), 0, x), (new Vector2(-900, 400), 0, -x), (new Vector2(640, 2000), 1, y), (new Vector2(640, -1200), 1, -y) })
        {
            // Read anew in each round, since the lens still rests where the previous drag left it.
            var c = lens.transform.position;
            f.Drag(f.OnScreen(c + new Vector3(0, c.Y - f.lens.camera.transform.position.Y > 0 ? -1.1f : 1.1f, 0)), to);
            var p = lens.transform.position - f.lens.camera.transform.position;
            Assert.Equal(limit, axis == 0 ? p.X : p.Y, 3);
            // Both axes are checked after each push, so holding one edge may not let the lens slip
            // out over another.
            Assert.InRange(p.X, -x - 1e-3f, x + 1e-3f);
            Assert.InRange(p.Y, -y - 1e-3f, y + 1e-3f);
        }
    }

    [Fact]
    public void The_lens_stops_at_its_limits()
    {
        using var host = new EngineTestHost();
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // 3.6 units for half of 720 lines gives 100 pixels a unit, and the screen centre (640,
        // 360) falls on the lens at the origin.
        cam.orthographic = true; cam.orthographicSize = 3.6f;
        cam.transform.position = new Vector3(0, 0, -10);
        var o = new SceneObject("lens");
        o.AddComponent<Zelo.Engine.UI.PointerCollider>().size = new Vector3(1, 1, 0);
        var drag = o.AddComponent<SpriteDraggable>();
        drag.lensCamera = cam;
        host.Step();
        Input.SetMousePosition(new Vector2(640, 360));
        host.Step();
        // Each input change gets its own step: the press must be handled while the pointer is
        // still over the collider, before the move takes it away.
        Input.SetMouseButton(0, true);
        host.Step();
        // The pointer asks for 4 units right and 15 down, past both limits.
        Input.SetMousePosition(new Vector2(640 + 400, 360 - 1500));
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
        // Input is static and outlives the host, so it is cleared before the assertion, which may
        // throw.
        Input.Reset();
        // Beyond x = 1.5 it stays at 1.5; below y = -11 at -11.
        Assert.Equal(new Vector3(1.5f, -11f, 0), o.transform.position);
    }

    public static TheoryData<string> BrokenVideos => new() { "missing", "not a video" };

    [Theory, MemberData(nameof(BrokenVideos))]
    public void Videos_that_do_not_load_are_named_and_close_still_works(string kind)
    {
        // Only the second video is broken; the first is good, which shows that one failure is
        // enough to fail the pair.
        string path = Path.Combine(video.folder, kind == "missing" ? "nothing-here.mp4" : "text.mp4");
        if (kind != "missing") File.WriteAllText(path, "this is not a video");
        using var f = new LensFixture("""{"powerType":"Progressive","coating":["Blue Filter"]}""", video.mp4, path);
        var status = f.lens.status;
        Assert.True(f.host.StepUntil(() => status.hasFailed, TimeSpan.FromSeconds(10)), "the failure was not noticed");
        f.host.Step();
        Assert.True(status.failed!.activeSelf);
        Assert.False(status.loading!.activeSelf);
        Assert.False(f.lens.lens.sceneObject.activeSelf);
        Assert.False(AppData._IsLoader);
        // The good video must not start alone while its partner is missing.
        Assert.False(f.demo.videoPlayerClear!.isPlaying);

        // Trying again with the same broken source fails again, and says so again.
        f.Tap(status.retry!);
        // Either state is accepted, because the retry can already have failed again within the
        // frames the tap steps.
        Assert.True(status.loading.activeSelf || status.hasFailed);
        Assert.True(f.host.StepUntil(() => status.hasFailed, TimeSpan.FromSeconds(10)));
        f.Tap(f.canvas.closeLens!);
        Assert.Equal(["onCloseClicked(close)"], f.shell.activity.calls);
    }
}
