using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

/// <summary>What the canvas asks the renderer to draw, recorded instead of drawn.</summary>
internal sealed class RecordingBackend : IDraw2DBackend, IDisposable
{
    public readonly List<(string what, Rect rect, Color color)> calls = new();
    public readonly Stack<Rect> clips = new();
    private readonly IDraw2DBackend? _previous;

    public RecordingBackend() { _previous = Draw2D.backend; Draw2D.backend = this; }
    public void Dispose() => Draw2D.backend = _previous;

    public void DrawQuad(ReadOnlySpan<Vector2> c, Texture? texture, Rect uv, Color tint) =>
        calls.Add(("quad:" + (texture?.name ?? ""), Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y), tint));
    public void DrawText(Font font, string text, Vector2 position, float size, float spacing, Color color) =>
        calls.Add(("text:" + text, new Rect(position.X, position.Y, MeasureText(font, text, size, spacing).X, size * 1.2f), color));
    public Vector2 MeasureText(Font font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size * 1.2f);
    public void PushClip(Rect r) { clips.Push(r); calls.Add(("clip", r, Color.white)); }
    public void PopClip() { clips.Pop(); calls.Add(("unclip", default, Color.white)); }
    public void BeginMask() => calls.Add(("mask", default, Color.white));
    public void EndMask() { }
    public void UseMask(bool inside) { }
    public void ClearMask() => calls.Add(("unmask", default, Color.white));
}

public class DrawTests
{
    private static Image Box(Transform parent, string name, float x, float y, float w, float h, Color c)
    {
        var img = UIFactory.Panel(parent, c, 0, name);
        UIFactory.SetRect(img.rectTransform, x, y, w, h);
        return img;
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_each_in_hierarchy_order()
    {
        using var kit = new UITestKit();
        using var rec = new RecordingBackend();
        var top = UIFactory.Canvas("Top", sortingOrder: 3);
        Box(top.transform, "T", 0, 0, 10, 10, Color.blue);
        top.transform.SetAsFirstSibling();
        var a = Box(kit.root, "A", 0, 0, 100, 100, Color.red);
        Box(a.transform, "A1", 0, 0, 10, 10, Color.green);
        Box(kit.root, "B", 0, 0, 100, 100, Color.white);
        a.transform.SetAsLastSibling(); // A and its child now after B
        kit.Step();
        var colours = rec.calls.Where(c => c.what.StartsWith("quad")).Select(c => c.color).ToList();
        Assert.Equal(new[] { Color.white, Color.red, Color.green, Color.blue }, colours);
    }

    // Group alphas multiply down the tree; a group that ignores its parents starts again.
    [Theory]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.8f, true, 0.8f)]
    [InlineData(1f, 0f, false, -1f)] // invisible: not drawn at all
    public void Canvas_group_alpha_cascades(float outer, float inner, bool ignoreParents, float expected)
    {
        using var kit = new UITestKit();
        using var rec = new RecordingBackend();
        var panel = kit.Rect("Panel", kit.root, 0, 0, 200, 200);
        panel.sceneObject.AddComponent<CanvasGroup>().alpha = outer;
        var sub = UIFactory.SetRect(SceneObject.CreateUI("Sub", panel).rectTransform, 0, 0, 100, 100);
        var g = sub.sceneObject.AddComponent<CanvasGroup>();
        g.alpha = inner; g.ignoreParentGroups = ignoreParents;
        Box(sub, "Leaf", 0, 0, 50, 50, new Color(1, 1, 1, 1));
        kit.Step();
        var quads = rec.calls.Where(c => c.what.StartsWith("quad")).ToList();
        if (expected < 0) { Assert.Empty(quads); return; }
        Assert.Equal(expected, Assert.Single(quads).color.a, 4);
    }

    [Fact]
    public void A_mask_clips_its_children_and_what_lies_outside_is_not_drawn()
    {
        using var kit = new UITestKit();
        using var rec = new RecordingBackend();
        var view = Box(kit.root, "View", 100, 100, 200, 100, Color.white);
        view.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        Box(view.transform, "Inside", 0, 0, 50, 50, Color.red);
        Box(view.transform, "Across", 180, 0, 50, 50, Color.green);
        Box(view.transform, "Outside", 400, 0, 50, 50, Color.blue);
        Box(kit.root, "After", 0, 0, 10, 10, Color.black);
        kit.Step();
        var order = rec.calls.Select(c => c.what == "clip" ? "clip" : c.what == "unclip" ? "unclip" : c.color == Color.red ? "red" : c.color == Color.green ? "green" : c.color == Color.blue ? "blue" : c.color == Color.black ? "black" : "other").ToList();
        Assert.Equal(new[] { "clip", "red", "green", "unclip", "black" }, order);
        Assert.Equal(new Rect(100, 520, 200, 100), rec.calls[0].rect);
    }

    [Fact]
    public void Text_is_drawn_inside_its_rectangle_line_by_line()
    {
        using var kit = new UITestKit();
        using var rec = new RecordingBackend();
        var t = UIFactory.Label(kit.root, "Only four items allowed for comparision", 20, alignment: TextAnchor.MiddleCenter);
        UIFactory.SetRect(t.rectTransform, 100, 100, 200, 80);
        kit.Step();
        var lines = rec.calls.Where(c => c.what.StartsWith("text:")).ToList();
        Assert.True(lines.Count >= 2);
        var box = t.rectTransform.worldRect;
        foreach (var (_, r, _) in lines)
        {
            Assert.InRange(r.xMin, box.xMin - 0.5f, box.xMax);
            Assert.InRange(r.xMax, box.xMin, box.xMax + 0.5f);
            Assert.InRange(r.yMin, box.yMin - 0.5f, box.yMax);
        }
        Assert.Equal("Only four items allowed for comparision", string.Join(" ", lines.Select(l => l.what[5..])));
    }

    [Fact]
    public void A_sliced_panel_keeps_its_corners_and_a_short_pill_stays_round()
    {
        using var kit = new UITestKit();
        using var rec = new RecordingBackend();
        var panel = UIFactory.Panel(kit.root, Color.white, 12, "Panel");
        UIFactory.SetRect(panel.rectTransform, 0, 0, 300, 100);
        var pill = UIFactory.Panel(kit.root, Color.white, 22, "Pill");
        UIFactory.SetRect(pill.rectTransform, 0, 200, 300, 20); // shorter than its two corners
        kit.Step();
        var quads = rec.calls.Where(c => c.what.StartsWith("quad")).ToList();
        Assert.Equal(9 + 6, quads.Count); // the pill has no straight middle row left
        var corner = quads[0].rect; // bottom-left piece
        Assert.Equal(panel.unitBorder.X, corner.width, 3);
        Assert.Equal(panel.unitBorder.Y, corner.height, 3);
        var pillCorner = quads[9].rect;
        Assert.Equal(10, pillCorner.height, 3);
        Assert.Equal(10, pillCorner.width, 3);
    }
}
