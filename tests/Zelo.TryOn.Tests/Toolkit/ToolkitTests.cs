/*
 * Exercises the reusable controls, from toggles, switches and item groups to the two-handled range
 * slider and the collapsible filter section, in a small headless world made for each test. That
 * world fixes the screen size, so positions can be worked out by hand and compared with what the
 * controls report. Most input goes through the simulated pointer, which steps a frame for each
 * move, press and release; the remaining tests call the controls directly. Input, logging and
 * session data are static, so the world resets them and has to be disposed before the next test
 * begins.
 */
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Toolkit;

/// <summary>A headless 1280 × 720 world with one canvas at scale 1.</summary>
public sealed class ToolkitWorld : IDisposable
{
    /// <summary>
    /// Created by the field initializer, hence before the constructor body, which needs the world
    /// to exist when it builds the canvas.
    /// </summary>
    public readonly EngineTestHost host = new();
    public readonly Canvas canvas;

    public ToolkitWorld()
    {
        Input.Reset();
        Screen.SetSize(1280, 720);
        Log.enabled = false;
        // Lets an exception thrown inside a component reach the test and fail it.
        host.world.rethrowExceptions = true;
        canvas = UIFactory.Canvas("Canvas");
    }

    /// <summary>
    /// Here y is measured from the top of the canvas downwards, whereas pointer positions count
    /// from the bottom of the screen. A node at y 100 with height 36 has its centre at 118 from the
    /// top, which is 720 - 118 = 602 for the pointer.
    /// </summary>
    public RectTransform Node(string name, float x, float y, float w, float h) =>
        UIFactory.SetRect(UIFactory.Node(name, canvas.transform).rectTransform, x, y, w, h);

    /// <summary>
    /// Undoes the static changes made by the constructor and clears AppData, which tests may have
    /// filled, so that nothing leaks into the next test.
    /// </summary>
    public void Dispose()
    {
        Input.Reset();
        Log.enabled = true;
        host.Dispose();
        AppData.Reset();
    }
}

public class ToggleableTests
{
    /// <summary>A toggleable that counts its calls and, if told to, keeps its state.</summary>
    private sealed class Counting : AbstractToggleable
    {
        /// <summary>
        /// When false, isActive stays at its starting value, so each click finds the toggleable off
        /// and calls Activate again.
        /// </summary>
        public bool keepsState = true;
        public readonly List<string> calls = new();
        public override void Activate() { calls.Add("on"); if (keepsState) isActive = true; }
        public override void Deactivate() { calls.Add("off"); if (keepsState) isActive = false; }
    }

    [Theory]
    [InlineData(true, "on off on", "True False True")]
    // A subclass that never records its state is switched on by every click and reports off each time.
    [InlineData(false, "on on on", "False False False")]
    public void Clicks_switch_a_toggleable_and_report_the_state_it_ends_in(bool keepsState, string calls, string reported)
    {
        using var w = new ToolkitWorld();
        var o = w.Node("Toggle", 100, 100, 200, 40).sceneObject;
        o.AddComponent<Image>();
        var t = o.AddComponent<Counting>();
        t.keepsState = keepsState;
        t.Initialize("Anti-glare");
        var changes = new List<bool>();
        t.onChange += changes.Add;
        for (int i = 0; i < 3; i++) Pointer.Click(w.host, o);
        Assert.Equal(calls, string.Join(" ", t.calls));
        Assert.Equal(reported, string.Join(" ", changes));
        Assert.Equal("Anti-glare", t.label);
        // Reset replaces the label that Initialize gave.
        t.Reset("Blue light");
        Assert.Equal("Blue light", t.label);
    }

    [Fact]
    public void A_switch_slides_its_knob_and_tints_its_track()
    {
        using var w = new ToolkitWorld();
        var s = ToolkitFactory.Switch(w.canvas.transform, "Blue light filter");
        UIFactory.SetRect(s.sceneObject.rectTransform, 100, 100, 320, 36);
        w.host.Step();
        Pointer.Click(w.host, s.sceneObject);
        // Twenty frames let the knob finish sliding before its position is read.
        w.host.Step(20);
        Assert.True(s.isActive);
        Assert.Equal(34, s._knob!.anchoredPosition.X, 0.5f);
        Assert.Equal(Theme.current.accent, s._track!.color);
        Pointer.Click(w.host, s.sceneObject);
        w.host.Step(20);
        // The off position is compared exactly, as part of a tuple, while the on position above is
        // allowed half a unit of tolerance.
        Assert.Equal((false, 14f), (s.isActive, s._knob.anchoredPosition.X));
    }

