using System.Numerics;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture fx)
{
    private sealed class Counter : Behaviour
    {
        public int updates;
        public float lastDelta;
        protected override void Update() { updates++; lastDelta = Time.deltaTime; }
    }

    [WindowFact]
    public void Run_stops_after_the_frames_asked_for_or_when_the_app_quits()
    {
        fx.NewWorld();
        var c = new SceneObject("counter").AddComponent<Counter>();
        fx.OnWindowThread(() => fx.window.Run(maxFrames: 5));
        Assert.Equal(5, c.updates);
        Assert.InRange(c.lastDelta, 0f, fx.window.maxDeltaTime); // real frame time, bounded

        fx.NewWorld();
        var q = new SceneObject("quitter").AddComponent<Quitter>();
        try
        {
            fx.OnWindowThread(() => fx.window.Run());
            Assert.Equal(3, q.updates);
        }
        finally { typeof(Application).GetMethod("ResetQuit", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null); }
    }

    private sealed class Quitter : Behaviour
    {
        public int updates;
        protected override void Update() { if (++updates == 3) Application.Quit(); }
    }

    private sealed class Thrower : Behaviour
    {
        public bool fail = true;
        protected override void Update() { if (fail) throw new InvalidOperationException("boom"); }
    }

    [WindowFact]
    public void A_frame_that_throws_still_ends_and_the_next_one_draws()
    {
        fx.NewWorld(); // faults surface in tests
        Shapes.MainCamera(new Color(0.2f, 0.4f, 0.6f));
        var t = new SceneObject("thrower").AddComponent<Thrower>();
        Assert.Throws<InvalidOperationException>(() => fx.Step());
        t.fail = false;
        var f = fx.StepAndCapture();
        Assert.True(Pixels.Near(Pixels.At(f, 640, 360), 51, 102, 153, 3));
    }

    [WindowFact]
    public void Screen_follows_the_window_size()
    {
        fx.NewWorld();
        int raised = 0;
        Action<int, int> onResize = (_, _) => raised++;
        Screen.resized += onResize;
        try
        {
            fx.OnWindowThread(() => fx.window.SetSize(1000, 600));
            for (int i = 0; i < 50 && Screen.width != 1000; i++) { fx.Step(); Thread.Sleep(10); }
            Assert.Equal((1000, 600), (Screen.width, Screen.height));
            Assert.True(raised > 0);
        }
        finally
        {
            Screen.resized -= onResize;
            fx.OnWindowThread(() => fx.window.SetSize(WindowFixture.Width, WindowFixture.Height));
            for (int i = 0; i < 50 && Screen.width != WindowFixture.Width; i++) { fx.Step(); Thread.Sleep(10); }
        }
    }

    [WindowFact]
    public void Mouse_position_is_reported_from_the_bottom_left_to_every_input_handler_of_the_frame()
    {
        var world = fx.NewWorld();
        // Registered before the window first runs this world: it must still see this frame's pointer.
        Vector2 seen = default;
        world.AddPhaseHandler(FramePhase.Input, () => seen = Input.mousePosition);
        fx.OnWindowThread(() =>
        {
            fx.window.pollInput = true;
            try
            {
                fx.window.MoveMouse(new Vector2(100, WindowFixture.Height - 200));
                fx.window.RunFrame(1f / 60f);
            }
            finally { fx.window.pollInput = false; }
        });
        Assert.Equal(new Vector2(100, WindowFixture.Height - 200), Input.mousePosition);
        Assert.Equal(Input.mousePosition, seen);
    }

    [WindowFact]
    public void A_destroyed_texture_frees_its_gpu_copy_at_the_next_frame()
    {
        fx.NewWorld();
        var t = new Texture2D(64, 64);
        t.Apply();
        fx.OnWindowThread(() => Zelo.Engine.Rendering.Backend.GpuResources.TextureId(t));
        int live = Zelo.Engine.Rendering.Backend.GpuResources.liveTextures;
        t.Destroy();
        fx.Step();
        Assert.Equal(live - 1, Zelo.Engine.Rendering.Backend.GpuResources.liveTextures);
        Assert.Equal(0u, fx.OnWindowThread(() => Zelo.Engine.Rendering.Backend.GpuResources.TextureId(t)));
    }

    [WindowTheory]
    [InlineData(FilterMode.Point)]
    [InlineData(FilterMode.Bilinear)]
    public void Filter_mode_decides_between_hard_and_blended_texel_edges(FilterMode mode)
    {
        fx.NewWorld();
        var t = new Texture2D(2, 1) { filterMode = mode };
        t.SetPixels32(new Color32[] { new(0, 0, 0), new(255, 255, 255) });
        t.Apply();
        new SceneObject("p").AddComponent<Quad>().texture = t;
        var f = fx.StepAndCapture();
        // Between the two texel centres (x = 200 .. 600 of an 800 px quad), a ramp blends; point filtering jumps once.
        int mids = Pixels.Count(f, 200, 100, 400, 1, c => c.r > 40 && c.r < 215);
        if (mode == FilterMode.Point) Assert.True(mids <= 2, $"{mids} blended pixels");
        else Assert.True(mids > 250, $"{mids} blended pixels");
    }

    private sealed class Quad : Behaviour
    {
        public Texture? texture;
        protected override void OnGui() => Draw2D.Quad(new Rect(0, 0, 800, 200), texture, new Rect(0, 0, 1, 1), Color.white);
    }
}
