using System.Numerics;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Engine.UI.Gallery;

namespace Zelo.EndToEnd.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class GalleryVisualTests(WindowFixture fx)
{
    private GalleryPage Open()
    {
        fx.NewWorld();
        var page = fx.OnWindowThread(GalleryPage.Build);
        fx.Step(3);
        return page;
    }

    private static (int x0, int y0, int x1, int y1) Px(RectTransform rt)
    {
        var r = rt.worldRect;
        return ((int)MathF.Round(r.xMin), (int)MathF.Round(r.yMin), (int)MathF.Round(r.xMax) - 1, (int)MathF.Round(r.yMax) - 1);
    }

    [WindowFact]
    public void Gallery_draws_text_inside_its_rectangles_clips_scroll_lists_and_puts_the_toast_on_top()
    {
        var page = Open();
        var f = fx.StepAndCapture();

        // Texts: every dark pixel around a label lies inside the label's rectangle.
        foreach (var name in new[] { "Title", "CardTitle" })
        {
            var label = SceneObject.Find(name)!.GetComponent<Text>()!;
            var (x0, y0, x1, y1) = Px(label.rectTransform);
            var inked = Box(f, x0 - 12, y0 - 12, x1 - x0 + 24, y1 - y0 + 24, c => c.r < 120 && c.g < 120 && c.b < 120);
            Assert.NotNull(inked);
            Assert.InRange(inked!.Value.x0, x0, x1);
            Assert.InRange(inked.Value.x1, x0, x1);
            Assert.InRange(inked.Value.y0, y0, y1);
            Assert.InRange(inked.Value.y1, y0, y1);
        }

        // The catalogue strip is cut at its viewport: right of it there is only page background.
        var view = Px(page.strip.viewRect);
        var lastTile = page.stripContent.GetChild(page.stripContent.childCount - 1) as RectTransform;
        Assert.True(lastTile!.worldRect.xMax > view.x1 + 200, "the strip runs on past its viewport");
        var beyond = Pixels.Mean(f, view.x1 + 3, view.y0 + 20, 12, view.y1 - view.y0 - 40);
        var bg = Theme.current.background;
        Assert.True(Vector3.Distance(beyond, new Vector3(bg.r, bg.g, bg.b) * 255) < 12, $"beyond the strip: {beyond}");

        // Rows of the wishlist below its viewport are not drawn: the card's white shows there.
        var list = Px(page.wishlist.viewRect);
        var below = Pixels.Count(f, list.x0 + 60, list.y0 - 10, list.x1 - list.x0 - 120, 8, c => c.r < 200);
        Assert.Equal(0, below);

        // The toast: dark pill, white text, over the cards.
        fx.OnWindowThread(() => Toast.Show("Added to wishlist"));
        fx.Step(20);
        f = fx.StepAndCapture();
        fx.Save(f, "ui-gallery");
        var pill = Px((RectTransform)SceneObject.Find("Toast")!.transform.Find("Pill")!);
        var pillColour = Pixels.At(f, pill.x0 + 14, (pill.y0 + pill.y1) / 2);
        Assert.True(Pixels.Near(pillColour, 30, 36, 44, 20), $"pill {pillColour.r},{pillColour.g},{pillColour.b}");
        int white = Pixels.Count(f, pill.x0 + 10, pill.y0 + 6, pill.x1 - pill.x0 - 20, pill.y1 - pill.y0 - 12, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(white > 40, $"{white} light text pixels in the toast");
    }

    [WindowFact]
    public void Injected_clicks_press_buttons_and_drags_move_the_strip()
    {
        var page = Open();
        var add = Px(page.addToCart.rectTransform);
        var at = new Vector2((add.x0 + add.x1) / 2f, (add.y0 + add.y1) / 2f);
        fx.OnWindowThread(() => { Input.SetMousePosition(at); Input.SetMouseButton(0, true); });
        fx.Step();
        // Pressed: the button's colour darkens.
        var pressed = fx.StepAndCapture();
        var accent = Theme.current.accent;
        var pc = Pixels.At(pressed, add.x0 + 12, (add.y0 + add.y1) / 2);
        Assert.True(pc.g < accent.g * 255 - 8, $"pressed colour {pc.r},{pc.g},{pc.b}");
        fx.OnWindowThread(() => Input.SetMouseButton(0, false));
        fx.Step(2);
        Assert.Equal(1, page.cartCount);
        Assert.Equal("Added to cart", Toast.currentText);

        // The disabled button takes no click.
        var sold = Px(page.soldOut.rectTransform);
        var sp = new Vector2((sold.x0 + sold.x1) / 2f, (sold.y0 + sold.y1) / 2f);
        fx.OnWindowThread(() => { Input.SetMousePosition(sp); Input.SetMouseButton(0, true); });
        fx.Step();
        fx.OnWindowThread(() => Input.SetMouseButton(0, false));
        fx.Step(2);
        Assert.Equal("Added to cart", Toast.currentText);

        // Drag the strip 240 pixels to the left.
        var view = Px(page.strip.viewRect);
        var from = new Vector2(view.x1 - 40, (view.y0 + view.y1) / 2f);
        var before = fx.StepAndCapture();
        fx.OnWindowThread(() => { Input.SetMousePosition(from); Input.SetMouseButton(0, true); });
        fx.Step();
        for (int i = 1; i <= 8; i++)
        {
            var p = from - new Vector2(30 * i, 0);
            fx.OnWindowThread(() => Input.SetMousePosition(p));
            fx.Step();
        }
        fx.OnWindowThread(() => Input.SetMouseButton(0, false));
        fx.Step();
        page.strip.StopMovement();
        Assert.True(page.strip.horizontalNormalizedPosition > 0.2f, $"strip at {page.strip.horizontalNormalizedPosition}");
        var after = fx.StepAndCapture();
        fx.Save(after, "ui-gallery-dragged");
        Assert.Equal(1, page.cartCount); // the drag over tiles clicked nothing
        int changed = Pixels.Count(after, view.x0, view.y0, view.x1 - view.x0, view.y1 - view.y0, c => true) -
                      Same(before, after, view.x0, view.y0, view.x1 - view.x0, view.y1 - view.y0);
        Assert.True(changed > 2000, $"{changed} pixels of the strip changed");
    }

    [WindowFact]
    public void Details_opens_a_dialog_over_a_dimmed_page_and_the_back_key_closes_it()
    {
        var page = Open();
        var before = fx.StepAndCapture();
        var d = Px(page.details.rectTransform);
        var at = new Vector2((d.x0 + d.x1) / 2f, (d.y0 + d.y1) / 2f);
        fx.OnWindowThread(() => { Input.SetMousePosition(at); Input.SetMouseButton(0, true); });
        fx.Step();
        fx.OnWindowThread(() => Input.SetMouseButton(0, false));
        fx.Step(30);
        var open = fx.StepAndCapture();
        fx.Save(open, "ui-gallery-details");
        Assert.True(page.sheet.isOpen);
        // The page behind is dimmed by the scrim; the card's centre is white.
        var bgBefore = Pixels.Mean(before, 10, 300, 8, 8);
        var bgOpen = Pixels.Mean(open, 10, 300, 8, 8);
        Assert.True(bgOpen.X < bgBefore.X - 60, $"scrim: {bgBefore} -> {bgOpen}");
        Assert.True(Pixels.Near(Pixels.At(open, 640 + 150, 360 + 20), 255, 255, 255, 6));
        // Clicks behind the dialog do not reach the page.
        fx.OnWindowThread(() => { Input.SetMousePosition(new Vector2(640, 360)); Input.SetMouseButton(0, true); });
        fx.Step();
        fx.OnWindowThread(() => Input.SetMouseButton(0, false));
        fx.Step();
        Assert.True(page.sheet.isOpen); // a click on the card keeps it open
        fx.OnWindowThread(() => Input.SetKey(KeyCode.Escape, true));
        fx.Step();
        fx.OnWindowThread(() => Input.SetKey(KeyCode.Escape, false));
        fx.Step(30);
        Assert.False(page.sheet.isOpen);
        Assert.False(page.sheet.panel.activeSelf);
        Assert.Equal(0, page.cartCount);
        var closed = fx.StepAndCapture();
        Assert.True(Vector3.Distance(Pixels.Mean(closed, 10, 300, 8, 8), bgBefore) < 3);
    }

    /// <summary>The bounding box of pixels in a region that pass a test.</summary>
    private static (int x0, int y0, int x1, int y1)? Box(Texture2D t, int rx, int ry, int w, int h, Func<Color32, bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = ry; y < ry + h; y++)
            for (int x = rx; x < rx + w; x++)
                if (test(t.GetPixel(x, y))) { x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    private static int Same(Texture2D a, Texture2D b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 pa = a.GetPixel(x, y), pb = b.GetPixel(x, y);
                if (Pixels.Near(pa, pb.r, pb.g, pb.b, 2)) n++;
            }
        return n;
    }
}