    [Fact]
    public void A_single_group_keeps_one_item_shown_and_an_item_without_a_group_ignores_clicks()
    {
        using var w = new ToolkitWorld();
        var group = w.Node("Group", 0, 0, 10, 10).sceneObject.AddComponent<TabGroup>();
        // Adds the derived SelectDeselect_Item but returns it as its base type, which is how the
        // group takes its items. The item has no group until Initialize is called.
        ActivateDeactivate_Item Item(string n, float x)
        {
            var o = w.Node(n, x, 100, 100, 100).sceneObject;
            o.AddComponent<Image>();
            return o.AddComponent<SelectDeselect_Item>();
        }
        var a = Item("A", 0);
        var b = Item("B", 200);
        Assert.True(a.sceneObject.activeSelf);
        a.Initialize(group);
        b.Initialize(group);
        Assert.False(a.sceneObject.activeSelf); // put into a group, an item is hidden even when it was shown

        // Names the items that are shown, so "AB" would reveal that both are visible and an empty
        // text that none is.
        string Shown() => (a.sceneObject.activeSelf ? "A" : "") + (b.sceneObject.activeSelf ? "B" : "");
        group.SelectItem(a);
        Assert.Equal("A", Shown());
        group.SelectItem(b);
        Assert.Equal("B", Shown());
        // Selecting the current item again must not switch it off: it stays both visible and
        // current.
        group.SelectItem(b);
        Assert.Equal(("B", b), (Shown(), group.current));
        Pointer.Click(w.host, b.sceneObject); // a click on the shown item selects it again
        Assert.Equal("B", Shown());

        // Initialize is deliberately not called, so the item has no group to report the click to
        // and stays as it was.
        var loose = Item("Loose", 400);
        Pointer.Click(w.host, loose.sceneObject);
        Assert.True(loose.sceneObject.activeSelf);
    }

    [Fact]
    public void A_multiple_group_keeps_every_selected_item_until_it_is_deselected()
    {
        using var w = new ToolkitWorld();
        var group = w.Node("Group", 0, 0, 10, 10).sceneObject.AddComponent<ActivateMultiple_Group>();
        var items = Enumerable.Range(0, 3).Select(i => w.Node("I" + i, i * 120, 100, 100, 100).sceneObject.AddComponent<ActivateDeactivate_Item>()).ToArray();
        foreach (var i in items) i.Initialize(group);
        group.SelectItem(items[2]);
        group.SelectItem(items[0]);
        group.SelectItem(items[2]);
        // Selecting items 2, 0 and 2 again gives [2, 0]: the list keeps the order of first
        // selection, and a repeat neither adds a second entry nor moves the first.
        Assert.Equal([items[2], items[0]], group.activeItems);
        group.DeselectItem(items[2]);
        // Item 0 is still selected and shown; item 2 was hidden by deselecting it, and item 1 was
        // never selected.
        Assert.Equal([true, false, false], items.Select(i => i.sceneObject.activeSelf));
    }

    [Fact]
    public void The_theme_profile_follows_the_engine_theme()
    {
        // The profile holds lists, and the engine theme's accent and main text colour are expected
        // in the first place of theirs; the corner radii run from small to large.
        var p = AppThemeProfile.FromTheme(Theme.current);
        Assert.Equal(Theme.current.accent, p.accent[0]);
        Assert.Equal(Theme.current.textPrimary, p.text[0]);
        Assert.Equal([Theme.current.radiusSmall, Theme.current.radiusMedium, Theme.current.radiusLarge], p.cornerRadius);
        Assert.False(LeadingPageDetails._videoAvailable);
        Assert.NotEmpty(LeadingPageDetails._header);
    }
}

public class RangeSliderTests
{
    // A track of 200 between its markers, at x 100 to 300 of the screen (the canvas is at scale 1).
    private const float TrackLeft = 100, TrackWidth = 200, TrackY = 720 - 118;

