using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class LayoutTests
{
    // Parent 400 × 200 at the canvas centre; the child's world rectangle for anchors, pivot, position and size.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 590, 335, 100, 50)]      // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 450, 280, 100, 50)]                       // bottom-left corner, offset
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 730, 400, 100, 50)]                     // top-right corner, inset
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 450, 280, 380, 160)]                 // stretched with margins
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 60, 440, 400, 400, 60)]                        // top strip
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 80, 40, 640, 320, 80, 40)]               // pivot at top-left
    public void Anchors_and_pivot_place_and_stretch(float aMinX, float aMinY, float aMaxX, float aMaxY, float px, float py,
        float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var kit = new UITestKit();
        var parent = SceneObject.CreateUI("Parent", kit.root).rectTransform;
        parent.sizeDelta = new Vector2(400, 200);
        var child = SceneObject.CreateUI("Child", parent).rectTransform;
        child.anchorMin = new Vector2(aMinX, aMinY); child.anchorMax = new Vector2(aMaxX, aMaxY);
        child.pivot = new Vector2(px, py);
        child.anchoredPosition = new Vector2(posX, posY);
        child.sizeDelta = new Vector2(w, h);
        var r = child.worldRect;
        Assert.Equal(new Rect(ex, ey, ew, eh), Round(r));
    }

    private static Rect Round(Rect r) => new(MathF.Round(r.x, 2), MathF.Round(r.y, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));

    // Canvas scale for a 1280 × 720 design on other windows, by the width/height match.
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    [InlineData(1024, 640, -1f, 0.8f)]   // expand: the whole design stays in view
    [InlineData(1024, 640, -2f, 0.8888889f)] // shrink: the design fills the window
    public void Canvas_scales_from_its_reference_resolution(int w, int h, float match, float scale)
    {
        using var kit = new UITestKit();
        if (match == -1) kit.canvas.screenMatchMode = Canvas.ScreenMatchMode.Expand;
        else if (match == -2) kit.canvas.screenMatchMode = Canvas.ScreenMatchMode.Shrink;
        else kit.canvas.matchWidthOrHeight = match;
        Screen.SetSize(w, h);
        kit.Step();
        Assert.Equal(scale, kit.canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(w / scale, h / scale), kit.root.rect.size);
        // The canvas covers the window exactly.
        Assert.Equal(new Rect(0, 0, w, h), Round(kit.root.worldRect));
    }

    [Fact]
    public void Horizontal_layout_shares_space_by_preferred_and_flexible_sizes()
    {
        using var kit = new UITestKit();
        var row = kit.Rect("Row", kit.root, 0, 0, 420, 50);
        var g = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 10;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = true;
        var a = Child(row, "A", prefW: 100);
        var b = Child(row, "B", prefW: 50, flexW: 1);
        var c = Child(row, "C", prefW: 50, flexW: 3);
        Canvas.ForceUpdateCanvases();
        // 420 - 20 padding - 20 spacing - 200 preferred = 180 free: B gets 45, C 135.
        Assert.Equal(100, a.rect.width, 3);
        Assert.Equal(95, b.rect.width, 3);
        Assert.Equal(185, c.rect.width, 3);
        Assert.Equal(10, Left(a, row), 3);
        Assert.Equal(120, Left(b, row), 3);
        Assert.Equal(225, Left(c, row), 3);
        Assert.All(new[] { a, b, c }, x => Assert.Equal(40, x.rect.height, 3));
    }

    [Fact]
    public void Horizontal_layout_squeezes_towards_min_sizes_when_short_of_space()
    {
        using var kit = new UITestKit();
        var row = kit.Rect("Row", kit.root, 0, 0, 200, 50);
        var g = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        var a = Child(row, "A", prefW: 150, minW: 50);
        var b = Child(row, "B", prefW: 150, minW: 50);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(100, a.rect.width, 3);
        Assert.Equal(100, b.rect.width, 3);
    }

    [Fact]
    public void Vertical_layout_with_alignment_centres_children_that_do_not_expand()
    {
        using var kit = new UITestKit();
        var col = kit.Rect("Col", kit.root, 0, 0, 100, 300);
        var g = col.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.childAlignment = TextAnchor.MiddleCenter;
        g.childControlWidth = g.childControlHeight = false;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.spacing = 20;
        var a = kit.Rect("A", col, 0, 0, 40, 50);
        var b = kit.Rect("B", col, 0, 0, 60, 50);
        Canvas.ForceUpdateCanvases();
        // 120 tall block in 300: starts 90 from the top; widths kept and centred.
        Assert.Equal(90, Top(a, col), 3);
        Assert.Equal(160, Top(b, col), 3);
        Assert.Equal(30, Left(a, col), 3);
        Assert.Equal(20, Left(b, col), 3);
        Assert.Equal(new Vector2(60, 50), b.rect.size);
    }

    // Cells of 100 × 50 with spacing 10 × 5 in a 340 wide grid: 3 columns fit.
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 7, 3, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 7, 2, 4)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 7, 4, 2)]
    public void Grid_places_cells_row_by_row(GridLayoutGroup.Constraint constraint, int count, int children, int cols, int rows)
    {
        using var kit = new UITestKit();
        var grid = kit.Rect("Grid", kit.root, 0, 0, 340, 400);
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.constraint = constraint;
        if (count > 0) g.constraintCount = count;
        var kids = Enumerable.Range(0, children).Select(i => kit.Rect("C" + i, grid, 0, 0, 10, 10)).ToList();
        Canvas.ForceUpdateCanvases();
        Assert.Equal((cols, rows), g.GridSize(children));
        for (int i = 0; i < children; i++)
        {
            Assert.Equal(new Vector2(100, 50), kids[i].rect.size);
            Assert.Equal(i % cols * 110, Left(kids[i], grid), 3);
            Assert.Equal(i / cols * 55, Top(kids[i], grid), 3);
        }
        Assert.Equal(cols * 110 - 10, g.preferredWidth, 3);
        Assert.Equal(rows * 55 - 5, g.preferredHeight, 3);
    }

    [Fact]
    public void Grid_cell_size_can_follow_the_rectangle()
    {
        using var kit = new UITestKit();
        var grid = kit.Rect("Grid", kit.root, 0, 0, 600, 400);
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = grid.rect.size / 2; // the comparison page's half-size cells
        var kids = Enumerable.Range(0, 4).Select(i => kit.Rect("C" + i, grid, 0, 0, 10, 10)).ToList();
        Canvas.ForceUpdateCanvases();
        Assert.Equal((2, 2), g.GridSize(4));
        Assert.Equal(new Rect(300, 0, 300, 200), new Rect(Left(kids[3], grid), grid.rect.height - Top(kids[3], grid) - 200, 300, 200));
    }

    [Fact]
    public void Content_size_fitter_grows_a_list_with_its_children()
    {
        using var kit = new UITestKit();
        var content = kit.Rect("Content", kit.root, 0, 0, 300, 10);
        var g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.padding = new RectOffset(0, 0, 8, 8);
        g.spacing = 4;
        g.childControlHeight = false; g.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) kit.Rect("Row" + i, content, 0, 0, 300, 40);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(8 + 5 * 40 + 4 * 4 + 8, content.rect.height, 3);
        kit.Rect("Row5", content, 0, 0, 300, 40);
        kit.Step();
        Assert.Equal(8 + 6 * 40 + 5 * 4 + 8, content.rect.height, 3);
        // An inactive child takes no space.
        content.GetChild(0).sceneObject.SetActive(false);
        kit.Step();
        Assert.Equal(8 + 5 * 40 + 4 * 4 + 8, content.rect.height, 3);
    }

    [Fact]
    public void Wrapped_text_in_a_vertical_list_takes_the_height_of_its_lines()
    {
        using var kit = new UITestKit();
        var content = kit.Rect("Content", kit.root, 0, 0, 200, 10);
        var g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = UIFactory.Label(content, string.Join(" ", Enumerable.Repeat("frame", 12)), 20);
        Canvas.ForceUpdateCanvases();
        int lines = text.BreakLines(200).Count;
        Assert.True(lines > 1);
        Assert.Equal(200, text.rectTransform.rect.width, 3);
        Assert.Equal(MathF.Ceiling(lines * text.lineHeight), content.rect.height, 3);
    }

    private static RectTransform Child(RectTransform parent, string name, float prefW = -1, float flexW = -1, float minW = -1)
    {
        var c = SceneObject.CreateUI(name, parent).rectTransform;
        var le = c.sceneObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW; le.flexibleWidth = flexW; le.minWidth = minW;
        return c;
    }

    private static float Left(RectTransform c, RectTransform parent) => c.worldRect.xMin - parent.worldRect.xMin;
    private static float Top(RectTransform c, RectTransform parent) => parent.worldRect.yMax - c.worldRect.yMax;
}
