using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 300 × 200 viewport at the top-left of the canvas; content of n rows of 50 (vertical) or n tiles of 100 (horizontal).
    private static (ScrollRect scroll, RectTransform content) List(UITestKit kit, bool vertical, int items)
    {
        var (scroll, content) = UIFactory.ScrollList(kit.root, vertical, 0);
        UIFactory.SetRect(scroll.rectTransform, 0, 0, 300, 200);
        scroll.inertia = false;
        for (int i = 0; i < items; i++)
        {
            var r = SceneObject.CreateUI("Item" + i, content).rectTransform;
            r.sizeDelta = vertical ? new Vector2(300, 50) : new Vector2(100, 200);
            r.sceneObject.AddComponent<Image>();
        }
        kit.Step();
        return (scroll, content);
    }

    [Fact]
    public void Vertical_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, true, 10); // 500 tall in 200
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0;
        Assert.Equal(300, content.anchoredPosition.Y, 3);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(150, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Horizontal_position_runs_from_zero_at_the_start_to_one_at_the_end()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, false, 8); // 800 wide in 300
        Assert.Equal(0, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(-500, content.anchoredPosition.X, 3);
        scroll.horizontalNormalizedPosition = 0.95f;
        Assert.Equal(0.95f, scroll.horizontalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(true, 2)]   // 100 tall in 200
    [InlineData(true, 4)]   // exactly 200
    [InlineData(false, 3)]  // exactly 300 wide
    [InlineData(false, 1)]
    public void Content_no_larger_than_the_viewport_stays_put_at_zero(bool vertical, int items)
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, vertical, items);
        var before = content.anchoredPosition;
        Assert.Equal(0, vertical ? scroll.verticalNormalizedPosition : scroll.horizontalNormalizedPosition);
        if (vertical) scroll.verticalNormalizedPosition = 0.7f; else scroll.horizontalNormalizedPosition = 0.7f;
        kit.Wheel(UITestKit.P(150, 100), -3);
        kit.Step(30);
        Assert.Equal(before, content.anchoredPosition);
        Assert.Equal(0, vertical ? scroll.verticalNormalizedPosition : scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_reports_each_change()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, false, 8);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        kit.Drag(UITestKit.P(250, 100), UITestKit.P(50, 100), steps: 10, release: false);
        Assert.Equal(-200, content.anchoredPosition.X, 3);
        Assert.True(values.Count >= 5, $"only {values.Count} changes while dragging");
        Assert.Equal(200f / 500f, values[^1].X, 3);
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second.X >= p.First.X), "positions grew monotonically");
        Input.SetMouseButton(0, false);
        kit.Step();
    }

    [Fact]
    public void Dragging_past_the_start_springs_back_elastically()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, false, 8);
        kit.Drag(UITestKit.P(50, 100), UITestKit.P(250, 100), steps: 5, release: false);
        float over = content.anchoredPosition.X;
        Assert.InRange(over, 1, 199); // rubber band: less than the pointer moved
        Input.SetMouseButton(0, false);
        kit.Step(60);
        Assert.Equal(0, content.anchoredPosition.X, 1);
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_release_and_slows_it_down()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, true, 40); // 2000 tall
        scroll.inertia = true;
        kit.Drag(UITestKit.P(150, 190), UITestKit.P(150, 20), steps: 4);
        float atRelease = content.anchoredPosition.Y;
        float v0 = scroll.velocity.Y;
        Assert.True(v0 > 100, $"velocity {v0}");
        kit.Step(10);
        Assert.True(content.anchoredPosition.Y > atRelease + 10);
        Assert.True(scroll.velocity.Y < v0);
        kit.Step(600);
        Assert.Equal(0, scroll.velocity.Y);
    }

    [Fact]
    public void Wheel_scrolls_a_notch_at_a_time_within_the_edges_and_reports_it()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, true, 10);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        kit.Wheel(UITestKit.P(150, 100), -1); // towards the user: down the list
        kit.Step();
        Assert.Equal(scroll.scrollSensitivity, content.anchoredPosition.Y, 3);
        Assert.NotEmpty(values);
        Assert.True(values[^1].Y < 1);
        kit.Wheel(UITestKit.P(150, 100), -100);
        kit.Step();
        Assert.Equal(300, content.anchoredPosition.Y, 3);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);
        kit.Wheel(UITestKit.P(150, 100), 100);
        Assert.Equal(0, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_button_in_the_list_is_clicked_by_a_tap_but_not_by_a_drag()
    {
        using var kit = new UITestKit();
        var (scroll, content) = List(kit, true, 10);
        int clicks = 0;
        content.GetChild(1).sceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        kit.Click(UITestKit.P(150, 75));
        Assert.Equal(1, clicks);
        kit.Drag(UITestKit.P(150, 75), UITestKit.P(150, 20), steps: 5);
        Assert.Equal(1, clicks);
        Assert.Equal(55, content.anchoredPosition.Y, 1);
    }
}

public class NestedScrollTests
{
    [Fact]
    public void A_vertical_drag_on_a_horizontal_strip_scrolls_the_list_around_it()
    {
        using var kit = new UITestKit();
        var (list, listContent) = UIFactory.ScrollList(kit.root, vertical: true, spacing: 0);
        UIFactory.SetRect(list.rectTransform, 0, 0, 400, 300);
        list.inertia = false;
        var (strip, stripContent) = UIFactory.ScrollList(listContent, vertical: false, spacing: 0);
        strip.rectTransform.sizeDelta = new Vector2(400, 150);
        strip.inertia = false;
        for (int i = 0; i < 6; i++) SceneObject.CreateUI("Tile" + i, stripContent).rectTransform.sizeDelta = new Vector2(150, 150);
        for (int i = 0; i < 6; i++) SceneObject.CreateUI("Row" + i, listContent).rectTransform.sizeDelta = new Vector2(400, 100);
        kit.Step();
        kit.Drag(UITestKit.P(200, 100), UITestKit.P(200, 20), steps: 5);
        Assert.Equal(80, listContent.anchoredPosition.Y, 1);
        Assert.Equal(0, stripContent.anchoredPosition.X, 3);
        kit.Drag(UITestKit.P(300, 20), UITestKit.P(150, 20), steps: 5);
        Assert.Equal(-150, stripContent.anchoredPosition.X, 1);
        Assert.Equal(80, listContent.anchoredPosition.Y, 1);
    }
}