    /// <summary>
    /// The control is 28 wider than its track, 14 on either side. It therefore starts at x 86,
    /// which puts the track at 100 to 300, and its centre lies 100 + 18 = 118 below the top, the
    /// height TrackY stands for. The caller disposes the returned world.
    /// </summary>
    private static (ToolkitWorld w, RangeSlider s) Slider()
    {
        var w = new ToolkitWorld();
        var s = ToolkitFactory.RangeSlider(w.canvas.transform, TrackWidth + 28);
        UIFactory.SetRect(s.sceneObject.rectTransform, TrackLeft - 14, 100, TrackWidth + 28, 36);
        w.host.Step(2);
        return (w, s);
    }

    private static float Screen(float trackX) => TrackLeft + trackX;

    /// <summary>
    /// Starts from where the handle is now, so it also works after an earlier drag has moved it.
    /// The target may lie beyond the track.
    /// </summary>
    private static void DragHandle(ToolkitWorld w, Handle h, float toTrackX) =>
        Pointer.Drag(w.host, h.rTran.worldRect.center, new Vector2(Screen(toTrackX), TrackY));

    /// <summary>
    /// A handle's anchored position counts from the middle of the track, so half the width is
    /// added: -50 becomes 50, a quarter of the way along.
    /// </summary>
    private static float At(Handle h) => h.rTran.anchoredPosition.X + TrackWidth / 2;

    [Theory]
    // handle, target on the track (0 … 200), the other handle first moved to; expected: where it stops, low, high
    [InlineData("low", 50, -1, 50, 0.25, 1)]
    [InlineData("low", -120, -1, 0, 0, 1)]            // left of the track: stops at the left marker
    [InlineData("low", 190, 120, 120, 0.6, 0.6)]      // past the right handle: stops on it
    [InlineData("high", 420, -1, 200, 0, 1)]          // past the right end: stops at the right marker
    [InlineData("high", 10, 80, 80, 0.4, 0.4)]        // past the left handle: stops on it
    [InlineData("high", 150, -1, 150, 0, 0.75)]
    public void Handles_stop_at_the_track_ends_and_at_each_other(string which, float to, float otherAt, float stops, float low, float high)
    {
        var (w, s) = Slider();
        using var _ = w;
        var (moved, other) = which == "low" ? (s._lowHandle!, s._highHandle!) : (s._highHandle!, s._lowHandle!);
        // A value of -1 leaves the other handle at its end. Otherwise it moves first to become the
        // obstacle: with the high handle at 120, dragging the low one to 190 stops it at 120, and
        // both values read 120 / 200 = 0.6.
        if (otherAt >= 0) DragHandle(w, other, otherAt);
        DragHandle(w, moved, to);
        Assert.Equal(stops, At(moved), 0.6f);
        Assert.Equal(low, s.low, 0.01f);
        Assert.Equal(high, s.high, 0.01f);
        // Touching is allowed, with a small margin for rounding, but the low handle may not pass
        // the high one.
        Assert.True(At(s._lowHandle!) <= At(s._highHandle!) + 0.01f, "the handles crossed");
        // The fill spans the two handles.
        Assert.Equal(s.low, s._fillRect!.anchorMin.X, 0.01f);
        Assert.Equal(s.high, s._fillRect.anchorMax.X, 0.01f);
    }

    [Fact]
    public void Two_handles_pushed_together_at_one_end_can_be_pulled_apart()
    {
        var (w, s) = Slider();
        using var _ = w;
        // The target of 250 is past the track, and the high handle still sits at 200, so the low
        // handle ends exactly on top of it.
        DragHandle(w, s._lowHandle!, 250);
        Assert.Equal(200, At(s._lowHandle!), 0.6f);
        // Both sit at the right end: a drag from there moves the handle taken last, to the left.
        Pointer.Drag(w.host, new Vector2(Screen(200), TrackY), new Vector2(Screen(60), TrackY));
        // The handles overlap at the start of the drag, so this shows which one was picked: the
        // low handle moved to 60, giving 60 / 200 = 0.3, and the high one stayed.
        Assert.Equal((60f, 200f), (MathF.Round(At(s._lowHandle!)), MathF.Round(At(s._highHandle!))));
        Assert.Equal(0.3f, s.low, 0.01f);
    }

