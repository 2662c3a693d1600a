/*
 * Builds the gallery as a tree of scene objects under one canvas, placed by hand in a 1280 x 720
 * layout. Build makes the background, the top bar and the six widget cards, then a page for each
 * given section, then the tabs if there is more than one page, and the details dialog last. The
 * card methods store the widgets in the page's fields, and the listeners read those fields when
 * they fire, not when they are added. Tabs and ShowPage work as a pair: a tab shows its page, and
 * showing a page turns its tab on.
 */
using System.Numerics;

namespace Zelo.Engine.UI.Gallery;

/// <summary>A page with every widget of the toolkit, built in code with the theme; its parts are kept for tests.</summary>
public sealed class GalleryPage
{
    /// <summary>
    /// These fields are null until Build has run its card methods, so a page has to come from Build
    /// and not from the constructor.
    /// </summary>
    public Canvas canvas = null!;
    public Button addToCart = null!, tryOn = null!, details = null!, soldOut = null!;
    public Toggle blueLight = null!, antiGlare = null!, recommendations = null!;
    public ToggleGroup shapes = null!;
    public ScrollRect strip = null!, wishlist = null!;
    public RectTransform stripContent = null!, wishlistContent = null!;
    public InputField email = null!, password = null!;
    public Button signIn = null!;
    public Text signInStatus = null!;
    public Image spinner = null!;
    public int cartCount;
    public DetailsSheet sheet = null!;

    /// <summary>
    /// Read afresh at each use, so a page takes the theme that is current while it is built;
    /// nothing here recolours it afterwards.
    /// </summary>
    private static Theme T => Theme.current;

    /// <summary>
    /// Feeds both the catalogue strip and the wishlist, in this order. The name also goes into the
    /// object names and the toasts, the colour is the tint behind the picture, and the price is
    /// already formatted text.
    /// </summary>
    public static readonly (string name, string colour, string price)[] Frames =
    {
        ("Aurora 52", "#E7F3F4", UIFormat.Price(2499)), ("Milan Round", "#F4EEE6", UIFormat.Price(1899)), ("Nova Aviator", "#EAEFF8", UIFormat.Price(3199)),
        ("Kite Cat-eye", "#F6E9EE", UIFormat.Price(2099)), ("Orbit Square", "#EEF3E8", UIFormat.Price(1599)), ("Lumen Clubmaster", "#F1ECF7", UIFormat.Price(2799)),
        ("Pebble Oval", "#F5F1E4", UIFormat.Price(1299)), ("Vista Wayfarer", "#E8F1F6", UIFormat.Price(2349)),
    };

    /// <summary>The pages of the gallery: the toolkit's own widgets first, then the sections given, one at a time.</summary>
    public readonly List<SceneObject> pages = new();
    /// <summary>
    /// Empty when the widgets are the only page. Otherwise tabs[i] belongs to pages[i], so both
    /// lists must be filled in the same order.
    /// </summary>
    public readonly List<Toggle> tabs = new();

    public static GalleryPage Build() => Build(null);

