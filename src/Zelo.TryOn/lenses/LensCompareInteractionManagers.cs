using Zelo.Engine;
using Zelo.TryOn;
using Zelo.TryOn.Lenses;
using Zelo.Ui;

/// <summary>
/// The lens demonstration: the sharp and the blurred video play in step, the sharp one seen only
/// through the lens-shaped mask; the mask follows the lens type, a loop segment of the videos
/// stands for the environment, and overlays on the lens stand for the coatings.
/// </summary>
public partial class LensCompareInteractionManagers : Behaviour
{
    public Sprite? bifocalInverted;
    /// <summary>Coating overlays: [0] blue filter, [1] scratch resistant, [2] anti-reflective, [3] clear sight.</summary>
    public SpriteRenderer[] coatingSprite = Array.Empty<SpriteRenderer>();
    /// <summary>Mask shape per lens type: 0 single vision, 1 bifocal, 2 progressive.</summary>
    public Sprite[] spriteMasks = Array.Empty<Sprite>();
    public SpriteMask? movableFrameSpriteMask;
    public Camera? lensCamera;
    public VideoPlayer? videoPlayerClear, videoPlayerBlur;
    public int currentLensTypeId;
    public int coatingTypeId;
    public int currentEnvironmentId;
    public double currentStopTime;
    public double startTime;

    public const double perVideoDuration = 10.0;
    public const double videoLength = 10.0;

    /// <summary>The lens drawn over the mask, per lens type (its rim, and a bifocal's segment line).</summary>
    public SpriteRenderer? lensRim;
    public Sprite[] rimShapes = Array.Empty<Sprite>();

    /// <summary>Whether the videos are to play (they start together once both are ready).</summary>
    public bool playing { get; private set; }

    // The canvas publishes the lens request's selections in the same call that enables this
    // component, before any Start: the subscriptions are made when the component is created.
    protected override void Awake()
    {
        UiLensManagerCanvas.OnLensTypeButtonClicked += OnLensTypeButtonClicked;
        UiLensManagerCanvas.OnLensTypeButtonClick += OnLensTypeButtonClicked;
        UiLensManagerCanvas.OnCoatingButtonClicked += OnCoatingButtonClicked;
        UiLensManagerCanvas.OnEnvironmentButtonClicked += OnEnvironmentButtonClicked;
    }

    protected override void OnDestroy()
    {
        UiLensManagerCanvas.OnLensTypeButtonClicked -= OnLensTypeButtonClicked;
        UiLensManagerCanvas.OnLensTypeButtonClick -= OnLensTypeButtonClicked;
        UiLensManagerCanvas.OnCoatingButtonClicked -= OnCoatingButtonClicked;
        UiLensManagerCanvas.OnEnvironmentButtonClicked -= OnEnvironmentButtonClicked;
    }

    protected override void Start()
    {
        lensCamera?.sceneObject.SetActive(true);
        var settings = TryOnSettings.Current;
        if (videoPlayerClear is not null) videoPlayerClear.url = settings.LensVideoUrl1;
        if (videoPlayerBlur is not null) videoPlayerBlur.url = settings.LensVideoUrl2;
        OnEnvironmentButtonClicked(0);
        ToggleLensSystem(true);
    }

    /// <summary>The loop segment of an environment: from 10 · e + 2 to 10 · (e + 1) seconds, the last one to 49.1.</summary>
    public static (double start, double stop) Segment(int environment) =>
        (perVideoDuration * environment + 2, environment == 4 ? (double)49.1f : perVideoDuration * (environment + 1));

    public void OnEnvironmentButtonClicked(int e)
    {
        currentEnvironmentId = e;
        UpdateMask();
        (startTime, currentStopTime) = Segment(e);
        SeekBoth(startTime);
        if (playing) PlayBoth();
    }

    public void OnLensTypeButtonClicked(int t)
    {
        Log.Info("======== " + t);
        currentLensTypeId = t;
        UpdateMask();
    }

    /// <summary>The coatings to show: their overlays on, every other one off.</summary>
    public void OnLensTypeButtonClicked(List<string> coatings)
    {
        foreach (var s in coatingSprite) s?.sceneObject.SetActive(false);
        foreach (var name in coatings ?? new())
        {
            Log.Info(name + " ============------------------------");
            int overlay = LensVocabulary.CoatingOf(name) switch
            {
                LensArt.CoatingKind.ScratchResistant => 1,
                LensArt.CoatingKind.AntiReflective => 2,
                LensArt.CoatingKind.BlueFilter => 0,
                LensArt.CoatingKind.ClearSight => 3,
                _ => -1,
            };
            if (overlay >= 0 && overlay < coatingSprite.Length) coatingSprite[overlay]?.sceneObject.SetActive(true);
        }
    }

    public void OnCoatingButtonClicked(int i) => coatingTypeId = i;

    public void ToggleLensSystem(bool flag)
    {
        playing = flag;
        if (flag) PlayBoth();
        else
        {
            videoPlayerClear?.Pause();
            videoPlayerBlur?.Pause();
        }
    }

    /// <summary>The lens page's screens: the demonstration is screen 3; on any other the videos rest.</summary>
    public void OnNavigationButtonsClicked(int screenId) => ToggleLensSystem(screenId == 3);

    /// <summary>The mask shape for the lens type; the bifocal seen in the reading environment shows its segment sharp.</summary>
    public Sprite? CurrentMask() =>
        currentEnvironmentId == 2 && currentLensTypeId == 1 ? bifocalInverted
        : currentLensTypeId >= 0 && currentLensTypeId < spriteMasks.Length ? spriteMasks[currentLensTypeId] : null;

    private void UpdateMask()
    {
        if (movableFrameSpriteMask is not null) movableFrameSpriteMask.sprite = CurrentMask();
        if (lensRim is not null && currentLensTypeId >= 0 && currentLensTypeId < rimShapes.Length) lensRim.sprite = rimShapes[currentLensTypeId];
    }

    protected override void Update()
    {
        if (!playing || !BothPrepared) return;
        // Both videos start together, from the segment's time, once both are ready.
        if (!videoPlayerClear!.isPlaying || !videoPlayerBlur!.isPlaying)
        {
            if (videoPlayerClear.error is null && videoPlayerBlur!.error is null) { SeekBoth(startTime); PlayBothNow(); }
            return;
        }
        startTime += Time.deltaTime;
        // A video shorter than the segment loops at its own end.
        double stop = Math.Min(currentStopTime, EndOf(videoPlayerClear, videoPlayerBlur));
        if (startTime >= stop)
        {
            startTime = Segment(currentEnvironmentId).start;
            SeekBoth(startTime);
            PlayBothNow();
        }
    }

    private static double EndOf(VideoPlayer a, VideoPlayer b) => Math.Min(EndOf(a), EndOf(b));

    private static double EndOf(VideoPlayer p) => p.length > 0 ? p.length - 1.0 / Math.Max(1, p.frameRate) : double.MaxValue;

    private bool BothPrepared => videoPlayerClear is { isPrepared: true } && videoPlayerBlur is { isPrepared: true };

    private void SeekBoth(double t)
    {
        if (videoPlayerClear is not null) videoPlayerClear.time = t;
        if (videoPlayerBlur is not null) videoPlayerBlur.time = t;
    }

    // Until both are ready neither plays: the one that opens first would run ahead of the other.
    private void PlayBoth()
    {
        if (BothPrepared) { PlayBothNow(); return; }
        videoPlayerClear?.Prepare();
        videoPlayerBlur?.Prepare();
    }

    private void PlayBothNow()
    {
        videoPlayerClear?.Play();
        videoPlayerBlur?.Play();
    }
}
