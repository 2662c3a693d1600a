/*
 * Builds the lens demonstration in code, in two stages. Build makes an inactive demonstration
 * object, finds or adds the two lens components and stores a callback in
 * LensSelection.prepareScene; the first lens request runs that callback, which calls BuildContent,
 * and then switches the object on and publishes the lens type and coatings. BuildContent makes the
 * world first (camera, two videos, lens, coatings, rim) and the page's controls second, because
 * the controls read objects that the world step stores in the shared LensScene. Lens types,
 * environments and panels are known by array index throughout, so the order of those arrays is a
 * contract between the steps. CountDot is a small helper that the coatings tab uses for its
 * counter.
 */
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Ui;
using zelo.ui;
using Zelo.TryOn.Templates;

namespace Zelo.TryOn.Lenses
{
    /// <summary>The pieces of a built lens scene, for whoever needs to reach them (the module, tests, the benchmark).</summary>
    public sealed class LensScene
    {
        /// <summary>
        /// After Build only demo, selection and compare are set. The other fields stay null, in
        /// spite of their non-null types, until BuildContent has run, so code that reaches for the
        /// camera, lens or canvas must wait for the first lens request or call BuildContent itself.
        /// </summary>
        public SceneObject demo = null!;
        public LensSelection selection = null!;
        public LensCompareInteractionManagers compare = null!;
        /// <summary>
        /// Doubles as the mark that the content has been built: BuildContent returns at once when
        /// this is set.
        /// </summary>
        public UiLensManagerCanvas canvas = null!;
        public Camera camera = null!;
        public SpriteDraggable lens = null!;
        public SpriteRenderer sharp = null!, blur = null!;
        public LensVideoStatus status = null!;
        public LensPageNavigation navigation = null!;
        public SceneObject hint = null!;
    }

    /// <summary>
    /// The lens scene, built in code as a scene file would list it: under the lens game object, the
    /// demonstration (camera, the blurred video, the sharp video seen through the lens mask, the
    /// draggable lens with its rim and coating overlays) and the lens page's controls on top.
    /// Laid out for 1280 × 720.
    /// </summary>
    public static class LensSceneTemplate
    {
        /// <summary>The demonstration's objects live on their own layer, far behind the try-on view.</summary>
        public const int Layer = 8;
        /// <summary>
        /// Every world object sits under the demonstration object and is placed relative to it, so
        /// moving this one value moves the camera, videos and lens together.
        /// </summary>
        public static readonly Vector3 Origin = new(0, 0, -1000);

        /// <summary>
        /// The position in this array is the environment's index: it is given to Init and picks the
        /// icon. The bar's width follows from the length, but a new entry also needs an icon from
        /// LensArt.EnvironmentIcon.
        /// </summary>
        public static readonly string[] Environments = ["Street", "Office", "Reading", "Night drive", "Beach"];
        /// <summary>
        /// The order must match LensVocabulary.LensTypes, the mask and rim arrays in BuildWorld and
        /// the switch in LensCard. A request for "bifocal" becomes index 1 there, and 1 must mean
        /// the bifocal card, mask and rim here.
        /// </summary>
        public static readonly (string title, string caption)[] LensTypes =
        {
            ("Single vision", "One power, sharp across the lens"),
            ("Bifocal", "Distance above, reading segment below"),
            ("Progressive", "Far, middle and near, no visible line"),
        };
        /// <summary>
        /// The order matches page.coatingPanels in BuildSheet. Entry 1 must stay the coatings
        /// panel, since the counter and topEnvBTN are attached to tabs[1].
        /// </summary>
        public static readonly string[] Panels = ["Lens type", "Coatings"];

        /// <summary>
        /// Read afresh at each use, so the controls take the theme that is current when the first
        /// lens request builds them, not the one current when Build was called.
        /// </summary>
        private static Theme T => Theme.current;

