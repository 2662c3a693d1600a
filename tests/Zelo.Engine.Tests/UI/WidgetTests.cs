using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Toggles_in_a_group_leave_at_most_one_on()
    {
        using var kit = new UITestKit();
        var row = kit.Rect("Row", kit.root, 0, 0, 400, 40);
        var g = row.sceneObject.AddComponent<ToggleGroup>();
        var a = UIFactory.Chip(row, "Round", g, on: true);
        var b = UIFactory.Chip(row, "Square", g);
        UIFactory.SetRect(a.rectTransform, 0, 0, 100, 40);
        UIFactory.SetRect(b.rectTransform, 200, 0, 100, 40);
        row.sceneObject.GetComponent<HorizontalLayoutGroup>();
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("a" + v));
        b.onValueChanged.AddListener(v => changes.Add("b" + v));
        kit.Step();
        kit.Click(UITestKit.P(250, 20));
        Assert.False(a.isOn); Assert.True(b.isOn);
        kit.Click(UITestKit.P(250, 20)); // the only one on stays on
        Assert.True(b.isOn);
        Assert.Equal(new[] { "aFalse", "bTrue" }, changes);
        g.allowSwitchOff = true;
        kit.Click(UITestKit.P(250, 20));
        Assert.False(g.AnyTogglesOn());
    }

    [Fact]
    public void A_check_box_shows_its_mark_only_while_on()
    {
        using var kit = new UITestKit();
        var t = UIFactory.Checkbox(kit.root, "Anti-glare");
        UIFactory.SetRect(t.rectTransform, 0, 0, 200, 32);
        kit.Step();
        Assert.False(t.graphic!.sceneObject.activeSelf);
        kit.Click(UITestKit.P(100, 16));
        Assert.True(t.isOn);
        Assert.True(t.graphic.sceneObject.activeSelf);
    }

    [Fact]
    public void Text_wraps_at_its_width_and_cuts_at_its_height()
    {
        using var kit = new UITestKit();
        var text = UIFactory.Label(kit.root, "Lightweight titanium frame with spring hinges and adjustable nose pads", 16);
        UIFactory.SetRect(text.rectTransform, 0, 0, 160, 40);
        var all = text.BreakLines(160);
        Assert.True(all.Count >= 3);
        Assert.All(all, l => Assert.True(Draw2D.MeasureText(text.activeFont, l, 16).X <= 160.01f, l));
        Assert.Equal(string.Join(" ", all), text.text);
        var shown = text.VisibleLines();
        Assert.Equal(2, shown.Count); // two 19.2-high lines fit in 40
        Assert.All(text.LineBoxes(), b => Assert.True(b.box.yMin >= text.rectTransform.rect.yMin - 0.01f));
        text.ellipsis = true;
        Assert.EndsWith("…", text.VisibleLines()[^1]);
        text.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(all.Count, text.VisibleLines().Count);
    }

    // A product name in a box two lines high, as on a tile: what is shown in each overflow mode.
    [Theory]
    [InlineData(HorizontalWrapMode.Overflow, true, 0, 1, true)]    // one line, cut at the width with "…"
    [InlineData(HorizontalWrapMode.Overflow, false, 0, 1, false)]  // one line drawn past the box, as asked
    [InlineData(HorizontalWrapMode.Wrap, true, 2, 2, true)]        // wrapped to two lines, the second ends with "…"
    [InlineData(HorizontalWrapMode.Wrap, true, 1, 1, true)]        // one line at most, ends with "…"
    [InlineData(HorizontalWrapMode.Wrap, false, 2, 2, false)]      // two lines, the rest dropped
    public void Text_that_does_not_fit_is_cut_as_its_overflow_mode_says(HorizontalWrapMode wrap, bool ellipsis, int maxLines, int lines, bool endsWithEllipsis)
    {
        using var kit = new UITestKit();
        const string name = "Orval Studio Slim Aviator Sunglasses with Spring Hinges";
        var text = UIFactory.Label(kit.root, name, 12);
        text.horizontalOverflow = wrap;
        text.ellipsis = ellipsis;
        text.maxLines = maxLines;
        UIFactory.SetRect(text.rectTransform, 0, 0, 112, 200);
        var shown = text.VisibleLines();
        Assert.Equal(lines, shown.Count);
        Assert.Equal(endsWithEllipsis, shown[^1].EndsWith('…'));
        if (wrap == HorizontalWrapMode.Wrap || ellipsis)
            Assert.All(shown, l => Assert.True(Draw2D.MeasureText(text.activeFont, l, 12).X <= 112.01f, l));
        // What is shown is the name's beginning, so the shopper reads its first words.
        Assert.StartsWith(string.Join(" ", shown).TrimEnd('…'), name);
        if (maxLines > 0) Assert.Equal(MathF.Ceiling(lines * text.lineHeight), text.preferredHeight);

        // A short name is left as it is.
        text.text = "Slim Aviator";
        Assert.Equal(["Slim Aviator"], text.VisibleLines());
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 40)]
    [InlineData(TextAnchor.MiddleCenter, 1, 20)]
    [InlineData(TextAnchor.LowerRight, 2, 0)]
    public void Text_alignment_places_the_line_box(TextAnchor anchor, int col, float bottomFromRectBottom)
    {
        using var kit = new UITestKit();
        var text = UIFactory.Label(kit.root, "Rs 2,499", 20, alignment: anchor);
        UIFactory.SetRect(text.rectTransform, 0, 0, 200, 64);
        var (_, box) = text.LineBoxes().Single();
        var r = text.rectTransform.rect;
        float expectX = col == 0 ? r.xMin : col == 1 ? r.center.X - box.width / 2 : r.xMax - box.width;
        Assert.Equal(expectX, box.xMin, 3);
        Assert.Equal(24, box.height, 3);
        Assert.Equal(bottomFromRectBottom, box.yMin - r.yMin, 3);
    }

    [Fact]
    public void Input_field_takes_typing_editing_keys_and_masks_a_password()
    {
        using var kit = new UITestKit();
        var f = UIFactory.InputField(kit.root, "Password", password: true);
        UIFactory.SetRect(f.rectTransform, 0, 0, 280, 44);
        f.characterLimit = 8;
        string? ended = null;
        f.onEndEdit.AddListener(s => ended = s);
        kit.Step();
        kit.Click(UITestKit.P(100, 22));
        Assert.True(f.isFocused);
        foreach (var c in "secret12345") Input.TypeCharacter(c);
        kit.Step();
        Assert.Equal("secret12", f.text);
        Assert.Equal("••••••••", f.textComponent!.text);
        Input.SetKey(KeyCode.Backspace, true); kit.Step(); Input.SetKey(KeyCode.Backspace, false); kit.Step();
        Input.SetKey(KeyCode.Home, true); kit.Step(); Input.SetKey(KeyCode.Home, false);
        Input.TypeCharacter('X'); kit.Step();
        Assert.Equal("Xsecret1", f.text);
        Assert.False(f.placeholder!.enabled);
        kit.Click(UITestKit.P(900, 500)); // elsewhere: editing ends
        Assert.False(f.isFocused);
        Assert.Equal("Xsecret1", ended);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_and_return_submits()
    {
        using var kit = new UITestKit();
        var email = UIFactory.InputField(kit.root, "Email");
        UIFactory.SetRect(email.rectTransform, 0, 0, 280, 44);
        var pw = UIFactory.InputField(kit.root, "Password", password: true);
        UIFactory.SetRect(pw.rectTransform, 0, 60, 280, 44);
        string? submitted = null;
        pw.onSubmit.AddListener(s => submitted = s);
        kit.Step();
        kit.Click(UITestKit.P(100, 22));
        foreach (var c in "ana@example.com") Input.TypeCharacter(c);
        kit.Step();
        Input.SetKey(KeyCode.Tab, true); kit.Step(); Input.SetKey(KeyCode.Tab, false); kit.Step();
        Assert.True(pw.isFocused); Assert.False(email.isFocused);
        foreach (var c in "pw") Input.TypeCharacter(c);
        kit.Step();
        Input.SetKey(KeyCode.Return, true); kit.Step(); Input.SetKey(KeyCode.Return, false);
        Assert.Equal("ana@example.com", email.text);
        Assert.Equal("pw", submitted);
        Assert.False(pw.isFocused);
    }

    [Fact]
    public void A_toast_shows_for_about_two_seconds_over_everything_and_a_second_replaces_the_first()
    {
        using var kit = new UITestKit();
        var top = UIFactory.Canvas("Dialog", sortingOrder: 100);
        Toast.Show("Only four items allowed for comparision");
        kit.Step(30);
        Assert.Equal("Only four items allowed for comparision", Toast.currentText);
        Toast.Show("Select 2 items to compare");
        kit.Step(60);
        Assert.Equal("Select 2 items to compare", Toast.currentText);
        var toasts = SceneObject.FindObjectsOfType<Canvas>().Where(c => c.name == "Toast").ToList();
        Assert.Single(toasts);
        Assert.True(toasts[0].sortingOrder > top.sortingOrder);
        Assert.Equal(1, toasts[0].GetComponent<CanvasGroup>()!.alpha, 3);
        kit.Step(60); // 2 s after the second one
        Assert.Null(Toast.currentText);
        Assert.Equal(0, toasts[0].GetComponent<CanvasGroup>()!.alpha);
    }
}

