using System.Numerics;

namespace Zelo.Engine.UI;

public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

/// <summary>Builds themed widgets in code, so that every page gets the same look from <see cref="Theme.current"/>.</summary>
public static class UIFactory
{
    private static Theme T => Theme.current;

    public static SceneObject Node(string name, Transform? parent) => SceneObject.CreateUI(name, parent);

    /// <summary>A root screen overlay designed at the given size.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, float refWidth = 1280, float refHeight = 720)
    {
        var o = SceneObject.CreateUI(name);
        var c = o.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(refWidth, refHeight);
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>Places a rectangle by its top-left corner, measured from the parent's top-left, with a size.</summary>
    public static RectTransform SetRect(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Fills the parent with insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(RectTransform rt, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        rt.Stretch();
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Panel(Transform parent, Color color, float radius, string name = "Panel")
    {
        var img = Node(name, parent).AddComponent<Image>();
        img.color = color;
        if (radius > 0) { img.sprite = UISprites.RoundedRect(radius); img.type = ImageType.Sliced; }
        return img;
    }

    /// <summary>A white rounded card with a soft shadow; children go under the returned object.</summary>
    public static RectTransform Card(Transform parent, string name = "Card", float? radius = null)
    {
        float r = radius ?? T.radiusLarge;
        var card = Node(name, parent).rectTransform;
        var shadow = Node("Shadow", card).AddComponent<Image>();
        shadow.sprite = UISprites.Shadow(r, 10); shadow.type = ImageType.Sliced;
        shadow.color = T.shadow; shadow.raycastTarget = false;
        Fill(shadow.rectTransform, -10, -13, -10, -7);
        shadow.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        var bg = Node("Background", card).AddComponent<Image>();
        bg.sprite = UISprites.RoundedRect(r); bg.type = ImageType.Sliced; bg.color = T.surface;
        Fill(bg.rectTransform);
        bg.sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        return card;
    }

    public static Text Label(Transform parent, string text, int? size = null, FontStyle style = FontStyle.Normal, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Label")
    {
        var t = Node(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size ?? T.fontBody;
        t.fontStyle = style;
        t.color = color ?? T.textPrimary;
        t.alignment = alignment;
        return t;
    }

    public static Image Icon(Transform parent, Sprite sprite, float size, Color color, string name = "Icon")
    {
        var img = Node(name, parent).AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.preserveAspect = true;
        img.raycastTarget = false;
        img.rectTransform.sizeDelta = new Vector2(size, size);
        return img;
    }

    private static ColorBlock Tints(float hover = 0.93f, float press = 0.82f)
    {
        var c = ColorBlock.defaultColorBlock;
        c.highlightedColor = new Color(hover, hover, hover, 1);
        c.pressedColor = new Color(press, press, press, 1);
        return c;
    }

    /// <summary>A pill button with a label and an optional leading icon; the label is "Label", the icon "Icon".</summary>
    public static Button Button(Transform parent, string text, ButtonStyle style = ButtonStyle.Primary, Sprite? icon = null, string name = "Button")
    {
        var o = Node(name, parent);
        var bg = o.AddComponent<Image>();
        bg.sprite = UISprites.RoundedRect(T.controlHeight / 2); bg.type = ImageType.Sliced;
        Color fg;
        switch (style)
        {
            case ButtonStyle.Primary: bg.color = T.accent; fg = T.textOnAccent; break;
            case ButtonStyle.Danger: bg.color = T.danger; fg = T.textOnAccent; break;
            case ButtonStyle.Secondary: bg.color = T.accentSoft; fg = T.accentPressed; break;
            default: bg.color = T.surface; fg = T.textPrimary; break;
        }
        if (style == ButtonStyle.Ghost)
        {
            var ring = Node("Outline", o.transform).AddComponent<Image>();
            ring.sprite = UISprites.RoundedOutline(T.controlHeight / 2, 1.25f); ring.type = ImageType.Sliced;
            ring.color = T.border; ring.raycastTarget = false;
            Fill(ring.rectTransform);
        }
        var b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = Tints();
        o.rectTransform.sizeDelta = new Vector2(160, T.controlHeight);

        var row = Node("Content", o.transform);
        Fill(row.rectTransform, 18, 0, 18, 0);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.childAlignment = TextAnchor.MiddleCenter;
        h.spacing = T.spaceS;
        h.childControlWidth = h.childControlHeight = false;
        h.childForceExpandWidth = h.childForceExpandHeight = false;
        if (icon is not null) Icon(row.transform, icon, 20, fg);
        var label = Label(row.transform, text, T.fontLabel, FontStyle.Bold, fg, TextAnchor.MiddleCenter);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.rectTransform.sizeDelta = new Vector2(label.preferredWidth, T.controlHeight);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public static Button IconButton(Transform parent, Sprite icon, float size = 44, Color? background = null, Color? iconColor = null, string name = "IconButton")
    {
        var o = Node(name, parent);
        var bg = o.AddComponent<Image>();
        bg.sprite = UISprites.Circle; bg.type = ImageType.Sliced;
        bg.color = background ?? T.surfaceAlt;
        var b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = Tints(0.92f, 0.8f);
        o.rectTransform.sizeDelta = new Vector2(size, size);
        Icon(o.transform, icon, size * 0.5f, iconColor ?? T.textPrimary);
        return b;
    }

    /// <summary>A check box with a label; its check mark is the toggle's graphic.</summary>
    public static Toggle Checkbox(Transform parent, string text, bool on = false, string name = "Checkbox")
    {
        var o = Node(name, parent);
        o.rectTransform.sizeDelta = new Vector2(220, 32);
        var hit = o.AddComponent<Image>(); hit.color = Color.clear; // the whole row takes the click
        var box = Node("Box", o.transform).AddComponent<Image>();
        box.sprite = UISprites.RoundedRect(T.radiusSmall); box.type = ImageType.Sliced;
        box.color = T.surfaceAlt;
        var brt = box.rectTransform;
        brt.anchorMin = brt.anchorMax = new Vector2(0, 0.5f); brt.pivot = new Vector2(0, 0.5f);
        brt.sizeDelta = new Vector2(24, 24); brt.anchoredPosition = Vector2.Zero;
        var ring = Node("Outline", box.transform).AddComponent<Image>();
        ring.sprite = UISprites.RoundedOutline(T.radiusSmall, 1.25f); ring.type = ImageType.Sliced; ring.color = T.border; ring.raycastTarget = false;
        Fill(ring.rectTransform);
        var fill = Node("On", box.transform).AddComponent<Image>();
        fill.sprite = UISprites.RoundedRect(T.radiusSmall); fill.type = ImageType.Sliced; fill.color = T.accent; fill.raycastTarget = false;
        Fill(fill.rectTransform);
        var check = Icon(fill.transform, Icons.check, 18, T.textOnAccent, "Checkmark");
        check.rectTransform.anchoredPosition = Vector2.Zero;
        var label = Label(o.transform, text, T.fontBody, FontStyle.Normal, T.textPrimary);
        Fill(label.rectTransform, 36, 0, 0, 0);
        var t = o.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.colors = Tints();
        t.graphic = fill;
        t.SetIsOnWithoutNotify(on);
        fill.sceneObject.SetActive(on);
        return t;
    }

    /// <summary>An on/off switch: a track that turns accent and a knob that slides.</summary>
    public static Toggle Switch(Transform parent, bool on = false, string name = "Switch")
    {
        var o = Node(name, parent);
        o.rectTransform.sizeDelta = new Vector2(48, 28);
        var track = o.AddComponent<Image>();
        track.sprite = UISprites.RoundedRect(14); track.type = ImageType.Sliced;
        var knob = Node("Knob", o.transform).AddComponent<Image>();
        knob.sprite = UISprites.Circle; knob.type = ImageType.Sliced; knob.color = T.surface; knob.raycastTarget = false;
        var krt = knob.rectTransform;
        krt.anchorMin = krt.anchorMax = new Vector2(0, 0.5f); krt.pivot = new Vector2(0.5f, 0.5f);
        krt.sizeDelta = new Vector2(22, 22);
        var t = o.AddComponent<Toggle>();
        t.targetGraphic = track;
        t.colors = Tints();
        void Show(bool v, bool animate)
        {
            var x = new Vector2(v ? 34 : 14, 0);
            var c = v ? T.accent : T.border;
            if (!animate) { krt.anchoredPosition = x; track.color = c; return; }
            Tween.Cancel(krt); Tween.Cancel(track);
            Tween.AnchoredPosition(krt, x, 0.18f).SetEase(Ease.OutCubic);
            Tween.Color(track, c, 0.18f);
        }
        t.SetIsOnWithoutNotify(on);
        Show(on, false);
        t.onValueChanged.AddListener(v => Show(v, true));
        return t;
    }

    /// <summary>A pill that stays selected (a filter value, a frame shape); give several one group for a single choice.</summary>
    public static Toggle Chip(Transform parent, string text, ToggleGroup? group = null, bool on = false, string name = "Chip")
    {
        var o = Node(name, parent);
        var bg = o.AddComponent<Image>();
        bg.sprite = UISprites.RoundedRect(18); bg.type = ImageType.Sliced;
        var ring = Node("Outline", o.transform).AddComponent<Image>();
        ring.sprite = UISprites.RoundedOutline(18, 1.25f); ring.type = ImageType.Sliced; ring.raycastTarget = false;
        Fill(ring.rectTransform);
        var label = Label(o.transform, text, T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleCenter);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Fill(label.rectTransform, 16, 0, 16, 0);
        o.rectTransform.sizeDelta = new Vector2(label.preferredWidth + 32, 36);
        var le = o.AddComponent<LayoutElement>();
        le.preferredWidth = label.preferredWidth + 32; le.preferredHeight = 36;
        var t = o.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.colors = Tints();
        void Show(bool v)
        {
            bg.color = v ? T.accent : T.surface;
            ring.color = v ? T.accent : T.border;
            label.color = v ? T.textOnAccent : T.textPrimary;
            label.fontStyle = v ? FontStyle.Bold : FontStyle.Normal;
        }
        t.SetIsOnWithoutNotify(on);
        Show(on);
        t.onValueChanged.AddListener(Show);
        if (group is not null) t.group = group;
        return t;
    }

    /// <summary>A text box with a placeholder (the login form's fields).</summary>
    public static InputField InputField(Transform parent, string placeholder, bool password = false, Sprite? icon = null, string name = "InputField")
    {
        var o = Node(name, parent);
        o.rectTransform.sizeDelta = new Vector2(280, T.controlHeight);
        var bg = o.AddComponent<Image>();
        bg.sprite = UISprites.RoundedRect(T.radiusMedium); bg.type = ImageType.Sliced; bg.color = T.surface;
        var ring = Node("Outline", o.transform).AddComponent<Image>();
        ring.sprite = UISprites.RoundedOutline(T.radiusMedium, 1.25f); ring.type = ImageType.Sliced; ring.color = T.border; ring.raycastTarget = false;
        Fill(ring.rectTransform);
        float left = 14;
        if (icon is not null)
        {
            var ic = Icon(o.transform, icon, 20, T.textSecondary);
            var irt = ic.rectTransform;
            irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f); irt.pivot = new Vector2(0, 0.5f);
            irt.anchoredPosition = new Vector2(14, 0);
            left = 44;
        }
        var ph = Label(o.transform, placeholder, T.fontBody, FontStyle.Normal, T.textSecondary.WithAlpha(0.8f), TextAnchor.MiddleLeft, "Placeholder");
        Fill(ph.rectTransform, left, 0, 14, 0);
        var txt = Label(o.transform, "", T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Text");
        Fill(txt.rectTransform, left, 0, 14, 0);
        var f = o.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.colors = Tints(0.98f, 0.95f);
        f.textComponent = txt;
        f.placeholder = ph;
        f.caretColor = T.accent;
        if (password) f.contentType = Zelo.Engine.UI.InputField.ContentType.Password;
        // The outline shows focus in the accent colour.
        o.AddComponent<FocusRing>().Set(f, ring, T.border, T.accent);
        return f;
    }

    /// <summary>A scroll view: viewport with a mask, content with a layout group sized to its children.</summary>
    public static (ScrollRect scroll, RectTransform content) ScrollList(Transform parent, bool vertical, float spacing, RectOffset? padding = null, string name = "ScrollList")
    {
        var o = Node(name, parent);
        var scroll = o.AddComponent<ScrollRect>();
        var viewport = Node("Viewport", o.transform);
        Fill(viewport.rectTransform);
        var vimg = viewport.AddComponent<Image>();
        vimg.color = Color.white;
        viewport.AddComponent<Mask>().showMaskGraphic = false;
        var content = Node("Content", viewport.transform).rectTransform;
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        HorizontalOrVerticalLayoutGroup g;
        if (vertical)
        {
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
            g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
            g.childControlWidth = true; g.childForceExpandWidth = true;
            g.childControlHeight = false; g.childForceExpandHeight = false;
            fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        else
        {
            content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
            g = content.sceneObject.AddComponent<HorizontalLayoutGroup>();
            g.childControlHeight = false; g.childForceExpandHeight = false;
            g.childControlWidth = false; g.childForceExpandWidth = false;
            g.childAlignment = TextAnchor.MiddleLeft;
            fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        g.spacing = spacing;
        if (padding is not null) g.padding = padding;
        scroll.content = content;
        scroll.viewport = viewport.rectTransform;
        scroll.horizontal = !vertical;
        scroll.vertical = vertical;
        return (scroll, content);
    }

    /// <summary>A thin separating line.</summary>
    public static Image Divider(Transform parent, string name = "Divider")
    {
        var img = Node(name, parent).AddComponent<Image>();
        img.color = T.border;
        img.raycastTarget = false;
        img.rectTransform.sizeDelta = new Vector2(100, 1);
        return img;
    }

    /// <summary>A small count badge (wishlist, cart).</summary>
    public static Text Badge(Transform parent, string text, string name = "Badge")
    {
        var bg = Panel(parent, T.danger, 10, name);
        bg.raycastTarget = false;
        var rt = bg.rectTransform;
        rt.sizeDelta = new Vector2(20, 20);
        var t = Label(bg.transform, text, 11, FontStyle.Bold, T.textOnAccent, TextAnchor.MiddleCenter);
        Fill(t.rectTransform);
        return t;
    }
}

/// <summary>Colours an outline by whether its text box has focus.</summary>
public sealed class FocusRing : Behaviour
{
    private InputField? _field;
    private Image? _ring;
    private Color _normal, _focused;

    public void Set(InputField field, Image ring, Color normal, Color focused)
    {
        _field = field; _ring = ring; _normal = normal; _focused = focused;
    }

    protected override void LateUpdate()
    {
        if (_field is null || _ring is null) return;
        _ring.color = _field.isFocused ? _focused : _normal;
    }
}