        /// <summary>Builds the scene under the lens game object, wiring its two lens components.</summary>
        public static LensScene Build(SceneObject lensGame, AppService? appService)
        {
            EyePowerRangeTemplate.Register();
            // Components already on the lens game object are reused. A second LensSelection would
            // add a second subscription to NativeComunication.loadData and handle each request
            // twice.
            var s = new LensScene
            {
                selection = lensGame.GetComponent<LensSelection>() ?? lensGame.AddComponent<LensSelection>(),
                compare = lensGame.GetComponent<LensCompareInteractionManagers>() ?? lensGame.AddComponent<LensCompareInteractionManagers>(),
            };
            // Both wait for a lens request: the launch reader enables them for page code 4.
            s.selection.enabled = false;
            s.compare.enabled = false;

            var demo = new SceneObject("LensDemo", false, lensGame.transform);
            // Kept inactive until LensSelection.Initialize has run prepareScene, so the content is
            // built under an inactive parent and comes to life complete when Initialize switches
            // this object on.
            demo.SetActive(false);
            demo.transform.localPosition = Origin;
            s.demo = demo;
            s.selection.videoScene = demo;
            // Its pictures are drawn in code, which takes a moment: only a lens request pays for it.
            s.selection.prepareScene = () => BuildContent(s, appService);
            return s;
        }

        /// <summary>The demonstration's objects and the page's controls (done by the first lens request).</summary>
        public static void BuildContent(LensScene s, AppService? appService)
        {
            // Makes a repeated call harmless, for example when a test builds the content directly
            // and a lens request follows. The world must come before the canvas: BuildHint
            // subscribes to s.lens, and BuildStatus reads the video players from s.compare.
            if (s.canvas is not null) return;
            BuildWorld(s, s.demo);
            BuildCanvas(s, s.demo, appService);
        }

        // ---- The demonstration ------------------------------------------------------------------

        private static SceneObject WorldObject(string name, Transform parent, Vector3 position)
        {
            // The layer is set on each object here because the lens camera draws by layer. An
            // object added to the demonstration without it would not be seen by that camera. The
            // position is relative to the parent.
            var o = new SceneObject(name, false, parent) { layer = Layer };
            o.transform.localPosition = position;
            return o;
        }

        private static void BuildWorld(LensScene s, SceneObject demo)
        {
            var camObj = WorldObject("LensCamera", demo.transform, new Vector3(0, 0, -10));
            camObj.SetActive(false); // switched on when the demonstration starts
            var cam = camObj.AddComponent<Camera>();
            cam.orthographic = true;
            // The orthographic size is half the visible height, so the view is as tall as the
            // video picture.
            cam.orthographicSize = LensVideoSprite.Height / 2;
            // The camera stands at z -10 with the videos at 0 and the lens at -1, so they are 10
            // and 9 units away, well within the range of 0.1 to 30.
            cam.nearClipPlane = 0.1f;
            cam.farClipPlane = 30f;
            cam.depth = 10;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.06f, 0.07f, 0.09f);
            // Sets bit 8 alone (1 << 8 = 256), so this camera draws the demonstration's layer and
            // leaves out the rest of the program's objects.
            cam.cullingMask = 1 << Layer;
            s.camera = cam;

            (VideoPlayer, SpriteRenderer) Video(string name, int order, bool masked)
            {
                var o = WorldObject(name, demo.transform, Vector3.Zero);
                var player = o.AddComponent<VideoPlayer>();
                // Adding the player must not start playback; the players are handed to the compare
                // and status components further down.
                player.playOnAwake = false;
                var sr = o.AddComponent<SpriteRenderer>();
                // The sorting orders form one stack: blurred video 0, sharp video 1, coating glass
                // 2, rim 3, badges 4. A new overlay has to take its place in this sequence or it
                // may cover the rim or badges.
                sr.sortingOrder = order;
                // Limits the sharp picture to the area of the lens's SpriteMask. Both videos lie
                // at the same position, so outside the mask the blurred one shows, and moving the
                // lens moves the sharp window.
                if (masked) sr.maskInteraction = SpriteMaskInteraction.VisibleInsideMask;
                var bind = o.AddComponent<LensVideoSprite>();
                bind.player = player;
                bind.target = sr;
                return (player, sr);
            }
            var (blurPlayer, blur) = Video("BlurVideo", 0, masked: false);
            var (clearPlayer, sharp) = Video("SharpVideo", 1, masked: true);
            s.blur = blur; s.sharp = sharp;

