/*
 * Assembles the catalogue page as a tree of UI objects in code, and defines the small behaviours
 * that show and hide parts of it while it runs. Register hands Build over under a path; Build
 * makes an inactive root carrying a VTOPage, and the section builders hang their controls below it
 * and store in the page's fields the ones it works with. The two camera hints react to static
 * events they hold only while enabled, whereas the card and the count badge reread a label in
 * LateUpdate. All four hide through alpha or an enabled flag and leave their object active, so
 * they keep running and can show it again.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Templates;

namespace zelo.ui
{
    /// <summary>
    /// The catalogue page's template: transparent over the try-on view, a top bar of actions, the
    /// selected product's card, and the product strip along the bottom. Laid out for 1280 × 720.
    /// </summary>
    public static class VTOPageTemplate
    {
        public const string Path = "dialogs/VTOPage";
        public const float StripHeight = 148;
        /// <summary>
        /// Tied to StripHeight: 124 plus the strip's padding of 12 above and 12 below makes 148.
        /// Change one and the other, or the padding in BuildStrip, has to follow.
        /// </summary>
        public const float TileWidth = 124, TileHeight = 124;
        /// <summary>
        /// Shared by the product card and the notice, which take the same place, and used to centre
        /// their contents: a button 44 high sits at (110 - 44) / 2 = 33.
        /// </summary>
        public const float CardHeight = 110;

        /// <summary>
        /// Read afresh at each use, so the page takes its colours, radii and fonts from the theme
        /// that is current while Build runs. A later change of theme does not reach controls
        /// already built.
        /// </summary>
        private static Theme T => Theme.current;

        /// <summary>Registers the template; the shell's placeholders keep a template that is already registered.</summary>
        public static void Register()
        {
            // Whatever was registered first under this path wins, and a repeated call changes
            // nothing. Build is passed as a method and not called here.
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        /// <summary>
        /// Returns the root still inactive. The VTOPage goes on first because the section builders
        /// below write their controls into its fields.
        /// </summary>
        public static SceneObject Build()
        {
            var root = SceneObject.CreateUI("VTOPage");
            root.SetActive(false);
            UIFactory.Fill(root.rectTransform);
            var page = root.AddComponent<VTOPage>();

            // The try-on view area: everything but the strip; its bottom inset follows the view.
            // The strip starts hidden: the list views show it, and a single-product launch has
            // nothing to put in it.
            var view = UIFactory.Node("VTOView", root.transform).rectTransform;
            // Top bar, hints, card, notice and the previous and next buttons are children of this
            // view, so they move with it when its bottom inset changes. The strip, the chooser and
            // the login prompt hang from the root and stay put.
            UIFactory.Fill(view, bottom: 16);
            page._vtoView = view;

            BuildTopBar(page, view);
            BuildFaceHint(view);
            BuildLowLightHint(view);
            BuildProductCard(page, view);
            BuildNotice(page, view);
            BuildSingleViewButtons(page, view);
            BuildStrip(page, root.transform);
            BuildChooser(page, root.transform);

            var content = UIFactory.Node("Content", root.transform).rectTransform;
            UIFactory.Fill(content);
            page.VTOPageContent = content;

            var login = ModuleLook.LoginPrompt(root.transform);
            login.SetActive(false);
            page.loginDialog = login;

            // The tile stays in the tree as an inactive child of the root, and the page gets its
            // ProductListItem with every reference already filled in.
            page._productListItem = BuildTile(root.transform);
            page._wishlistSprites = new[] { Icons.heart, Icons.heartFilled };
            // Runs in the opposite order to the chooser's rows: index 0 is glasses here, while row
            // 0 in BuildChooser shows home. An index into one is not an index into the other.
            page._categoriesSprite = new[] { Icons.glasses, Icons.menu, Icons.home };
            page._selectedCategoryColor = T.accentSoft;
            return root;
        }

        // ---- Top bar ------------------------------------------------------------------------

        private static void BuildTopBar(VTOPage page, RectTransform view)
        {
            var bar = ModuleLook.CameraBar(view);

            page._closeApp = CloseControl.Mark(RoundButton(bar, Icons.close, "Close"));
            Place(page._closeApp.rectTransform, left: true, x: 20, y: 16);

            ModuleLook.TitlePill(bar, Icons.glasses, "Virtual try-on", 172);

            // The right-hand buttons are laid from the edge inwards, each 56 further on: a button
            // of 44 and a gap of 12. That gives 20, 76, 132 and 188, so ChangeView is outermost
            // and Wishlist innermost.
            float x = 20;
            page._changeView = RoundButton(bar, Icons.menu, "ChangeView");
            Place(page._changeView.rectTransform, left: false, x: x, y: 16);
            // Relies on the icon button having a child named "Icon". The "!" checks nothing at run
            // time, so without that child this line throws. The page keeps the image so that the
            // button's picture can be changed later.
            page._categoryImage = page._changeView.transform.Find("Icon")!.GetComponent<Image>();
            x += 56;
            page._filter = RoundButton(bar, Icons.filter, "Filter");
            Place(page._filter.rectTransform, left: false, x: x, y: 16);
            var badge = UIFactory.Badge(page._filter.transform, "0", "ShapesCount");
            var brt = badge.transform.parent!.GetComponent<RectTransform>()!;
            // Anchored to the filter button's top right corner, then pulled 4 in and 4 down, so it
            // stays on that corner whatever the button's size.
            brt.anchorMin = brt.anchorMax = new Vector2(1, 1); brt.anchoredPosition = new Vector2(-4, -4);
            page.shapesCount = badge;
            // Added to the label's parent, not to the label, because CountBadge looks for the
            // Image on its own object and takes the text by reference. The starting "0" makes its
            // first LateUpdate hide both.
            badge.transform.parent!.sceneObject.AddComponent<CountBadge>().label = badge;
            x += 56;
            page._cartList = RoundButton(bar, Icons.cart, "Cart");
            Place(page._cartList.rectTransform, left: false, x: x, y: 16);
            x += 56;
            page._wishlist = RoundButton(bar, Icons.heart, "Wishlist");
            Place(page._wishlist.rectTransform, left: false, x: x, y: 16);
        }

        // ---- No face in view ----------------------------------------------------------------

        private static void BuildFaceHint(RectTransform view)
        {
            // At -72 the pill starts 12 below the top bar's buttons, which end at 16 + 44 = 60.
            // FaceHint is given the label because it swaps between two texts.
            var (hint, text) = HintPill(view, "FaceHint", Icons.faceScan, FaceHint.LookText, 400, -72);
            hint.AddComponent<FaceHint>().text = text;
        }

        /// <summary>
        /// Starts 8 below the face hint, which covers 72 to 116, so the two can be visible together
        /// without overlapping. Its wording is fixed, so the behaviour needs no reference to the
        /// label.
        /// </summary>
        private static void BuildLowLightHint(RectTransform view) =>
            HintPill(view, "LowLightHint", Icons.sun, LowLightHint.Text, 440, -124).hint.AddComponent<LowLightHint>();

        // A dark pill under the top bar with an icon and a line of white text, hidden until its hint shows it.
        private static (SceneObject hint, Text text) HintPill(RectTransform view, string name, Sprite icon, string line, float width, float y)
        {
            var hint = UIFactory.Panel(view, T.textPrimary.WithAlpha(0.78f), 22, name);
            var rt = hint.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(width, 44); rt.anchoredPosition = new Vector2(0, y);
            hint.raycastTarget = false;
            // The offset counts from the pill's middle: for a width of 400, 30 - 200 = -170, which
            // puts the icon's centre 30 in from the left edge. At 22 wide it ends at 41, clear of
            // the text that starts at 52.
            UIFactory.Icon(hint.transform, icon, 22, Color.white).rectTransform.anchoredPosition = new Vector2(30 - width / 2, 0);
            var text = UIFactory.Label(hint.transform, line, T.fontLabel, FontStyle.Bold, Color.white, TextAnchor.MiddleLeft, "Text");
            UIFactory.Fill(text.rectTransform, left: 52);
            text.raycastTarget = false;
            // Hidden by alpha and not by SetActive: the hints subscribe in OnEnable and
            // unsubscribe in OnDisable, so a pill switched off would no longer hear the event that
            // should bring it up. The group has to exist for either hint to have any effect.
            hint.sceneObject.AddComponent<CanvasGroup>().alpha = 0;
            return (hint.sceneObject, text);
        }

        // ---- Selected product ---------------------------------------------------------------

        private static void BuildProductCard(VTOPage page, RectTransform view)
        {
            var card = UIFactory.Card(view, "ProductCard", T.radiusLarge);
            card.anchorMin = card.anchorMax = new Vector2(0, 0); card.pivot = new Vector2(0, 0);
            card.sizeDelta = new Vector2(484, CardHeight); card.anchoredPosition = new Vector2(20, 84);

            // A long name wraps to a second line and ends with "…" there, so its shape word stays in view.
            page._productName = UIFactory.Label(card, "", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "ProductName");
            // Across the card's 484 the name and price take 20 to 252, the heart 260 to 304 and
            // the cart button 316 to 464, which leaves 20 at the right. Widening one means moving
            // those after it.
            UIFactory.SetRect(page._productName.rectTransform, 20, 12, 232, 52);
            page._productName.maxLines = 2;
            page._productName.ellipsis = true;
            // Price and discount side by side: the offer text follows the price however long it is.
            var row = UIFactory.Node("PriceRow", card).rectTransform;
            UIFactory.SetRect(row, 20, 66, 232, 30);
            var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            // Each label gets the width its own text asks for and no share of the spare room,
            // which is what lets the offer begin right where the price ends.
            layout.childControlWidth = true; layout.childForceExpandWidth = false;
            layout.childControlHeight = true; layout.childForceExpandHeight = true;
            layout.childAlignment = TextAnchor.MiddleLeft;
            page._price = UIFactory.Label(row, "", T.fontTitle, FontStyle.Bold, T.accent, TextAnchor.MiddleLeft, "Price");
            page._offers = UIFactory.Label(row, "", T.fontBody, FontStyle.Bold, T.success, TextAnchor.MiddleLeft, "Offers");
            page._price.horizontalOverflow = page._offers.horizontalOverflow = HorizontalWrapMode.Overflow;

            page._wishItem = UIFactory.IconButton(card, Icons.heart, 44, T.surfaceAlt, T.danger, "WishItem");
            UIFactory.SetRect(page._wishItem.rectTransform, 260, (CardHeight - 44) / 2, 44, 44);

            page._addToCart = UIFactory.Button(card, "Add to cart", ButtonStyle.Primary, Icons.cart, "AddToCart");
            UIFactory.SetRect(page._addToCart.rectTransform, 316, (CardHeight - 44) / 2, 148, 44);

            // No product yet (or none found): no blank card with buttons that act on nothing.
            card.sceneObject.AddComponent<CanvasGroup>();
            // Depends on the CanvasGroup added just before, since without one its LateUpdate
            // returns early. The name starts as "", so the card is hidden until the page writes a
            // name into this label.
            card.sceneObject.AddComponent<ShownWithProduct>().productName = page._productName;
            FitVerdict.Build(card, page);
        }

        // Where the product card would be: nothing found, the shop out of reach, a frame not in the shop.
        private static void BuildNotice(VTOPage page, RectTransform view)
        {
            var card = UIFactory.Card(view, "Notice", T.radiusLarge);
            card.anchorMin = card.anchorMax = new Vector2(0, 0); card.pivot = new Vector2(0, 0);
            // The same corner, size and offset as the product card, so a change to that card's
            // rectangle has to be repeated here.
            card.sizeDelta = new Vector2(484, CardHeight); card.anchoredPosition = new Vector2(20, 84);
            var badge = UIFactory.Panel(card, T.accentSoft, 24, "IconBadge");
            UIFactory.SetRect(badge.rectTransform, 20, (CardHeight - 48) / 2, 48, 48);
            var icon = UIFactory.Icon(badge.transform, Icons.info, 24, T.accent);
            icon.rectTransform.anchoredPosition = Vector2.Zero;
            var title = UIFactory.Label(card, "", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.LowerLeft, "Title");
            // The text column starts at 84, which is the margin of 20, the badge of 48 and a gap
            // of 16, and its 380 ends at 464, leaving the same margin of 20 on the right.
            UIFactory.SetRect(title.rectTransform, 84, 20, 380, 30);
            title.ellipsis = true; title.maxLines = 1;
            var detail = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Detail");
            UIFactory.SetRect(detail.rectTransform, 84, 54, 380, 40);
            detail.ellipsis = true; detail.maxLines = 2;
            var notice = card.sceneObject.AddComponent<CatalogueNotice>();
            notice.icon = icon; notice.title = title; notice.detail = detail;
            // Switched off as a whole, unlike the hints and the card, so the notice has to be
            // activated before anything written to it can be seen. Its icon and labels are already
            // assigned by then.
            card.sceneObject.SetActive(false);
            page._notice = notice;
        }

        private static void BuildSingleViewButtons(VTOPage page, RectTransform view)
        {
            page.previousBtn = RoundButton(view, Icons.previous, "Previous", 56);
            var p = page.previousBtn.rectTransform;
            // Anchored at half the height of the view, not of the screen, so both buttons stay
            // centred in the try-on picture when the view's bottom inset grows.
            p.anchorMin = p.anchorMax = new Vector2(0, 0.5f); p.pivot = new Vector2(0, 0.5f); p.anchoredPosition = new Vector2(24, 0);
            page.nextBtn = RoundButton(view, Icons.next, "Next", 56);
            var n = page.nextBtn.rectTransform;
            n.anchorMin = n.anchorMax = new Vector2(1, 0.5f); n.pivot = new Vector2(1, 0.5f); n.anchoredPosition = new Vector2(-24, 0);
        }

        // ---- Product strip ------------------------------------------------------------------

        private static void BuildStrip(VTOPage page, Transform root)
        {
            var strip = UIFactory.Panel(root, T.textPrimary.WithAlpha(0.62f), 0, "ProductList");
            var srt = strip.rectTransform;
            srt.anchorMin = new Vector2(0, 0); srt.anchorMax = new Vector2(1, 0); srt.pivot = new Vector2(0.5f, 0);
            // With the anchors spread from 0 to 1 across, a width of 0 means exactly as wide as
            // the parent; only the height is a real size.
            srt.sizeDelta = new Vector2(0, StripHeight); srt.anchoredPosition = Vector2.Zero;
            var (scroll, content) = UIFactory.ScrollList(strip.transform, vertical: false, spacing: 12,
                padding: new RectOffset(20, 20, 12, 12), name: "Strip");
            UIFactory.Fill(scroll.rectTransform);
            page._productList = strip.sceneObject;
            strip.sceneObject.SetActive(false);
            page._categoryTransform = content;
            // Despite its name this field receives the scroll list itself, while
            // _categoryTransform above is the content inside it that holds the tiles.
            page.scrollBar = scroll;
        }

        private static ProductListItem BuildTile(Transform root)
        {
            var tile = UIFactory.Node("ProductListItem", root);
            tile.SetActive(false);
            tile.rectTransform.sizeDelta = new Vector2(TileWidth, TileHeight);
            var bg = tile.AddComponent<Image>();
            bg.sprite = UISprites.RoundedRect(T.radiusMedium); bg.type = ImageType.Sliced; bg.color = T.surface;
            var button = tile.AddComponent<Button>();
            button.targetGraphic = bg;

            var picture = UIFactory.Node("Picture", tile.transform).AddComponent<Image>();
            picture.sprite = Icons.glasses;
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            // The tile's 124 is shared out from the top: picture 6 to 66, name 68 to 100, price
            // 102 to 118, with 6 left over. A taller name needs the price moved and the tile
            // enlarged.
            UIFactory.SetRect(picture.rectTransform, 10, 6, TileWidth - 20, 60);

            // Two lines for the name, the second ending with "…" when it goes on.
            var name = UIFactory.Label(tile.transform, "", T.fontCaption, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Name");
            name.horizontalOverflow = HorizontalWrapMode.Wrap;
            name.maxLines = 2;
            name.ellipsis = true;
            UIFactory.SetRect(name.rectTransform, 6, 68, TileWidth - 12, 32);
            // Picture, name and price all ignore the pointer, so a press anywhere on the tile goes
            // to the background, which the button uses as its graphic.
            name.raycastTarget = false;
            var price = UIFactory.Label(tile.transform, "", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleCenter, "Price");
            UIFactory.SetRect(price.rectTransform, 6, 102, TileWidth - 12, 16);
            price.raycastTarget = false;

            var item = tile.AddComponent<ProductListItem>();
            item._item = button;
            item._itemSprite = picture;
            item._name = name;
            item._price = price;
            item._selectedColor = Color.white;
            item._unSelectedColor = new Color(0.9f, 0.91f, 0.93f, 1f);
            // Decides the tile's starting look, replacing the surface colour given to the
            // background earlier: background and picture both begin in the unselected tint.
            bg.color = picture.color = item._unSelectedColor;
            return item;
        }

        // ---- View chooser -------------------------------------------------------------------

        private static void BuildChooser(VTOPage page, Transform root)
        {
            var panel = UIFactory.Card(root, "CategoryPanel", T.radiusMedium);
            panel.anchorMin = panel.anchorMax = new Vector2(1, 1); panel.pivot = new Vector2(1, 1);
            // Opens under the ChangeView button, sharing its right margin of 20 and starting 12
            // below its lower edge at 60. The height of 196 is made for three rows, the last of
            // which ends at 182.
            panel.sizeDelta = new Vector2(220, 196); panel.anchoredPosition = new Vector2(-20, -72);
            var title = UIFactory.Label(panel, "Show frames as", T.fontCaption, FontStyle.Bold, T.textSecondary, TextAnchor.MiddleLeft, "Title");
            UIFactory.SetRect(title.rectTransform, 16, 10, 150, 24);
            page._categoriesViewClose = UIFactory.IconButton(panel, Icons.close, 28, Color.clear, T.textSecondary, "Close");
            UIFactory.SetRect(page._categoriesViewClose.rectTransform, 184, 8, 28, 28);

            var items = new (string text, Sprite icon)[] { ("Catalogue", Icons.home), ("Strip", Icons.menu), ("One at a time", Icons.glasses) };
            // Buttons are stored in row order, so the index is the choice: 0 for the catalogue, 1
            // for the strip, 2 for one at a time. Reordering the items changes what each index
            // means to the page.
            page._categoriesViewItems = new Button[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                var row = UIFactory.Node("View" + i, panel);
                // The whole row takes the click; the highlight, which the page switches off for the
                // rows not chosen, is only its look.
                row.AddComponent<Image>().color = Color.clear;
                var bg = UIFactory.Node("Highlight", row.transform).AddComponent<Image>();
                UIFactory.Fill(bg.rectTransform);
                bg.sprite = UISprites.RoundedRect(T.radiusSmall); bg.type = ImageType.Sliced; bg.color = T.accentSoft;
                bg.raycastTarget = false;
                // Only the row at index 2, "One at a time", starts highlighted, which matches a
                // page whose strip starts hidden.
                bg.enabled = i == 2;
                var b = row.AddComponent<Button>();
                b.targetGraphic = bg;
                // Rows are 44 high with a step of 48, so they start at 42, 90 and 138. A fourth
                // would run from 186 to 230, past the panel's 196.
                UIFactory.SetRect(row.rectTransform, 8, 42 + i * 48, 204, 44);
                UIFactory.Icon(row.transform, items[i].icon, 20, T.accent).rectTransform.anchoredPosition = new Vector2(-78, 0);
                var label = UIFactory.Label(row.transform, items[i].text, T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Label");
                UIFactory.Fill(label.rectTransform, left: 46);
                label.raycastTarget = false;
                page._categoriesViewItems[i] = b;
            }
            panel.sceneObject.SetActive(false);
            page._categoryPanel = panel.sceneObject;
        }

        // ---- Helpers ------------------------------------------------------------------------

        private static Button RoundButton(Transform parent, Sprite icon, string name, float size = 44) =>
            UIFactory.IconButton(parent, icon, size, T.surface.WithAlpha(0.94f), T.textPrimary, name);

        /// <summary>
        /// Takes x as the distance inwards from the chosen side and y as the distance down from the
        /// top, both positive. With left false, x 76 and y 16 the position becomes (-76, -16) from
        /// the top right corner. The pivot sits on that same corner, so the margins hold for any
        /// size of button.
        /// </summary>
        private static void Place(RectTransform rt, bool left, float x, float y)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(left ? 0 : 1, 1);
            rt.pivot = new Vector2(left ? 0 : 1, 1);
            rt.anchoredPosition = new Vector2(left ? x : -x, -y);
        }
    }
}

namespace zelo.ui
{
    /// <summary>Hides a count badge while its count is zero or empty, so an unfiltered catalogue shows no red dot.</summary>
    /// <summary>
    /// Says what to do while the tracker sees no face: after a moment without one (so a blink of a
    /// lost frame does not flash it), gone as soon as a face is back. When the camera gives no
    /// picture at all, it says so instead of asking the shopper to look into it.
    /// </summary>
    public sealed class FaceHint : Behaviour
    {
        public const string LookText = "Look into the camera to try frames on";
        public const string NoPictureText = "No picture from the camera: is a webcam connected?";
        const float Delay = 1.5f;
        public Text? text;
        private Action<bool>? _onFace;
        /// <summary>
        /// Time at which the current run without a face began; -1 means there is no such run.
        /// Time.time does not go below zero, so the two cannot be confused.
        /// </summary>
        private float _missingSince = -1;

        protected override void OnEnable()
        {
            _onFace = OnFace;
            SimpleAugmentedFaceBase.OnFaceDetected += _onFace;
        }

        protected override void OnDisable()
        {
            SimpleAugmentedFaceBase.OnFaceDetected -= _onFace;
            Show(false);
        }

        /// <summary>
        /// The argument is true when there is no face, the reverse of what the event's name
        /// suggests. Nothing here runs on a timer: the wait is only checked when a report arrives.
        /// With reports at 10.0, 11.4 and 11.6 seconds, the first starts the run, the second is 0.1
        /// short and the third shows the hint.
        /// </summary>
        private void OnFace(bool noFace)
        {
            if (!noFace) { _missingSince = -1; Show(false); return; }
            if (_missingSince < 0) _missingSince = Time.time;
            bool shown = Time.time - _missingSince >= Delay;
            if (shown && text is not null && text)
            {
                var camera = xmgAugmentedFaceBridge.m_videoActivity;
                // Chosen again at each report while the hint is up, so the wording changes once
                // the camera starts delivering. With no camera object at all the shopper is still
                // asked to look into it; only one that exists without a frame counts as giving no
                // picture.
                text.text = camera is not null && !camera.HasFrame ? NoPictureText : LookText;
            }
            Show(shown);
        }

        private void Show(bool shown)
        {
            if (GetComponent<CanvasGroup>() is { } group) group.alpha = shown ? 1 : 0;
        }
    }

    /// <summary>Says what to do while the camera picture is too dark for the try-on, as the brightness check reports it.</summary>
    public sealed class LowLightHint : Behaviour
    {
        public const string Text = "It's too dark here: turn on a light or face a window";
        private Action<bool>? _onLowLight;

        protected override void OnEnable()
        {
            _onLowLight = Show;
            CameraBrightnessChecker.ToggleLowLightWarning += _onLowLight;
        }

        protected override void OnDisable()
        {
            CameraBrightnessChecker.ToggleLowLightWarning -= _onLowLight;
            Show(false);
        }

        /// <summary>
        /// Read back from the alpha and not from a separate flag, so it cannot disagree with what
        /// is displayed. It is false when the object has no CanvasGroup.
        /// </summary>
        public bool shown => GetComponent<CanvasGroup>() is { alpha: > 0 };

        private void Show(bool low)
        {
            // No picture at all is not a dark room: the face hint says what is wrong then.
            var camera = xmgAugmentedFaceBridge.m_videoActivity;
            // Checked only when the brightness event fires, so a hint already showing is taken
            // down by the next report, not at the moment the picture stops.
            if (camera is not null && !camera.HasFrame) low = false;
            if (GetComponent<CanvasGroup>() is { } group) group.alpha = low ? 1 : 0;
        }
    }

    /// <summary>Shows the product card only once it names a product.</summary>
    public sealed class ShownWithProduct : Behaviour
    {
        public Text? productName;

        protected override void LateUpdate()
        {
            if (productName is null || !productName || GetComponent<CanvasGroup>() is not { } group) return;
            bool shown = productName.text != "";
            group.alpha = shown ? 1 : 0;
            // Alpha alone would leave invisible buttons that still take presses, so input is
            // switched along with it, and presses on the hidden card go to what lies behind.
            group.interactable = group.blocksRaycasts = shown;
        }
    }

    /// <summary>
    /// Must sit on the object that has the badge's background Image, with the label assigned from
    /// outside. It compares the label's text on each LateUpdate, so code that changes the count
    /// only has to write the text.
    /// </summary>
    public sealed class CountBadge : Behaviour
    {
        public Text? label;

        protected override void LateUpdate()
        {
            if (label is null || !label) return;
            // An exact match on the text: "" and "0" hide the badge, while anything else, such as
            // "3", shows it.
            bool shown = label.text != "" && label.text != "0";
            if (GetComponent<Image>() is { } bg) bg.enabled = shown;
            label.enabled = shown;
        }
    }
}
