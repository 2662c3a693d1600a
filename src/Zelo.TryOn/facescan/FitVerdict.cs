using System.Globalization;
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// How the selected frame fits the scanned face: the frame's width against the face width the
    /// scan measured at the temples. The frame's width is its front as tried on (the loaded model at
    /// the try-on scale), or, until the model is there, an estimate from the product's lens and
    /// bridge sizes. Hidden without a stored scan or a width for the frame.
    /// </summary>
    public sealed class FitVerdict : Behaviour
    {
        /// <summary>
        /// A frame within this many millimetres of the face width fits: about what a frame's hinges may
        /// sit inside or outside the temples without pressing on them or standing off the face.
        /// </summary>
        public const float ToleranceMm = 5;
        public const string Fits = "Fits you", Narrow = "A little narrow", Wide = "A little wide";
        /// <summary>What the end pieces add to two lenses and the bridge, for the estimate from sizes.</summary>
        public const float EndPiecesMm = 12;

        public VTOPage? page;
        public Text? verdictText, widthsText;
        public Image? icon;
        public CanvasGroup? group;

        private readonly Dictionary<string, float> _modelWidths = new(StringComparer.Ordinal);
        private Action<GlbGlassesWithTemples>? _onFrame;
        private float _faceWidth;
        private string _shown = "";

        private static Theme T => Theme.current;
        private static readonly Color Caution = Theme.Hex("#B7791F");

        public enum Fit { Fits, Narrow, Wide }

        /// <summary>The verdict for a frame width against a face width (both mm); within the tolerance either way fits.</summary>
        public static Fit Judge(float frameMm, float faceMm) =>
            frameMm < faceMm - ToleranceMm ? Fit.Narrow : frameMm > faceMm + ToleranceMm ? Fit.Wide : Fit.Fits;

        public static string Say(Fit fit) => fit switch { Fit.Narrow => Narrow, Fit.Wide => Wide, _ => Fits };

        public static string Widths(float frameMm, float faceMm) =>
            $"frame {Mm(frameMm)} · your face {Mm(faceMm)}";

        private static string Mm(float v) => MathF.Round(v).ToString("0", CultureInfo.InvariantCulture) + " mm";

        protected override void OnEnable()
        {
            _onFrame = Measure;
            GlbLoader.OnGltfObjectLoadedComplete += _onFrame;
            GlbCacher.OnGlbAvailable += _onFrame;
            var scan = FaceScan.Stored();
            _faceWidth = scan is { } s && float.IsFinite(s.fitment_width) && s.fitment_width > 0 && string.IsNullOrEmpty(s.err_msg) ? s.fitment_width : 0;
            _shown = "";
            Show(null);
        }

        protected override void OnDisable()
        {
            GlbLoader.OnGltfObjectLoadedComplete -= _onFrame;
            GlbCacher.OnGlbAvailable -= _onFrame;
        }

        protected override void LateUpdate()
        {
            if (_faceWidth <= 0) return;
            float? frame = FrameWidth(AppData.SKU);
            string key = AppData.SKU + "/" + frame?.ToString(CultureInfo.InvariantCulture);
            if (key == _shown) return;
            _shown = key;
            Show(frame);
        }

        /// <summary>The selected frame's width in mm: its model when loaded, else its sizes; null when neither is known.</summary>
        public float? FrameWidth(string sku)
        {
            if (sku == "") return null;
            if (_modelWidths.TryGetValue(sku, out var w)) return w;
            var details = page?.getVTOProductDetailsResponse;
            return details is not null && details.productData.sku == sku ? WidthFromSizes(details) : null;
        }

        private void Measure(GlbGlassesWithTemples glb)
        {
            if (glb is null || !glb) return;
            if (FrontWidthMm(glb, MillimetresPerModelUnit()) is { } w) _modelWidths[glb.sceneObject.name] = w;
        }

        /// <summary>Millimetres per unit of a frame's own space as the try-on shows it: the holder's scale over the face's millimetres.</summary>
        public static float MillimetresPerModelUnit()
        {
            float holder = SimpleAugmentedFaceManager.Instance?.simpleAugmentedFace?.glassHolder is { } h && h
                ? h.transform.localScale.X : 460;
            return 0.95f * holder * TryOnScene.HolderParentScale;
        }

        /// <summary>The width of a frame's front (everything but its temples) in its own space, times the scale.</summary>
        public static float? FrontWidthMm(GlbGlassesWithTemples glb, float mmPerUnit)
        {
            var toRoot = glb.transform.worldToLocalMatrix;
            float min = float.PositiveInfinity, max = float.NegativeInfinity;
            foreach (var f in glb.GetComponentsInChildren<MeshFilter>(true))
            {
                if (Under(f.transform, glb.templeLeft) || Under(f.transform, glb.templeRight) || f.sharedMesh is not { } mesh) continue;
                var m = f.transform.localToWorldMatrix * toRoot;
                foreach (var v in mesh.vertices)
                {
                    float x = Vector3.Transform(v, m).X;
                    if (x < min) min = x;
                    if (x > max) max = x;
                }
            }
            return max > min ? (max - min) * mmPerUnit : null;
        }

        /// <summary>Two lenses, the bridge and the end pieces, from the product's sizes; null without them.</summary>
        public static float? WidthFromSizes(GetVTOProductDetailsResponse details)
        {
            float? Size(string code)
            {
                var a = details.custom_attributes_length.FirstOrDefault(l => l.attribute_code == code);
                string text = a is null ? "" : new string(a.value.TakeWhile(c => char.IsDigit(c) || c == '.').ToArray());
                return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
            }
            return Size("lens_width") is { } lens && Size("bridge") is { } bridge ? 2 * lens + bridge + EndPiecesMm : null;
        }

        private static bool Under(Transform t, Transform? ancestor)
        {
            if (ancestor is null || !ancestor) return false;
            for (var p = t; p is not null; p = p.parent) if (p == ancestor) return true;
            return false;
        }

        private void Show(float? frame)
        {
            bool shown = frame is not null && _faceWidth > 0;
            if (group is not null && group) group.alpha = shown ? 1 : 0;
            if (!shown) return;
            var fit = Judge(frame!.Value, _faceWidth);
            if (verdictText) { verdictText!.text = Say(fit); verdictText.color = fit == Fit.Fits ? T.success : Caution; }
            if (widthsText) widthsText!.text = Widths(frame.Value, _faceWidth);
            if (icon)
            {
                icon!.sprite = fit == Fit.Fits ? Icons.check : Icons.ruler;
                icon.color = fit == Fit.Fits ? T.success : Caution;
            }
            // The pill hugs its text.
            if (verdictText && widthsText && group is not null && group)
            {
                var rt = group.sceneObject.rectTransform;
                rt.sizeDelta = new Vector2(12 + 18 + 8 + verdictText!.preferredWidth + 8 + widthsText!.preferredWidth + 16, rt.sizeDelta.Y);
            }
        }

        /// <summary>The verdict's pill, just above the product card it belongs to.</summary>
        public static FitVerdict Build(RectTransform card, VTOPage page)
        {
            var pill = UIFactory.Panel(card, T.surface.WithAlpha(0.96f), 16, "FitVerdict");
            pill.raycastTarget = false;
            var rt = pill.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 0);
            rt.sizeDelta = new Vector2(card.sizeDelta.X, 34); rt.anchoredPosition = new Vector2(0, 8);
            var row = UIFactory.Node("Row", pill.transform).rectTransform;
            UIFactory.Fill(row, 12, 0, 12, 0);
            var layout = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 8; layout.childAlignment = TextAnchor.MiddleLeft;
            layout.childControlWidth = layout.childControlHeight = false;
            layout.childForceExpandWidth = layout.childForceExpandHeight = false;
            var icon = UIFactory.Icon(row, Icons.check, 18, T.success, "Icon");
            var verdict = UIFactory.Label(row, "", T.fontBody, FontStyle.Bold, T.success, TextAnchor.MiddleLeft, "Verdict");
            var widths = UIFactory.Label(row, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Widths");
            foreach (var t in new[] { verdict, widths })
            {
                t.raycastTarget = false;
                t.horizontalOverflow = HorizontalWrapMode.Overflow;
                t.sceneObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                t.rectTransform.sizeDelta = new Vector2(0, 34);
            }
            var group = pill.sceneObject.AddComponent<CanvasGroup>();
            group.alpha = 0;
            group.blocksRaycasts = false;
            var v = pill.sceneObject.AddComponent<FitVerdict>();
            v.page = page;
            v.verdictText = verdict;
            v.widthsText = widths;
            v.icon = icon;
            v.group = group;
            return v;
        }
    }
}