            var lens = WorldObject("Lens", demo.transform, new Vector3(0, 0.45f, -1));
            lens.SetActive(false); // shown once the videos are ready
            var mask = lens.AddComponent<SpriteMask>();
            // Starts as single vision, index 0, in step with the rim sprite chosen below; mask and
            // rim must change together or the outline will not fit the clear area.
            mask.sprite = LensArt.Mask(LensArt.Zone.SingleVision);
            var collider = lens.AddComponent<PointerCollider>();
            // Turns the lens size from pixels into scene units by dividing by PixelsPerUnit, so
            // the area that can be grabbed keeps to the lens when the art's size changes.
            collider.size = new Vector3(LensArt.LensWidth / LensArt.PixelsPerUnit, LensArt.LensHeight / LensArt.PixelsPerUnit, 0);
            var drag = lens.AddComponent<SpriteDraggable>();
            drag.lensCamera = cam;
            s.lens = drag;

            // Both arrays are indexed by the numeric value of CoatingKind, not by the order of the
            // loop. The four kinds therefore need the distinct values 0 to 3; a fifth kind needs
            // longer arrays as well as an entry in the loop.
            var coatings = new SpriteRenderer[4];
            var badges = new Transform[4];
            foreach (var kind in new[] { LensArt.CoatingKind.BlueFilter, LensArt.CoatingKind.ScratchResistant, LensArt.CoatingKind.AntiReflective, LensArt.CoatingKind.ClearSight })
            {
                var o = WorldObject("Coating" + kind, lens.transform, new Vector3(0, 0, -0.01f));
                var glass = o.AddComponent<SpriteRenderer>();
                glass.sprite = LensArt.CoatingGlass(kind);
                glass.sortingOrder = 2;
                // The badge is a child of its coating glass, so switching the coating object on or
                // off takes the badge with it. The coating objects start switched off.
                var badge = WorldObject("Badge", o.transform, Vector3.Zero);
                var b = badge.AddComponent<SpriteRenderer>();
                b.sprite = LensArt.Badge(kind, 96);
                b.sortingOrder = 4;
                badge.transform.localScale = new Vector3(0.36f, 0.36f, 1);
                o.SetActive(false);
                coatings[(int)kind] = glass;
                badges[(int)kind] = badge.transform;
            }
            lens.AddComponent<CoatingBadges>().badges = badges;

            var rimObj = WorldObject("Rim", lens.transform, new Vector3(0, 0, -0.005f));
            var rim = rimObj.AddComponent<SpriteRenderer>();
            rim.sortingOrder = 3;

            var c = s.compare;
            // Indexed by lens type: 0 single vision, 1 bifocal, 2 progressive, the same order as
            // rimShapes below. The inverted bifocal mask is kept in its own field because it is
            // not a lens type of its own.
            c.spriteMasks = [LensArt.Mask(LensArt.Zone.SingleVision), LensArt.Mask(LensArt.Zone.Bifocal), LensArt.Mask(LensArt.Zone.Progressive)];
            c.bifocalInverted = LensArt.Mask(LensArt.Zone.BifocalInverted);
            c.rimShapes = [LensArt.Rim(LensArt.Zone.SingleVision), LensArt.Rim(LensArt.Zone.Bifocal), LensArt.Rim(LensArt.Zone.Progressive)];
            c.lensRim = rim;
            rim.sprite = c.rimShapes[0];
            c.coatingSprite = coatings;
            c.movableFrameSpriteMask = mask;
            c.lensCamera = cam;
            c.videoPlayerClear = clearPlayer;
            c.videoPlayerBlur = blurPlayer;

            var layout = demo.AddComponent<LensDemoLayout>();
            layout.lensCamera = cam;
            layout.videos = [blur.transform, sharp.transform];
            layout.lens = drag;
        }

        // ---- The lens page's controls -------------------------------------------------------------