    /// <param name="sections">Pages built elsewhere (a module's own widgets), each shown under a tab of its own.</param>
    /// <param name="show">The title of the page shown first; the toolkit's widgets when null or unknown.</param>
    public static GalleryPage Build(IReadOnlyList<GallerySection>? sections, string? show = null)
    {
        var p = new GalleryPage();
        p.canvas = UIFactory.Canvas("Gallery");
        p.canvas.screenMatchMode = Canvas.ScreenMatchMode.Expand; // the whole page stays in view at any window size
        var bg = UIFactory.Panel(p.canvas.transform, T.background, 0, "Background");
        UIFactory.Fill(bg.rectTransform);
        var widgets = UIFactory.Node("Widgets", p.canvas.transform);
        UIFactory.Fill(widgets.rectTransform);
        p.pages.Add(widgets);
        var root = widgets.transform;

        p.TopBar(p.canvas.transform);
        // The width left after two margins and two gaps of 24 is 1280 - 48 - 48 = 1184, so a
        // column is about 394.7 wide. Cards start at 88, the 64 of the bar plus a gap. The two
        // heights in each column add up to 584, as 230 + 354, 270 + 314 and 340 + 244 do, so with
        // the gap all three end at 696 and leave 24 below. Change one height and its partner must
        // change too.
        float gap = 24, x0 = 24, top = 88, colW = (1280 - 2 * x0 - 2 * gap) / 3f;
        p.ButtonsCard(root, x0, top, colW, 230);
        p.SelectionCard(root, x0, top + 230 + gap, colW, 354);
        p.CatalogueCard(root, x0 + colW + gap, top, colW, 270);
        p.WishlistCard(root, x0 + colW + gap, top + 270 + gap, colW, 314);
        p.SignInCard(root, x0 + 2 * (colW + gap), top, colW, 340);
        p.IconsCard(root, x0 + 2 * (colW + gap), top + 340 + gap, colW, 244);

        foreach (var section in sections ?? [])
        {
            // A section gets an area that already starts below the bar, while the widgets page
            // fills the whole canvas and clears the bar through the card positions. Null sections
            // count as none.
            var page = UIFactory.Node("Section-" + section.title, p.canvas.transform);
            UIFactory.Fill(page.rectTransform, top: TopBarHeight);
            section.build(page.rectTransform);
            p.pages.Add(page);
        }
        // The titles must follow the order of pages, with the widgets first. With a single page no
        // tabs are made and show is not looked at.
        if (p.pages.Count > 1) p.Tabs(["Widgets", .. (sections ?? []).Select(s => s.title)], show);
        // The bar stays over every page.
        p.canvas.transform.Find("TopBar")!.SetAsLastSibling();
        // Built last, after the Details button that opens it; that works because the button's
        // listener looks the field up only when pressed.
        p.sheet = DetailsSheet.Build(p);
        return p;
    }

    /// <summary>
    /// Insets the section pages. TopBar sets its own height with a literal 64 and the cards start
    /// at 88, so a new height has to be carried to both.
    /// </summary>
    public const float TopBarHeight = 64;

    /// <summary>Shows one page of the gallery by its index.</summary>
    public void ShowPage(int index)
    {
        // Exactly one page is left active for a valid index; an index past the end would switch
        // them all off.
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
        // Turning the tab on can call back into ShowPage through its listener; the isOn test ends
        // that loop. Without tabs the index check skips this step.
        if (index < tabs.Count && !tabs[index].isOn) tabs[index].isOn = true;
    }

