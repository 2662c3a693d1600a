using System.Numerics;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class Draw2DTests(WindowFixture fx)
{
    private sealed class Painter : Behaviour
    {
        public Action? paint;
        protected override void OnGui() => paint?.Invoke();
    }

    private static void Paint(Action a) => new SceneObject("painter").AddComponent<Painter>().paint = a;

    [WindowFact]
    public void Quads_with_texture_and_tint_land_where_asked_in_bottom_left_pixels()
    {
        fx.NewWorld();
        // A 2x2 texture: bottom row red, green; top row blue, white.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixels32(new Color32[] { new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(255, 255, 255) });
        tex.Apply();
        Paint(() =>
        {
            Draw2D.Quad(new Rect(100, 50, 200, 100), null, new Rect(0, 0, 1, 1), new Color(1, 0.5f, 0, 1));
            Draw2D.Quad(new Rect(600, 300, 200, 200), tex, new Rect(0, 0, 1, 1), Color.white);
        });
        var f = fx.StepAndCapture();
        fx.Save(f, "draw2d-quads");
        Assert.True(Pixels.Near(Pixels.At(f, 200, 100), 255, 128, 0, 4));
        Assert.True(Pixels.Near(Pixels.At(f, 200, 160), 0, 0, 0, 4)); // above the quad
        Assert.True(Pixels.Near(Pixels.At(f, 650, 350), 255, 0, 0, 4)); // bottom-left of the texture
        Assert.True(Pixels.Near(Pixels.At(f, 750, 350), 0, 255, 0, 4));
        Assert.True(Pixels.Near(Pixels.At(f, 650, 450), 0, 0, 255, 4));
        Assert.True(Pixels.Near(Pixels.At(f, 750, 450), 255, 255, 255, 4));
    }

    [WindowFact]
    public void A_decoded_png_shows_the_right_way_up()
    {
        fx.NewWorld();
        // An image file stores its top row first; the top half here is red, the bottom blue.
        var src = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) src.SetPixel(x, y, y >= 4 ? Color.red : Color.blue);
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(src.EncodeToPNG()));
        Paint(() => Draw2D.Quad(new Rect(100, 100, 200, 200), tex, new Rect(0, 0, 1, 1), Color.white));
        var f = fx.StepAndCapture();
        Assert.True(Pixels.Near(Pixels.At(f, 200, 280), 255, 0, 0, 4));
        Assert.True(Pixels.Near(Pixels.At(f, 200, 120), 0, 0, 255, 4));
    }

    [WindowFact]
    public void Changed_pixels_are_uploaded_again_into_the_same_gpu_texture()
    {
        fx.NewWorld();
        var tex = new Texture2D(1280, 720);
        var color = new Color32(200, 30, 30);
        Paint(() => Draw2D.Quad(new Rect(0, 0, 1280, 720), tex, new Rect(0, 0, 1, 1), Color.white));
        Fill(tex, color);
        fx.Step();
        int creates = Zelo.Engine.Rendering.Backend.GpuResources.textureCreates;
        Fill(tex, new Color32(20, 40, 220));
        var f = fx.StepAndCapture();
        Assert.True(Pixels.Near(Pixels.At(f, 640, 360), 20, 40, 220, 3));
        Assert.Equal(creates, Zelo.Engine.Rendering.Backend.GpuResources.textureCreates);
    }

    [WindowFact]
    public void Uploading_a_changed_1280x720_frame_allocates_nothing()
    {
        fx.NewWorld();
        var tex = new Texture2D(1280, 720);
        long allocated = fx.OnWindowThread(() =>
        {
            Zelo.Engine.Rendering.Backend.GpuResources.TextureId(tex); // first use creates the GPU texture
            tex.Apply();
            Zelo.Engine.Rendering.Backend.GpuResources.TextureId(tex); // and the first update binds its native entry point
            long Upload()
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++)
                {
                    tex.GetRawTextureData()[i] = (byte)i;
                    tex.Apply();
                    Zelo.Engine.Rendering.Backend.GpuResources.TextureId(tex);
                }
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // A pass may still pay for the runtime's own one-time work (tiering, type loads), which
            // comes once; an allocation of the upload itself would show in every pass.
            long least = long.MaxValue;
            for (int pass = 0; pass < 5 && least > 0; pass++) least = Math.Min(least, Upload());
            return least;
        });
        Assert.Equal(0, allocated);
    }

    private static void Fill(Texture2D t, Color32 c)
    {
        var px = t.GetRawTextureData();
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = 255; }
        t.Apply();
    }

    [WindowFact]
    public void Text_is_drawn_inside_its_measured_box()
    {
        fx.NewWorld();
        var font = Font.Default;
        var pos = new Vector2(200, 400);
        Vector2 size = default;
        Paint(() =>
        {
            size = Draw2D.MeasureText(font, "Try on Zelo frames", 32);
            Draw2D.Text(font, "Try on Zelo frames", pos, 32, Color.white);
        });
        var f = fx.StepAndCapture();
        fx.Save(f, "draw2d-text");
        var box = Pixels.Extent(f, c => c.r > 128);
        Assert.NotNull(box);
        var (x0, y0, x1, y1) = box.Value;
        Assert.InRange(size.X, 200, 400);
        Assert.InRange(x0, pos.X - 1, pos.X + 6);
        Assert.InRange(x1, pos.X + size.X - 8, pos.X + size.X + 1);
        Assert.InRange(y0, pos.Y - 1, pos.Y + size.Y);
        Assert.InRange(y1, pos.Y, pos.Y + size.Y + 1);
        // Crisp: glyph strokes reach full brightness.
        Assert.True(Pixels.Count(f, x0, y0, x1 - x0, y1 - y0, c => c.r > 240) > 200);
    }

    [WindowFact]
    public void Text_measured_off_the_window_thread_agrees_and_does_not_spoil_drawing()
    {
        fx.NewWorld();
        // UI layout runs wherever the scene is built; there is no GL context on this thread.
        var font = new Font(Font.Default.path);
        var off = Draw2D.MeasureText(font, "Blue light filter", 21);
        var on = fx.OnWindowThread(() => Draw2D.MeasureText(font, "Blue light filter", 21));
        Assert.InRange(off.X, on.X * 0.97f - 1, on.X * 1.03f + 1);
        Assert.Equal(on.Y, off.Y);
        Paint(() => Draw2D.Text(font, "Blue light filter", new Vector2(100, 100), 21, Color.white));
        var f = fx.StepAndCapture();
        Assert.True(Pixels.Count(f, 100, 100, (int)on.X, (int)on.Y, c => c.r > 200) > 50);
    }

    [WindowFact]
    public void Text_in_more_sizes_than_atlases_kept_still_all_shows()
    {
        fx.NewWorld();
        // Sizes 8..47 in one frame: older atlases are evicted while their glyphs wait in the batch.
        Paint(() =>
        {
            for (int i = 0; i < 40; i++)
                Draw2D.Text(Font.Default, "Wishlist", new Vector2(20 + (i % 4) * 300, 20 + (i / 4) * 68), 8 + i, Color.white);
        });
        var f = fx.StepAndCapture();
        fx.Save(f, "draw2d-text-sizes");
        for (int i = 0; i < 40; i++)
        {
            int x = 20 + (i % 4) * 300, y = 20 + (i / 4) * 68;
            Assert.True(Pixels.Count(f, x, y, 280, 60, c => c.r > 90) > 5, $"size {8 + i} missing");
        }
    }

    [WindowFact]
    public void Clip_and_mask_limit_what_is_drawn()
    {
        fx.NewWorld();
        // A round mask shape: a disc texture with transparent corners.
        var disc = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                disc.SetPixel(x, y, (x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f) < 32 * 32 ? Color.white : Color.clear);
        disc.Apply();
        Paint(() =>
        {
            Draw2D.PushClip(new Rect(0, 0, 300, 720));
            Draw2D.Quad(new Rect(0, 0, 600, 200), null, new Rect(0, 0, 1, 1), Color.green);
            Draw2D.PopClip();

            Draw2D.BeginMask();
            Draw2D.Quad(new Rect(700, 300, 200, 200), disc, new Rect(0, 0, 1, 1), Color.white);
            Draw2D.EndMask();
            Draw2D.UseMask(true);
            Draw2D.Quad(new Rect(650, 250, 300, 300), null, new Rect(0, 0, 1, 1), Color.red);
            Draw2D.ClearMask();
            Draw2D.Quad(new Rect(1000, 600, 50, 50), null, new Rect(0, 0, 1, 1), Color.blue);
        });
        var f = fx.StepAndCapture();
        fx.Save(f, "draw2d-clip-mask");
        Assert.True(Pixels.Near(Pixels.At(f, 150, 100), 0, 255, 0, 4));
        Assert.True(Pixels.Near(Pixels.At(f, 450, 100), 0, 0, 0, 4));   // clipped away
        Assert.True(Pixels.Near(Pixels.At(f, 800, 400), 255, 0, 0, 4)); // inside the disc
        Assert.True(Pixels.Near(Pixels.At(f, 708, 308), 0, 0, 0, 4));   // square corner outside the disc
        Assert.True(Pixels.Near(Pixels.At(f, 660, 260), 0, 0, 0, 4));   // outside the mask quad
        Assert.True(Pixels.Near(Pixels.At(f, 1025, 625), 0, 0, 255, 4)); // mask cleared: drawn everywhere again
    }
}
