/*
 * Builds the frame comparison page in code and fills the fields that ComparisionDetails works
 * with. Build makes the page and its bar, then the tabs, then two overlapping panels for photos
 * and table, and returns the root. Nothing here loads data or reacts to clicks: the page adds its
 * listeners in Start, sizes the gallery and fills the cells in Initialize, and copies the column
 * template for each product. Arrays are handed over in an order the page indexes by position, and
 * table rows line up only because stripes, captions and cells use the same constants.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>
    /// The comparison details: a two-tab switch in the top bar, a two-by-two photo grid on one tab, and on the other a
    /// table whose rows run across every frame's column on alternating stripes.
    /// </summary>
    public static class ComparisionDetailsTemplate
    {
        /// <summary>
        /// HeaderHeight holds a column's picture (0 to 112), name (120 to 146) and price (146 to
        /// 168), with 8 to spare before the first row. Inset is the card's margin: row 2 starts at
        /// 24 + 176 + 2 * 32 = 264 in the card, which is 240 inside a column. With eleven rows the
        /// table needs 24 + 176 + 352 + 24 = 576 of height.
        /// </summary>
        public const float HeaderHeight = 176, TableRowHeight = 32, LabelWidth = 170, Inset = 24;
        /// <summary>
        /// The page shows at most this many photos, since it stops at the length of
        /// _capturedImages; it also caps the cells it lays out at that number.
        /// </summary>
        public const int PhotoCells = 4;

        private static Theme T => Theme.current;

        public static SceneObject Build()
        {
            var (root, bar) = Zelo.TryOn.Templates.ModuleLook.Page(nameof(ComparisionDetails), "Compare frames", out var subtitle);
            var page = root.AddComponent<ComparisionDetails>();
            page._subtitle = subtitle;
            page._close = CloseControl.Mark(WishlistTemplates.BackButton(bar));
            page._cart = WishlistTemplates.CartButton(bar);
            // The tabs come before the loop below, which looks up the node named "Tabs" in the bar
            // and relies on finding it.
            BuildTabs(page, bar);
            // The title keeps left of the tabs, and gives way to them where the window is too narrow for both.
            foreach (var name in new[] { "Title", "Subtitle" })
            {
                var label = bar.Find(name)!.GetComponent<RectTransform>()!;
                // The title starts at 12 and the subtitle at 40 from the top; each keeps the
                // height it already had.
                UIFactory.SetRect(label, 80, name == "Title" ? 12 : 40, 260, label.rect.height);
                label.sceneObject.AddComponent<Zelo.TryOn.Lenses.GiveWay>().other = bar.Find("Tabs")!.GetComponent<RectTransform>();
            }

            var area = UIFactory.Node("Content", root.transform).rectTransform;
            UIFactory.Fill(area, 40, 24, 40, 96);
            var photos = Panel(area, "PhotoPanel");
            var table = Panel(area, "DetailPanel");
            // The order matters: ShowTab treats element 0 as the photos and element 1 as the
            // table.
            page.panelOptions = new[] { photos, table };
            BuildPhotos(page, photos.transform);
            BuildTable(page, table.transform);
            return root;
        }

        /// <summary>
        /// Both panels fill the same area, one over the other. The CanvasGroup lets the page hide
        /// one by its alpha and stop its clicks while the object itself stays active.
        /// </summary>
        private static CanvasGroup Panel(Transform area, string name)
        {
            var o = UIFactory.Node(name, area);
            UIFactory.Fill(o.rectTransform);
            return o.AddComponent<CanvasGroup>();
        }

        // ---- Tabs ---------------------------------------------------------------------------

        private static void BuildTabs(ComparisionDetails page, Transform bar)
        {
            var track = UIFactory.Panel(bar, T.surfaceAlt, 24, "Tabs");
            var rt = track.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 1);
            // The width is 4 + 172 + 4 + 172 + 4 = 356, which gives the tabs their x of 4 and 180;
            // the height is a 40 high tab with 4 above and below.
            rt.sizeDelta = new Vector2(356, 48); rt.anchoredPosition = new Vector2(0, -14);
            (page._optionVirtual, page._virtualOptionsImage) = Tab(track.transform, "Try-on photos", Icons.camera, 4, "OptionVirtual");
            (page._optionDetail, page._detailOptionsImage) = Tab(track.transform, "Details", Icons.info, 180, "OptionDetail");
        }

        /// <summary>
        /// Makes one tab and returns its button with its two looks, the current one first, as
        /// SetLook expects. SetLook enables exactly one of the two images at a time.
        /// </summary>
        private static (Button, Image[]) Tab(Transform track, string text, Sprite icon, float x, string name)
        {
            var o = UIFactory.Node(name, track);
            UIFactory.SetRect(o.rectTransform, x, 4, 172, 40);
            var current = o.AddComponent<Image>();
            current.sprite = UISprites.RoundedRect(20); current.type = ImageType.Sliced; current.color = T.surface;
            var other = UIFactory.Node("Other", o.transform).AddComponent<Image>();
            // Nothing is drawn for a tab that is not current, but the clear image still takes the
            // click while the other look is disabled.
            other.color = Color.clear;
            UIFactory.Fill(other.rectTransform);
            var b = o.AddComponent<Button>();
            // The look images say which tab is current; a hover tint on them would blur that.
            b.targetGraphic = other;
            var row = UIFactory.Node("Content", o.transform);
            UIFactory.Fill(row.rectTransform);
            var h = row.AddComponent<HorizontalLayoutGroup>();
            h.childAlignment = TextAnchor.MiddleCenter; h.spacing = T.spaceS;
            // The layout places the icon and the label without resizing them, so the label must be
            // given its own width below.
            h.childControlWidth = h.childControlHeight = false; h.childForceExpandWidth = h.childForceExpandHeight = false;
            UIFactory.Icon(row.transform, icon, 18, T.accent);
            var label = UIFactory.Label(row.transform, text, T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter);
            label.horizontalOverflow = HorizontalWrapMode.Overflow;
            // Using the text's real width lets the icon and the caption be centred together as one
            // group.
            label.rectTransform.sizeDelta = new Vector2(label.preferredWidth, 40);
            label.raycastTarget = false;
            return (b, new[] { current, other });
        }

        // ---- Photos -------------------------------------------------------------------------

        private static void BuildPhotos(ComparisionDetails page, Transform panel)
        {
            var gridObject = UIFactory.Node("Gallery", panel);
            UIFactory.Fill(gridObject.rectTransform);
            var grid = gridObject.AddComponent<GridLayoutGroup>();
            grid.spacing = new Vector2(16, 16);
            grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            // Two columns match LayOutGallery, which counts rows as (cells + 1) / 2, so three
            // frames take two rows. It also sets the cell size, which depends on the number of
            // frames and the space at hand.
            grid.constraintCount = 2;
            page._galleryComparision = grid;

            page._capturedImages = new Image[PhotoCells];
            page._capturedCaptions = new Text[PhotoCells];
            for (int i = 0; i < PhotoCells; i++)
            {
                var cell = UIFactory.Panel(gridObject.transform, T.surfaceAlt, T.radiusMedium, "Cell" + i);
                cell.raycastTarget = false;
                var placeholder = UIFactory.Icon(cell.transform, Icons.camera, 40, T.border, "Placeholder");
                placeholder.rectTransform.anchoredPosition = Vector2.Zero;
                // The photo must stay a direct child of its cell, because LayOutGallery switches
                // off the photo's parent to hide a spare cell. It is made after the placeholder
                // and so is drawn over it.
                var photo = UIFactory.Node("Photo", cell.transform).AddComponent<Image>();
                // The image stays clear until ShowPhotos gives it a sprite and turns it white, so
                // an empty place shows the camera icon instead of a blank box.
                photo.preserveAspect = true; photo.raycastTarget = false; photo.color = Color.clear;
                UIFactory.Fill(photo.rectTransform, 8, 36, 8, 8);
                page._capturedImages[i] = photo;
                var caption = UIFactory.Label(cell.transform, "", T.fontBody, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Caption");
                var crt = caption.rectTransform;
                crt.anchorMin = new Vector2(0, 0); crt.anchorMax = new Vector2(1, 0); crt.pivot = new Vector2(0.5f, 0);
                // The caption runs from 4 to 32 above the cell's bottom edge, with 8 free at each
                // side. The photo's inset of 36 ends it just above this strip.
                crt.sizeDelta = new Vector2(-16, 28); crt.anchoredPosition = new Vector2(0, 4);
                caption.ellipsis = true; caption.horizontalOverflow = HorizontalWrapMode.Overflow;
                page._capturedCaptions[i] = caption;
            }

            var none = UIFactory.Card(panel, "NoPhotos", T.radiusLarge);
            UIFactory.Fill(none);
            // Message returns its node switched off. It is turned on here because the surrounding
            // card is what the page shows and hides.
            Message(none, "Message", Icons.camera, "No try-on photos yet",
                "Photos of you in each frame appear here side by side once you take them with Compare Frames on the previous page.", out _)
                .SetActive(true);
            none.sceneObject.SetActive(false);
            page._noPhotosGO = none.sceneObject;
        }

        // ---- Table --------------------------------------------------------------------------

        private static void BuildTable(ComparisionDetails page, Transform panel)
        {
            var card = UIFactory.Card(panel, "Table", T.radiusLarge);
            UIFactory.Fill(card);

            // Stripes under every other row, across the whole table, so each row reads from its caption to the last frame.
            int rows = CompareDetailsItem.Rows.Length;
            // Stripes are made first, so the captions and columns added later are drawn over them.
            for (int i = 0; i < rows; i++)
            {
                if (i % 2 == 1) continue;
                var stripe = UIFactory.Panel(card, T.background, T.radiusSmall, "Stripe" + i);
                stripe.raycastTarget = false;
                Across(stripe.rectTransform, Inset + HeaderHeight + i * TableRowHeight, TableRowHeight, 12, 12);
            }
            var rule = UIFactory.Divider(card, "HeaderRule");
            // The line sits at 194, between the end of the price at 192 and the first row at 200.
            Across(rule.rectTransform, Inset + HeaderHeight - 6, 1, Inset, Inset);

            // LabelRows matches these to CompareDetailsItem.Rows by index, replacing a caption
            // when the shop names that attribute.
            page._attributeLabels = new Text[rows];
            for (int i = 0; i < rows; i++)
            {
                var label = UIFactory.Label(card, CompareDetailsItem.Rows[i].caption, T.fontBody, FontStyle.Bold, T.textSecondary,
                    TextAnchor.MiddleLeft, "Label" + i);
                label.ellipsis = true; label.horizontalOverflow = HorizontalWrapMode.Overflow;
                // The caption spans 28 to 190, which keeps it 4 clear of the columns that start at
                // 194.
                UIFactory.SetRect(label.rectTransform, Inset + 4, Inset + HeaderHeight + i * TableRowHeight, LabelWidth - 8, TableRowHeight);
                page._attributeLabels[i] = label;
            }

            var columns = UIFactory.Node("Columns", card).rectTransform;
            // The top inset equals the Inset used for stripes and captions. If one changes without
            // the other, the values no longer sit beside their captions.
            UIFactory.Fill(columns, Inset + LabelWidth, Inset, Inset, Inset);
            var layout = columns.sceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 16;
            // The columns share the width equally, so fewer frames get wider columns.
            layout.childControlWidth = layout.childForceExpandWidth = true;
            layout.childControlHeight = layout.childForceExpandHeight = true;
            page._camparisionContent = columns;
            // The template hangs under the card and not in the row of columns, so that row holds
            // just the copies AddColumn makes from it.
            page._compareDetailsItem = BuildColumn(card);

            // Added last, the message is drawn over the table. The page shows it when a load fails
            // and no column is left to see, and ties the retry button to a new load.
            page._detailsFailedGO = Message(card, "DetailsFailed", Icons.info, ComparisionDetails.DetailsFailedText,
                "Check your connection and try again.", out var retry);
            page._retry = retry;
        }

        private static CompareDetailsItem BuildColumn(Transform parent)
        {
            var o = UIFactory.Node("CompareDetailsItem", parent);
            // The template is switched off so that it does not appear in the card itself.
            o.SetActive(false);
            var item = o.AddComponent<CompareDetailsItem>();

            var box = UIFactory.Panel(o.transform, T.background, T.radiusMedium, "PictureBox");
            box.raycastTarget = false;
            Across(box.rectTransform, 0, 112, 8, 8);
            // The glasses icon stands in the box until a picture replaces it; init passes this
            // same image to ShopPicture.Load.
            var picture = UIFactory.Icon(box.transform, Icons.glasses, 48, T.textSecondary.WithAlpha(0.5f), "ProductImage");
            UIFactory.Fill(picture.rectTransform, 6, 6, 6, 6);
            item._productImage = picture;

            item._productName = Cell(o.transform, "ProductName", 120, 26, T.fontBody + 1, FontStyle.Bold, T.textPrimary);
            item._price = Cell(o.transform, "Price", 146, 22, T.fontBody, FontStyle.Bold, T.accent);
            // There is one text per entry of Rows, and the assignments below hand them to the
            // fields by index. RowTexts and the values in init follow the same order, so a new or
            // moved row has to be changed in all of these places together.
            var texts = new Text[CompareDetailsItem.Rows.Length];
            for (int i = 0; i < texts.Length; i++)
                texts[i] = Cell(o.transform, CompareDetailsItem.Rows[i].key, HeaderHeight + i * TableRowHeight, TableRowHeight, T.fontBody, FontStyle.Normal, T.textPrimary);
            (item._brand, item._gender, item._frameType, item._frameMaterial, item._frontColor, item._templeLength) =
                (texts[0], texts[1], texts[2], texts[3], texts[4], texts[5]);
            (item._lensWidth, item._lensHeight, item._collection, item._frameShape, item._lensShape) =
                (texts[6], texts[7], texts[8], texts[9], texts[10]);
            return item;
        }

        /// <summary>
        /// The text starts empty and is written by CompareDetailsItem.init. It hangs from the
        /// column's top, so a column stretched by the layout keeps its rows in place.
        /// </summary>
        private static Text Cell(Transform column, string name, float y, float h, int size, FontStyle style, Color color)
        {
            var t = UIFactory.Label(column, "", size, style, color, TextAnchor.MiddleCenter, name);
            t.ellipsis = true; t.horizontalOverflow = HorizontalWrapMode.Overflow; t.raycastTarget = false;
            Across(t.rectTransform, y, h, 6, 6);
            return t;
        }

        /// <summary>A message in the middle of a panel: an icon, a line, a hint and a button (hidden unless needed).</summary>
        private static SceneObject Message(Transform parent, string name, Sprite icon, string title, string text, out Button action)
        {
            var o = UIFactory.Node(name, parent);
            var rt = o.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(520, 250); rt.anchoredPosition = Vector2.Zero;
            var disc = UIFactory.Panel(o.transform, T.accentSoft, 32, "IconDisc");
            disc.raycastTarget = false;
            // The x values centre each part in the width of 520: 228 + 64 + 228 for the disc, 20 +
            // 480 + 20 for the text and 180 + 160 + 180 for the button.
            UIFactory.SetRect(disc.rectTransform, 228, 0, 64, 64);
            UIFactory.Icon(disc.transform, icon, 32, T.accent).rectTransform.anchoredPosition = Vector2.Zero;
            UIFactory.SetRect(UIFactory.Label(o.transform, title, T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Title").rectTransform, 0, 78, 520, 30);
            var body = UIFactory.Label(o.transform, text, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperCenter, "Text");
            UIFactory.SetRect(body.rectTransform, 20, 114, 480, 48);
            action = UIFactory.Button(o.transform, "Try again", ButtonStyle.Primary, Icons.refresh, "Retry");
            UIFactory.SetRect(action.rectTransform, 180, 180, 160, T.controlHeight);
            // The choice goes by the node's name, so renaming that node in BuildTable would hide
            // its retry button. The button is built and returned in either case.
            action.sceneObject.SetActive(name == "DetailsFailed");
            o.SetActive(false);
            return o;
        }

        /// <summary>A strip across the parent at a distance from its top, with side insets.</summary>
        private static void Across(RectTransform rt, float y, float h, float left, float right)
        {
            // Anchored to both top corners, the strip follows its parent's width, and y counts
            // downwards from the top.
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.offsetMin = new Vector2(left, 0); rt.offsetMax = new Vector2(-right, 0);
            // For a stretched rect the size is relative to the parent, so the insets are
            // subtracted. With a parent 100 wide, left 20 and right 4, the strip is 76 wide and
            // its centre moves by (20 - 4) / 2 = 8 to 58, so it covers 20 to 96. Equal insets give
            // no shift.
            rt.sizeDelta = new Vector2(-(left + right), h);
            rt.anchoredPosition = new Vector2((left - right) / 2, -y);
        }
    }
}
