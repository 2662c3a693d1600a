/*
 * Builds the wishlist page and the comparison selection page in code, and registers their
 * builders, with the one for the comparison details, under "dialogs/" paths. A page builder makes
 * the page frame, adds the page's component to its root and writes the controls it creates into
 * that component's fields, which is how the component reaches them. Each of the two pages also
 * carries one inactive row template, whose own component is wired in the same way, and a hidden
 * empty state. The small helpers at the end do the placing; they take distances inward from an
 * edge as positive numbers and negate them where the anchors need it.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Templates;

namespace zelo.ui
{
    /// <summary>
    /// The templates of the wishlist page, the comparison selection and the comparison details, laid out for
    /// 1280 × 720: a white top bar with the way back and the cart, cards on the module's grey background.
    /// </summary>
    public static class WishlistTemplates
    {
        /// <summary>
        /// The row height also centres what stands in a row, as (RowHeight - height) / 2, so
        /// changing it moves the buttons and the picture but not the text lines, whose offsets in
        /// Texts are fixed.
        /// </summary>
        public const float RowHeight = 116, ListWidth = 980;
        public const float PictureWidth = 160, PictureHeight = 90;

        /// <summary>
        /// Read anew at each use, so a builder takes the theme that is current when it runs, not
        /// when Register was called.
        /// </summary>
        private static Theme T => Theme.current;

        /// <summary>Registers the three templates; one already registered (a test's) is kept.</summary>
        public static void Register()
        {
            // The path comes from the class name, so renaming the class changes the path under
            // which the page must be looked up.
            Add("dialogs/" + nameof(WishlistPanel), BuildWishlist);
            Add("dialogs/" + nameof(ComparisionPanel), BuildSelection);
            Add("dialogs/" + nameof(ComparisionDetails), ComparisionDetailsTemplate.Build);
        }

        private static void Add(string path, Func<SceneObject> build)
        {
            // The check comes first so that an earlier registration of the same path wins,
            // whatever the builder offered here.
            if (!Resources.Has(path)) Resources.Register(path, build);
        }

        // ---- Wishlist page ------------------------------------------------------------------

        public static SceneObject BuildWishlist()
        {
            var (root, bar) = ModuleLook.Page(nameof(WishlistPanel), "My wishlist", out var subtitle);
            var page = root.AddComponent<WishlistPanel>();
            // The subtitle under the page title is handed to the page as its count text; nothing
            // is written to it here.
            page._wishCount = subtitle;
            page._closeApp = CloseControl.Mark(BackButton(bar));
            page._cartViewClicked = CartButton(bar);
            page._compareFrames = UIFactory.Button(bar, "Compare frames", ButtonStyle.Secondary, Icons.compare, "CompareFrames");
            PlaceRight(page._compareFrames.rectTransform, 80, 16, 200, T.controlHeight);
            // Starts hidden, so the page shows no way to the comparison until other code activates
            // this button.
            page._compareFrames.sceneObject.SetActive(false);

            // No bottom inset is passed, as this page has no bottom bar; the list runs down to the
            // page's lower edge.
            var content = List(root.transform, top: 96);
            page._wishitemContent = content;
            // The row template hangs under the root, not under the list content:
            // WishlistRequests.DestroyCopies removes every child of the container it is given that
            // has the row's component, and would take the template along with the copies.
            page._wishItem = BuildWishRow(root.transform);

            var empty = EmptyState(root.transform, Icons.heart, out page._noDataTitle, out page._noDataText, out page._noDataAction, out page._noDataActionText);
            page._noDataGO = empty;

            // Built together with the page but inactive, so it has to be activated through
            // loginDialog to be seen.
            var login = ModuleLook.LoginPrompt(root.transform);
            login.name = "LoginDialogTemplate";
            login.SetActive(false);
            page.loginDialog = login;
            return root;
        }

        private static WistItem BuildWishRow(Transform root)
        {
            // The clicks are not wired here: WistItem.Start adds the listeners to the two buttons
            // set below, and a button left null is skipped there without an error.
            var (row, card) = Row(root, "WishItem");
            var item = row.AddComponent<WistItem>();
            item._itemImage = Picture(card);
            (item._itemName, item._itemDiscription, item._itemPrice, item._itemOffer) = Texts(card, 84 + 164 + 16);

            item._addToCart = UIFactory.Button(card, "Add to cart", ButtonStyle.Primary, Icons.cart, "AddToCart");
            // The 84 is the remove button's margin of 24, its width of 44 and a gap of 16. This
            // button then reaches 84 + 164 = 248 from the right, and the texts stop 16 before it,
            // at 264. The three numbers must change together.
            PlaceRight(item._addToCart.rectTransform, 84, (RowHeight - T.controlHeight) / 2, 164, T.controlHeight);
            item._wishListOption = UIFactory.IconButton(card, Icons.trash, 44, T.danger.WithAlpha(0.1f), T.danger, "Remove");
            PlaceRight(item._wishListOption.rectTransform, 24, (RowHeight - 44) / 2, 44, 44);
            return item;
        }

        // ---- Comparison selection -----------------------------------------------------------

        public const float SelectionBarHeight = 88;

        public static SceneObject BuildSelection()
        {
            var (root, bar) = ModuleLook.Page(nameof(ComparisionPanel), "Compare frames", out var subtitle);
            // A fixed text that only states the limits; this builder does not enforce them.
            subtitle.text = "Pick 2 to 4 frames of one category";
            var page = root.AddComponent<ComparisionPanel>();
            page._close = CloseControl.Mark(BackButton(bar));
            page._cartViewClicked = CartButton(bar);

            // The inset keeps the last rows from ending behind the bottom bar: 88 for the bar and
            // 8 of air, 96 in all.
            page._wishitemContent = List(root.transform, top: 96, bottom: SelectionBarHeight + 8);
            page._comparisionPrefab = BuildSelectionRow(root.transform);

            // The bottom bar: what going on will do, then the two ways on.
            var bottom = UIFactory.Panel(root.transform, T.surface, 0, "BottomBar");
            var brt = bottom.rectTransform;
            // Anchored along the whole lower edge, so a width of 0 in sizeDelta means as wide as
            // the page, while the height is the plain 88.
            brt.anchorMin = new Vector2(0, 0); brt.anchorMax = new Vector2(1, 0); brt.pivot = new Vector2(0.5f, 0);
            brt.sizeDelta = new Vector2(0, SelectionBarHeight); brt.anchoredPosition = Vector2.Zero;
            var line = UIFactory.Divider(bottom.transform);
            var lrt = line.rectTransform;
            // The same stretch along the bar's upper edge, with the pivot at the top, so the line
            // of height 1 lies just inside the bar.
            lrt.anchorMin = new Vector2(0, 1); lrt.anchorMax = new Vector2(1, 1); lrt.pivot = new Vector2(0.5f, 1);
            lrt.sizeDelta = new Vector2(0, 1); lrt.anchoredPosition = Vector2.Zero;
            var hint = UIFactory.Label(bottom.transform, "Try each marked frame on and photograph it, or compare their details side by side.",
                T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Hint");
            hint.horizontalOverflow = HorizontalWrapMode.Wrap;
            // The hint ends 592 from the left and the details button begins 292 + 210 = 502 from
            // the right. At a width of 1280 that leaves 186 between them; below 1094 they would
            // overlap.
            UIFactory.SetRect(hint.rectTransform, 32, 16, 560, 56);

            page._compareDetails = UIFactory.Button(bottom.transform, "Compare details", ButtonStyle.Ghost, Icons.info, "CompareDetails");
            // The 292 is the other button's margin of 32, its width of 244 and a gap of 16, so
            // widening that button means moving this one.
            PlaceRight(page._compareDetails.rectTransform, 292, (SelectionBarHeight - T.controlHeight) / 2, 210, T.controlHeight);
            // A narrow window has no room for the line beside the two buttons.
            hint.sceneObject.AddComponent<Zelo.TryOn.Lenses.GiveWay>().other = page._compareDetails.rectTransform;
            page._continueCompare = UIFactory.Button(bottom.transform, ComparisionPanel.NoItemsText, ButtonStyle.Primary, Icons.camera, "ContinueCompare");
            PlaceRight(page._continueCompare.rectTransform, 32, (SelectionBarHeight - T.controlHeight) / 2, 244, T.controlHeight);
            // Finds the label by the names of the nodes inside the button. If that path did not
            // match, the null would throw here, while the page is being built.
            page._continueCompareTxt = page._continueCompare.transform.Find("Content/Label")!.GetComponent<Text>();

            page._noDataGO = EmptyState(root.transform, Icons.compare, out page._noDataTitle, out page._noDataText, out page._noDataAction, out page._noDataActionText);
            return root;
        }

        private static ComparisionPrefab BuildSelectionRow(Transform root)
        {
            var (row, card) = Row(root, "CompareItem");
            var item = row.AddComponent<ComparisionPrefab>();

            // The whole row is the select control; a tint and a check mark show that it is marked.
            var hit = card.Find("Background")!.GetComponent<Image>()!;
            // The button sits on the row itself and uses the card's background as its target
            // graphic, so a press anywhere on the card can select it.
            var button = row.AddComponent<Button>();
            button.targetGraphic = hit;
            item._wishListOption = button;
            var marked = Node("Marked", card).AddComponent<Image>();
            marked.sprite = UISprites.RoundedOutline(T.radiusMedium, 2.5f); marked.type = ImageType.Sliced;
            // The outline covers the whole card, so it is taken out of raycasting to keep it from
            // catching presses meant for the background.
            marked.color = T.accent; marked.raycastTarget = false;
            UIFactory.Fill(marked.rectTransform);
            item._markedBackground = marked;

            item._itemImage = Picture(card);
            (item._itemName, item._itemDiscription, item._itemPrice, item._itemOffer) = Texts(card, 96 + 150 + 16);
            item._itemCategory = UIFactory.Label(card, "", T.fontCaption, FontStyle.Bold, T.accentPressed, TextAnchor.MiddleCenter, "Category");
            var chip = UIFactory.Panel(card, T.accentSoft, 12, "CategoryChip");
            chip.raycastTarget = false;
            // The chip's left edge is 96 + 150 = 246 from the right, and the texts stop at 262,
            // which leaves a gap of 16.
            PlaceRight(chip.rectTransform, 96, (RowHeight - 26) / 2, 150, 26);
            // The label was made under the card; it moves into the chip first, so that the fill
            // below stretches it to the chip and not to the card.
            item._itemCategory.transform.SetParent(chip.transform, false);
            UIFactory.Fill(item._itemCategory.rectTransform);
            item._itemCategory.raycastTarget = false;

            // The ring and the disc below share one place and size, and a radius of 16 on a side
            // of 32 makes both round. With the disc hidden, the ring remains as the empty circle
            // of an unmarked row.
            var ring = UIFactory.Icon(card, UISprites.RoundedOutline(16, 2f), 32, T.border, "RadioRing");
            PlaceRight(ring.rectTransform, 32, (RowHeight - 32) / 2, 32, 32);
            var radio = UIFactory.Panel(card, T.accent, 16, "ItemRadio");
            radio.raycastTarget = false;
            PlaceRight(radio.rectTransform, 32, (RowHeight - 32) / 2, 32, 32);
            // A child of the disc, so it appears and disappears with it and needs no switch of its
            // own.
            var check = UIFactory.Icon(radio.transform, Icons.check, 20, T.textOnAccent, "Check");
            check.rectTransform.anchoredPosition = Vector2.Zero;
            item.itemRadio = radio;
            // A row starts unmarked. The two signs are switched differently, the disc by its
            // object's active state and the outline by its component's enabled flag, so code that
            // marks a row must set both in the matching way.
            radio.sceneObject.SetActive(false);
            marked.enabled = false;
            return item;
        }

        // ---- Shared pieces ------------------------------------------------------------------

        internal static Button BackButton(Transform bar) => ModuleLook.BarButton(bar, Icons.back, "Close");

        internal static Button CartButton(Transform bar) => ModuleLook.BarButton(bar, Icons.cart, "Cart", right: true);

        /// <summary>A vertical list centred on the page, between the top bar and the bottom inset.</summary>
        private static Transform List(Transform root, float top, float bottom = 0)
        {
            var (scroll, content) = UIFactory.ScrollList(root, vertical: true, spacing: 12, padding: new RectOffset(0, 0, 8, 24), name: "List");
            var rt = scroll.rectTransform;
            // Both x anchors are at the middle, so the width is a fixed size; the y anchors span
            // the parent, so the height follows it.
            rt.anchorMin = new Vector2(0.5f, 0); rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 1);
            // With stretched y anchors the size is relative to the parent: on a page 720 high with
            // insets of 96 and 96, -192 gives a list 528 high, and the position below moves its
            // top edge down by 96.
            rt.sizeDelta = new Vector2(ListWidth, -(top + bottom));
            rt.anchoredPosition = new Vector2(0, -top);
            scroll.sceneObject.AddComponent<LimitWidth>().maxWidth = ListWidth;
            return content;
        }

        /// <summary>A row template: an inactive card of the row height; children go under the card.</summary>
        private static (SceneObject row, Transform card) Row(Transform root, string name)
        {
            var card = UIFactory.Card(root, name, T.radiusMedium);
            // Keeps the template itself out of sight; WishlistRequests.AddCopy activates each copy
            // it makes.
            card.sceneObject.SetActive(false);
            card.sizeDelta = new Vector2(ListWidth, RowHeight);
            // Both values are the same object: the first is for adding components, the second is
            // the parent for the row's contents.
            return (card.sceneObject, card);
        }

        private static Image Picture(Transform card)
        {
            var box = UIFactory.Panel(card, T.background, T.radiusSmall, "PictureBox");
            box.raycastTarget = false;
            // The box stands 16 from the left and (116 - 90) / 2 = 13 from the top. The image
            // inside is inset by 4 on each side, which leaves it 152 × 82.
            UIFactory.SetRect(box.rectTransform, 16, (RowHeight - PictureHeight) / 2, PictureWidth, PictureHeight);
            var picture = UIFactory.Icon(box.transform, Icons.glasses, 48, T.textSecondary.WithAlpha(0.5f), "ItemImage");
            UIFactory.Fill(picture.rectTransform, 4, 4, 4, 4);
            // Returns the inner image, not the box, since this is what the row's component loads
            // the product picture into; until then it holds the faded glasses icon.
            return picture;
        }

        /// <summary>Name, description and a price row with the discount beside the price, from the picture to rightInset short of the row's end.</summary>
        private static (Text name, Text description, Text price, Text offer) Texts(Transform card, float rightInset)
        {
            // Where the texts begin: 16 + 160 + 20 = 196, which is 20 past the picture box.
            float x = 16 + PictureWidth + 20;
            // As wide as the row leaves them: the rows narrow with the window.
            void Span(RectTransform r, float y, float h)
            {
                // Anchored along the card's top edge, so the offsets are a left and a right
                // margin. The name, with y 18 and h 26, runs from 18 to 44 below the top; in a row
                // 980 wide with an inset of 264 it is 980 - 196 - 264 = 520 wide.
                r.anchorMin = new Vector2(0, 1); r.anchorMax = new Vector2(1, 1); r.pivot = new Vector2(0, 1);
                r.offsetMin = new Vector2(x, -y - h); r.offsetMax = new Vector2(-rightInset, -y);
            }
            var name = UIFactory.Label(card, "", T.fontTitle - 2, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "ItemName");
            name.ellipsis = true; name.horizontalOverflow = HorizontalWrapMode.Overflow;
            Span(name.rectTransform, 18, 26);
            var description = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "ItemDescription");
            description.ellipsis = true; description.horizontalOverflow = HorizontalWrapMode.Overflow;
            Span(description.rectTransform, 46, 22);
            var row = Node("PriceRow", card).rectTransform;
            Span(row, 72, 26);
            var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = T.spaceS;
            // Without forced expansion the price takes only the width it needs, so the discount
            // follows right after it instead of starting at a fixed column.
            layout.childControlWidth = true; layout.childForceExpandWidth = false;
            layout.childControlHeight = true; layout.childForceExpandHeight = true;
            layout.childAlignment = TextAnchor.MiddleLeft;
            var price = UIFactory.Label(row, "", T.fontTitle - 2, FontStyle.Bold, T.accent, TextAnchor.MiddleLeft, "ItemPrice");
            var offer = UIFactory.Label(row, "", T.fontBody, FontStyle.Bold, T.success, TextAnchor.MiddleLeft, "ItemOffer");
            price.horizontalOverflow = offer.horizontalOverflow = HorizontalWrapMode.Overflow;
            // The texts take no presses, which matters in the selection row, where the whole card
            // is the button.
            foreach (var t in new[] { name, description, price, offer }) t.raycastTarget = false;
            return (name, description, price, offer);
        }

        /// <summary>The empty state: a round icon, what happened, what to do, and one button that does it.</summary>
        internal static SceneObject EmptyState(Transform root, Sprite icon, out Text? title, out Text? text, out Button? action, out Text? actionText)
        {
            var card = UIFactory.Card(root, "NoData", T.radiusLarge);
            card.anchorMin = card.anchorMax = card.pivot = new Vector2(0.5f, 0.5f);
            // Centred on the page, then lowered by 30, as y points up.
            card.sizeDelta = new Vector2(520, 300); card.anchoredPosition = new Vector2(0, -30);
            var disc = UIFactory.Panel(card, T.accentSoft, 36, "IconDisc");
            disc.raycastTarget = false;
            // Centred by number: (520 - 72) / 2 = 224, and the radius of 36 is half the side,
            // which makes the disc round. The texts and the button below are centred in the same
            // way, so a new card width means recomputing each left offset.
            UIFactory.SetRect(disc.rectTransform, 224, 32, 72, 72);
            UIFactory.Icon(disc.transform, icon, 36, T.accent).rectTransform.anchoredPosition = Vector2.Zero;
            title = UIFactory.Label(card, "", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Title");
            UIFactory.SetRect(title.rectTransform, 32, 118, 456, 30);
            text = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperCenter, "Text");
            UIFactory.SetRect(text.rectTransform, 40, 156, 440, 48);
            // The button, like the title and the text, is built without words; the page has to
            // fill them through the out values before it shows the card.
            action = UIFactory.Button(card, "", ButtonStyle.Primary, null, "Action");
            UIFactory.SetRect(action.rectTransform, 170, 220, 180, T.controlHeight);
            actionText = action.transform.Find("Content/Label")!.GetComponent<Text>();
            card.sceneObject.SetActive(false);
            return card.sceneObject;
        }

        internal static SceneObject Node(string name, Transform parent) => UIFactory.Node(name, parent);

        /// <summary>Places a rectangle by its top-right corner, measured from the parent's top-right.</summary>
        internal static void PlaceRight(RectTransform rt, float right, float y, float w, float h)
        {
            // Anchors and pivot all lie in the top-right corner, so the rectangle keeps its
            // distance from the right edge when the parent changes width. In a row 980 wide, right
            // 24 and w 44 cover 912 to 956.
            rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(1, 1);
            rt.anchoredPosition = new Vector2(-right, -y);
            rt.sizeDelta = new Vector2(w, h);
        }
    }
}