public class CloneTests
{
    [Fact]
    public void Copies_of_a_tile_template_have_their_own_listeners_and_share_its_group()
    {
        using var kit = new UITestKit();
        var row = kit.Rect("Row", kit.root, 0, 0, 600, 100);
        var group = row.sceneObject.AddComponent<ToggleGroup>();
        var template = kit.Rect("Tile", kit.root, 0, 200, 100, 100);
        template.sceneObject.AddComponent<Image>();
        var button = template.sceneObject.AddComponent<Button>();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("template"));
        var chip = UIFactory.Chip(template, "Round", group);
        UIFactory.SetRect(chip.rectTransform, 0, 0, 100, 40);

        var a = SceneObject.Instantiate(template.sceneObject, row);
        var b = SceneObject.Instantiate(template.sceneObject, row);
        UIFactory.SetRect(a.rectTransform, 0, 0, 100, 100);
        UIFactory.SetRect(b.rectTransform, 200, 0, 100, 100);
        a.GetComponent<Button>()!.onClick.AddListener(() => log.Add("a"));
        b.GetComponent<Button>()!.onClick.AddListener(() => log.Add("b"));
        template.sceneObject.SetActive(false);
        kit.Step();
        kit.Click(UITestKit.P(250, 80));
        Assert.Equal(new[] { "b" }, log);

        var ca = a.GetComponentInChildren<Toggle>()!;
        var cb = b.GetComponentInChildren<Toggle>()!;
        Assert.Same(group, ca.group);
        kit.Click(UITestKit.P(50, 20));
        kit.Click(UITestKit.P(250, 20));
        Assert.False(ca.isOn);
        Assert.True(cb.isOn);
    }
}
