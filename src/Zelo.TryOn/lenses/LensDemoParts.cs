using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.ui;

namespace Zelo.TryOn.Lenses
{
    /// <summary>Shows a video player's picture on a sprite renderer, 7.2 world units tall whatever the video's size.</summary>
    public sealed class LensVideoSprite : Behaviour
    {
        public const float Height = 7.2f;
        public VideoPlayer? player;
        public SpriteRenderer? target;

        protected override void LateUpdate()
        {
            if (player?.texture is not { } tex || target is null) return;
            if (target.sprite?.texture == tex) return;
            target.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), tex.height / Height);
        }
    }

    /// <summary>
    /// Fits the demonstration to the window: the videos cover the camera's view, and the lens's
    /// limits keep the whole lens on screen.
    /// </summary>
    public sealed class LensDemoLayout : Behaviour
    {
        public Camera? lensCamera;
        public Transform[] videos = Array.Empty<Transform>();
        public SpriteDraggable? lens;
        /// <summary>Half the lens's size in world units.</summary>
        public Vector2 lensHalfSize = new(LensArt.LensWidth / 2f / LensArt.PixelsPerUnit, LensArt.LensHeight / 2f / LensArt.PixelsPerUnit);

        protected override void LateUpdate() => Fit();

        public void Fit()
        {
            if (lensCamera is null) return;
            float halfH = lensCamera.orthographicSize, halfW = halfH * lensCamera.aspect;
            var centre = lensCamera.transform.position;
            foreach (var v in videos)
            {
                var sr = v.sceneObject.GetComponent<SpriteRenderer>();
                if (sr?.sprite is not { } s) continue;
                float w = s.rect.width / s.pixelsPerUnit, h = s.rect.height / s.pixelsPerUnit;
                float scale = MathF.Max(2 * halfW / w, 2 * halfH / h);
                v.localScale = new Vector3(scale, scale, 1);
            }
            if (lens is null) return;
            float x = MathF.Max(0, halfW - lensHalfSize.X), y = MathF.Max(0, halfH - lensHalfSize.Y);
            lens.xMin = centre.X - x; lens.xMax = centre.X + x;
            lens.yMin = centre.Y - y; lens.yMax = centre.Y + y;
            lens.Clamp();
        }
    }

    /// <summary>Hides a piece of the top bar when a narrow window would make it run into another one.</summary>
    public sealed class GiveWay : Behaviour
    {
        public RectTransform? other;
        private CanvasGroup? _group;

        protected override void Awake() => _group = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();

        protected override void LateUpdate()
        {
            if (other is null || _group is null) return;
            var mine = sceneObject.rectTransform.worldRect;
            var theirs = other.worldRect;
            bool crowded = mine.xMax + 8 > theirs.xMin && mine.xMin < theirs.xMax + 8;
            _group.alpha = crowded ? 0 : 1;
        }
    }

    /// <summary>Lines up the badges of the coatings that are on along the top of the lens, without gaps.</summary>
    public sealed class CoatingBadges : Behaviour
    {
        public Transform[] badges = Array.Empty<Transform>();

        protected override void LateUpdate()
        {
            int count = 0, slot = 0;
            foreach (var b in badges) if (b is not null && b.sceneObject.activeInHierarchy) count++;
            foreach (var b in badges)
            {
                if (b is null || !b.sceneObject.activeInHierarchy) continue;
                // A row that ends short of the lens's upper right corner.
                float x = 1.5f - 0.44f * (count - 1 - slot++);
                b.localPosition = new Vector3(x, TopEdge(x) - LensArt.RimWidth / 2 / LensArt.PixelsPerUnit, -0.02f);
            }
        }

        // The top of the lens outline at x (world units from the lens centre).
        private static float TopEdge(float x)
        {
            float halfW = LensArt.LensWidth / 2f / LensArt.PixelsPerUnit, halfH = LensArt.LensHeight / 2f / LensArt.PixelsPerUnit;
            float u = Math.Clamp(MathF.Abs(x) / halfW, 0, 1);
            return halfH * MathF.Pow(1 - MathF.Pow(u, 3.4f), 1 / 3.4f);
        }
    }

    /// <summary>
    /// What the page says while the videos load and when they fail: a loading line, then a card
    /// with the reason and a way to try again. The lens appears once both videos are ready.
    /// </summary>
    public sealed class LensVideoStatus : Behaviour
    {
        public VideoPlayer? clear, blur;
        public SceneObject? loading, failed, lens;
        /// <summary>The drag hint: shown with a lens to drag, until the shopper has moved it.</summary>
        public SceneObject? hint;
        public bool hintDone;
        public Text? loadingText, failedText;
        public Button? retry;
        public Transform? spinner;
        /// <summary>Seconds after which the loading line says it is taking a while.</summary>
        public float slowAfter = 12f;

        public const string LoadingText = "Loading the lens demonstration\u2026";
        public const string SlowText = "Still loading the demonstration videos\u2026";
        public const string FailedText = "The demonstration videos could not be loaded. Check your connection and try again.";

        public bool hasFailed { get; private set; }
        /// <summary>Both videos are open and have a picture to show.</summary>
        public bool isReady => !hasFailed && clear is { isPrepared: true, frame: >= 0 } && blur is { isPrepared: true, frame: >= 0 };

        private float _since;

        protected override void Start()
        {
            if (clear is not null) clear.errorReceived += OnError;
            if (blur is not null) blur.errorReceived += OnError;
            retry?.onClick.AddListener(Retry);
        }

        protected override void OnDestroy()
        {
            if (clear is not null) clear.errorReceived -= OnError;
            if (blur is not null) blur.errorReceived -= OnError;
        }

        private void OnError(VideoPlayer p, string message) => hasFailed = true;

        public void Retry()
        {
            hasFailed = false;
            _since = 0;
            foreach (var p in new[] { clear, blur })
                if (p is not null && !p.isPrepared) p.Prepare();
        }

        protected override void LateUpdate()
        {
            bool ready = isReady;
            _since = ready ? 0 : _since + Time.deltaTime;
            Set(loading, !ready && !hasFailed);
            Set(failed, hasFailed);
            Set(lens, ready);
            Set(hint, ready && !hintDone);
            if (loadingText is not null) loadingText.text = _since > slowAfter ? SlowText : LoadingText;
            if (spinner is not null && loading is { activeSelf: true }) spinner.localRotation *= Quat.Euler(0, 0, -260 * Time.deltaTime);
        }

        private static void Set(SceneObject? o, bool on)
        {
            if (o is not null && o.activeSelf != on) o.SetActive(on);
        }
    }

    /// <summary>
    /// The lens page on the page stack while the shopper answers the eye power questions: the
    /// demonstration goes away while another page is on top (a page that shows the try-on view
    /// must not find the lens camera over it) and plays again when the shopper comes back.
    /// It cannot be closed by going back; the back key on it alone asks the host to close.
    /// </summary>
    public sealed class LensPageItem(LensCompareInteractionManagers demo, SceneObject scene) : IUIFeatureItem
    {
        public const int DemonstrationScreen = 3, EyePowerScreen = 4;

        public bool blockUserBack => true;

        public void Activate()
        {
            if (scene) scene.SetActive(true);
            if (demo) demo.OnNavigationButtonsClicked(DemonstrationScreen);
        }

        public void Deactivate()
        {
            if (demo) demo.OnNavigationButtonsClicked(EyePowerScreen);
            if (scene) scene.SetActive(false);
        }

        public void Close() { }
    }

    /// <summary>Opens the eye power questions over the lens page.</summary>
    public sealed class LensPageNavigation : Behaviour
    {
        public AppService? appService;
        public Button? eyePower;
        public LensCompareInteractionManagers? demo;
        public SceneObject? scene;
        private LensPageItem? _item;

        protected override void Start() => eyePower?.onClick.AddListener(OpenEyePower);

        public void OpenEyePower()
        {
            if (appService?.uiMan is not { } stack || demo is null || scene is null) return;
            _item ??= new LensPageItem(demo, scene);
            if (!stack.dialogStack.Contains(_item)) stack.PushUIFeature(_item);
            stack.PushDialog<EyePowerRange>().Initialize(appService.filterParams ?? new FilterParameters());
        }
    }
}