        private static void BuildCanvas(LensScene s, SceneObject demo, AppService? appService)
        {
            var canvas = UIFactory.Canvas("LensCanvas", sortingOrder: 5);
            var root = canvas.sceneObject;
            root.SetActive(false); // its components come to life with their fields wired
            root.transform.SetParent(demo.transform, false);
            var group = root.AddComponent<CanvasGroup>();
            // Hidden until the first lens type arrives.
            group.alpha = 0; group.interactable = false; group.blocksRaycasts = false;

            var look = root.AddComponent<InStoreSettings>();
            look.selectedRoundRectangle = LensArt.Box(T.accentSoft, T.accent, 12, 1.5f);
            // The same box that RowItem and LensCard give their backgrounds, so a button looks
            // unselected from the start. Change the three together.
            look.normalRoundRectangle = LensArt.Box(T.surfaceAlt.WithAlpha(0.9f), Color.clear, 12, 0);
            look.buttonSelectedColor = T.accentPressed;
            look.buttonDeSelectedColor = T.textSecondary;

            var page = root.AddComponent<UiLensManagerCanvas>();
            page.canvasGroup = group;

            BuildTopBar(s, page, root.transform, appService);
            BuildHint(s, root.transform);
            BuildSheet(page, root.transform);
            BuildStatus(s, root.transform);
            // Joined here because the hint and the status component are made by different steps,
            // and both must exist first.
            s.status.hint = s.hint;
            page.coatingPrefab = BuildCoatingTile(root.transform);
            s.canvas = page;
            // The page's components were added while this object was off. During a lens request
            // the demonstration above it is still inactive too, so they wake when Initialize
            // switches that on, before it publishes the lens type.
            root.SetActive(true);
        }

        private static void BuildTopBar(LensScene s, UiLensManagerCanvas page, Transform root, AppService? appService)
        {
            var close = CloseControl.Mark(UIFactory.IconButton(root, Icons.close, 44, T.surface.WithAlpha(0.94f), T.textPrimary, "Close"));
            Anchor(close.rectTransform, new Vector2(0, 1), new Vector2(20, -16));
            page.closeLens = close;

            var title = ModuleLook.TitlePill(root, Icons.glasses, "Lens demonstration", 212);
            // The left offset of 76 is the close button's offset of 20, its size of 44 and a gap
            // of 12.
            Anchor(title.rectTransform, new Vector2(0, 1), new Vector2(76, -16));

            // The environments: a segmented bar across the top.
            const float itemW = 108, itemH = 40, pad = 4;
            var bar = UIFactory.Panel(root, T.surface.WithAlpha(0.94f), 24, "Environments");
            var brt = bar.rectTransform;
            brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 1); brt.pivot = new Vector2(0.5f, 1);
            // Five environments give 5 × (108 + 4) + 4 = 564 wide and 40 + 2 × 4 = 48 high. The
            // items start at 4, 116, 228, 340 and 452, and the last ends at 560, leaving the same
            // padding of 4 on the right.
            brt.sizeDelta = new Vector2(Environments.Length * (itemW + pad) + pad, itemH + 2 * pad);
            brt.anchoredPosition = new Vector2(0, -14);
            var envs = new UiLensButtonItems[Environments.Length];
            for (int i = 0; i < Environments.Length; i++)
            {
                var item = RowItem(bar.transform, "Environment" + i, Environments[i], LensArt.EnvironmentIcon(i), 18, itemW, itemH, 10);
                UIFactory.SetRect(item.sceneObject.rectTransform, pad + i * (itemW + pad), pad, itemW, itemH);
                item.Init(i);
                envs[i] = item;
            }
            page.environmentButtons = envs;
            title.sceneObject.AddComponent<GiveWay>().other = brt;
            // Clear of the close and eye power buttons at either end, in a narrow window too.
            bar.sceneObject.AddComponent<ShrinkToFit>().margin = 20 + 148 + 12;

