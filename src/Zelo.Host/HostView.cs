/*
 * Draws the shop app's screens below a lasting top bar, from the state that ShopApp holds. Build
 * creates the canvas and the bar once and subscribes to screenChanged; from then on Refresh
 * destroys the old content and calls the builder of the current screen. Buttons call back into the
 * app, whose screen changes lead to Refresh again. Whatever must outlast such a rebuild is
 * therefore kept in fields, not in widgets. Answers from the shop arrive later and on other
 * threads, so they are posted to the main thread and check that their widgets still exist.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn;
using Zelo.Utility;

namespace Zelo.Host;

/// <summary>
/// The shop app's screens, drawn with the engine's UI toolkit: the launcher, the product list,
/// the cart, the login form, the photo gallery and the face-scan result. Hidden while the module runs.
/// </summary>
public sealed class HostView : Behaviour
{
    /// <summary>
    /// Looked up at each use, so a rebuilt screen takes its colours and sizes from the theme
    /// current at that moment.
    /// </summary>
    private static Theme T => Theme.current;

    /// <summary>
    /// AddComponent takes no arguments, so Build fills this in right afterwards; BuildFrame and
    /// Refresh both rely on it.
    /// </summary>
    public ShopApp app = null!;
    public HostOptions options = new();
    /// <summary>The local shop's demo shoppers, offered on the login form (this app is a desktop stand-in).</summary>
    public IReadOnlyList<(string name, string email, string password)> demoShoppers = [];

    /// <summary>
    /// The canvas, the content area and the bar's widgets are made once. Refresh changes the bar's
    /// texts and replaces only the children of _content.
    /// </summary>
    private Canvas _canvas = null!;
    private RectTransform _content = null!;
    private Text _account = null!, _cartBadge = null!;
    private Button _accountButton = null!;
    private Text _accountLabel = null!;
    /// <summary>
    /// The login in progress, or null. While it is set the form shows "Logging in…", its button is
    /// off and SubmitLogin returns at once.
    /// </summary>
    private Task? _pending;

    // Launch inputs.
    private string _category = "eyeglasses", _viewType = "list";
    /// <summary>
    /// Null until their screen is first built, and assigned anew at each rebuild, since the
    /// previous widgets have been destroyed by then.
    /// </summary>
    private InputField? _sku, _skus, _filterList, _lensOption, _email, _password;
    private Toggle? _ios;
    // The login form is built again after a failed attempt: what was typed and what went wrong stay.
    private string _typedEmail = "", _loginError = "";
    private Button? _loginButton;
    // Cart pictures, loaded once per SKU and kept across the screens' rebuilds.
    private readonly Dictionary<string, Sprite?> _pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// The images of the current screen that show each SKU, so that a picture arriving late finds
    /// them. Refresh empties it because the images go with the old screen.
    /// </summary>
    private readonly Dictionary<string, List<Image>> _pictureSlots = new(StringComparer.Ordinal);

    /// <summary>
    /// The fields are set before BuildFrame, which reads app, and the frame is built before the
    /// first Refresh, which writes into its labels. A null shopper list becomes an empty one.
    /// </summary>
    public static HostView Build(ShopApp app, HostOptions options, IReadOnlyList<(string name, string email, string password)>? demoShoppers = null)
    {
        var canvas = UIFactory.Canvas("ShopApp", sortingOrder: 0);
        // The screens are laid out for 1280 × 720: a window of another shape shows all of them, smaller, never cut.
        canvas.screenMatchMode = Canvas.ScreenMatchMode.Expand;
        var view = canvas.sceneObject.AddComponent<HostView>();
        view.app = app;
        view.options = options;
        view.demoShoppers = demoShoppers ?? [];
        view._canvas = canvas;
        view._category = options.category;
        view._viewType = options.viewType;
        view.BuildFrame();
        // The event's argument is ignored, since Refresh reads app.screen itself. The call after
        // it draws the first screen, for which this handler was subscribed too late.
        app.screenChanged += _ => view.Refresh();
        view.Refresh();
        return view;
    }

    /// <summary>
    /// The screen that Refresh last handled, Module included. It holds -1 until the first Refresh,
    /// so that it does not pass for the screen with value 0.
    /// </summary>
    public HostScreen shown { get; private set; } = (HostScreen)(-1);

    /// <summary>
    /// Runs once, from Build. What can change later in the bar (greeting, button text, cart count)
    /// is kept in fields for Refresh.
    /// </summary>
    private void BuildFrame()
    {
        var root = _canvas.transform;
        UIFactory.Fill(UIFactory.Panel(root, T.background, 0, "Background").rectTransform);

        var bar = UIFactory.Panel(root, T.surface, 0, "TopBar");
        var rt = bar.rectTransform;
        // Anchored to both top corners with a width delta of 0, the bar follows the canvas width
        // and is 68 units high. The content area below repeats this 68.
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, 68); rt.anchoredPosition = Vector2.Zero;
        var line = UIFactory.Divider(bar.transform);
        // Stretched along the bar's bottom edge, one unit high.
        line.rectTransform.anchorMin = Vector2.Zero; line.rectTransform.anchorMax = new Vector2(1, 0);
        line.rectTransform.pivot = new Vector2(0.5f, 0); line.rectTransform.sizeDelta = new Vector2(0, 1);

        var logo = UIFactory.Panel(bar.transform, T.accent, 12, "LogoTile");
        // 12 above, 44 high and 12 below add up to the bar's 68, which centres the tile.
        UIFactory.SetRect(logo.rectTransform, 20, 12, 44, 44);
        var glasses = UIFactory.Icon(logo.transform, Icons.glasses, 30, T.textOnAccent, "Logo");
        Centre(glasses.rectTransform, 30, 30);
        var title = UIFactory.Label(bar.transform, "Northway Optics", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
        UIFactory.SetRect(title.rectTransform, 76, 12, 360, 26);
        var sub = UIFactory.Label(bar.transform, "Shop app · the try-on module opens from here", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Subtitle");
        UIFactory.SetRect(sub.rectTransform, 77, 38, 420, 18);

        var actions = UIFactory.Node("Actions", bar.transform).rectTransform;
        actions.anchorMin = actions.anchorMax = new Vector2(1, 0.5f); actions.pivot = new Vector2(1, 0.5f);
        // With Analytics the children take 220 + 150 + 130 + 44 + 44 = 588 and four gaps of 10
        // make 628, which fits in 680. Another button needs this sum checked again.
        actions.sizeDelta = new Vector2(680, 44); actions.anchoredPosition = new Vector2(-20, 0);
        var h = actions.sceneObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 10; h.childAlignment = TextAnchor.MiddleRight;
        // The layout group only places the children; each keeps the width and height set through
        // its own sizeDelta.
        h.childControlWidth = h.childControlHeight = false; h.childForceExpandWidth = h.childForceExpandHeight = false;
        _account = UIFactory.Label(actions, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleRight, "Account");
        _account.rectTransform.sizeDelta = new Vector2(220, 44);
        // Tested once, while the bar is built: an address set on the app later would bring no
        // button.
        if (app.dashboardUrl != "")
        {
            var analytics = UIFactory.Button(actions, "Analytics", ButtonStyle.Ghost, Icons.monitor, "AnalyticsButton");
            analytics.rectTransform.sizeDelta = new Vector2(150, T.controlHeight);
            analytics.onClick.AddListener(app.OpenDashboard);
        }
        _accountButton = UIFactory.Button(actions, "Log in", ButtonStyle.Ghost, Icons.user, "AccountButton");
        _accountButton.rectTransform.sizeDelta = new Vector2(130, T.controlHeight);
        // Kept apart from the button because Refresh switches its text between "Log in" and "Log
        // out".
        _accountLabel = _accountButton.GetComponentInChildren<Text>()!;
        _accountButton.onClick.AddListener(() =>
        {
            // The token is read at the moment of the click, so this one handler serves both states
            // of the button.
            if (app.customerToken == "") app.Show(HostScreen.Login);
            else app.Logout();
        });
        var home = UIFactory.IconButton(actions, Icons.home, 44, null, null, "HomeButton");
        home.onClick.AddListener(() => app.Show(HostScreen.Launcher));
        var cart = UIFactory.IconButton(actions, Icons.cart, 44, null, null, "CartButton");
        cart.onClick.AddListener(() => app.Show(HostScreen.Cart));
        _cartBadge = UIFactory.Badge(cart.transform, "0", "CartBadge");
        // Badge returns the number's text, and its parent is the badge itself. The parent is what
        // must be moved here and hidden in Refresh, so that the background goes along with the
        // number.
        var brt = (RectTransform)_cartBadge.transform.parent!;
        brt.anchorMin = brt.anchorMax = new Vector2(1, 1); brt.pivot = new Vector2(0.5f, 0.5f); brt.anchoredPosition = new Vector2(-6, -6);

        _content = UIFactory.Node("Content", root).rectTransform;
        UIFactory.Fill(_content, 0, 0, 0, 68);
        // In the middle of a window wider than the screens.
        _content.anchorMin = new Vector2(0.5f, 0); _content.anchorMax = new Vector2(0.5f, 1); _content.pivot = new Vector2(0.5f, 1);
        // The width is fixed at 1280 while the height follows the canvas less the bar: 720 - 68 =
        // 652. A card at 24 with a height of 604 ends at 628 and leaves 24 below.
        _content.sizeDelta = new Vector2(1280, -68); _content.anchoredPosition = new Vector2(0, -68);
    }

    /// <summary>Shows the app's current screen (the host canvas hides while the module runs).</summary>
    public void Refresh()
    {
        // The whole canvas goes inactive for the module, the top bar included, and comes back with
        // the next Refresh for another screen.
        bool module = app.screen == HostScreen.Module;
        _canvas.sceneObject.SetActive(!module);
        _account.text = app.customerToken == "" ? "Not logged in" : $"Hi, {app.customerName}";
        _accountLabel.text = app.customerToken == "" ? "Log in" : "Log out";
        // Counts pieces, not lines: two lines with quantities 1 and 3 show 4. At 0 the badge is
        // hidden.
        int items = app.cart.Sum(c => c.qty);
        _cartBadge.text = items.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _cartBadge.transform.parent!.sceneObject.SetActive(items > 0);
        // The error belongs to one visit to the login form. A login that fails after the shopper
        // has left the form therefore leaves no message for the next visit.
        if (app.screen != HostScreen.Login) _loginError = "";
        shown = app.screen;
        // The old content stays in place under the hidden canvas; it is replaced when the app
        // leaves the module.
        if (module) return;
        // Destroys from a copy of the list, so that the loop does not depend on the children
        // collection staying unchanged.
        foreach (var child in _content.children.ToArray()) SceneObject.Destroy(child.sceneObject);
        _pictureSlots.Clear();
        // Each builder fills the _content that was just emptied and reads its data from app; it
        // can rely on nothing from the screen before except the fields.
        switch (app.screen)
        {
            case HostScreen.Launcher: Launcher(); break;
            case HostScreen.ProductList: ProductList(); break;
            case HostScreen.Cart: Cart(); break;
            case HostScreen.Login: Login(); break;
            case HostScreen.Gallery: Gallery(); break;
            case HostScreen.FaceScanResult: FaceScanResult(); break;
        }
    }

    protected override void Update()
    {
        // A login that ended without reporting back (it threw) must not leave the form waiting.
        if (_pending is { IsFaulted: true })
        {
            // Cleared before Refresh, because Login reads _pending to decide whether the button
            // can be pressed.
            _pending = null;
            Refresh();
        }
    }

    // ---- Launcher ------------------------------------------------------------------------

    private static readonly (int code, string title, string caption, Sprite icon)[] Pages =
    {
        (1, "Face scan", "Measure PD and face shape", Icons.faceScan),
        (2, "Catalogue", "Try frames of a category", Icons.glasses),
        (3, "Single product", "Try the product of the SKU", Icons.search),
        (4, "Lenses", "Lens types and coatings", Icons.info),
        (5, "Scan & recommend", "Scan, then frames that fit", Icons.star),
        (6, "Photo comparison", "Photos of a SKU list", Icons.camera),
        (7, "Quick try-on", "Prices for the scanned face", Icons.tag),
    };

    // Seven page tiles in four rows of two fit the card.
    private const float TilePitch = 126;

    /// <summary>
    /// Builds two cards side by side: the page tiles on the left and, on the right, the inputs that
    /// LaunchFor reads when a tile is clicked.
    /// </summary>
    private void Launcher()
    {
        var pages = Card("TryOnCard", "Try on with Zelo", "Opens the try-on module on one of its pages.", 24, 24, 600, 604);
        for (int i = 0; i < Pages.Length; i++)
        {
            var (code, name, caption, icon) = Pages[i];
            // Two columns, filled row by row. The seventh tile (i = 6) lands at x = 24, y = 92 + 3
            // × 126 = 470 and, being 114 high, ends at 584 inside the card's 604.
            float x = 24 + (i % 2) * 282, y = 92 + (i / 2) * TilePitch;
            var tile = UIFactory.Panel(pages, T.surfaceAlt, T.radiusMedium, $"Page{code}");
            UIFactory.SetRect(tile.rectTransform, x, y, 266, TilePitch - 12);
            var b = tile.sceneObject.AddComponent<Button>();
            b.targetGraphic = tile;
            // The request is made at the click, not here, so it carries what the inputs hold then.
            // Each pass of the loop has its own code variable for the handler to capture.
            b.onClick.AddListener(() => app.Launch(LaunchFor(code)));
            var badge = UIFactory.Panel(tile.transform, T.accent, 18, "Code");
            UIFactory.SetRect(badge.rectTransform, 16, 16, 36, 36);
            Centre(UIFactory.Label(badge.transform, code.ToString(System.Globalization.CultureInfo.InvariantCulture), T.fontLabel, FontStyle.Bold, T.textOnAccent, TextAnchor.MiddleCenter).rectTransform, 36, 36);
            var ic = UIFactory.Icon(tile.transform, icon, 24, T.textSecondary, "Icon");
            UIFactory.SetRect(ic.rectTransform, 226, 22, 24, 24);
            UIFactory.SetRect(UIFactory.Label(tile.transform, name, T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name").rectTransform, 16, 58, 240, 26);
            UIFactory.SetRect(UIFactory.Label(tile.transform, caption, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Caption").rectTransform, 16, 84, 240, 22);
        }

        var inputs = Card("LaunchCard", "Launch details", "What the shop app hands the module.", 648, 24, 608, 604);
        float y0 = 92;
        Caption(inputs, "Category", 24, y0);
        // The choice is written back to _category, so it outlasts a rebuild and also decides what
        // ProductList loads. The text fields below start again from the command-line options
        // instead.
        Chips(inputs, 24, y0 + 24, ["eyeglasses", "sunglasses", "computerglasses"], _category, v => _category = v);
        Caption(inputs, "View type", 24, y0 + 84);
        Chips(inputs, 24, y0 + 108, ["list", "single"], _viewType, v => _viewType = v);
        _sku = Field(inputs, "SKU (page 3)", options.sku, 24, y0 + 172, 270);
        _skus = Field(inputs, "SKU list, e.g. A,B (page 6)", options.skus, 314, y0 + 172, 270);
        _filterList = Field(inputs, "Filter list JSON (page 2)", options.filterList, 24, y0 + 232, 560);
        _lensOption = Field(inputs, "Lens option JSON (page 4)", options.lensOption, 24, y0 + 292, 560);
        _ios = UIFactory.Checkbox(inputs, "Send as the iOS message (\";\" fields) instead of intent extras", app.ios, "IosToggle");
        UIFactory.SetRect(_ios.rectTransform, 24, y0 + 356, 560, 32);
        // Goes straight to the app instead of into the request, so it holds for later launches
        // from other screens too.
        _ios.onValueChanged.AddListener(v => app.ios = v);
        var status = UIFactory.Label(inputs, app.status, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Status");
        UIFactory.SetRect(status.rectTransform, 24, y0 + 412, 560, 60);
    }

    /// <summary>
    /// Leaves customerToken unset, unlike HostOptions.Launch; the app holds the current token
    /// itself. A field that was never built counts as empty text.
    /// </summary>
    private LaunchRequest LaunchFor(int code) => new()
    {
        pageCode = code, category = _category, viewType = _viewType,
        sku = _sku?.text.Trim() ?? "", skus = _skus?.text.Trim() ?? "",
        filterList = _filterList?.text.Trim() ?? "", lensOption = _lensOption?.text.Trim() ?? "",
    };

    // ---- Other screens -------------------------------------------------------------------

    private void ProductList()
    {
        var card = Card("ProductsCard", "Our frames", $"The shop's own list · {_category}", 24, 24, 1232, 604);
        Back(card);
        var (_, content) = UIFactory.ScrollList(card, true, 8, new RectOffset(0, 0, 0, 0), "Products");
        // The list's outer box is two levels above its content. That box is what gets the margins,
        // with 92 at the top to stay clear of the card's title and caption.
        UIFactory.Fill((RectTransform)content.parent!.parent!, 24, 24, 24, 92);
        var loading = UIFactory.Label(content, "Loading the catalogue…", T.fontBody, FontStyle.Normal, T.textSecondary);
        loading.rectTransform.sizeDelta = new Vector2(0, 40);
        // Not awaited, so the screen appears at once with its loading line and the rows follow
        // when the shop has answered.
        _ = LoadProducts(content, loading);
    }

    private async Task LoadProducts(RectTransform content, Text loading)
    {
        // After ConfigureAwait(false) the code may continue on any thread, which is why everything
        // below that touches the app or the widgets is posted to the main thread.
        var rows = await app.shop.ProductsAsync(_category, app.customerToken).ConfigureAwait(false);
        MainThread.Post(() =>
        {
            // Comes before the check of the content: the products are of use to the cart's names
            // and prices even if the shopper has left this screen.
            app.Remember(rows);
            // False once the list has been destroyed by a rebuild; adding rows to it would be
            // pointless.
            if (!content) return;
            // The loading line is reused as the heading of the list, or as the message when there
            // are no products.
            loading.text = rows.Count == 0 ? "The shop has no products to show." : $"{rows.Count} frames";
            foreach (var p in rows)
            {
                var row = UIFactory.Panel(content, T.surfaceAlt, T.radiusSmall, "Product");
                row.rectTransform.sizeDelta = new Vector2(0, 48);
                UIFactory.SetRect(UIFactory.Label(row.transform, p.name, T.fontBody, FontStyle.Bold).rectTransform, 16, 0, 600, 48);
                UIFactory.SetRect(UIFactory.Label(row.transform, p.sku, T.fontCaption, FontStyle.Normal, T.textSecondary).rectTransform, 640, 0, 200, 48);
                UIFactory.SetRect(UIFactory.Label(row.transform, UIFormat.Price(p.finalPrice), T.fontBody, FontStyle.Bold, T.accent, TextAnchor.MiddleRight).rectTransform, 880, 0, 150, 48);
                var add = UIFactory.Button(row.transform, "Add", ButtonStyle.Secondary, Icons.cart, "Add");
                UIFactory.SetRect(add.rectTransform, 1050, 4, 120, 40);
                string sku = p.sku;
                add.onClick.AddListener(() => app.OnAddToCart(sku));
            }
        });
    }

    private void Cart()
    {
        const float rowH = 72, gap = 8;
        // At most six lines are drawn; the rest are summed up as "and N more".
        int lines = Math.Min(6, app.cart.Count);
        // True only when the product of each line is known. Until then the total shows "…", so
        // that a partial sum is not taken for the price.
        bool priced = app.cart.Count > 0 && app.cart.All(c => app.products.ContainsKey(c.sku));
        // An empty cart still counts as one row, which makes room for its message.
        float listH = Math.Max(1, lines) * (rowH + gap);
        // Two lines without a previous launch give 100 + 160 + 56 + 24 = 340. With one, the last
        // part is 84 and the card 400 high, which makes room for the button at the bottom.
        float height = 100 + listH + (app.cart.Count > 0 ? 56 : 0) + (app.lastLaunch is null ? 24 : 84);
        int items = app.cart.Sum(c => c.qty);
        var card = Card("CartCard", "Your cart", app.status == "" ? (items == 1 ? "1 item" : $"{items} items") : app.status, 240, 24, 800, height);
        Back(card);
        float y = 100;
        if (app.cart.Count == 0)
            UIFactory.SetRect(UIFactory.Label(card, "The cart is empty. Add a frame from the try-on.", T.fontBody, FontStyle.Normal, T.textSecondary).rectTransform, 24, y, 700, 30);
        foreach (var line in app.cart.Take(lines))
        {
            // Product is null while the app does not know the SKU; the row then shows the SKU, a
            // waiting text and no amount.
            app.products.TryGetValue(line.sku, out var product);
            var row = UIFactory.Panel(card, T.surfaceAlt, T.radiusSmall, "CartLine");
            UIFactory.SetRect(row.rectTransform, 24, y, 752, rowH);
            var frame = UIFactory.Panel(row.transform, T.surface, T.radiusSmall, "PictureFrame");
            UIFactory.SetRect(frame.rectTransform, 8, 8, 96, rowH - 16);
            var picture = UIFactory.Node("Picture", frame.transform).AddComponent<Image>();
            // The icon is only a placeholder. ShowPicture replaces it at once if the picture is
            // already loaded, or later if it still has to come.
            picture.sprite = Icons.glasses;
            picture.color = T.textSecondary;
            picture.preserveAspect = true;
            UIFactory.Fill(picture.rectTransform, 4, 4, 4, 4);
            ShowPicture(line.sku, product?.image, picture);
            var name = UIFactory.Label(row.transform, product?.name is { Length: > 0 } n ? n : line.sku, T.fontBody, FontStyle.Bold, T.textPrimary, TextAnchor.LowerLeft, "Name");
            name.ellipsis = true; name.maxLines = 1;
            UIFactory.SetRect(name.rectTransform, 120, 10, 400, 26);
            string detail = product is null ? line.sku + " · looking up the price…" : line.sku + " · " + UIFormat.Price(product.finalPrice) + " each";
            UIFactory.SetRect(UIFactory.Label(row.transform, detail, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Detail").rectTransform, 120, 40, 400, 20);
            UIFactory.SetRect(UIFactory.Label(row.transform, $"Qty {line.qty}", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleRight, "Qty").rectTransform, 520, 0, 90, rowH);
            // Widened to long before multiplying, so that price times quantity is not computed in
            // a narrower type.
            string amount = product is null ? "" : UIFormat.Price((long)product.finalPrice * line.qty);
            UIFactory.SetRect(UIFactory.Label(row.transform, amount, T.fontBody, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleRight, "Amount").rectTransform, 620, 0, 116, rowH);
            y += rowH + gap;
        }
        if (app.cart.Count > lines)
            UIFactory.SetRect(UIFactory.Label(card, $"and {app.cart.Count - lines} more", T.fontCaption, FontStyle.Normal, T.textSecondary).rectTransform, 24, y - 4, 300, 18);
        if (app.cart.Count > 0)
        {
            // Measured from listH and not from the running y, in step with the card height worked
            // out above.
            y = 100 + listH + 8;
            UIFactory.SetRect(UIFactory.Divider(card).rectTransform, 24, y, 752, 1);
            UIFactory.SetRect(UIFactory.Label(card, "Total", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "TotalLabel").rectTransform, 24, y + 8, 300, 36);
            // Adds up the whole cart, including lines beyond the six drawn. An unknown product
            // adds 0, but then priced is false and the sum is not shown.
            long total = app.cart.Sum(c => app.products.TryGetValue(c.sku, out var p) ? (long)p.finalPrice * c.qty : 0);
            var totalText = UIFactory.Label(card, priced ? UIFormat.Price(total) : "…", T.fontTitle, FontStyle.Bold, T.accent, TextAnchor.MiddleRight, "Total");
            UIFactory.SetRect(totalText.rectTransform, 476, y + 8, 300, 36);
        }
        if (app.lastLaunch is { } last)
        {
            var again = UIFactory.Button(card, "Continue trying on", ButtonStyle.Primary, Icons.glasses, "ContinueTryOn");
            // Placed from the bottom of the card, in the 84 units that height reserves when there
            // is a last launch.
            UIFactory.SetRect(again.rectTransform, 24, height - 24 - T.controlHeight, 240, T.controlHeight);
            again.onClick.AddListener(() => app.Launch(last));
        }
    }

    /// <summary>
    /// Finds a cart picture through _pictures, which has three states for a SKU: no entry means not
    /// asked for or failed, a null entry means loading, and a sprite means ready.
    /// </summary>
    private void ShowPicture(string sku, string? url, Image slot)
    {
        // The slot is registered before anything else, so a load already under way for this SKU
        // fills it as well.
        if (!_pictureSlots.TryGetValue(sku, out var slots)) _pictureSlots[sku] = slots = new List<Image>();
        slots.Add(slot);
        if (_pictures.TryGetValue(sku, out var known))
        {
            // A null entry needs nothing more: LoadPicture will go through the registered slots
            // when it is done.
            if (known is not null) Picture(slot, known);
            return;
        }
        // Without an address no entry is stored, so a later rebuild that knows the product can
        // still start the load.
        if (string.IsNullOrEmpty(url)) return;
        // Marked as loading before the coroutine starts, so a second line or a rebuild does not
        // request the same picture again.
        _pictures[sku] = null;
        StartCoroutine(LoadPicture(sku, url));
    }

    private System.Collections.IEnumerator LoadPicture(string sku, string url)
    {
        using var request = WebRequest.GetTexture(url);
        // Hands control back until the request is over. Refresh may run in the meantime, so
        // nothing about the slots is remembered across this point.
        yield return request.SendWebRequest();
        var texture = request.result == WebRequest.Result.Success ? DownloadHandlerTexture.GetContent(request) : null;
        // Removing the entry instead of keeping null lets the next rebuild try again; null would
        // read as still loading.
        if (texture is null) { _pictures.Remove(sku); yield break; }
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        _pictures[sku] = sprite;
        // Looks the slots up only now, to reach the images of the screen shown at this moment.
        // Destroyed images are passed over, and without slots the sprite simply waits in
        // _pictures.
        if (_pictureSlots.TryGetValue(sku, out var slots))
            foreach (var slot in slots) if (slot) Picture(slot, sprite);
    }

    private static void Picture(Image slot, Sprite sprite)
    {
        slot.sprite = sprite;
        // White replaces the placeholder's textSecondary tint, which was meant for the icon and
        // not for a photo.
        slot.color = Color.white;
    }

    /// <summary>
    /// Builds the form from _typedEmail, _loginError and _pending, so the same method draws the
    /// fresh, the waiting and the failed form.
    /// </summary>
    private void Login()
    {
        // A heading of 44 and 52 for each shopper: three shoppers add 44 + 156 = 200, and the card
        // becomes 520 high.
        float shoppersH = demoShoppers.Count == 0 ? 0 : 44 + demoShoppers.Count * 52;
        // After a failed login _loginError holds a copy of app.status, so the caption goes back to
        // its plain text instead of saying the same twice.
        var card = Card("LoginCard", "Log in", app.status == "" || _loginError != "" ? "Log in to the shop to keep a wishlist." : app.status,
            390, 40, 500, 320 + shoppersH);
        Back(card);
        _email = Field(card, "Email", _typedEmail, 24, 100, 452);
        // Starts empty at each rebuild, unlike the e-mail, so the password has to be typed again
        // after a failed attempt.
        _password = Field(card, "Password", "", 24, 156, 452, password: true);
        var error = UIFactory.Label(card, _loginError, T.fontBody, FontStyle.Normal, T.danger, TextAnchor.MiddleLeft, "LoginError");
        UIFactory.SetRect(error.rectTransform, 24, 208, 452, 24);
        _loginButton = UIFactory.Button(card, _pending is null ? "Log in" : "Logging in…", ButtonStyle.Primary, Icons.user, "LoginButton");
        UIFactory.SetRect(_loginButton.rectTransform, 24, 240, 452, T.controlHeight);
        _loginButton.interactable = _pending is null;
        _loginButton.onClick.AddListener(SubmitLogin);
        // Submitting from the password field bypasses the button, so the check of _pending inside
        // SubmitLogin is needed besides the disabled button.
        _password.onSubmit.AddListener(_ => SubmitLogin());
        if (demoShoppers.Count == 0) return;

        float y = 308;
        UIFactory.SetRect(UIFactory.Divider(card).rectTransform, 24, y, 452, 1);
        UIFactory.SetRect(UIFactory.Label(card, "Demo shoppers of the local shop", T.fontCaption, FontStyle.Bold, T.textSecondary, TextAnchor.MiddleLeft, "DemoTitle").rectTransform, 24, y + 12, 452, 20);
        // The rows start at 308 + 44 = 352 and repeat every 52. With three shoppers the last one
        // ends at 500, 20 above the bottom of the card.
        y += 44;
        foreach (var (name, email, password) in demoShoppers)
        {
            var row = UIFactory.Panel(card, T.surfaceAlt, T.radiusSmall, "DemoShopper");
            UIFactory.SetRect(row.rectTransform, 24, y, 452, 44);
            var who = UIFactory.Label(row.transform, name == "" ? email : $"{name} · {email}", T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Email");
            who.ellipsis = true; who.horizontalOverflow = HorizontalWrapMode.Overflow;
            UIFactory.SetRect(who.rectTransform, 14, 0, 320, 44);
            var use = UIFactory.Button(row.transform, "Use", ButtonStyle.Secondary, null, "UseDemoShopper");
            UIFactory.SetRect(use.rectTransform, 352, 4, 92, 36);
            use.onClick.AddListener(() =>
            {
                // Only fills in the two fields; the shopper still has to press "Log in".
                if (_email is null || _password is null) return;
                _email.text = email;
                _password.text = password;
            });
            y += 52;
        }
    }

    /// <summary>
    /// Checks the form, starts the login in the background and redraws the form as waiting. The
    /// outcome comes back through the posted action, or through Update if the login throws.
    /// </summary>
    private void SubmitLogin()
    {
        if (_pending is not null || _email is null || _password is null) return;
        // Copied out of the widgets first, because the Refresh below destroys them while the login
        // is still running. The e-mail is trimmed; the password is passed on exactly as typed.
        string email = _email.text.Trim(), password = _password.text;
        _typedEmail = email;
        // An incomplete form is answered here, without a request to the shop.
        if (email == "" || password == "")
        {
            _loginError = "Enter the e-mail and the password.";
            Refresh();
            return;
        }
        _loginError = "";
        _pending = Task.Run(async () =>
        {
            bool ok = await app.LoginAsync(email, password).ConfigureAwait(false);
            // Back on the main thread, where the fields and widgets may be changed. _pending is
            // cleared first, so that the redrawn form has its button on again.
            MainThread.Post(() =>
            {
                _pending = null;
                // On success the typed e-mail is dropped and the app decides which screen follows.
                // On failure it stays, and the app's status becomes the error under the fields.
                if (ok) { _typedEmail = ""; app.AfterLogin(); }
                else { _loginError = app.status; Refresh(); }
            });
        });
        // Redraws the form with "Logging in…" and the button off, now that _pending is set.
        Refresh();
    }

    /// <summary>Logs in from code (tests drive the form through it).</summary>
    public void SubmitLogin(string email, string password)
    {
        // Needs the login screen to have been built before: until then both fields are null and
        // this throws.
        _email!.text = email;
        _password!.text = password;
        SubmitLogin();
    }

    private void Gallery()
    {
        var photos = app.gallery;
        // An empty path stands for a frame without a photo, so taken can be lower than the number
        // of entries.
        int taken = photos.Count(p => p.path != "");
        // The app's status goes first. Otherwise four entries with one empty path read "3 of 4
        // frames photographed".
        string caption = app.status != "" ? app.status
            : photos.Count == 0 ? "The module sent no photos."
            : taken == photos.Count ? $"{taken} {(taken == 1 ? "photo" : "photos")} from the try-on, side by side"
            : $"{taken} of {photos.Count} frames photographed";
        var card = Card("GalleryCard", "Your try-on photos", caption, 24, 24, 1232, 604);
        Back(card);
        // Between one and four columns; the lower limit keeps the division below from meeting a
        // zero.
        int n = Math.Max(1, Math.Min(4, photos.Count));
        // Three photos get (1184 - 32) / 3 = 384 each, and a picture height of 368 × 9 / 16 = 207.
        // A single photo would come to 657 and is held at 380.
        float w = (1184 - (n - 1) * 16) / n;
        // Photos are screen captures (16:9): as wide as the column allows, within the card's height.
        float ph = Math.Min((w - 16) * 9 / 16, 380);
        // Only the first four entries are drawn, although the caption counts them all.
        for (int i = 0; i < photos.Count && i < 4; i++)
        {
            var (path, sku) = photos[i];
            var frame = UIFactory.Panel(card, T.surfaceAlt, T.radiusMedium, "Photo");
            UIFactory.SetRect(frame.rectTransform, 24 + i * (w + 16), 96, w, ph + 96);
            var box = UIFactory.Panel(frame.transform, T.textPrimary.WithAlpha(0.06f), T.radiusSmall, "Picture");
            UIFactory.SetRect(box.rectTransform, 8, 8, w - 16, ph);
            string problem = path == "" ? "No photo: this frame could not be put on." : "";
            if (path != "")
            {
                // The file may have gone or be damaged since the module wrote it. Such an error
                // costs only this one picture, and the other photos are still shown.
                try
                {
                    var img = UIFactory.Node("Image", box.transform).AddComponent<Image>();
                    img.sprite = ExtensionMethods.GetSpritesFromLocalPath(path);
                    img.preserveAspect = true;
                    UIFactory.Fill(img.rectTransform);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    problem = "The photo cannot be read.";
                }
            }
            // Handles both cases, a missing path and an unreadable file, with the same icon and a
            // different text.
            if (problem != "")
            {
                var icon = UIFactory.Icon(box.transform, Icons.camera, 32, T.textSecondary, "NoPhotoIcon");
                icon.rectTransform.anchoredPosition = new Vector2(0, 18);
                var why = UIFactory.Label(box.transform, problem, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleCenter, "NoPhoto");
                why.ellipsis = true;
                // The text area starts 4 below the middle of the box, under the icon that was
                // moved up by 18.
                UIFactory.Fill(why.rectTransform, 12, 0, 12, ph / 2 + 4);
            }
            // The first name available: the SKU, else the file name, else "Frame 1" and so on.
            // LoadGalleryProduct may put the shop's name in its place.
            string fallback = sku != "" ? sku : path != "" ? Path.GetFileNameWithoutExtension(path) : $"Frame {i + 1}";
            var name = UIFactory.Label(frame.transform, fallback, T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name");
            name.ellipsis = true;
            UIFactory.SetRect(name.rectTransform, 12, ph + 20, w - 24, 24);
            var detail = UIFactory.Label(frame.transform, sku, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Sku");
            detail.ellipsis = true;
            UIFactory.SetRect(detail.rectTransform, 12, ph + 48, w - 24, 20);
            var price = UIFactory.Label(frame.transform, "", T.fontLabel, FontStyle.Bold, T.accent, TextAnchor.MiddleRight, "Price");
            UIFactory.SetRect(price.rectTransform, w - 132, ph + 48, 120, 20);
            // Not awaited: the photo is shown at once with its fallback name and an empty price.
            if (sku != "") _ = LoadGalleryProduct(sku, name, price);
        }
        // Offered only if the last launch was page 6, the photo comparison; the button repeats
        // that very request.
        if (app.lastLaunch is { pageCode: 6 } again)
        {
            var retake = UIFactory.Button(card, "Take them again", ButtonStyle.Secondary, Icons.camera, "Retake");
            var rt = retake.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
            rt.sizeDelta = new Vector2(200, T.controlHeight); rt.anchoredPosition = new Vector2(-24, 24);
            retake.onClick.AddListener(() => app.Launch(again));
        }
    }

    // The photo names its frame: the shop's name and price, once the shop has answered.
    private async Task LoadGalleryProduct(string sku, Text name, Text price)
    {
        // The answer may continue on another thread, so the labels are changed in the posted
        // action only.
        var p = await app.shop.ProductAsync(sku).ConfigureAwait(false);
        // A SKU the shop does not know keeps its fallback name and empty price.
        if (p is null) return;
        MainThread.Post(() =>
        {
            // The gallery may have been rebuilt or left while the shop was answering, and the
            // labels destroyed with it.
            if (!name || !price) return;
            if (p.name != "") name.text = p.name;
            // A price of 0 or less is not shown, just as an empty name does not replace the
            // fallback.
            if (p.finalPrice > 0) price.text = UIFormat.Price(p.finalPrice);
        });
    }

    private void FaceScanResult()
    {
        // Without a result the card is lower (230 instead of 420), its caption is the app's
        // status, and a hint takes the place of the figures.
        bool measured = app.faceScanResult is not null;
        var card = Card("ScanCard", "Your face scan", measured ? "Measured by the try-on module from one picture." : app.status, 260, 40, 760, measured ? 420 : 230);
        Back(card);
        if (app.faceScanResult is { } r)
        {
            var tile = UIFactory.Panel(card, T.accentSoft.WithAlpha(0.5f), T.radiusMedium, "ShapeTile");
            UIFactory.SetRect(tile.rectTransform, 24, 96, 200, 236);
            var picture = UIFactory.Node("ShapePicture", tile.transform).AddComponent<Image>();
            picture.sprite = zelo.ui.FaceScanPictures.FaceShape(r.faceshape, T.surface, T.accent, 120, 150);
            picture.preserveAspect = true;
            UIFactory.SetRect(picture.rectTransform, 40, 20, 120, 150);
            // An empty shape name falls back to a general title, so the tile is not left without
            // one.
            var shape = UIFactory.Label(tile.transform, r.faceshape == "" ? "Face shape" : r.faceshape, T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "ShapeName");
            UIFactory.SetRect(shape.rectTransform, 8, 182, 184, 28);
            var caption = UIFactory.Label(tile.transform, "face shape", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleCenter, "ShapeCaption");
            UIFactory.SetRect(caption.rectTransform, 8, 208, 184, 18);

            float y = 96;
            // The first entry of app.faceScan is left out of the rows; the shape tile is filled
            // from faceScanResult instead.
            foreach (var (key, value) in app.faceScan.Skip(1))
            {
                // The last row is recognised by its key, so the keys have to differ from each
                // other.
                bool last = key == app.faceScan[^1].Key;
                var label = UIFactory.Label(card, key, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Key");
                UIFactory.SetRect(label.rectTransform, 252, y + 10, 200, 24);
                var text = UIFactory.Label(card, value, T.fontBody, FontStyle.Bold, T.textPrimary, last ? TextAnchor.UpperLeft : TextAnchor.UpperRight, "Value");
                text.ellipsis = true;
                // An ordinary value stands right-aligned beside its key, from 460 to 736. The last
                // one goes below its key over the full width, 252 to 736, and is 44 high to hold a
                // longer text.
                UIFactory.SetRect(text.rectTransform, last ? 252 : 460, last ? y + 34 : y + 10, last ? 484 : 276, last ? 44 : 24);
                y += last ? 84 : 44;
                if (!last)
                {
                    // Drawn after y has moved on, so the line lies just above the next row; the
                    // last row gets none.
                    var line = UIFactory.Divider(card);
                    UIFactory.SetRect(line.rectTransform, 252, y - 1, 484, 1);
                }
            }
        }
        else
        {
            var icon = UIFactory.Icon(card, Icons.info, 28, T.textSecondary, "Info");
            UIFactory.SetRect(icon.rectTransform, 24, 96, 28, 28);
            var text = UIFactory.Label(card, "Scan again, facing the camera in good light.", T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Hint");
            UIFactory.SetRect(text.rectTransform, 64, 96, 600, 28);
        }
        // Pages 1 and 5 are the ones that scan. The button is the primary one only when there is
        // no result to look at yet.
        if (app.lastLaunch is { pageCode: 1 or 5 } scanLaunch)
        {
            var again = UIFactory.Button(card, "Scan again", measured ? ButtonStyle.Secondary : ButtonStyle.Primary, Icons.faceScan, "ScanAgain");
            var rt = again.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 0);
            rt.sizeDelta = new Vector2(180, T.controlHeight); rt.anchoredPosition = new Vector2(-24, 24);
            again.onClick.AddListener(() => app.Launch(scanLaunch));
        }
    }

    // ---- Pieces --------------------------------------------------------------------------

    private RectTransform Card(string name, string title, string caption, float x, float y, float w, float h)
    {
        // The shared base of the screens: a titled card in _content whose returned transform takes
        // the rest. Title and caption end at 72, so the builders place their own content from 92
        // down.
        var card = UIFactory.Card(_content, name);
        UIFactory.SetRect(card, x, y, w, h);
        // 160 narrower than the card, to leave room for the button that Back puts in the corner:
        // 120 wide and 20 from the edge.
        UIFactory.SetRect(UIFactory.Label(card, title, T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title").rectTransform, 24, 20, w - 160, 28);
        UIFactory.SetRect(UIFactory.Label(card, caption, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Caption").rectTransform, 24, 50, w - 48, 22);
        return card;
    }

    /// <summary>
    /// Hung on the card's top right corner, so it needs no width and suits each card size.
    /// </summary>
    private void Back(RectTransform card)
    {
        var b = UIFactory.Button(card, "Home", ButtonStyle.Ghost, Icons.back, "HomeButton");
        b.rectTransform.anchorMin = b.rectTransform.anchorMax = b.rectTransform.pivot = new Vector2(1, 1);
        b.rectTransform.anchoredPosition = new Vector2(-20, -18);
        b.rectTransform.sizeDelta = new Vector2(120, 40);
        b.onClick.AddListener(() => app.Show(HostScreen.Launcher));
    }

    private static void Caption(Transform parent, string text, float x, float y) =>
        UIFactory.SetRect(UIFactory.Label(parent, text, T.fontCaption, FontStyle.Bold, T.textSecondary).rectTransform, x, y, 300, 18);

    /// <summary>
    /// Makes a row of chips of which the group keeps one chosen, and reports the choice through the
    /// callback. A selected value that is not in the list leaves no chip switched on at first.
    /// </summary>
    private static void Chips(Transform parent, float x, float y, string[] values, string selected, Action<string> chosen)
    {
        var group = UIFactory.Node("Chips", parent).AddComponent<ToggleGroup>();
        UIFactory.SetRect(group.sceneObject.rectTransform, x, y, 560, 40);
        float cx = 0;
        foreach (var v in values)
        {
            var chip = UIFactory.Chip(group.transform, v, group, v == selected, "Chip-" + v);
            // The width is estimated from the text length: "list" gets 76 and "computerglasses"
            // 175. The three categories take 130 + 130 + 175 and two gaps of 8, 451 in all, within
            // the row's 560.
            float w = 40 + v.Length * 9;
            UIFactory.SetRect(chip.rectTransform, cx, 0, w, 36);
            cx += w + 8;
            // A choice changes two chips, the one going off and the one coming on; only the latter
            // is passed on.
            chip.onValueChanged.AddListener(on => { if (on) chosen(v); });
        }
    }

    private static InputField Field(Transform parent, string placeholder, string value, float x, float y, float w, bool password = false)
    {
        // The node is named after the placeholder's first word: "Filter list JSON (page 2)"
        // becomes "Field-Filter". Changing a placeholder can therefore change the name by which
        // the field is found.
        var f = UIFactory.InputField(parent, placeholder, password, null, "Field-" + placeholder.Split(' ')[0]);
        UIFactory.SetRect(f.rectTransform, x, y, w, T.controlHeight);
        if (value != "") f.text = value;
        return f;
    }

    /// <summary>
    /// Sets a fixed size around the middle of the parent, so the element stays centred when the
    /// parent's size changes.
    /// </summary>
    private static void Centre(RectTransform rt, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = Vector2.Zero;
    }
}
