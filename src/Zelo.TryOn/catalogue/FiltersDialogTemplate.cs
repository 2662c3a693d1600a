using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>
    /// The filter sheet's template: a scrim over the try-on view and a sheet along the right edge with
    /// a header, the scrolling list of filter sections, and Reset and Apply always at its foot.
    /// </summary>
    public static class FiltersDialogTemplate
    {
        public const string Path = "dialogs/" + nameof(FiltersDialog);
        public const float SheetWidth = 440, HeaderHeight = 72, FooterHeight = 80, SectionHeadHeight = 52;

        private static Theme T => Theme.current;

        /// <summary>Registers the template; the shell's placeholders keep a template that is already registered.</summary>
        public static void Register()
        {
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        public static SceneObject Build()
        {
            var root = SceneObject.CreateUI(nameof(FiltersDialog));
            root.SetActive(false);
            UIFactory.Fill(root.rectTransform);
            var dialog = root.AddComponent<FiltersDialog>();

            var scrim = UIFactory.Panel(root.transform, T.scrim, 0, "Scrim");
            UIFactory.Fill(scrim.rectTransform);
            dialog._scrim = scrim.sceneObject.AddComponent<Button>();
            dialog._scrim.tintEnabled = false;

            var sheet = UIFactory.Card(root.transform, "Sheet", T.radiusLarge);
            sheet.anchorMin = new Vector2(1, 0); sheet.anchorMax = new Vector2(1, 1); sheet.pivot = new Vector2(1, 0.5f);
            sheet.sizeDelta = new Vector2(SheetWidth, -24); sheet.anchoredPosition = new Vector2(-12, 0);
            // Clicks on the sheet's empty parts stay on the sheet instead of reaching the scrim.
            sheet.Find("Background")!.GetComponent<Image>()!.raycastTarget = true;

            BuildHeader(dialog, sheet);
            BuildList(dialog, sheet);
            BuildFooter(dialog, sheet);

            dialog._filterItem = BuildSection(root.transform);
            Animator.AddShowHide(root, 0.22f, 16, sheet);
            return root;
        }

        private static void BuildHeader(FiltersDialog dialog, RectTransform sheet)
        {
            var title = UIFactory.Label(sheet, "Filters", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
            UIFactory.SetRect(title.rectTransform, 24, 14, 200, 28);
            dialog._category = UIFactory.Label(sheet, "", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Category");
            UIFactory.SetRect(dialog._category.rectTransform, 24, 42, 200, 18);

            float x = 20;
            dialog._closeBtn = CloseControl.Mark(HeaderButton(sheet, Icons.close, "Close", ref x));
            dialog._cartView = HeaderButton(sheet, Icons.cart, "Cart", ref x);
            dialog._wishlist = HeaderButton(sheet, Icons.heart, "Wishlist", ref x);

            var line = UIFactory.Divider(sheet);
            var lrt = line.rectTransform;
            lrt.anchorMin = new Vector2(0, 1); lrt.anchorMax = new Vector2(1, 1); lrt.pivot = new Vector2(0.5f, 1);
            lrt.sizeDelta = new Vector2(0, 1); lrt.anchoredPosition = new Vector2(0, -HeaderHeight);
        }

        private static Button HeaderButton(RectTransform sheet, Sprite icon, string name, ref float right)
        {
            var b = UIFactory.IconButton(sheet, icon, 40, T.surfaceAlt, T.textPrimary, name);
            var rt = b.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(1, 1);
            rt.anchoredPosition = new Vector2(-right, -16);
            right += 48;
            return b;
        }

        private static void BuildList(FiltersDialog dialog, RectTransform sheet)
        {
            var (scroll, content) = UIFactory.ScrollList(sheet, vertical: true, spacing: 0, padding: new RectOffset(0, 0, 4, 16), name: "FilterList");
            UIFactory.Fill(scroll.rectTransform, 0, FooterHeight + 1, 0, HeaderHeight + 1);
            scroll.movementType = ScrollRect.MovementType.Clamped;
            dialog._scroll = scroll;
            dialog._filterList = content;
            dialog._layoutGroup = content.GetComponent<VerticalLayoutGroup>();
            dialog._contentSizeFitter = content.GetComponent<ContentSizeFitter>();

            var state = UIFactory.Node("State", sheet);
            UIFactory.Fill(state.rectTransform, 32, FooterHeight + 40, 32, HeaderHeight + 60);
            var icon = UIFactory.Panel(state.transform, T.accentSoft, 32, "IconDisc");
            icon.rectTransform.sizeDelta = new Vector2(64, 64);
            Centre(icon.rectTransform, 64, 0);
            UIFactory.Icon(icon.transform, Icons.filter, 30, T.accent, "Icon").rectTransform.anchoredPosition = Vector2.Zero;
            dialog._stateTitle = UIFactory.Label(state.transform, "", 17, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "StateTitle");
            Stretch(dialog._stateTitle.rectTransform, 84, 26);
            dialog._stateText = UIFactory.Label(state.transform, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperCenter, "StateText");
            dialog._stateText.horizontalOverflow = HorizontalWrapMode.Wrap;
            Stretch(dialog._stateText.rectTransform, 118, 44);
            dialog._retryBtn = UIFactory.Button(state.transform, "Try again", ButtonStyle.Secondary, Icons.refresh, "Retry");
            dialog._retryBtn.rectTransform.sizeDelta = new Vector2(180, T.controlHeight);
            Centre(dialog._retryBtn.rectTransform, 180, 176);
            state.SetActive(false);
            dialog._statePanel = state;
        }

        private static void BuildFooter(FiltersDialog dialog, RectTransform sheet)
        {
            var line = UIFactory.Divider(sheet);
            var lrt = line.rectTransform;
            lrt.anchorMin = new Vector2(0, 0); lrt.anchorMax = new Vector2(1, 0); lrt.pivot = new Vector2(0.5f, 0);
            lrt.sizeDelta = new Vector2(0, 1); lrt.anchoredPosition = new Vector2(0, FooterHeight);

            dialog._reset = UIFactory.Button(sheet, "Reset", ButtonStyle.Ghost, Icons.refresh, "Reset");
            Bottom(dialog._reset.rectTransform, 24, 132);
            dialog._applySelections = UIFactory.Button(sheet, "Apply Filters", ButtonStyle.Primary, Icons.check, "Apply");
            Bottom(dialog._applySelections.rectTransform, 168, SheetWidth - 168 - 24);
            dialog._applyFilterText = dialog._applySelections.transform.Find("Content/Label")!.GetComponent<Text>();
            // Nothing to apply until something is ticked or unticked.
            dialog._applySelections.interactable = false;
        }

        /// <summary>One filter group: the header with caption, count badge and arrow; the body of option rows; the row template.</summary>
        public static Collapsible BuildSection(Transform root)
        {
            var o = UIFactory.Node("FilterSection", root);
            o.SetActive(false);
            o.rectTransform.sizeDelta = new Vector2(SheetWidth, SectionHeadHeight + 4);
            o.AddComponent<Image>().color = Color.clear; // the whole section takes the click
            var section = o.AddComponent<Collapsible>();
            section._mainRect = o.rectTransform;

            var head = UIFactory.Node("Head", o.transform).rectTransform;
            head.anchorMin = new Vector2(0, 1); head.anchorMax = new Vector2(1, 1); head.pivot = new Vector2(0.5f, 1);
            head.sizeDelta = new Vector2(0, SectionHeadHeight); head.anchoredPosition = Vector2.Zero;
            section._headRect = head;
            var caption = UIFactory.Label(head, "", T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Caption");
            caption.ellipsis = true;
            UIFactory.Fill(caption.rectTransform, 24, 0, 120, 0);
            caption.raycastTarget = false;
            section._shapeName = caption;

            var badge = UIFactory.Panel(head, T.accent, 11, "Count");
            badge.raycastTarget = false;
            var brt = badge.rectTransform;
            brt.anchorMin = brt.anchorMax = new Vector2(1, 0.5f); brt.pivot = new Vector2(1, 0.5f);
            brt.sizeDelta = new Vector2(30, 22); brt.anchoredPosition = new Vector2(-60, 0);
            var count = UIFactory.Label(badge.transform, "0", T.fontCaption, FontStyle.Bold, T.textOnAccent, TextAnchor.MiddleCenter, "Number");
            UIFactory.Fill(count.rectTransform);
            count.raycastTarget = false;
            badge.sceneObject.SetActive(false);
            section.itemCount = badge.sceneObject;
            section.filterCount = count;

            var chevron = UIFactory.Icon(head, Icons.chevronDown, 20, T.textSecondary, "Chevron");
            var crt = chevron.rectTransform;
            crt.anchorMin = crt.anchorMax = new Vector2(1, 0.5f); crt.pivot = new Vector2(1, 0.5f);
            crt.anchoredPosition = new Vector2(-24, 0);
            section._chevron = chevron;

            var body = UIFactory.Node("Body", o.transform).rectTransform;
            body.anchorMin = new Vector2(0, 1); body.anchorMax = new Vector2(1, 1); body.pivot = new Vector2(0.5f, 1);
            body.sizeDelta = Vector2.Zero; body.anchoredPosition = new Vector2(0, -SectionHeadHeight);
            var rows = body.sceneObject.AddComponent<VerticalLayoutGroup>();
            rows.childControlWidth = true; rows.childForceExpandWidth = true;
            rows.childControlHeight = false; rows.childForceExpandHeight = false;
            body.sceneObject.SetActive(false);
            section._bodyRect = body;

            var line = UIFactory.Divider(o.transform);
            var lrt = line.rectTransform;
            lrt.anchorMin = new Vector2(0, 0); lrt.anchorMax = new Vector2(1, 0); lrt.pivot = new Vector2(0.5f, 0);
            lrt.offsetMin = new Vector2(24, 0); lrt.offsetMax = new Vector2(-24, 1);

            section._uiShapeItem = BuildRow(o.transform);
            return section;
        }

        /// <summary>One option row: a check box, the option's picture when it has one, its caption and its frame count.</summary>
        private static UiShapeItem BuildRow(Transform parent)
        {
            var o = UIFactory.Node("Option", parent);
            o.SetActive(false);
            o.rectTransform.sizeDelta = new Vector2(SheetWidth, Collapsible.RowHeight);
            var bg = o.AddComponent<Image>();
            bg.color = T.surface;
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            var tints = ColorBlock.defaultColorBlock;
            tints.highlightedColor = new Color(0.965f, 0.97f, 0.975f, 1); tints.pressedColor = new Color(0.9f, 0.91f, 0.92f, 1);
            button.colors = tints;

            var box = UIFactory.Node("Box", o.transform).AddComponent<Image>();
            box.sprite = UISprites.RoundedRect(T.radiusSmall - 1); box.type = ImageType.Sliced; box.color = T.surface; box.raycastTarget = false;
            var xrt = box.rectTransform;
            xrt.anchorMin = xrt.anchorMax = new Vector2(0, 0.5f); xrt.pivot = new Vector2(0, 0.5f);
            xrt.sizeDelta = new Vector2(20, 20); xrt.anchoredPosition = new Vector2(24, 0);
            var ring = UIFactory.Node("Outline", box.transform).AddComponent<Image>();
            ring.sprite = UISprites.RoundedOutline(T.radiusSmall - 1, 1.5f); ring.type = ImageType.Sliced; ring.color = T.border; ring.raycastTarget = false;
            UIFactory.Fill(ring.rectTransform);
            var on = UIFactory.Node("On", box.transform).AddComponent<Image>();
            on.sprite = UISprites.RoundedRect(T.radiusSmall - 1); on.type = ImageType.Sliced; on.color = T.accent; on.raycastTarget = false;
            UIFactory.Fill(on.rectTransform);
            UIFactory.Icon(on.transform, Icons.check, 16, T.textOnAccent, "Check").rectTransform.anchoredPosition = Vector2.Zero;
            on.sceneObject.SetActive(false);

            var icon = UIFactory.Icon(o.transform, Icons.glasses, 22, T.textSecondary, "Picture");
            var irt = icon.rectTransform;
            irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f); irt.pivot = new Vector2(0, 0.5f);
            irt.sizeDelta = new Vector2(44, 24); irt.anchoredPosition = new Vector2(52, 0);
            icon.sceneObject.SetActive(false);

            var caption = UIFactory.Label(o.transform, "", T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Caption");
            caption.ellipsis = true;
            UIFactory.Fill(caption.rectTransform, 52, 0, 72, 0);
            caption.raycastTarget = false;

            var count = UIFactory.Label(o.transform, "", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleRight, "Count");
            var crt = count.rectTransform;
            crt.anchorMin = new Vector2(1, 0); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(1, 0.5f);
            crt.sizeDelta = new Vector2(48, 0); crt.anchoredPosition = new Vector2(-24, 0);
            count.raycastTarget = false;

            var item = o.AddComponent<UiShapeItem>();
            item._itemShape = button;
            item._itemCheck = on;
            item._shapeName = caption;
            item._itemIcon = icon;
            item._itemCount = count;
            return item;
        }

        // ---- Helpers ------------------------------------------------------------------------

        private static void Centre(RectTransform rt, float w, float top)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 1);
            if (w > 0) rt.sizeDelta = new Vector2(w, rt.sizeDelta.Y);
            rt.anchoredPosition = new Vector2(0, -top);
        }

        private static void Stretch(RectTransform rt, float top, float height)
        {
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, height); rt.anchoredPosition = new Vector2(0, -top);
        }

        private static void Bottom(RectTransform rt, float x, float w)
        {
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0); rt.pivot = new Vector2(0, 0);
            rt.sizeDelta = new Vector2(w, 48); rt.anchoredPosition = new Vector2(x, 16);
        }
    }
}