    private void Tabs(IReadOnlyList<string> titles, string? show)
    {
        var bar = canvas.transform.Find("TopBar")!;
        var row = UIFactory.Node("Tabs", bar).rectTransform;
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0.5f, 0.5f);
        row.sizeDelta = new Vector2(520, 40); row.anchoredPosition = Vector2.Zero;
        var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8; h.childAlignment = TextAnchor.MiddleCenter;
        h.childControlWidth = h.childControlHeight = false; h.childForceExpandWidth = h.childForceExpandHeight = false;
        var group = row.sceneObject.AddComponent<ToggleGroup>();
        // FindIndex gives -1 for a null or unknown title, and Max turns that into 0, the widgets
        // page. Case is ignored: with the titles Widgets and Lenses, "lenses" gives 1. Of two
        // equal titles the first one wins.
        int first = Math.Max(0, titles.ToList().FindIndex(t => string.Equals(t, show, StringComparison.OrdinalIgnoreCase)));
        for (int i = 0; i < titles.Count; i++)
        {
            // A for loop has one variable for all its passes, so the listener needs a copy. With
            // three tabs, listeners that captured i would all call ShowPage(3) and hide every
            // page.
            int index = i;
            var tab = UIFactory.Chip(row, titles[i], group, i == first, "Tab-" + titles[i]);
            // A switch of tabs also reports the tab that goes off; only the one that comes on may
            // choose the page.
            tab.onValueChanged.AddListener(on => { if (on) ShowPage(index); });
            tabs.Add(tab);
        }
        // The first chip is created already on, before its listener is attached, so its page has
        // to be shown by hand. This also hides the other pages, which were active while they were
        // built.
        ShowPage(first);
    }

    private void TopBar(Transform root)
    {
        var bar = UIFactory.Panel(root, T.surface, 0, "TopBar");
        var rt = bar.rectTransform;
        // Pinned to the top edge and stretched across the canvas. On the stretched axis a
        // sizeDelta of 0 means as wide as the parent, so only the 64 is a real size.
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 64); rt.anchoredPosition = Vector2.Zero;
        var line = UIFactory.Divider(bar.transform);
        line.rectTransform.anchorMin = new Vector2(0, 0); line.rectTransform.anchorMax = new Vector2(1, 0);
        line.rectTransform.pivot = new Vector2(0.5f, 0); line.rectTransform.sizeDelta = new Vector2(0, 1);

        var back = UIFactory.IconButton(bar.transform, Icons.back, 40, Color.clear, T.textPrimary, "Back");
        UIFactory.SetRect(back.rectTransform, 16, 12, 40, 40);
        back.onClick.AddListener(() => Toast.Show("Back pressed"));
        var logo = UIFactory.Icon(bar.transform, Icons.glasses, 30, T.accent, "Logo");
        UIFactory.SetRect(logo.rectTransform, 68, 17, 30, 30);
        var title = UIFactory.Label(bar.transform, "Zelo Try-On", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
        UIFactory.SetRect(title.rectTransform, 106, 10, 240, 26);
        var sub = UIFactory.Label(bar.transform, "UI toolkit gallery", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Subtitle");
        UIFactory.SetRect(sub.rectTransform, 107, 35, 240, 18);

        var actions = UIFactory.Node("Actions", bar.transform).rectTransform;
        actions.anchorMin = actions.anchorMax = new Vector2(1, 0.5f); actions.pivot = new Vector2(1, 0.5f);
        // Three buttons of 44 and two gaps of 8 take 148, which fits in 160; right alignment puts
        // the slack on the left.
        actions.sizeDelta = new Vector2(160, 44); actions.anchoredPosition = new Vector2(-20, 0);
        var h = actions.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8; h.childAlignment = TextAnchor.MiddleRight;
        h.childControlWidth = h.childControlHeight = false; h.childForceExpandWidth = h.childForceExpandHeight = false;
        UIFactory.IconButton(actions, Icons.search, 44, null, null, "Search").onClick.AddListener(() => Toast.Show("Search is not part of the gallery"));
        var wish = UIFactory.IconButton(actions, Icons.heart, 44, null, null, "WishlistButton");
        Corner(UIFactory.Badge(wish.transform, "3"));
        var cart = UIFactory.IconButton(actions, Icons.cart, 44, null, null, "CartButton");
        var badge = UIFactory.Badge(cart.transform, "0", "CartBadge");
        Corner(badge);
        // Kept so that AddToCart can rewrite the number later.
        addToCartBadge = badge;
    }

    /// <summary>
    /// Null until TopBar has run, which is why AddToCart tests it.
    /// </summary>
    private Text? addToCartBadge;

    /// <summary>
    /// Shared by the button on the page and the one in the dialog, so the count, the badge and the
    /// toast change together. Code that sets cartCount directly leaves the badge behind.
    /// </summary>
    internal void AddToCart()
    {
        cartCount++;
        if (addToCartBadge is not null) addToCartBadge.text = cartCount.ToString();
        Toast.Show("Added to cart");
    }

    private static void Corner(Text badge)
    {
        // Places the parent of the text, not the text, so that whatever the parent holds moves
        // along. Its centre ends up 6 units in from the button's top right corner on both axes.
        var rt = (RectTransform)badge.transform.parent!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(-6, -6);
    }

    /// <summary>
    /// Makes a card with its heading; x and y run right and down from the parent's top left corner.
    /// The title takes 16 to 40 and the caption, if there is one, 40 to 58, so callers place their
    /// content below that, at 68 or 72 with a caption and from 48 on without.
    /// </summary>
    private static RectTransform CardAt(Transform root, string name, string title, string? caption, float x, float y, float w, float h)
    {
        var card = UIFactory.Card(root, name);
        UIFactory.SetRect(card, x, y, w, h);
        var t = UIFactory.Label(card, title, 17, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "CardTitle");
        UIFactory.SetRect(t.rectTransform, 20, 16, w - 40, 24);
        if (caption is not null)
        {
            var c = UIFactory.Label(card, caption, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "CardCaption");
            UIFactory.SetRect(c.rectTransform, 20, 40, w - 40, 18);
        }
        return card;
    }

    private static RectTransform Row(Transform parent, string name, float x, float y, float w, float h, float spacing = 12)
    {
        var r = UIFactory.Node(name, parent).rectTransform;
        UIFactory.SetRect(r, x, y, w, h);
        var g = r.sceneObject.AddComponent<HorizontalLayoutGroup>();
        g.spacing = spacing; g.childAlignment = TextAnchor.MiddleLeft;
        // With size control and forced expansion off, the group only positions its children, and
        // each keeps its own sizeDelta. Callers therefore have to size what they put in a row: in
        // Row1, 170 + 12 + 150 = 332 fits in the 354.7 available.
        g.childControlWidth = g.childControlHeight = false; g.childForceExpandWidth = g.childForceExpandHeight = false;
        return r;
    }

    private void ButtonsCard(Transform root, float x, float y, float w, float h)
    {
        var card = CardAt(root, "ButtonsCard", "Buttons", "Primary, secondary, outline and disabled", x, y, w, h);
        var r1 = Row(card, "Row1", 20, 72, w - 40, 44);
        addToCart = UIFactory.Button(r1, "Add to cart", ButtonStyle.Primary, Icons.cart, "AddToCart");
        addToCart.rectTransform.sizeDelta = new Vector2(170, 44);
        addToCart.onClick.AddListener(AddToCart);
        tryOn = UIFactory.Button(r1, "Try on", ButtonStyle.Secondary, Icons.camera, "TryOn");
        tryOn.rectTransform.sizeDelta = new Vector2(150, 44);
        tryOn.onClick.AddListener(() => Toast.Show("Opening the camera"));

        var r2 = Row(card, "Row2", 20, 128, w - 40, 44);
        details = UIFactory.Button(r2, "Details", ButtonStyle.Ghost, null, "Details");
        details.rectTransform.sizeDelta = new Vector2(130, 44);
        // Has to be a lambda: sheet is still null here, so passing sheet.Open itself would fail
        // while the page is being built.
        details.onClick.AddListener(() => sheet.Open());
        soldOut = UIFactory.Button(r2, "Sold out", ButtonStyle.Primary, null, "SoldOut");
        soldOut.rectTransform.sizeDelta = new Vector2(130, 44);
        // The listener below is a probe: its toast appears only if a click gets through to a
        // disabled button.
        soldOut.interactable = false;
        soldOut.onClick.AddListener(() => Toast.Show("This should never show"));

        var r3 = Row(card, "Row3", 20, 178, w - 40, 40, 10);
        // A foreach variable is new on each pass, so the listener can capture name without a copy.
        foreach (var (icon, name) in new[] { (Icons.heart, "Like"), (Icons.share, "Share"), (Icons.filter, "Filter"), (Icons.compare, "Compare"), (Icons.close, "Close") })
            UIFactory.IconButton(r3, icon, 40, null, null, name).onClick.AddListener(() => Toast.Show(name));
        var spin = UIFactory.Icon(r3, Icons.spinner, 28, T.accent, "Spinner");
        spinner = spin;
        // 0 and -360 are the same angle, so the loop restarts without a visible jump, and linear
        // easing keeps the speed even across the seam.
        Tween.Value(0, -360, 0.9f, a => spin.transform.localEulerAngles = new Vector3(0, 0, a), spin).SetEase(Ease.Linear).SetLoop();
    }

    private void SelectionCard(Transform root, float x, float y, float w, float h)
    {
        var card = CardAt(root, "SelectionCard", "Lens options", "Check boxes, a switch and a single-choice group", x, y, w, h);
        blueLight = UIFactory.Checkbox(card, "Blue light filter", true, "BlueLight");
        UIFactory.SetRect(blueLight.rectTransform, 20, 72, w - 40, 32);
        antiGlare = UIFactory.Checkbox(card, "Anti-glare coating", false, "AntiGlare");
        UIFactory.SetRect(antiGlare.rectTransform, 20, 108, w - 40, 32);

        var label = UIFactory.Label(card, "Show recommendations for my face", T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "SwitchLabel");
        UIFactory.SetRect(label.rectTransform, 20, 150, w - 110, 28);
        recommendations = UIFactory.Switch(card, true, "Recommendations");
        // The switch is 48 wide, so w - 68 leaves the card's margin of 20 at its right. The label
        // ends at w - 90, clear of it.
        UIFactory.SetRect(recommendations.rectTransform, w - 68, 150, 48, 28);

        var divider = UIFactory.Divider(card);
        UIFactory.SetRect(divider.rectTransform, 20, 190, w - 40, 1);
        var shapeRow = Row(card, "Shapes", 20, 206, w - 40, 36, 8);
        shapes = shapeRow.sceneObject.AddComponent<ToggleGroup>();
        // Only the first chip starts on, so the single-choice group opens with one choice made,
        // Round.
        bool first = true;
        foreach (var s in new[] { "Round", "Square", "Aviator", "Cat-eye" })
        {
            UIFactory.Chip(shapeRow, s, shapes, first, "Shape-" + s);
            first = false;
        }

        var divider2 = UIFactory.Divider(card);
        UIFactory.SetRect(divider2.rectTransform, 20, 258, w - 40, 1);
        var scan = UIFactory.Label(card, "Measuring your face", T.fontBody, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "ScanLabel");
        UIFactory.SetRect(scan.rectTransform, 20, 274, w - 120, 22);
        scanPercent = UIFactory.Label(card, "0%", T.fontBody, FontStyle.Bold, T.accent, TextAnchor.MiddleRight, "ScanPercent");
        UIFactory.SetRect(scanPercent.rectTransform, w - 100, 274, 80, 22);
        var track = UIFactory.Panel(card, T.surfaceAlt, 5, "ScanTrack");
        UIFactory.SetRect(track.rectTransform, 20, 304, w - 40, 10);
        var fill = UIFactory.Panel(track.transform, T.accent, 5, "ScanFill");
        var frt = fill.rectTransform;
        // The bar's width comes from its anchors alone: sizeDelta is zero, so anchorMax.x is the
        // filled share of the track. At 0.5 it covers about 177 of 354.7 units.
        frt.anchorMin = Vector2.Zero; frt.anchorMax = new Vector2(0, 1); frt.pivot = new Vector2(0, 0.5f);
        frt.sizeDelta = Vector2.Zero; frt.anchoredPosition = Vector2.Zero;
        var hint = UIFactory.Label(card, "Hold still and look at the camera", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "ScanHint");
        UIFactory.SetRect(hint.rectTransform, 20, 322, w - 40, 18);
        // The tween holds this label itself, so it goes on writing to it even if the public field
        // is later set to another.
        var percent = scanPercent;
        // A mock scan that runs from 8% to 100% in six seconds and starts over. At 0.08 the bar is
        // about 28 units wide, enough for its two rounded ends of radius 5. The bar and the text
        // are set from the same v, so they agree.
        Tween.Value(0.08f, 1f, 6f, v =>
        {
            frt.anchorMax = new Vector2(v, 1);
            percent.text = $"{MathF.Round(v * 100)}%";
        }, fill).SetEase(Ease.InOutSine).SetLoop();
    }

    /// <summary>
    /// Rewritten at every step of the scan tween, so text set here from elsewhere does not last.
    /// </summary>
    public Text scanPercent = null!;

    private void CatalogueCard(Transform root, float x, float y, float w, float h)
    {
        var card = CardAt(root, "CatalogueCard", "Catalogue", "Drag the strip or use the wheel", x, y, w, h);
        // The margin of 20 is padding inside the content, and the view spans the full card, so
        // tiles slide right up to the card's edges. Eight tiles of 150, seven gaps of 12 and the
        // padding make 1324 units, far wider than the card, so there is something to scroll.
        var (scroll, content) = UIFactory.ScrollList(card, vertical: false, spacing: 12, padding: new RectOffset(20, 20, 0, 0), name: "Strip");
        UIFactory.SetRect(scroll.rectTransform, 0, 68, w, 190);
        strip = scroll; stripContent = content;
        foreach (var (name, colour, price) in Frames) Tile(content, name, Theme.Hex(colour), price);
    }

    private void Tile(Transform parent, string name, Color tint, string price)
    {
        var tile = UIFactory.Node("Tile-" + name, parent).rectTransform;
        tile.sizeDelta = new Vector2(150, 184);
        var bg = tile.sceneObject.AddComponent<Image>();
        bg.sprite = UISprites.RoundedRect(T.radiusMedium); bg.type = ImageType.Sliced; bg.color = T.surface;
        var ring = UIFactory.Node("Outline", tile).AddComponent<Image>();
        // The outline and the picture lie over the background. With raycastTarget off they leave
        // the pointer to the background, which is the tile button's target graphic.
        ring.sprite = UISprites.RoundedOutline(T.radiusMedium, 1); ring.type = ImageType.Sliced; ring.color = T.border; ring.raycastTarget = false;
        UIFactory.Fill(ring.rectTransform);
        var pic = UIFactory.Panel(tile, tint, T.radiusMedium - 4, "Picture");
        pic.raycastTarget = false;
        UIFactory.SetRect(pic.rectTransform, 6, 6, 138, 104);
        var glasses = UIFactory.Icon(pic.transform, Icons.glasses, 84, T.textPrimary.WithAlpha(0.82f), "Frame");
        glasses.rectTransform.anchoredPosition = new Vector2(0, -2);
        var n = UIFactory.Label(tile, name, 14, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name");
        n.ellipsis = true; n.horizontalOverflow = HorizontalWrapMode.Wrap;
        UIFactory.SetRect(n.rectTransform, 12, 118, 126, 20);
        var pr = UIFactory.Label(tile, price, 14, FontStyle.Normal, T.accentPressed, TextAnchor.MiddleLeft, "Price");
        UIFactory.SetRect(pr.rectTransform, 12, 140, 100, 20);
        var tryLabel = UIFactory.Label(tile, "Try on", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Hint");
        UIFactory.SetRect(tryLabel.rectTransform, 12, 160, 100, 16);

        var heartObj = UIFactory.Node("Heart", tile);
        UIFactory.SetRect(heartObj.rectTransform, 112, 12, 28, 28);
        var hbg = heartObj.AddComponent<Image>(); hbg.sprite = UISprites.Circle; hbg.type = ImageType.Sliced; hbg.color = T.surface;
        var outline = UIFactory.Icon(heartObj.transform, Icons.heart, 16, T.textSecondary, "Outline");
        var filled = UIFactory.Icon(heartObj.transform, Icons.heartFilled, 16, T.danger, "Filled");
        // The filled heart is the toggle's own graphic, but the toggle knows nothing of the
        // outline, so the listener has to set that to the opposite. The starting state matches:
        // toggle off, filled heart inactive, outline showing.
        var t = heartObj.AddComponent<Toggle>();
        t.targetGraphic = hbg; t.graphic = filled;
        t.SetIsOnWithoutNotify(false);
        filled.sceneObject.SetActive(false);
        t.onValueChanged.AddListener(on =>
        {
            outline.enabled = !on;
            Toast.Show(on ? $"{name} added to wishlist" : $"{name} removed from wishlist");
        });

        var tileButton = tile.sceneObject.AddComponent<Button>();
        tileButton.targetGraphic = bg;
        tileButton.onClick.AddListener(() => Toast.Show($"Trying on {name}"));
    }

    private void WishlistCard(Transform root, float x, float y, float w, float h)
    {
        var card = CardAt(root, "WishlistCard", "Wishlist", null, x, y, w, h);
        var count = UIFactory.Label(card, $"{Frames.Length} frames", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleRight, "Count");
        UIFactory.SetRect(count.rectTransform, w - 140, 18, 120, 20);
        var (scroll, content) = UIFactory.ScrollList(card, vertical: true, spacing: 0, padding: new RectOffset(8, 8, 0, 8), name: "List");
        // The list starts at 52 and is h - 64 high, which leaves 12 below it. At 314 that gives a
        // view of 250 for eight rows of 56, or 448, so the list scrolls.
        UIFactory.SetRect(scroll.rectTransform, 12, 52, w - 24, h - 64);
        wishlist = scroll; wishlistContent = content;
        for (int i = 0; i < Frames.Length; i++)
        {
            var (name, colour, price) = Frames[i];
            var row = UIFactory.Node("Row-" + name, content).rectTransform;
            row.sizeDelta = new Vector2(0, 56);
            // Draws nothing, but gives the row a surface for the pointer between its labels.
            var hit = row.sceneObject.AddComponent<Image>(); hit.color = Color.clear;
            var pic = UIFactory.Panel(row, Theme.Hex(colour), 10, "Thumb");
            pic.raycastTarget = false;
            UIFactory.SetRect(pic.rectTransform, 4, 8, 56, 40);
            UIFactory.Icon(pic.transform, Icons.glasses, 34, T.textPrimary.WithAlpha(0.8f), "Frame");
            var n = UIFactory.Label(row, name, 15, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name");
            n.rectTransform.anchorMin = new Vector2(0, 0.5f); n.rectTransform.anchorMax = new Vector2(1, 0.5f);
            // Stretches with the row: from 72 (thumbnail at 4, 56 wide, then 12) to 140 short of
            // the right edge, where the price begins at 132. Vertically it sits from 1 to 21 above
            // the middle line, and the detail text mirrors it from 1 to 19 below.
            n.rectTransform.pivot = new Vector2(0, 0); n.rectTransform.offsetMin = new Vector2(72, 1); n.rectTransform.offsetMax = new Vector2(-140, 21);
            var sub = UIFactory.Label(row, i % 2 == 0 ? "Full rim · Medium" : "Rimless · Wide", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Detail");
            sub.rectTransform.anchorMin = new Vector2(0, 0.5f); sub.rectTransform.anchorMax = new Vector2(1, 0.5f);
            sub.rectTransform.offsetMin = new Vector2(72, -19); sub.rectTransform.offsetMax = new Vector2(-140, -1);
            var pr = UIFactory.Label(row, price, 15, FontStyle.Bold, T.accentPressed, TextAnchor.MiddleRight, "Price");
            pr.rectTransform.anchorMin = new Vector2(1, 0); pr.rectTransform.anchorMax = new Vector2(1, 1); pr.rectTransform.pivot = new Vector2(1, 0.5f);
            // The offset of 48 leaves room for the remove button: its inset of 4, its width of 36
            // and a gap of 8.
            pr.rectTransform.sizeDelta = new Vector2(84, 0); pr.rectTransform.anchoredPosition = new Vector2(-48, 0);
            var del = UIFactory.IconButton(row, Icons.trash, 36, Color.clear, T.textSecondary, "Remove");
            var drt = del.rectTransform; drt.anchorMin = drt.anchorMax = new Vector2(1, 0.5f); drt.pivot = new Vector2(1, 0.5f);
            drt.anchoredPosition = new Vector2(-4, 0);
            string captured = name;
            del.onClick.AddListener(() => Toast.Show($"{captured} removed"));
            // Separates rows, so the last one gets no line: eight frames give seven. The line
            // starts at 72, in step with the text and not the thumbnail.
            if (i < Frames.Length - 1)
            {
                var line = UIFactory.Divider(row);
                line.rectTransform.anchorMin = new Vector2(0, 0); line.rectTransform.anchorMax = new Vector2(1, 0);
                line.rectTransform.pivot = new Vector2(0.5f, 0); line.rectTransform.offsetMin = new Vector2(72, 0); line.rectTransform.offsetMax = new Vector2(0, 1);
            }
        }
    }

    private void SignInCard(Transform root, float x, float y, float w, float h)
    {
        var card = CardAt(root, "SignInCard", "Welcome back", null, x, y, w, h);
        var intro = UIFactory.Label(card, "Sign in to keep your wishlist, your face scan and your cart on every device.", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Intro");
        UIFactory.SetRect(intro.rectTransform, 20, 48, w - 40, 44);
        email = UIFactory.InputField(card, "Email address", false, Icons.user, "Email");
        email.contentType = InputField.ContentType.Email;
        UIFactory.SetRect(email.rectTransform, 20, 102, w - 40, 44);
        password = UIFactory.InputField(card, "Password", true, Icons.lockIcon, "Password");
        UIFactory.SetRect(password.rectTransform, 20, 156, w - 40, 44);
        var keep = UIFactory.Checkbox(card, "Keep me signed in", true, "KeepSignedIn");
        UIFactory.SetRect(keep.rectTransform, 20, 210, w - 40, 30);
        signIn = UIFactory.Button(card, "Sign in", ButtonStyle.Primary, null, "SignIn");
        UIFactory.SetRect(signIn.rectTransform, 20, 250, w - 40, 44);
        signInStatus = UIFactory.Label(card, "Forgot your password?", T.fontCaption, FontStyle.Normal, T.accent, TextAnchor.MiddleCenter, "Status");
        UIFactory.SetRect(signInStatus.rectTransform, 20, 304, w - 40, 22);
        var link = signInStatus.sceneObject.AddComponent<Button>();
        // The label is a link only while it shows the password prompt; after sign-in the same
        // object holds "Signed in as ...", and a click does nothing. The test goes by the first
        // word, so a rewording of the prompt has to change it too.
        link.onClick.AddListener(() => { if (signInStatus.text.StartsWith("Forgot")) Toast.Show("A reset link is on its way to your email"); });
        signIn.onClick.AddListener(() =>
        {
            // If either field is empty only the toast appears and the status line stays as it was.
            if (email.text.Length == 0 || password.text.Length == 0) Toast.Show("Enter your email and password");
            else { signInStatus.text = "Signed in as " + email.text; Toast.Show("Welcome back"); }
        });
        // Submitting the password field fires the button's own listeners, so the keyboard and the
        // click follow one path.
        password.onSubmit.AddListener(_ => signIn.onClick.Invoke());
    }

    private void IconsCard(Transform root, float x, float y, float w, float h)
    {
        var card = CardAt(root, "IconsCard", "Icons", null, x, y, w, h);
        var grid = UIFactory.Node("Grid", card).rectTransform;
        UIFactory.SetRect(grid, 16, 56, w - 32, h - 68);
        var g = grid.sceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(44, 30);
        g.spacing = new Vector2(6, 4);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Seven cells of 44 and six gaps of 6 take 344 of the 362.7 available. In the height of
        // 176, five rows (166) fit and a sixth (200) would not, so the card holds up to 35 icons.
        g.constraintCount = 7;
        g.childAlignment = TextAnchor.UpperCenter;
        foreach (var (name, get) in Icons.All)
        {
            var cell = UIFactory.Node("Icon-" + name, grid);
            // The prefix picks out the filled heart, which gets the danger colour used for it on
            // the tiles. All entries come from Icons.All, so a new icon there appears here by
            // itself.
            var icon = UIFactory.Icon(cell.transform, get(), 24, name.StartsWith("heartF") ? T.danger : T.textPrimary, "Glyph");
            icon.rectTransform.anchoredPosition = Vector2.Zero;
        }
    }
}
