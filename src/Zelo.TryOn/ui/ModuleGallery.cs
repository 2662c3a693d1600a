using System.Globalization;
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Engine.UI.Gallery;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>The module's own toolkit widgets as a page of `vto gallery`: toggles, tabs, the range slider, the theme profile and filter sections.</summary>
    public static class ModuleGallery
    {
        public const string Title = "Try-on toolkit";

        public static readonly GallerySection[] Sections = { new(Title, Build) };

        private static Theme T => Theme.current;

        public static ModuleGalleryParts? last { get; private set; }

        public const int PriceFloor = 500, PriceCeiling = 5000;

        public static void Build(RectTransform area)
        {
            var parts = new ModuleGalleryParts();
            float gap = 24, x0 = 24, top = 24, colW = (1280 - 2 * x0 - 2 * gap) / 3f, h = 720 - GalleryPage.TopBarHeight - 2 * top;
            TogglesCard(parts, area, x0, top, colW, 236);
            TabsCard(parts, area, x0, top + 236 + gap, colW, h - 236 - gap);
            RangeCard(parts, area, x0 + colW + gap, top, colW, 210);
            ThemeCard(area, x0 + colW + gap, top + 210 + gap, colW, h - 210 - gap);
            SectionsCard(parts, area, x0 + 2 * (colW + gap), top, colW, h);
            last = parts;
        }

        private static RectTransform CardAt(Transform root, string name, string title, string caption, float x, float y, float w, float h)
        {
            var card = UIFactory.Card(root, name);
            UIFactory.SetRect(card, x, y, w, h);
            var t = UIFactory.Label(card, title, 17, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "CardTitle");
            UIFactory.SetRect(t.rectTransform, 20, 16, w - 40, 24);
            var c = UIFactory.Label(card, caption, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "CardCaption");
            UIFactory.SetRect(c.rectTransform, 20, 40, w - 40, 18);
            return card;
        }

        // ---- Toggles ------------------------------------------------------------------------

        private static void TogglesCard(ModuleGalleryParts parts, Transform root, float x, float y, float w, float h)
        {
            var card = CardAt(root, "TogglesCard", "Toggles", "Two-state controls that report each change", x, y, w, h);
            string[] labels = { "Blue light filter", "Anti-glare coating", "Show frames for my face" };
            parts.switches = new SwitchToggle[labels.Length];
            for (int i = 0; i < labels.Length; i++)
            {
                var s = ToolkitFactory.Switch(card, labels[i], "Switch-" + i);
                UIFactory.SetRect(s.sceneObject.rectTransform, 20, 70 + i * 44, w - 40, 36);
                parts.switches[i] = s;
            }
            var status = UIFactory.Label(card, "Tap a switch", T.fontCaption, FontStyle.Normal, T.accentPressed, TextAnchor.MiddleLeft, "Status");
            UIFactory.SetRect(status.rectTransform, 20, 204, w - 40, 18);
            parts.switchStatus = status;
            foreach (var s in parts.switches)
            {
                var sw = s;
                sw.onChange += on => status.text = sw.label + (on ? " is on" : " is off");
            }
            parts.switches[0].Activate();
        }

        // ---- Tabs ---------------------------------------------------------------------------

        private static void TabsCard(ModuleGalleryParts parts, Transform root, float x, float y, float w, float h)
        {
            var card = CardAt(root, "TabsCard", "Tabs", "A single-selection group: one page shown at a time", x, y, w, h);
            var row = UIFactory.Node("TabRow", card).rectTransform;
            UIFactory.SetRect(row, 20, 70, w - 40, 36);
            var hl = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            hl.spacing = 8; hl.childAlignment = TextAnchor.MiddleLeft;
            hl.childControlWidth = hl.childControlHeight = false; hl.childForceExpandWidth = hl.childForceExpandHeight = false;
            var chips = row.sceneObject.AddComponent<ToggleGroup>();

            var host = UIFactory.Node("TabPages", card).rectTransform;
            UIFactory.SetRect(host, 20, 120, w - 40, h - 136);
            parts.tabs = host.sceneObject.AddComponent<TabGroup>();

            var pages = new (string tab, Sprite icon, string title, string text)[]
            {
                ("Frame", Icons.glasses, "Aurora 52 · Acetate", "Full rim, 52 mm lenses, 18 mm bridge and 140 mm temples with spring hinges."),
                ("Lens", Icons.eye, "Blue-light filter", "Cuts the glare of screens in the evening; anti-glare coating on both sides."),
                ("Fit", Icons.ruler, "Medium fit", "Made for faces 110 to 140 mm wide at the temples. Scan your face to check."),
            };
            parts.tabButtons = new Toggle[pages.Length];
            parts.tabPages = new ActivateDeactivate_Item[pages.Length];
            for (int i = 0; i < pages.Length; i++)
            {
                var (tab, icon, title, text) = pages[i];
                var page = UIFactory.Panel(host, T.background, T.radiusMedium, "Page-" + tab);
                UIFactory.Fill(page.rectTransform);
                var disc = UIFactory.Panel(page.transform, T.accentSoft, 22, "Disc");
                disc.raycastTarget = false;
                UIFactory.SetRect(disc.rectTransform, 16, 16, 44, 44);
                UIFactory.Icon(disc.transform, icon, 24, T.accent, "Icon").rectTransform.anchoredPosition = Vector2.Zero;
                var t = UIFactory.Label(page.transform, title, T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
                UIFactory.SetRect(t.rectTransform, 72, 18, w - 132, 22);
                var body = UIFactory.Label(page.transform, text, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Text");
                body.horizontalOverflow = HorizontalWrapMode.Wrap;
                UIFactory.SetRect(body.rectTransform, 16, 72, w - 72, 80);
                var item = page.sceneObject.AddComponent<ActivateDeactivate_Item>();
                item.Initialize(parts.tabs);
                parts.tabPages[i] = item;

                var chip = UIFactory.Chip(row, tab, chips, i == 0, "Tab-" + tab);
                chip.onValueChanged.AddListener(on => { if (on) parts.tabs.SelectItem(item); });
                parts.tabButtons[i] = chip;
            }
            parts.tabs.SelectItem(parts.tabPages[0]);
        }

        // ---- Range slider -------------------------------------------------------------------

        private static void RangeCard(ModuleGalleryParts parts, Transform root, float x, float y, float w, float h)
        {
            var card = CardAt(root, "RangeCard", "Price range", "Two handles that never cross", x, y, w, h);
            var range = UIFactory.Label(card, "", T.fontTitle, FontStyle.Bold, T.accentPressed, TextAnchor.MiddleLeft, "Range");
            UIFactory.SetRect(range.rectTransform, 20, 72, w - 40, 30);
            parts.range = range;
            parts.slider = ToolkitFactory.RangeSlider(card, w - 40);
            UIFactory.SetRect(parts.slider.sceneObject.rectTransform, 20, 116, w - 40, 36);
            var lo = UIFactory.Label(card, Rupees(PriceFloor), T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Floor");
            UIFactory.SetRect(lo.rectTransform, 20, 160, 120, 18);
            var hi = UIFactory.Label(card, Rupees(PriceCeiling), T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleRight, "Ceiling");
            UIFactory.SetRect(hi.rectTransform, w - 140, 160, 120, 18);
            range.sceneObject.AddComponent<RangeReadout>().Set(parts.slider, range);
        }

        public static int PriceAt(float fraction) =>
            (int)(MathF.Round((PriceFloor + Math.Clamp(fraction, 0, 1) * (PriceCeiling - PriceFloor)) / 50f) * 50);

        public static string Rupees(int value) => VTOPage.Price(value);

        /// <summary>Shows the slider's range as prices.</summary>
        private sealed class RangeReadout : Behaviour
        {
            private RangeSlider? _slider;
            private Text? _text;

            public void Set(RangeSlider slider, Text text) { _slider = slider; _text = text; }

            protected override void LateUpdate()
            {
                if (_slider is null || _text is null) return;
                _text.text = Rupees(PriceAt(_slider.low)) + " – " + Rupees(PriceAt(_slider.high));
            }
        }

        // ---- Theme profile ------------------------------------------------------------------

        private static void ThemeCard(Transform root, float x, float y, float w, float h)
        {
            var card = CardAt(root, "ThemeCard", "Theme profile", "The module's colours, corners and type", x, y, w, h);
            var profile = AppThemeProfile.FromTheme(T);
            var rows = new (string name, List<Color> colours)[] { ("Accent", profile.accent), ("Background", profile.bg), ("Foreground", profile.fg), ("Text", profile.text) };
            float ry = 72;
            foreach (var (name, colours) in rows)
            {
                var label = UIFactory.Label(card, name, T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Row-" + name);
                UIFactory.SetRect(label.rectTransform, 20, ry, 110, 32);
                for (int i = 0; i < colours.Count; i++)
                {
                    var sw = UIFactory.Panel(card, colours[i], 8, name + "-" + i);
                    sw.raycastTarget = false;
                    UIFactory.SetRect(sw.rectTransform, 140 + i * 46, ry, 36, 32);
                    var ring = UIFactory.Node("Outline", sw.transform).AddComponent<Image>();
                    ring.sprite = UISprites.RoundedOutline(8, 1); ring.type = ImageType.Sliced; ring.color = T.border; ring.raycastTarget = false;
                    UIFactory.Fill(ring.rectTransform);
                }
                ry += 42;
            }
            var corners = UIFactory.Label(card, "Corners", T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Row-Corners");
            UIFactory.SetRect(corners.rectTransform, 20, ry, 110, 32);
            for (int i = 0; i < profile.cornerRadius.Count; i++)
            {
                float r = profile.cornerRadius[i];
                var sq = UIFactory.Panel(card, T.accentSoft, r, "Corner-" + i);
                sq.raycastTarget = false;
                UIFactory.SetRect(sq.rectTransform, 140 + i * 46, ry - 4, 40, 40);
            }
            ry += 50;
            string fonts = string.Join(" · ", profile.fonts.Select(f => f.name).Distinct());
            var type = UIFactory.Label(card, "Type: " + fonts, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Fonts");
            type.ellipsis = true;
            UIFactory.SetRect(type.rectTransform, 20, ry, w - 40, 18);
            var lead = UIFactory.Label(card, "Leading page: \u201C" + LeadingPageDetails._header + "\u201D" + (LeadingPageDetails._videoAvailable ? ", with video" : ", no video"),
                T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Leading");
            lead.ellipsis = true;
            UIFactory.SetRect(lead.rectTransform, 20, ry + 22, w - 40, 18);
        }

        // ---- Filter sections ----------------------------------------------------------------

        private static void SectionsCard(ModuleGalleryParts parts, Transform root, float x, float y, float w, float h)
        {
            var card = CardAt(root, "SectionsCard", "Filter sections", "One section open at a time; the badge counts the ticks", x, y, w, h);
            var (scroll, content) = UIFactory.ScrollList(card, vertical: true, spacing: 0, padding: new RectOffset(0, 0, 0, 12), name: "Sections");
            UIFactory.SetRect(scroll.rectTransform, 2, 68, w - 4, h - 80);
            scroll.movementType = ScrollRect.MovementType.Clamped;

            // The sections' group is a filter sheet that loads nothing: it opens, closes and counts sample groups.
            var holder = UIFactory.Node("SampleSheet", card);
            holder.SetActive(false);
            var sheet = holder.AddComponent<FiltersDialog>();
            sheet.enabled = false;
            holder.SetActive(true);
            sheet._filterList = content;
            sheet._scroll = scroll;
            sheet._layoutGroup = content.GetComponent<VerticalLayoutGroup>();
            sheet._contentSizeFitter = content.GetComponent<ContentSizeFitter>();
            var template = FiltersDialogTemplate.BuildSection(holder.transform);
            sheet._filterItem = template;
            sheet.ShowFilters(SampleFilters());
            parts.sections = sheet;
        }

        private static List<Filter> SampleFilters()
        {
            static Filter Group(string code, string label, params string[] options) => new()
            {
                attribute_code = code, frontend_label = label,
                options = options.Select((o, i) => new Option { label = o, value = (100 + i).ToString(CultureInfo.InvariantCulture), count = (3 + i * 2 % 7).ToString(CultureInfo.InvariantCulture) }).ToList(),
            };
            var price = new Filter
            {
                attribute_code = "price", frontend_label = "Price",
                options = { new Option { min_price = 0, max_price = 1000, count = "6" }, new Option { min_price = 1000, max_price = 2000, count = "9" }, new Option { min_price = 2000, max_price = 0, count = "12" } },
            };
            return new List<Filter>
            {
                Group("frame_front_shape", "Frame Shape", "Aviator", "Round", "Wayfarer", "Cat-eye", "Rectangle"),
                Group("frame_size", "Frame Size", "Small", "Medium", "Large"),
                price,
                Group("front_color", "Colour", "Black", "Tortoise", "Gold", "Crystal"),
            };
        }
    }

    /// <summary>The parts of the last page built, kept for tests.</summary>
    public sealed class ModuleGalleryParts
    {
        public SwitchToggle[] switches = Array.Empty<SwitchToggle>();
        public Text switchStatus = null!;
        public TabGroup tabs = null!;
        public Toggle[] tabButtons = Array.Empty<Toggle>();
        public ActivateDeactivate_Item[] tabPages = Array.Empty<ActivateDeactivate_Item>();
        public RangeSlider slider = null!;
        public Text range = null!;
        public FiltersDialog sections = null!;
    }
}
