/*
 * Draws an on/off switch and builds ready-wired switches and range sliders in code. Each factory
 * method creates the nodes, adds the behaviour and then hands it the parts it drives, which must
 * happen before Start, because SwitchToggle and RangeSlider both do nothing there when a part is
 * null. A switch keeps its state in isActive and redraws itself from it; a slider's dragging and
 * fractions are worked out by Handle and RangeSlider, which rely on the anchors laid down here.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>An on/off switch with a label: the whole row takes the click, the knob slides.</summary>
    public class SwitchToggle : AbstractToggleable
    {
        public Text? _label;
        public Image? _track;
        public RectTransform? _knob;

        public override void Initialize(string label)
        {
            base.Initialize(label);
            if (_label) _label!.text = label;
        }

        /// <summary>
        /// Turns the switch off at once, without the slide. onChange is raised only by a click, so
        /// its listeners are not told.
        /// </summary>
        public override void Reset(string label)
        {
            base.Reset(label);
            if (_label) _label!.text = label;
            isActive = false;
            Show(false);
        }

        public override void Activate()
        {
            // The state is set before Show, which reads isActive to choose the knob's place and
            // the track's colour.
            isActive = true;
            Show(true);
        }

        public override void Deactivate()
        {
            isActive = false;
            Show(true);
        }

        protected override void Start() => Show(false);

        private void Show(bool animate)
        {
            var t = Theme.current;
            // This is the knob's centre measured from the track's left edge. With a track 48 wide
            // and a knob 22 wide, 14 leaves a gap of 3 on the left (14 - 11) and 34 leaves 3 on
            // the right (48 - 34 - 11). A change to either size in ToolkitFactory.Switch needs new
            // numbers here.
            var x = new Vector2(isActive ? 34 : 14, 0);
            var c = isActive ? t.accent : t.border;
            if (_knob is null || _track is null) return;
            if (!animate) { _knob.anchoredPosition = x; _track.color = c; return; }
            // A second click within 0.18 seconds would otherwise leave two tweens pulling the same
            // part towards opposite ends.
            Tween.Cancel(_knob); Tween.Cancel(_track);
            Tween.AnchoredPosition(_knob, x, 0.18f).SetEase(Ease.OutCubic);
            Tween.Color(_track, c, 0.18f);
        }
    }

    /// <summary>A single-selection group whose current item can be read: tab pages, one shown at a time.</summary>
    public class TabGroup : ActivateSingle_Group
    {
        /// <summary>
        /// Null until the first SelectItem.
        /// </summary>
        public ActivateDeactivate_Item? current => currentTab;
    }

    /// <summary>Builds the module's toolkit widgets in the engine's look.</summary>
    public static class ToolkitFactory
    {
        private static Theme T => Theme.current;

        /// <summary>A labelled switch, 48 × 28 at the row's right end.</summary>
        public static SwitchToggle Switch(Transform parent, string label, string name = "Switch")
        {
            var row = UIFactory.Node(name, parent);
            row.rectTransform.sizeDelta = new Vector2(320, 36);
            row.AddComponent<Image>().color = Color.clear; // the whole row takes the click
            var text = UIFactory.Label(row.transform, label, T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft);
            text.ellipsis = true;
            text.horizontalOverflow = HorizontalWrapMode.Wrap;
            // The right inset of 60 clears the 48 wide track and leaves a gap of 12, so a long
            // label is cut short before it reaches the switch.
            UIFactory.Fill(text.rectTransform, 0, 0, 60, 0);
            text.raycastTarget = false;
            var track = UIFactory.Panel(row.transform, T.border, 14, "Track");
            track.raycastTarget = false;
            var trt = track.rectTransform;
            trt.anchorMin = trt.anchorMax = new Vector2(1, 0.5f); trt.pivot = new Vector2(1, 0.5f);
            trt.sizeDelta = new Vector2(48, 28); trt.anchoredPosition = Vector2.Zero;
            var knob = UIFactory.Panel(track.transform, T.surface, 11, "Knob");
            knob.raycastTarget = false;
            var krt = knob.rectTransform;
            krt.anchorMin = krt.anchorMax = new Vector2(0, 0.5f); krt.pivot = new Vector2(0.5f, 0.5f);
            krt.sizeDelta = new Vector2(22, 22); krt.anchoredPosition = new Vector2(14, 0);
            var toggle = row.AddComponent<SwitchToggle>();
            toggle._label = text;
            toggle._track = track;
            toggle._knob = krt;
            // Initialize writes the caption through _label, so it comes after the fields are set.
            toggle.Initialize(label);
            return toggle;
        }

        /// <summary>
        /// A two-handle range slider on a horizontal track of the given width: the track's ends are its
        /// markers, the handles and the fill bar sit on it, and the handles' anchors at its centre.
        /// </summary>
        public static RangeSlider RangeSlider(Transform parent, float width, string name = "RangeSlider")
        {
            const float handle = 28;
            var root = UIFactory.Node(name, parent);
            root.rectTransform.sizeDelta = new Vector2(width, handle + 8);
            var slider = root.AddComponent<RangeSlider>();

            var track = UIFactory.Panel(root.transform, T.surfaceAlt, 3, "Track");
            track.raycastTarget = false;
            // The track is one handle shorter than the control, so a handle centred on either end
            // stays inside it. A width of 320 gives a track of 292 with ends at -146 and 146, and
            // the handles' outer edges reach -160 and 160. A width of 28 leaves no track, and the
            // range then stays 0 to 0.
            float trackWidth = width - handle;
            var trt = track.rectTransform;
            trt.anchorMin = trt.anchorMax = trt.pivot = new Vector2(0.5f, 0.5f);
            trt.sizeDelta = new Vector2(trackWidth, 6); trt.anchoredPosition = Vector2.Zero;

            var fill = UIFactory.Panel(track.transform, T.accent, 3, "Fill");
            fill.raycastTarget = false;
            var frt = fill.rectTransform;
            // The bar has no size of its own: its anchors alone set its ends, and RangeSlider
            // writes the two fractions into their X. A range of 0.25 to 0.75 covers the middle
            // half of the track.
            frt.anchorMin = Vector2.Zero; frt.anchorMax = Vector2.One; frt.pivot = new Vector2(0.5f, 0.5f);
            frt.sizeDelta = Vector2.Zero; frt.anchoredPosition = Vector2.Zero;

            // Markers share the handles' parent, anchors and pivot, so RangeSlider can use a
            // marker's anchored position directly as a handle's cap.
            RectTransform Marker(string n, float x)
            {
                var m = UIFactory.Node(n, track.transform).rectTransform;
                m.anchorMin = m.anchorMax = m.pivot = new Vector2(0.5f, 0.5f);
                m.sizeDelta = Vector2.Zero; m.anchoredPosition = new Vector2(x, 0);
                return m;
            }
            slider._lowPos = Marker("LowPos", -trackWidth / 2);
            slider._highPos = Marker("HighPos", trackWidth / 2);
            slider._fillRect = frt;
            slider._lowHandle = Knob(track.transform, "LowHandle", handle);
            slider._highHandle = Knob(track.transform, "HighHandle", handle);
            return slider;
        }

        /// <summary>
        /// Anchoring at the track's centre, which is also its pivot, makes the pointer's local
        /// position in the track usable as the handle's anchored position.
        /// </summary>
        private static Handle Knob(Transform track, string name, float size)
        {
            var o = UIFactory.Node(name, track);
            var rt = o.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(size, size);
            var shadow = UIFactory.Node("Shadow", o.transform).AddComponent<Image>();
            shadow.sprite = UISprites.Shadow(size / 2, 4); shadow.type = ImageType.Sliced; shadow.color = T.shadow; shadow.raycastTarget = false;
            UIFactory.Fill(shadow.rectTransform, -4, -5, -4, -3);
            // The circle alone takes the pointer, as the shadow and the ring ignore it; it is also
            // the graphic that the hover and press colours tint.
            var bg = UIFactory.Node("Knob", o.transform).AddComponent<Image>();
            bg.sprite = UISprites.Circle; bg.type = ImageType.Sliced; bg.color = T.surface;
            UIFactory.Fill(bg.rectTransform);
            var ring = UIFactory.Node("Ring", o.transform).AddComponent<Image>();
            ring.sprite = UISprites.RoundedOutline(size / 2, 2.5f); ring.type = ImageType.Sliced; ring.color = T.accent; ring.raycastTarget = false;
            UIFactory.Fill(ring.rectTransform);
            var h = o.AddComponent<Handle>();
            h.targetGraphic = bg;
            h._horizontal = true;
            var c = ColorBlock.defaultColorBlock;
            c.highlightedColor = new Color(0.95f, 0.95f, 0.95f, 1); c.pressedColor = new Color(0.86f, 0.86f, 0.86f, 1);
            h.colors = c;
            return h;
        }
    }
}