    [Fact]
    public void A_handle_without_an_axis_stays_put_and_reports_its_y_every_drag_frame()
    {
        using var w = new ToolkitWorld();
        var parent = w.Node("Parent", 100, 100, 400, 400);
        var o = UIFactory.Node("Handle", parent);
        var rt = o.rectTransform;
        // With anchors and pivot in the middle, the anchored position is the offset from the
        // parent's centre, and its y of 30 is the value the reports must carry.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(40, 40); rt.anchoredPosition = new Vector2(10, 30);
        o.AddComponent<Image>();
        var h = o.AddComponent<Handle>();
        var reported = new List<float>();
        h.onUpdate += reported.Add;
        w.host.Step();
        // The pointer moves along both axes, so a handle that followed either one would no longer
        // be at (10, 30).
        Pointer.Drag(w.host, rt.worldRect.center, rt.worldRect.center + new Vector2(120, -90), steps: 4);
        Assert.Equal(new Vector2(10, 30), rt.anchoredPosition);
        // Four drag steps give at least four reports, even though the position never changes.
        Assert.True(reported.Count >= 4, $"{reported.Count} reports");
        Assert.All(reported, y => Assert.Equal(30, y));
        Assert.False(h._doMove);
    }
}

public class CollapsibleTests
{
    /// <summary>
    /// Builds options O0, O1 and so on with values counting from 30, so O1 has the value 31 and the
    /// third option 32. The tests below rely on these pairs.
    /// </summary>
    private static Filter Filter(string code, int options) => new()
    {
        attribute_code = code, frontend_label = "Frame Size",
        options = Enumerable.Range(0, options).Select(i => new Option { label = "O" + i, value = (30 + i).ToString() }).ToList(),
    };

    [Fact]
    public void A_section_sizes_its_body_by_its_options_and_shows_the_count_of_chosen_ones()
    {
        using var w = new ToolkitWorld();
        var sheet = w.Node("Sheet", 0, 0, 440, 600).sceneObject;
        // Made inactive first so that FiltersDialog can be added and disabled before it would
        // start; the sheet is switched on again afterwards.
        sheet.SetActive(false);
        sheet.AddComponent<FiltersDialog>().enabled = false; // a group that loads nothing
        sheet.SetActive(true);
        // Filled before init, which takes the initial selection from here: one option chosen for
        // frame_size gives the count "1" and marks the row with the value 31.
        AppData._selectedShapes = [new ShapeSelected { attribute_code = "frame_size", options = [new Option { label = "O1", value = "31" }] }];

        var section = SceneObject.Instantiate(FiltersDialogTemplate.BuildSection(sheet.transform).sceneObject, sheet.transform).GetComponent<Collapsible>()!;
        section.sceneObject.SetActive(true);
        section.init(0, Filter("frame_size", 4), sheet);
        float head = section._headRect!.rect.height;
        Assert.Equal(120, section._bodyRect!.rect.height);
        Assert.Equal(("Frame Size", true, "1"), (section._shapeName!.text, section.itemCount!.activeSelf, section.filterCount!.text));
        // Passing true includes inactive rows, so they are found even while the body is collapsed.
        var rows = section._bodyRect.GetComponentsInChildren<UiShapeItem>(true);
        Assert.Equal([false, true, false, false], rows.Select(r => r._isItemSelected));

        section.Activate();
        // Open, the section is as tall as its head, its body of 120 and 7 more; closed, it is the
        // head plus 4, and the body is switched off.
        Assert.Equal(head + 120 + 7, section._mainRect!.rect.height);
        section.Deactivate();
        Assert.Equal(head + 4, section._mainRect.rect.height);
        Assert.False(section._bodyRect.sceneObject.activeSelf);

        // The selection belongs to another attribute code, so its two options do not count here
        // and the badge disappears.
        section.updateValues([new ShapeSelected { attribute_code = "frame_type", options = [new Option(), new Option()] }]);
        Assert.False(section.itemCount.activeSelf);
        // The count is the number of options in the record with the matching code: three empty
        // options still give "3".
        section.updateValues([new ShapeSelected { attribute_code = "frame_size", options = [new Option(), new Option(), new Option()] }]);
        Assert.Equal((true, "3"), (section.itemCount.activeSelf, section.filterCount.text));

        var added = new List<string>();
        section.onFilterAdded += (code, o) => added.Add(code + ":" + o.value);
        // Selecting a row passes the section's attribute code along with the option; the third row
        // carries the value 30 + 2 = 32.
        rows[2].onItemSelected();
        Assert.Equal(["frame_size:32"], added);
    }
}