            var eye = UIFactory.Button(root, "Eye power", ButtonStyle.Ghost, Icons.eye, "EyePower");
            Anchor(eye.rectTransform, new Vector2(1, 1), new Vector2(-20, -16), new Vector2(148, 44));
            var nav = root.sceneObject.AddComponent<LensPageNavigation>();
            nav.appService = appService;
            nav.eyePower = eye;
            nav.demo = s.compare;
            nav.scene = s.demo;
            s.navigation = nav;
        }

        private static void BuildHint(LensScene s, Transform root)
        {
            var hint = UIFactory.Panel(root, T.textPrimary.WithAlpha(0.78f), 20, "DragHint");
            // Neither the panel, its label nor its group takes the pointer, so a drag that starts
            // over the hint can still reach the lens beneath it.
            hint.raycastTarget = false;
            var rt = hint.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 1);
            // The bar above ends 14 + 48 = 62 below the top edge, so an offset of 78 leaves a gap
            // of 16.
            rt.sizeDelta = new Vector2(330, 40); rt.anchoredPosition = new Vector2(0, -78);
            var icon = UIFactory.Icon(hint.transform, Icons.eye, 20, Color.white);
            icon.rectTransform.anchoredPosition = new Vector2(-138, 0);
            var text = UIFactory.Label(hint.transform, "Drag the lens to look through it", T.fontLabel, FontStyle.Bold, Color.white, TextAnchor.MiddleLeft, "Text");
            UIFactory.Fill(text.rectTransform, left: 44);
            text.raycastTarget = false;
            var fade = hint.sceneObject.AddComponent<CanvasGroup>();
            fade.blocksRaycasts = false;
            s.hint = hint.sceneObject;
            hint.sceneObject.SetActive(false); // with the lens
            // Once the shopper has moved the lens the hint has done its job.
            s.lens.dragStarted += () =>
            {
                // s.status is assigned after this handler is attached, which works because it is
                // read when a drag starts, not here. The handler stays attached to the lens, so it
                // leaves early once the hint is done or its panel is gone.
                if (s.status.hintDone || !hint) return;
                Tween.Value(fade.alpha, 0, 0.3f, a => fade.alpha = a, fade).OnComplete(() => s.status.hintDone = true);
            };
        }

        /// <summary>
        /// The height holds a row of tabs from 12 to 46 and, from 56 down, panels of 150 - 56 = 94,
        /// in which the cards of 80 leave 14 free at the bottom.
        /// </summary>
        private const float SheetW = 900, SheetH = 150;

        private static void BuildSheet(UiLensManagerCanvas page, Transform root)
        {
            var sheet = UIFactory.Card(root, "Controls", T.radiusLarge);
            sheet.anchorMin = sheet.anchorMax = new Vector2(0.5f, 0); sheet.pivot = new Vector2(0.5f, 0);
            sheet.sizeDelta = new Vector2(SheetW, SheetH); sheet.anchoredPosition = new Vector2(0, 16);
            sheet.sceneObject.AddComponent<ShrinkToFit>();

            // The coating buttons switch the sheet between its two panels.
            var tabs = new UiLensButtonItems[Panels.Length];
            for (int i = 0; i < Panels.Length; i++)
            {
                var tab = RowItem(sheet, "Panel" + i, Panels[i], i == 0 ? LensArt.LensTypeIcon(LensArt.Zone.Progressive) : Icons.sliders, i == 0 ? 24 : 18, 132, 34, 17);
                // The tabs start at 16 and 156, each 132 wide with 8 between them, so they end at
                // 288. The status line starts at 310 and, with a width of 574, ends at 884, which
                // keeps 16 free on the right.
                UIFactory.SetRect(tab.sceneObject.rectTransform, 16 + i * 140, 12, 132, 34);
                tab.Init(i);
                tabs[i] = tab;
            }
            page.coatingButtons = tabs;
            // Opening the coatings panel shows every coating again.
            page.topEnvBTN = tabs[1].GetComponent<Button>();
            var count = UIFactory.Badge(tabs[1].transform, "", "CoatingCount");
            // UIFactory.Badge hands back the label, while its parent is the coloured box.
            // Position, colour and the CountDot belong to the box, so this relies on the label
            // being its direct child.
            var crt = count.transform.parent!.GetComponent<RectTransform>()!;
            crt.anchorMin = crt.anchorMax = new Vector2(1, 1); crt.anchoredPosition = new Vector2(-4, -4);
            count.transform.parent!.GetComponent<Image>()!.color = T.accent;
            count.transform.parent!.sceneObject.AddComponent<CountDot>().label = count;
            page.coatingCount = count;

            var status = UIFactory.Label(sheet, "", T.fontCaption + 1, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleRight, "Status");
            UIFactory.SetRect(status.rectTransform, 310, 12, SheetW - 326, 34);
            status.ellipsis = true;
            status.horizontalOverflow = HorizontalWrapMode.Wrap;
            page.statusLine = status;

            // Lens types.
            var lensPanel = UIFactory.Node("LensTypes", sheet);
            UIFactory.SetRect(lensPanel.rectTransform, 0, 56, SheetW, SheetH - 56);
            var lensButtons = new UiLensButtonItems[LensTypes.Length];
            // With a width of 900 this is (900 - 32 - 20) / 3, about 282.7. The 3 stands for the
            // number of lens types and does not follow LensTypes.Length, so a fourth type needs a
            // change here.
            const float cardH = 80, gap = 10, cardW = (SheetW - 32 - 2 * gap) / 3;
            for (int i = 0; i < LensTypes.Length; i++)
            {
                var item = LensCard(lensPanel.transform, i, cardW, cardH);
                UIFactory.SetRect(item.sceneObject.rectTransform, 16 + i * (cardW + gap), 0, cardW, cardH);
                item.Init(i);
                lensButtons[i] = item;
            }
            page.lensButtons = lensButtons;

            // Coatings: the tiles of the host's list, with "show all" once there is more than one.
            var coatingPanel = UIFactory.Node("Coatings", sheet);
            // Takes the same rectangle as the lens type panel. The two share the space, so one
            // must be off while the other is on; the coatings start off, in step with tab 0 being
            // the first.
            UIFactory.SetRect(coatingPanel.rectTransform, 0, 56, SheetW, SheetH - 56);
            var (scroll, content) = UIFactory.ScrollList(coatingPanel.transform, vertical: false, spacing: 10,
                padding: new RectOffset(16, 16, 0, 0), name: "CoatingList");
            // The list takes 750 of the width, and the button beside it runs from 754 to 884. Both
            // that button and the empty notice start hidden and are handed to the page.
            UIFactory.SetRect(scroll.rectTransform, 0, 0, SheetW - 150, cardH);
            page.content = content;
            var reset = UIFactory.Button(coatingPanel.transform, "Show all", ButtonStyle.Secondary, Icons.refresh, "Reset");
            UIFactory.SetRect(reset.rectTransform, SheetW - 146, 18, 130, T.controlHeight);
            reset.sceneObject.SetActive(false);
            page.reset = reset;
            var empty = UIFactory.Label(coatingPanel.transform, "No coatings were chosen for this lens.", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleCenter, "NoCoatings");
            UIFactory.SetRect(empty.rectTransform, 16, 0, SheetW - 32, cardH);
            empty.sceneObject.SetActive(false);
            page.noCoatings = empty.sceneObject;
            coatingPanel.SetActive(false);
            // Same order as Panels and the tabs, so a tab's index finds its panel.
            page.coatingPanels = [lensPanel, coatingPanel];
        }

        /// <summary>A button of a row: background, icon and label side by side.</summary>
        private static UiLensButtonItems RowItem(Transform parent, string name, string label, Sprite icon, float iconSize, float w, float h, float radius)
        {
            var o = UIFactory.Node(name, parent);
            o.rectTransform.sizeDelta = new Vector2(w, h);
            var bg = o.AddComponent<Image>();
            bg.sprite = LensArt.Box(T.surfaceAlt.WithAlpha(0.9f), Color.clear, 12, 0);
            bg.type = ImageType.Sliced;
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            var row = UIFactory.Node("Content", o.transform);
            UIFactory.Fill(row.rectTransform, 8, 0, 8, 0);
            var hl = row.AddComponent<HorizontalLayoutGroup>();
            hl.childAlignment = TextAnchor.MiddleCenter;
            hl.spacing = 6;
            // The layout group places the icon and label but leaves their sizes alone, which is
            // why the label is given its own width below.
            hl.childControlWidth = hl.childControlHeight = false;
            hl.childForceExpandWidth = hl.childForceExpandHeight = false;
            var img = UIFactory.Icon(row.transform, icon, iconSize, T.textSecondary);
            var text = UIFactory.Label(row.transform, label, T.fontLabel - 1, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Label");
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            // Uses the text's own width up to what the row has left: 22 is the padding of 8 on
            // both sides plus the spacing of 6. An environment item has 108 - 18 - 22 = 68 for its
            // label. Longer text runs past its box rather than wrapping, because of the overflow
            // setting above.
            text.rectTransform.sizeDelta = new Vector2(MathF.Min(text.preferredWidth, w - iconSize - 22), h);
            text.raycastTarget = false;
            var item = o.AddComponent<UiLensButtonItems>();
            item.buttonIcon = img;
            item.buttonLabel = text;
            return item;
        }

        private static UiLensButtonItems LensCard(Transform parent, int type, float w, float h)
        {
            var o = UIFactory.Node("LensType" + type, parent);
            var bg = o.AddComponent<Image>();
            bg.sprite = LensArt.Box(T.surfaceAlt.WithAlpha(0.9f), Color.clear, 12, 0);
            bg.type = ImageType.Sliced;
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            // Turns the index into the icon's zone in the order of LensTypes. An index other than
            // 1 or 2 gets the single vision icon, so a new type needs its own case.
            var zone = type switch { 1 => LensArt.Zone.Bifocal, 2 => LensArt.Zone.Progressive, _ => LensArt.Zone.SingleVision };
            var icon = UIFactory.Icon(o.transform, LensArt.LensTypeIcon(zone), 66, T.textSecondary);
            UIFactory.SetRect(icon.rectTransform, 10, (h - 48) / 2, 66, 48);
            var title = UIFactory.Label(o.transform, LensTypes[type].title, T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.LowerLeft, "Title");
            // The text column starts after the icon, 10 + 66 + 10 = 86, and the width of w - 96
            // leaves 10 free on the right. The title takes 10 to 38 and the caption 40 to 74 of
            // the card's 80.
            UIFactory.SetRect(title.rectTransform, 86, 10, w - 96, 28);
            title.raycastTarget = false;
            var caption = UIFactory.Label(o.transform, LensTypes[type].caption, T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Caption");
            UIFactory.SetRect(caption.rectTransform, 86, 40, w - 96, 34);
            caption.ellipsis = true;
            caption.raycastTarget = false;
            var item = o.AddComponent<UiLensButtonItems>();
            item.buttonIcon = icon;
            item.buttonLabel = title;
            return item;
        }

        private static Coating BuildCoatingTile(Transform root)
        {
            const float w = 172, h = 80;
            var o = UIFactory.Node("CoatingTile", root);
            // Switched off before any component is added and not switched on again here, so the
            // tile serves as a pattern without appearing on the page or waking its components.
            o.SetActive(false);
            o.rectTransform.sizeDelta = new Vector2(w, h);
            var le = o.AddComponent<LayoutElement>();
            // Tells the coating list's layout how much room a tile needs; the height of 80 equals
            // the height given to the list in BuildSheet.
            le.preferredWidth = w; le.preferredHeight = h;
            var bg = o.AddComponent<Image>();
            bg.sprite = UISprites.RoundedRect(12); bg.type = ImageType.Sliced;
            var tile = o.AddComponent<Coating>();
            // Entry 1 is the resting colour used on the next line, the same as other unselected
            // buttons; entry 0 is the accent tone that selected buttons use. The order matters to
            // code that picks by index.
            tile.coatingSelectionColors = [T.accentSoft, T.surfaceAlt.WithAlpha(0.9f)];
            bg.color = tile.coatingSelectionColors[1];
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            tile._brnCoating = button;
            var picture = UIFactory.Node("Picture", o.transform).AddComponent<Image>();
            picture.sprite = LensArt.UnknownCoatingPicture;
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            UIFactory.SetRect(picture.rectTransform, 8, (h - 44) / 2, 44, 44);
            tile._itemImage = picture;
            tile.coatingImages = LensArt.TilePictures();
            var name = UIFactory.Label(o.transform, "", T.fontCaption + 1, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name");
            name.horizontalOverflow = HorizontalWrapMode.Wrap;
            name.ellipsis = true;
            name.raycastTarget = false;
            UIFactory.SetRect(name.rectTransform, 60, 8, w - 66, h - 16);
            tile.coatingName = name;
            return tile;
        }

        private static void BuildStatus(LensScene s, Transform root)
        {
            var status = root.sceneObject.AddComponent<LensVideoStatus>();
            // Taken from the compare component, which BuildWorld filled, so status and comparison
            // watch the same two players.
            status.clear = s.compare.videoPlayerClear;
            status.blur = s.compare.videoPlayerBlur;
            status.lens = s.lens.sceneObject;

            var loading = UIFactory.Panel(root, T.surface.WithAlpha(0.96f), 24, "Loading");
            loading.raycastTarget = false;
            Anchor(loading.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(400, 48), pivot: new Vector2(0.5f, 0.5f));
            var ring = UIFactory.Icon(loading.transform, Icons.spinner, 26, T.accent, "Spinner");
            ring.rectTransform.anchoredPosition = new Vector2(-170, 0);
            var text = UIFactory.Label(loading.transform, LensVideoStatus.LoadingText, T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Text");
            UIFactory.Fill(text.rectTransform, left: 52, right: 12);
            text.raycastTarget = false;
            // The loading panel is left switched on while the failure card below is switched off,
            // so the page opens in its loading state.
            status.loading = loading.sceneObject;
            status.loadingText = text;
            status.spinner = ring.transform;

            var card = UIFactory.Card(root, "Failed");
            Anchor(card, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(480, 208), pivot: new Vector2(0.5f, 0.5f));
            var icon = UIFactory.Icon(card, Icons.info, 40, T.danger, "Icon");
            // The card is 480 wide, so an icon of 40 is centred at (480 - 40) / 2 = 220; likewise
            // the button of 150 below sits at 165.
            UIFactory.SetRect(icon.rectTransform, 220, 22, 40, 40);
            var title = UIFactory.Label(card, "The lens demonstration is not available", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Title");
            UIFactory.SetRect(title.rectTransform, 20, 70, 440, 30);
            var body = UIFactory.Label(card, LensVideoStatus.FailedText, T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperCenter, "Body");
            UIFactory.SetRect(body.rectTransform, 32, 106, 416, 44);
            var retry = UIFactory.Button(card, "Try again", ButtonStyle.Primary, Icons.refresh, "Retry");
            UIFactory.SetRect(retry.rectTransform, 165, 150, 150, T.controlHeight);
            card.sceneObject.SetActive(false);
            status.failed = card.sceneObject;
            status.failedText = body;
            status.retry = retry;
            s.status = status;
        }

        private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position, Vector2? size = null, Vector2? pivot = null)
        {
            rt.anchorMin = rt.anchorMax = anchor;
            // Without a pivot of its own the control is pinned by the same corner it is anchored
            // to, so the position is the distance between those corners: anchor (1, 1) with (-20,
            // -16) sits 20 in from the right and 16 down from the top. Without a size the control
            // keeps the one it was made with.
            rt.pivot = pivot ?? anchor;
            rt.anchoredPosition = position;
            if (size is { } sz) rt.sizeDelta = sz;
        }
    }

    /// <summary>Hides a count dot while it has nothing to count.</summary>
    public sealed class CountDot : Behaviour
    {
        public Text? label;

        /// <summary>
        /// Checked every frame after the normal updates, so a count written during the frame is
        /// shown or hidden in that same frame without the writer having to know about the dot.
        /// </summary>
        protected override void LateUpdate()
        {
            if (label is null) return;
            var box = label.transform.parent!.sceneObject;
            bool show = !string.IsNullOrEmpty(label.text);
            // The image and label are disabled instead of switching the box off, because this
            // component sits on the box itself: an inactive box would get no more LateUpdate calls
            // and could not show itself again.
            if (box.GetComponent<Image>() is { } img) img.enabled = show;
            label.enabled = show;
        }
    }
}
