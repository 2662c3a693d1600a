/*
 * Builds the eye power page in code and registers the builder under the path of its resource.
 * Build adds the EyePowerRange component first, because the listeners made in Group call back into
 * it, then hands it the finished groups, rows, buttons and colours. From then on the page opens
 * and closes a group by changing its height, its outline image and its options row. OpenLook
 * follows the outline each frame and hides or shows the header's card to match.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Lenses;
using Zelo.TryOn.Templates;

namespace zelo.ui
{
    /// <summary>
    /// The eye power page's template: the page bar with the question and the way back, the two groups
    /// (short-sightedness open with its first range chosen, far-sightedness closed) and continue.
    /// Laid out for 1280 × 720.
    /// </summary>
    public static class EyePowerRangeTemplate
    {
        public const string Path = "dialogs/EyePowerRange";
        private const float ColumnW = 620;

        private static Theme T => Theme.current;

        public static void Register()
        {
            // A builder already registered under this path is kept, so calling Register again
            // changes nothing.
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        public static SceneObject Build()
        {
            // The bar of the module's own pages: the question, what it is for, the way back.
            var (root, bar) = ModuleLook.Page(nameof(EyePowerRange), "Which describes your eyesight?", out var sub);
            var page = root.AddComponent<EyePowerRange>();
            sub.text = "Choose the range of your prescription (SPH). It helps us suggest lenses and frames that suit you.";
            page._backBtn = CloseControl.Mark(ModuleLook.BarButton(bar, Icons.back, "Back"));

            var column = UIFactory.Node("Column", root.transform).rectTransform;
            // Anchors and pivot sit at the top centre, so the negative y below hangs the column 28
            // units under the page bar.
            column.anchorMin = column.anchorMax = column.pivot = new Vector2(0.5f, 1);
            column.sizeDelta = new Vector2(ColumnW, 640); column.anchoredPosition = new Vector2(0, -(ModuleLook.PageBarHeight + 28));
            column.sceneObject.AddComponent<ShrinkToFit>();

            var groups = UIFactory.Node("Groups", column).rectTransform;
            // Room for one open and one closed group plus the spacing: 244 + 122 + 14 = 380. It
            // suffices because the page closes one group when it opens the other.
            UIFactory.SetRect(groups, 0, 0, ColumnW, EyePowerRange.OpenHeight + EyePowerRange.ClosedHeight + 14);
            var v = groups.sceneObject.AddComponent<VerticalLayoutGroup>();
            v.spacing = 14;
            // The layout only stacks the groups. Their sizes must stay their own, since the page
            // opens a group by writing its sizeDelta.
            v.childControlWidth = v.childControlHeight = false;
            v.childForceExpandWidth = v.childForceExpandHeight = false;

            var (shortGroup, shortRow, shortOptions) = Group(page, groups, 0, "Short-sightedness", "Things far away look blurred", EyePowerRange.ShortRanges);
            var (farGroup, farRow, farOptions) = Group(page, groups, 1, "Far-sightedness", "Things close up look blurred", EyePowerRange.FarRanges);
            // Index 0 must be short-sightedness and 1 far-sightedness in both arrays: the page
            // addresses them by these numbers and finds the other group as 1 - id.
            page._itemsGO = [shortGroup, farGroup];
            page._radioGroup = [shortRow, farRow];
            page._shortSitedness = shortOptions;
            page._farSitedness = farOptions;
            // Normal colour first, selected second. The first must match the colour Group gives a
            // new option, or untouched options would differ from deselected ones.
            page._spriteOptionSelection = [T.surfaceAlt, T.accentSoft];

            // The page opens on the default answer: short-sightedness, the first range.
            shortGroup.rectTransform.sizeDelta = new Vector2(ColumnW, EyePowerRange.OpenHeight);
            shortGroup.GetComponent<Image>()!.enabled = true;
            shortRow.SetActive(true);
            // Initialize stores ShortRanges[0] as the answer but paints nothing, so the matching
            // highlight has to be set here.
            shortOptions[0].targetGraphic!.color = T.accentSoft;

            var next = UIFactory.Button(column, "Continue", ButtonStyle.Primary, Icons.next, "Continue");
            // The row starts at y = 244 + 122 + 40 = 406, which is 26 below the groups' area, and
            // the button ends flush with the column's right edge.
            UIFactory.SetRect(next.rectTransform, ColumnW - 180, EyePowerRange.OpenHeight + EyePowerRange.ClosedHeight + 40, 180, T.controlHeight);
            page._nextBtn = next;
            var note = UIFactory.Label(column, "Not sure? Your optician's prescription lists it as SPH for each eye.", T.fontCaption,
                FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Note");
            // The note is 420 wide and the button starts at 440, which leaves a gap of 20.
            UIFactory.SetRect(note.rectTransform, 0, EyePowerRange.OpenHeight + EyePowerRange.ClosedHeight + 40, ColumnW - 200, T.controlHeight);
            return root;
        }

        /// <summary>
        /// Makes one group in its closed state: outline off, options row hidden, height 122. The
        /// index selects the name, the icon and the page method that its options call.
        /// </summary>
        private static (SceneObject group, SceneObject row, Button[] options) Group(EyePowerRange page, RectTransform parent, int index, string title, string caption, string[] ranges)
        {
            var group = UIFactory.Node(index == 0 ? "ShortSitedness" : "FarSitedness", parent);
            group.rectTransform.sizeDelta = new Vector2(ColumnW, EyePowerRange.ClosedHeight);
            // This has to be the Image on the group node itself, because the page looks it up
            // there with GetComponent to switch the outline.
            var open = group.AddComponent<Image>();
            open.sprite = LensArt.Box(T.surface, T.accent, 18, 2); open.type = ImageType.Sliced;
            open.raycastTarget = false;
            open.enabled = false;

            // The header is the group's own button; it opens the group.
            var header = UIFactory.Node("Header", group.transform);
            UIFactory.SetRect(header.rectTransform, 0, 0, ColumnW, EyePowerRange.ClosedHeight);
            var headerBg = header.AddComponent<Image>();
            // Fill and border colours are drawn into the sprite, which leaves the image's own
            // colour free for OpenLook to fade by alpha.
            headerBg.sprite = LensArt.Box(T.surface, T.border, 18, 1); headerBg.type = ImageType.Sliced;
            var hb = header.AddComponent<Button>();
            hb.targetGraphic = headerBg;
            int id = index;
            hb.onClick.AddListener(() => page.OnOptionsClicked(id));
            group.AddComponent<OpenLook>().Set(open, headerBg);

            var disc = UIFactory.Panel(header.transform, T.accentSoft, 28, "Disc");
            disc.raycastTarget = false;
            UIFactory.SetRect(disc.rectTransform, 24, 33, 56, 56);
            // Far things blurred: the street; near things blurred: the page.
            var eye = UIFactory.Icon(disc.transform, LensArt.EnvironmentIcon(index == 0 ? 0 : 2), 28, T.accentPressed);
            eye.rectTransform.anchoredPosition = Vector2.Zero;
            var t = UIFactory.Label(header.transform, title, T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.LowerLeft, "Title");
            UIFactory.SetRect(t.rectTransform, 98, 28, ColumnW - 140, 32);
            t.raycastTarget = false;
            var c = UIFactory.Label(header.transform, caption, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Caption");
            UIFactory.SetRect(c.rectTransform, 98, 64, ColumnW - 140, 26);
            c.raycastTarget = false;

            var row = UIFactory.Node("Options", group.transform);
            // The options take the lower 244 - 122 = 122 units, directly under the header, which
            // is the part a closed group gives up.
            UIFactory.SetRect(row.rectTransform, 0, EyePowerRange.ClosedHeight, ColumnW, EyePowerRange.OpenHeight - EyePowerRange.ClosedHeight);
            var options = new Button[ranges.Length];
            const float w = 180, h = 56, gap = 16;
            for (int i = 0; i < ranges.Length; i++)
            {
                var o = UIFactory.Node("Option" + i, row.transform);
                // Three options fill the width evenly: they start at 24, 220 and 416, and the last
                // ends at 596, leaving the same 24 on the right of 620.
                UIFactory.SetRect(o.rectTransform, 24 + i * (w + gap), 18, w, h);
                var img = o.AddComponent<Image>();
                img.sprite = UISprites.RoundedRect(14); img.type = ImageType.Sliced; img.color = T.surfaceAlt;
                var b = o.AddComponent<Button>();
                b.targetGraphic = img;
                var label = UIFactory.Label(o.transform, ranges[i], T.fontLabel + 1, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Label");
                UIFactory.Fill(label.rectTransform);
                label.raycastTarget = false;
                // Each listener needs its own copy, as a for loop's variable is shared by its
                // closures. Capturing i would send 3 from every button, an id for which the page
                // stores no range.
                int n = i;
                if (index == 0) b.onClick.AddListener(() => page.onShortSitednessClicked(n));
                else b.onClick.AddListener(() => page.onFarSitednessClicked(n));
                // The position must equal the id sent on a click, since the page uses that id both
                // to paint the button and to look up the range text.
                options[i] = b;
            }
            row.SetActive(false);
            return (group, row, options);
        }
    }

    /// <summary>A group's header shows its own card while the group is closed; the open group's outline frames it instead.</summary>
    public sealed class OpenLook : Behaviour
    {
        private Image? _open, _header;

        public void Set(Image open, Image header) { _open = open; _header = header; }

        /// <summary>
        /// Reads the outline's state after the frame's updates, so the page can toggle the outline
        /// without knowing about the header.
        /// </summary>
        protected override void LateUpdate()
        {
            if (_open is null || _header is null) return;
            var c = _header.color;
            float a = _open.enabled ? 0 : 1;
            // Only alpha changes, 0 while the group is open and 1 while it is closed, and it is
            // written only when it differs. The red, green and blue values stay as they are.
            if (c.a != a) _header.color = new Color(c.r, c.g, c.b, a);
        }
    }
}
