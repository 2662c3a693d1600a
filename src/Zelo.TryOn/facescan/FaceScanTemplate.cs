/*
 * Builds the face scan page in code as a tree of UI objects and gives the FaceScan component the
 * references it drives them through. Register files Build under a resource path; Build makes an
 * inactive root, sets the page's two colours, then has one builder per area add its widgets and
 * store them in the page's fields, or in a FaceScanResultView for the result card. The colours
 * come first because the guide and measuring builders read them. The areas share one theme and the
 * Place and SidePanel helpers. At run time the scanning line moves through animator callbacks, and
 * ShownWithChild keeps the measuring pill in step with its text.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>
    /// The face scan page's template, transparent over the camera view: a top bar (back, title,
    /// close), the oval face guide with its scanning line, the scan button, the measuring text, and
    /// the result and failure panels on the right. Laid out for 1280 × 720.
    /// </summary>
    public static class FaceScanTemplate
    {
        /// <summary>
        /// The key Build is registered under; whatever loads the page has to ask for this same
        /// string.
        /// </summary>
        public const string Path = "dialogs/FaceScan";
        /// <summary>The face guide: thin, and large enough that a face at arm's length sits inside it.</summary>
        public const float GuideWidth = 300, GuideHeight = 400, GuideStroke = 3;
        /// <summary>
        /// Several literal widths in the cards are worked out from this value and must change with
        /// it: 148 + 252 and 88 + 312 both end at 400, leaving 20 on the right, and 24 + 372 ends
        /// at 396, leaving 24.
        /// </summary>
        public const float PanelWidth = 420;
        public const string ScanText = "Scan my face";
        public const string MeasuringText = "Measuring your face…";
        public const string HintText = "Fit your face inside the oval and look straight ahead";

        /// <summary>
        /// Looked up on each use, so a build takes its colours and sizes from the theme current at
        /// that moment. Elements already built keep the values they were given.
        /// </summary>
        private static Theme T => Theme.current;

        /// <summary>Registers the template; a template already registered (a test's) is kept.</summary>
        public static void Register()
        {
            // Build is passed as a delegate, so nothing is created here. The Has check also makes
            // repeated calls harmless: the first registration stays.
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        /// <summary>
        /// Creates a new page on each call and returns its root. The root is deactivated before any
        /// component is added and is not turned on again here, so the caller shows it once every
        /// reference is in place.
        /// </summary>
        public static SceneObject Build()
        {
            var root = SceneObject.CreateUI("FaceScan");
            root.SetActive(false);
            UIFactory.Fill(root.rectTransform);
            var page = root.AddComponent<FaceScan>();
            // Both colours must be set before the builders run: BuildGuide copies them into the
            // ring and the glow, and BuildMeasuring copies one into the spinner. Changing the
            // fields later does not recolour those images by itself.
            page.clear = Color.white.WithAlpha(0.92f);
            page.selected = Color.Lerp(T.accent, Color.white, 0.3f);

            BuildTopBar(page, root.transform);
            BuildGuide(page, root.transform);
            BuildScanButton(page, root.transform);
            BuildMeasuring(page, root.transform);
            BuildResult(page, root.transform);
            BuildFailure(page, root.transform);
            Animator.AddShowHide(root);
            return root;
        }

        // ---- Top bar ------------------------------------------------------------------------

        private static void BuildTopBar(FaceScan page, Transform root)
        {
            var bar = Zelo.TryOn.Templates.ModuleLook.CameraBar(root);

            page.navBack = RoundButton(bar, Icons.back, "NavBack");
            Place(page.navBack.rectTransform, new Vector2(0, 1), new Vector2(20, -16));
            page.closeBtn = CloseControl.Mark(RoundButton(bar, Icons.close, "Close"));
            Place(page.closeBtn.rectTransform, new Vector2(1, 1), new Vector2(-20, -16));

            Zelo.TryOn.Templates.ModuleLook.TitlePill(bar, Icons.faceScan, "Face scan", 152);
        }

        // ---- Face guide ---------------------------------------------------------------------

        private static void BuildGuide(FaceScan page, Transform root)
        {
            var guide = UIFactory.Node("FaceGuide", root).rectTransform;
            // Centred and raised by 12 so the lower controls have room: on a 720 high page the
            // oval's bottom edge is 360 + 12 - 200 = 172 above the page's bottom, while the hint
            // over the scan button ends at 146.
            Place(guide, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(GuideWidth, GuideHeight));
            page.faceScanLoader = guide.sceneObject;

            // The captured face, frozen inside the guide while it is measured (the camera keeps running around it).
            var frozen = UIFactory.Node("FrozenFace", guide).AddComponent<Image>();
            // Decorative graphics on this page switch off raycasts so that they don't take pointer
            // input meant for the controls.
            frozen.raycastTarget = false;
            UIFactory.Fill(frozen.rectTransform);
            // Starts hidden because there is no captured picture yet; the page gets the image
            // through frozenFace. Being the guide's first child, it lies beneath the rings and the
            // scanning line.
            frozen.sceneObject.SetActive(false);
            page.frozenFace = frozen;

            // A faint dark ring under the light one keeps the guide visible on a bright background.
            var shade = UIFactory.Node("GuideShade", guide).AddComponent<Image>();
            shade.sprite = FaceScanPictures.Ring(GuideWidth + 2, GuideHeight + 2, GuideStroke + 2);
            shade.color = Color.black.WithAlpha(0.22f);
            shade.raycastTarget = false;
            // The insets of -1 let the rectangle stick out one unit on each side, giving 302 ×
            // 402. That equals the size its sprite was made for, so the ring isn't stretched;
            // change the two together.
            UIFactory.Fill(shade.rectTransform, -1, -1, -1, -1);

            var ring = UIFactory.Node("FaceFrame", guide).AddComponent<Image>();
            ring.sprite = FaceScanPictures.Ring(GuideWidth, GuideHeight, GuideStroke);
            ring.color = page.clear;
            ring.raycastTarget = false;
            UIFactory.Fill(ring.rectTransform);
            page.faceFrame = ring;

            // The scanning line: sweeps the oval while the picture is measured, as wide as the oval where it is.
            var sweep = UIFactory.Node("ScanAnimation", guide);
            UIFactory.Fill(sweep.rectTransform);
            // One group fades the glow and the line together. It starts at 0, so the sweep is
            // invisible until the loader state raises it.
            var group = sweep.AddComponent<CanvasGroup>();
            group.alpha = 0;
            group.blocksRaycasts = false;
            var glow = UIFactory.Node("Glow", sweep.transform).AddComponent<Image>();
            glow.sprite = UISprites.Shadow(4, 12); glow.type = ImageType.Sliced;
            glow.color = page.selected.WithAlpha(0.55f);
            glow.raycastTarget = false;
            var line = UIFactory.Node("ScanLine", sweep.transform).AddComponent<Image>();
            line.sprite = UISprites.RoundedRect(2); line.type = ImageType.Sliced;
            line.color = Color.white;
            line.raycastTarget = false;
            foreach (var rt in new[] { glow.rectTransform, line.rectTransform })
            {
                // With anchors and pivot at the centre, anchoredPosition is the offset from the
                // oval's middle, which is what the sweep's formula yields, and sizeDelta is the
                // actual size.
                rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            }

            var anim = sweep.AddComponent<Animator>();
            // Shared between calls of the stop callback: it holds the alpha the fade began from.
            float stopFrom = 0;
            anim.AddState(FaceScan.StopAnimState, 0.25f, t =>
            {
                // The alpha is captured at the start of the state, so stopping halfway through the
                // fade-in doesn't jump. From 0.6, for example, it passes 0.3 at t = 0.5 and ends
                // at 0.
                if (t <= 0) stopFrom = group.alpha;
                group.alpha = stopFrom * (1 - t);
            });
            anim.AddState(FaceScan.LoaderAnimState, 1.8f, t =>
            {
                // Down and up again, easing at the ends; the line spans the oval's chord at its height.
                float pos = 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * t);
                // As pos goes 0, 1, 0 over a loop, y goes from 0.44 × 400 = 176 down to -176 and
                // back. The 6% left out at each end keeps the line off the oval's tips, where its
                // width would shrink to nothing.
                float y = (0.5f - 0.06f - pos * 0.88f) * GuideHeight;
                // From the ellipse equation, the width at height y is the full width times the
                // root of 1 - y²/half². At y = 0 that gives 300 × 0.9 = 270; at y = 176, k is
                // 0.2256 and the line is about 128 wide. The factor 0.9 holds its ends short of
                // the ring, and Max keeps the root valid if the travel is ever made larger than
                // the oval.
                float half = GuideHeight / 2, k = 1 - y * y / (half * half);
                float chord = GuideWidth * MathF.Sqrt(MathF.Max(0, k)) * 0.9f;
                line.rectTransform.anchoredPosition = glow.rectTransform.anchoredPosition = new Vector2(0, y);
                line.rectTransform.sizeDelta = new Vector2(chord, 3);
                glow.rectTransform.sizeDelta = new Vector2(chord + 24, 30);
                // Adds a fixed step per call, not per second, so the fade-in takes seven calls
                // from 0 and its duration depends on the frame rate. It continues from whatever
                // alpha a stop left behind.
                group.alpha = MathF.Min(1, group.alpha + 0.15f);
            }, loop: true);
            // The page receives the sweep's Animator here. Its state names are FaceScan constants,
            // so both sides refer to the same states.
            page.navigationCanvasGroup = anim;
        }

        // ---- Scan button --------------------------------------------------------------------

        private static void BuildScanButton(FaceScan page, Transform root)
        {
            var scan = UIFactory.Button(root, ScanText, ButtonStyle.Primary, Icons.camera, "TakePicture");
            // Spans 40 to 96 above the page's bottom, centred at 68. The measuring pill is centred
            // at the same height, so it appears where the button was.
            Place(scan.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(232, 56));
            page.takePicture = scan;

            // The hint belongs to the ready state: it shows and hides with the button it sits above.
            var hint = UIFactory.Panel(scan.transform, T.textPrimary.WithAlpha(0.72f), 18, "Hint");
            hint.raycastTarget = false;
            // Anchored to the button's top edge with its own pivot at the bottom, so the hint
            // floats 14 above the button, whatever the button's height.
            Place(hint.rectTransform, new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(440, 36), pivotY: 0);
            var text = UIFactory.Label(hint.transform, HintText, T.fontBody, FontStyle.Normal, Color.white, TextAnchor.MiddleCenter, "Text");
            UIFactory.Fill(text.rectTransform, 12, 0, 12, 0);
            text.raycastTarget = false;
        }

        // ---- Measuring ----------------------------------------------------------------------

        private static void BuildMeasuring(FaceScan page, Transform root)
        {
            var pill = UIFactory.Panel(root, T.textPrimary.WithAlpha(0.8f), 26, "Measuring");
            pill.raycastTarget = false;
            // Only the graphic is turned off. The pill's object has to stay active, because the
            // ShownWithChild on it must keep running to notice when the text appears.
            pill.enabled = false;
            Place(pill.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 42), new Vector2(276, 52));
            var text = UIFactory.Label(pill.transform, MeasuringText, T.fontLabel, FontStyle.Bold, Color.white, TextAnchor.MiddleLeft, "FaceScanLoaderTxt");
            // The left inset of 62 reserves room for the spinner, which hangs outside the text's
            // own rectangle.
            UIFactory.Fill(text.rectTransform, left: 62);
            text.raycastTarget = false;
            // A child of the text, so it comes and goes with it. Its centre is 26 left of the
            // text's edge, 36 from the pill's left, so the 26 wide icon covers 23 to 49.
            var spinner = UIFactory.Icon(text.transform, Icons.spinner, 26, page.selected, "Spinner");
            var srt = spinner.rectTransform;
            srt.anchorMin = srt.anchorMax = new Vector2(0, 0.5f); srt.pivot = new Vector2(0.5f, 0.5f);
            srt.anchoredPosition = new Vector2(-26, 0);
            spinner.sceneObject.AddComponent<FaceScanSpin>();
            // This object is the switch for the whole measuring display: activating it shows text
            // and spinner at once, and the pill's graphic follows.
            text.sceneObject.SetActive(false);
            page.faceScanLoaderTxt = text;
            pill.sceneObject.AddComponent<ShownWithChild>().child = text.sceneObject;
        }

        // ---- Result -------------------------------------------------------------------------

        private static void BuildResult(FaceScan page, Transform root)
        {
            // The card's contents are split between two owners: the page holds the buttons, the
            // shape name and the captured face, and the view holds the remaining values, pictures
            // and the shapes grid.
            var card = SidePanel(root, "ResultPanel", 600);
            var view = card.sceneObject.AddComponent<FaceScanResultView>();
            view.panel = card;
            page.resultView = view;
            page.resultPanel = card.sceneObject;

            // The measured face, its shape drawn on a badge beside it.
            var picture = UIFactory.Node("ShapePicture", card).AddComponent<Image>();
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            picture.sprite = FaceScanPictures.FaceShape("Oval", T.accentSoft, T.accent);
            UIFactory.SetRect(picture.rectTransform, 20, 20, 88, 108);
            view.shapePicture = picture;
            var face = UIFactory.Node("CapturedFace", card).AddComponent<Image>();
            face.preserveAspect = true;
            face.raycastTarget = false;
            // The same rectangle as the drawn shape, and a later sibling, so the photo covers the
            // drawing once it is shown. Its ring is a child and hides with it.
            UIFactory.SetRect(face.rectTransform, 20, 20, 88, 108);
            face.sceneObject.SetActive(false);
            page.capturedFace = face;
            var faceRing = UIFactory.Node("Ring", face.transform).AddComponent<Image>();
            faceRing.sprite = FaceScanPictures.Ring(88, 108, 2.5f);
            faceRing.color = T.accent;
            faceRing.raycastTarget = false;
            UIFactory.Fill(faceRing.rectTransform);
            var badge = UIFactory.Card(card, "ShapeBadge", 12);
            // Overlaps the lower right corner of the portrait, which ends at 108 × 128, and stops
            // at x = 130, before the texts that begin at 148.
            UIFactory.SetRect(badge, 80, 70, 50, 60);
            var badgePicture = UIFactory.Node("Picture", badge).AddComponent<Image>();
            badgePicture.preserveAspect = true;
            badgePicture.raycastTarget = false;
            UIFactory.Fill(badgePicture.rectTransform, 4, 4, 4, 4);
            view.shapeBadge = badgePicture;

            Caption(card, "Your face shape", 148, 26, 252);
            var shape = UIFactory.Label(card, "", T.fontHeadline, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "FaceScanResulrTxt");
            shape.ellipsis = true;
            UIFactory.SetRect(shape.rectTransform, 148, 44, 252, 36);
            page.faceScanResulrTxt = shape;
            var about = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "ShapeDescription");
            about.ellipsis = true;
            UIFactory.SetRect(about.rectTransform, 148, 82, 252, 44);
            view.shapeDescription = about;

            // Three tiles with 24 margins and two gaps of 12: (420 - 48 - 24) / 3 = 116. They
            // start at 24, 152 and 280, and the last ends at 396.
            float tileW = (PanelWidth - 48 - 24) / 3;
            view.pdValue = Stat(card, "PD", Icons.eye, "Pupillary distance", 24, 150, tileW);
            view.widthValue = Stat(card, "FaceWidth", Icons.ruler, "Face width", 24 + tileW + 12, 150, tileW);
            view.sizeValue = Stat(card, "FrameSize", Icons.glasses, "Frame size", 24 + 2 * (tileW + 12), 150, tileW);

            var suits = UIFactory.Label(card, "Frame shapes that suit you", T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "SuitsCaption");
            UIFactory.SetRect(suits.rectTransform, 24, 248, 372, 22);
            var grid = UIFactory.Node("Shapes", card).rectTransform;
            UIFactory.SetRect(grid, 24, 280, PanelWidth - 48, 74);
            view.shapesGrid = grid;
            var none = UIFactory.Label(card, "Every frame shape is worth a try: the catalogue shows them all.", T.fontBody, FontStyle.Normal,
                T.textSecondary, TextAnchor.MiddleLeft, "NoShapes");
            UIFactory.SetRect(none.rectTransform, 24, 280, 372, 40);
            none.sceneObject.SetActive(false);
            view.noShapesText = none;
            view.shapeItem = ShapeItem(card);
            // The card's height without any rows of shapes: the grid's top at 280, a gap of 24,
            // the buttons and the bottom margin of 24. Moving the grid or the buttons means
            // changing this sum too.
            view.baseHeight = 280 + 24 + T.controlHeight + 24;

            var buttons = UIFactory.Node("Buttons", card).rectTransform;
            // Stretched along the card's bottom edge, so the row keeps its place when the card's
            // height changes. The width of -48 is relative to the card and gives 372, which holds
            // the buttons of 160 and 196 with 16 between them.
            buttons.anchorMin = new Vector2(0, 0); buttons.anchorMax = new Vector2(1, 0); buttons.pivot = new Vector2(0.5f, 0);
            buttons.sizeDelta = new Vector2(-48, T.controlHeight); buttons.anchoredPosition = new Vector2(0, 24);
            view.buttons = buttons;
            page.rescan = UIFactory.Button(buttons, "Scan again", ButtonStyle.Secondary, Icons.refresh, "Rescan");
            Place(page.rescan.rectTransform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(160, T.controlHeight), pivotX: 0);
            page.continueBtn = UIFactory.Button(buttons, "See my frames", ButtonStyle.Primary, Icons.glasses, "Continue");
            Place(page.continueBtn.rectTransform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(196, T.controlHeight), pivotX: 1);
            // Depends on the child names inside a UIFactory button. If that path isn't found,
            // continueLabel is simply null and no error is raised here.
            view.continueLabel = page.continueBtn.transform.Find("Content/Label")?.GetComponent<Text>();

            card.sceneObject.AddComponent<FaceScanPanelIntro>();
            card.sceneObject.SetActive(false);
        }

        /// <summary>
        /// Builds one tile and returns only its value text, empty at first, for the view to fill
        /// in. Long values are cut with an ellipsis at w - 20, which is 96 for the tiles used here.
        /// </summary>
        private static Text Stat(RectTransform card, string name, Sprite icon, string caption, float x, float y, float w)
        {
            var tile = UIFactory.Panel(card, T.surfaceAlt, T.radiusMedium, name);
            tile.raycastTarget = false;
            UIFactory.SetRect(tile.rectTransform, x, y, w, 82);
            var ic = UIFactory.Icon(tile.transform, icon, 20, T.accent);
            UIFactory.SetRect(ic.rectTransform, 12, 12, 20, 20);
            var value = UIFactory.Label(tile.transform, "", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Value");
            value.ellipsis = true;
            UIFactory.SetRect(value.rectTransform, 12, 36, w - 20, 24);
            var label = UIFactory.Label(tile.transform, caption, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Caption");
            label.ellipsis = true;
            UIFactory.SetRect(label.rectTransform, 12, 60, w - 20, 16);
            return value;
        }

        /// <summary>
        /// Returns an inactive entry that the view receives as shapeItem. Its size comes from the
        /// view's own ItemWidth and ItemHeight, so the entry and the view's layout agree.
        /// </summary>
        private static SceneObject ShapeItem(RectTransform card)
        {
            var item = UIFactory.Panel(card, T.surfaceAlt, 10, "ShapeItem");
            item.raycastTarget = false;
            item.rectTransform.sizeDelta = new Vector2(FaceScanResultView.ItemWidth, FaceScanResultView.ItemHeight);
            var icon = UIFactory.Icon(item.transform, Icons.glasses, 36, T.textSecondary, "Icon");
            UIFactory.SetRect(icon.rectTransform, 6, 6, FaceScanResultView.ItemWidth - 12, 40);
            var name = UIFactory.Label(item.transform, "", T.fontCaption, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Name");
            name.ellipsis = true;
            UIFactory.SetRect(name.rectTransform, 4, 50, FaceScanResultView.ItemWidth - 8, 18);
            item.sceneObject.SetActive(false);
            return item.sceneObject;
        }

        // ---- Failure ------------------------------------------------------------------------

        private static void BuildFailure(FaceScan page, Transform root)
        {
            var card = SidePanel(root, "FailedPanel", 256);
            page.failedPanel = card.sceneObject;

            var disc = UIFactory.Panel(card, T.danger.WithAlpha(0.12f), 24, "Alert");
            disc.raycastTarget = false;
            // At 48 × 48 the corner radius of 24 turns the panel into a circle.
            UIFactory.SetRect(disc.rectTransform, 24, 24, 48, 48);
            var ic = UIFactory.Icon(disc.transform, Icons.info, 26, T.danger);
            ic.rectTransform.anchoredPosition = Vector2.Zero;

            var title = UIFactory.Label(card, "We couldn't measure your face", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
            title.ellipsis = true;
            UIFactory.SetRect(title.rectTransform, 88, 24, 312, 28);
            var reason = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Reason");
            reason.ellipsis = true;
            UIFactory.SetRect(reason.rectTransform, 88, 58, 312, 44);
            // Left empty here; the page has this reference to write the reason of a particular
            // failure.
            page.failedReason = reason;

            // What usually makes a scan work, at a glance.
            var tips = new (Sprite icon, string text)[] { (Icons.sun, "Even light"), (Icons.faceScan, "Look straight"), (Icons.eye, "Eyes open") };
            // Three tiles with 24 margins and two gaps of 8: (420 - 48 - 16) / 3 is about 118.7,
            // so the last one ends at 396, in line with the margin.
            float tw = (PanelWidth - 48 - 16) / 3;
            for (int i = 0; i < tips.Length; i++)
            {
                var tile = UIFactory.Panel(card, T.surfaceAlt, T.radiusMedium, "Tip" + i);
                tile.raycastTarget = false;
                UIFactory.SetRect(tile.rectTransform, 24 + i * (tw + 8), 116, tw, 48);
                var ti = UIFactory.Icon(tile.transform, tips[i].icon, 20, T.accent);
                UIFactory.SetRect(ti.rectTransform, 12, 14, 20, 20);
                var tt = UIFactory.Label(tile.transform, tips[i].text, T.fontCaption, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Text");
                tt.ellipsis = true;
                UIFactory.SetRect(tt.rectTransform, 40, 0, tw - 46, 48);
            }

            page.scanAgain = UIFactory.Button(card, "Try again", ButtonStyle.Primary, Icons.refresh, "ScanAgain");
            Place(page.scanAgain.rectTransform, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(160, T.controlHeight), pivotX: 1, pivotY: 0);

            card.sceneObject.AddComponent<FaceScanPanelIntro>();
            card.sceneObject.SetActive(false);
        }

        // ---- Helpers ------------------------------------------------------------------------

        private static RectTransform SidePanel(Transform root, string name, float height)
        {
            var card = UIFactory.Card(root, name, T.radiusLarge);
            // Pinned by the top right corner, so a change of height moves only the bottom edge. On
            // a 1280 × 720 page the card's left edge is at 840, clear of the oval that ends at
            // 790, and its top at 88 clears the round buttons that end at 60.
            card.anchorMin = card.anchorMax = card.pivot = new Vector2(1, 1);
            card.sizeDelta = new Vector2(PanelWidth, height);
            card.anchoredPosition = new Vector2(-20, -88);
            return card;
        }

        private static void Caption(RectTransform parent, string text, float x, float y, float w)
        {
            var c = UIFactory.Label(parent, text, T.fontCaption, FontStyle.Bold, T.textSecondary, TextAnchor.MiddleLeft, "Caption");
            UIFactory.SetRect(c.rectTransform, x, y, w, 18);
        }

        private static Button RoundButton(Transform parent, Sprite icon, string name) =>
            UIFactory.IconButton(parent, icon, 44, T.surface.WithAlpha(0.94f), T.textPrimary, name);

        /// <summary>
        /// Pins a rectangle to one point of its parent. Unless overridden, the pivot equals the
        /// anchor, so position is the distance between matching corners: anchor (1, 1) with (-20,
        /// -16) puts the top right corner 20 left of and 16 below the parent's. Without a size, the
        /// rectangle keeps the one it has.
        /// </summary>
        private static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2? size = null, float? pivotX = null, float? pivotY = null)
        {
            rt.anchorMin = rt.anchorMax = anchor;
            rt.pivot = new Vector2(pivotX ?? anchor.X, pivotY ?? anchor.Y);
            rt.anchoredPosition = position;
            if (size is { } s) rt.sizeDelta = s;
        }
    }

    /// <summary>Shows its own graphic only while the given child is shown (a pill behind a text that comes and goes).</summary>
    public sealed class ShownWithChild : Behaviour
    {
        /// <summary>
        /// Left null, the graphic stays hidden.
        /// </summary>
        public SceneObject? child;

        /// <summary>
        /// Checked every frame after the regular updates, so whoever toggles the child needs no
        /// knowledge of the pill behind it.
        /// </summary>
        protected override void LateUpdate()
        {
            // Sets only the graphic's enabled flag, never the object's active state, since an
            // inactive object would stop getting this call and could not show itself again.
            // activeSelf reads the child's own switch, regardless of its parents.
            if (GetComponent<Graphic>() is { } g) g.enabled = child is not null && child && child.activeSelf;
        }
    }
}
