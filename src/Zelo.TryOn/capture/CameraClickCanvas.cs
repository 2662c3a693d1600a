using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>What the photo page hands on: the full paths of its photos, one per SKU in the list's order.</summary>
    public class CaptureScreenshots
    {
        public List<string> capturedImages = new();
    }

    /// <summary>
    /// The photo page: for each SKU of the session's list (at most four) it puts the frame on the
    /// face, waits until it is drawn on a tracked face, and photographs the screen without the page's
    /// own controls; then it hands the photos to the session and to the host. A frame that cannot be
    /// loaded is skipped and said so; every wait has an end.
    /// </summary>
    public partial class CameraClickCanvas
    {
        public const int MaxPhotos = 4;
        public const string PhotoBaseName = "modelScreen";

        // ---- Template fields ----------------------------------------------------------------
        public Button? _capture, _close;
        public string[] capturedImages = { "", "", "", "" };
        /// <summary>The photos' base names, one per SKU position; the template gives four.</summary>
        public string[] capturedImages1 = Array.Empty<string>();
        /// <summary>The page's controls: hidden while the photos are taken, so none is in a photo.</summary>
        public SceneObject[] _uiPanel = Array.Empty<SceneObject>();
        public string[] skusList = Array.Empty<string>();
        public string faceScanImage = "Screen_Shot.png";
        public int currentModel;

        /// <summary>Back to the page below, shown only when the page was opened over another.</summary>
        public Button? _back;
        public Text? _captureLabel, _listTitle, _notice;
        public CaptureSkuRow[] _rows = Array.Empty<CaptureSkuRow>();
        /// <summary>Between photos: which photo is being taken, and a way to stop. Never in a photo.</summary>
        public SceneObject? _progress;
        public Text? _progressText;
        public Button? _stop;
        /// <summary>After the run: what was photographed, or why nothing was.</summary>
        public SceneObject? _donePanel;
        public Text? _doneTitle, _doneText;
        public Image[] _doneThumbs = Array.Empty<Image>();
        public Button? _doneClose, _retry;

        // ---- Waits --------------------------------------------------------------------------
        /// <summary>How long one frame may take to arrive on the face before it is skipped.</summary>
        public float loadTimeoutSeconds = 40;
        /// <summary>How long the page waits for a face in view before it stops and says so.</summary>
        public float faceTimeoutSeconds = 20;
        /// <summary>How long a photo may take to reach the disk.</summary>
        public float captureTimeoutSeconds = 10;
        /// <summary>Tracked frames in a row, after the frame is placed, before the photo: the pose has settled and the frame is drawn.</summary>
        public int settleFrames = 3;
        public float adminTokenWaitSeconds = 15;

        public enum Phase { Ready, Loading, Placing, Capturing, Finished }

        public Phase phase { get; private set; } = Phase.Ready;
        /// <summary>The SKUs of the list that could not be photographed, with the reason.</summary>
        public readonly List<(string sku, string reason)> skipped = new();

        public const string LookText = "Look into the camera";
        public const string NoFaceText = "We couldn't see a face, so no photo was taken. Face the camera in good light and try again.";
        public const string NothingLoadedText = "None of the frames could be put on. Check your connection and try again.";
        public const string NoSkusText = "There are no frames to photograph. Pick up to four frames to compare, then come back.";

        private int _run;
        private int _faceFrame = -1;
        private readonly Dictionary<string, (string name, int price)> _products = new();
        private readonly List<Texture2D> _thumbTextures = new();

        private static string DataFolder => Application.persistentDataPath;

        // ---- Lifecycle ----------------------------------------------------------------------

        protected override void Start()
        {
            _capture?.onClick.AddListener(onCaptureClicked);
            _close?.onClick.AddListener(ClickClose);
            _back?.onClick.AddListener(ClickBack);
            _stop?.onClick.AddListener(onStopClicked);
            _retry?.onClick.AddListener(onCaptureClicked);
            _doneClose?.onClick.AddListener(ClickClose);
        }

        protected override void OnEnable()
        {
            SimpleAugmentedFaceManager.OnGltfLoadedComplete += OnGltfObjectLoaded;
            GlbLoader.OnGlbLoadFailed += OnFrameFailed;
            SimpleAugmentedFace.HasDetectedFace += OnFace;
        }

        protected override void OnDisable()
        {
            SimpleAugmentedFaceManager.OnGltfLoadedComplete -= OnGltfObjectLoaded;
            GlbLoader.OnGlbLoadFailed -= OnFrameFailed;
            SimpleAugmentedFace.HasDetectedFace -= OnFace;
            // Hidden mid-run, the run's tasks end with the page: it comes back ready, with its controls.
            if (phase is Phase.Loading or Phase.Placing or Phase.Capturing) StopRun("");
        }

        protected override void OnDestroy()
        {
            foreach (var t in _thumbTextures) t.Destroy();
            _thumbTextures.Clear();
            // Left by back with the module still running: the page below shows its own frame on the face
            // again, not none (the holder was hidden for the photos) nor the last one photographed.
            if (!TryOnModule.isRunning) return;
            unClear?.Invoke();
            if (_putFramesOn && !string.IsNullOrEmpty(AppData.SKU)) loadGLBData?.Invoke(AppData.SKU);
        }

        private bool _putFramesOn;

        // ---- Initialisation -----------------------------------------------------------------

        public override void Initialize(FilterParameters filterParams)
        {
            if (capturedImages1.Length == 0) capturedImages1 = new string[MaxPhotos];
            int limit = Math.Min(MaxPhotos, capturedImages1.Length);
            // Empty parts between commas are SKUs of their own; an empty list is no SKU at all.
            string list = AppData.skus ?? "";
            var all = list.Length == 0 ? Array.Empty<string>() : list.Split(',');
            if (all.Length > limit) Log.Info($"photo page: {all.Length} SKUs given, the first {limit} are photographed");
            skusList = all.Take(limit).ToArray();

            clearFace?.Invoke();
            for (int i = 0; i < skusList.Length; i++) capturedImages1[i] = PhotoBaseName + (i + 1).ToString(CultureInfo.InvariantCulture);
            DeleteOldPhotosAfterScan();

            capturedImages = new[] { "", "", "", "" };
            currentModel = 0;
            skipped.Clear();
            phase = Phase.Ready;
            ShowReady(all.Length > limit ? $"Only the first {limit} frames are photographed." : "");
            StartCoroutine(LoadProductNames(skusList));
        }

        // A face scan in the folder means the photos there belong to an earlier visit.
        private void DeleteOldPhotosAfterScan()
        {
            try
            {
                if (!File.Exists(Path.Combine(DataFolder, faceScanImage))) return;
                foreach (var name in capturedImages1)
                {
                    if (string.IsNullOrEmpty(name)) continue;
                    var path = Path.Combine(DataFolder, name + ".png");
                    if (File.Exists(path)) File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("photo page: old photos cannot be removed: " + e.Message);
            }
        }

        // ---- Capture ------------------------------------------------------------------------

        public void onCaptureClicked()
        {
            if (phase is Phase.Loading or Phase.Placing or Phase.Capturing || skusList.Length == 0) return;
            capturedImages = new[] { "", "", "", "" };
            skipped.Clear();
            currentModel = 0;
            _run++;
            foreach (var row in _rows) if (row) row.SetState(CaptureSkuRow.State.Waiting);
            SetShown(_donePanel, false);
            CaptureStep();
        }

        /// <summary>Hides the controls and asks for the current SKU's frame.</summary>
        private void CaptureStep()
        {
            foreach (var o in _uiPanel) if (o) o.SetActive(false);
            string sku = skusList[currentModel];
            phase = Phase.Loading;
            RowAt(currentModel)?.SetState(CaptureSkuRow.State.Working);
            ShowProgress(ProgressText(currentModel, ""));
            SetShown(_progress, true);
            if (loadGLBData is null)
            {
                SkipCurrent("nothing here loads frames");
                return;
            }
            StartCoroutine(WatchLoad(_run, currentModel));
            _putFramesOn = true;
            loadGLBData(sku);
        }

        private IEnumerator WatchLoad(int run, int index)
        {
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed.TotalSeconds < loadTimeoutSeconds)
            {
                if (run != _run || index != currentModel || phase != Phase.Loading) yield break;
                yield return null;
            }
            if (run == _run && index == currentModel && phase == Phase.Loading) SkipCurrent("it took too long to load");
        }

        /// <summary>A frame was placed on the face: when it is the one being photographed, the photo task starts.</summary>
        public void OnGltfObjectLoaded(string sku)
        {
            // A late frame from before, or a placement outside a run, is not this photo's frame.
            if (phase != Phase.Loading || currentModel >= skusList.Length || sku != skusList[currentModel]) return;
            unClear?.Invoke();
            phase = Phase.Placing;
            StartCoroutine(PhotoTask(_run, currentModel));
        }

        private void OnFrameFailed(string sku)
        {
            if (phase == Phase.Loading && currentModel < skusList.Length && sku == skusList[currentModel])
                SkipCurrent("it could not be loaded");
        }

        private void OnFace(bool tracked)
        {
            if (tracked) _faceFrame = Time.frameCount;
        }

        private bool FaceTrackedNow => _faceFrame == Time.frameCount;

        /// <summary>The frame hung on the face last, when it is this SKU's and still hangs there.</summary>
        private static SceneObject? FrameOnHolder(string sku)
        {
            if (SimpleAugmentedFaceManager.Instance is not { } m || !m || m.lastGlbTransform is not { destroyed: false } g) return null;
            var holder = m.simpleAugmentedFace?.glassHolder;
            if (holder is null || !holder || g.parent != holder.transform || g.sceneObject.name != sku) return null;
            return g.sceneObject;
        }

        private IEnumerator PhotoTask(int run, int index)
        {
            string sku = skusList[index];
            var waited = Stopwatch.StartNew();
            int settled = 0;
            bool asked = false;
            while (settled < settleFrames)
            {
                yield return null;
                if (run != _run) yield break;
                var frame = FrameOnHolder(sku);
                if (frame is null)
                {
                    // Something else took the face meanwhile: this SKU's frame is asked for again.
                    phase = Phase.Loading;
                    StartCoroutine(WatchLoad(run, index));
                    _putFramesOn = true;
                    loadGLBData?.Invoke(sku);
                    yield break;
                }
                settled = FaceTrackedNow && frame.activeInHierarchy ? settled + 1 : 0;
                if (settled == 0 && !asked && waited.Elapsed.TotalSeconds > 1.5)
                {
                    asked = true;
                    ShowProgress(ProgressText(index, LookText));
                }
                if (waited.Elapsed.TotalSeconds > faceTimeoutSeconds)
                {
                    Log.Error("photo page: no face in view for " + faceTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                    StopRun(NoFaceText);
                    yield break;
                }
            }
            if (asked) ShowProgress(ProgressText(index, ""));

            // The photo is this frame as drawn: the progress line and any toast stay out of it.
            SetShown(_progress, false);
            Toast.Hide();
            yield return new WaitForEndOfFrame();
            if (run != _run) yield break;
            phase = Phase.Capturing;
            string path = Path.Combine(DataFolder, capturedImages1[index] + ".png");
            try
            {
                Directory.CreateDirectory(DataFolder);
                // A photo left from before would count as this one before this one is written.
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("photo page: " + e.Message);
            }
            try { ScreenCapture.CaptureScreenshot(path); }
            catch (Exception e) { Log.Error("photo page: the screen capture failed: " + e.Message); }

            var writing = Stopwatch.StartNew();
            while (!File.Exists(path))
            {
                yield return null;
                if (run != _run) yield break;
                if (writing.Elapsed.TotalSeconds > captureTimeoutSeconds)
                {
                    SetShown(_progress, true);
                    SkipCurrent("the photo could not be saved");
                    yield break;
                }
            }
            SetShown(_progress, true);
            OnScreenShotTaken(path);
        }

        public void OnScreenShotTaken(string path)
        {
            capturedImages[currentModel] = path;
            RowAt(currentModel)?.SetState(CaptureSkuRow.State.Done);
            Log.Info(currentModel.ToString(CultureInfo.InvariantCulture) + " --- " + (AppData.comparisionList.Count - 1).ToString(CultureInfo.InvariantCulture));
            NextStep();
        }

        private void SkipCurrent(string reason)
        {
            string sku = skusList[currentModel];
            Log.Error($"photo page: no photo of {sku}: {reason}");
            skipped.Add((sku, reason));
            RowAt(currentModel)?.SetState(CaptureSkuRow.State.Failed, "Skipped: " + reason);
            NextStep();
        }

        private void NextStep()
        {
            if (currentModel < skusList.Length - 1)
            {
                currentModel++;
                CaptureStep();
                return;
            }
            Finish();
        }

        private void Finish()
        {
            phase = Phase.Finished;
            SetShown(_progress, false);
            // One entry per SKU position: a skipped SKU leaves its entry empty, so photo i stays SKU i's.
            AppData.comparisionImagesList = capturedImages.ToArray();
            int taken = capturedImages.Count(p => p != "");
            if (taken == 0)
            {
                ShowNothingTaken(NothingLoadedText);
                return;
            }
            var record = new CaptureScreenshots { capturedImages = capturedImages.Take(skusList.Length).ToList() };
            ShowDone(taken);
            _onScreenShotCaptured?.Invoke(JsonRecords.ToJson(record));
        }

        /// <summary>Ends a run before its end: the controls come back, with the reason when there is one.</summary>
        private void StopRun(string reason)
        {
            _run++;
            phase = Phase.Ready;
            currentModel = 0;
            SetShown(_progress, false);
            if (reason == "") ShowReady("");
            else ShowNothingTaken(reason);
        }

        public void onStopClicked() => StopRun("");

        // ---- Buttons ------------------------------------------------------------------------

        public void ClickClose() => onCloseClicked?.Invoke();

        public void ClickBack()
        {
            if (_uiMan is { } stack && stack.BackValidate()) stack.Back();
            else onCloseClicked?.Invoke();
        }

        public void ClickSpecs() => Log.Info("click specs");

        // ---- Product names ------------------------------------------------------------------

        // The list shows names and prices, not bare SKUs; a SKU the shop does not know keeps its SKU.
        private IEnumerator LoadProductNames(string[] skus)
        {
            var waited = Stopwatch.StartNew();
            while (DataHandler.waitingForAdminToken && waited.Elapsed.TotalSeconds < adminTokenWaitSeconds) yield return null;
            if (AppData.adminToken == "" || DataHandler.BaseURL == "") yield break;
            foreach (var sku in skus.Distinct())
            {
                if (sku.Trim() == "") continue;
                var body = JsonRecords.ToJson(new VTOPage.GetVTOProductDetailsRequest { sku = sku });
                APICallsHandler.PostDataWithAuthentication(this, body, DataHandler.BaseURL + URLList.vtoproductdetails, AppData.adminToken,
                    text => OnProductDetails(sku, text), null, AppData.isPrintLogs);
            }
        }

        private void OnProductDetails(string sku, string text)
        {
            GetVTOProductDetailsResponse details;
            try { details = JsonRecords.FromJson<GetVTOProductDetailsResponse>(text); }
            catch (FormatException) { return; }
            if (details.productData.sku != sku || details.productData.name == "") return;
            _products[sku] = (details.productData.name, details.productData.final_price);
            for (int i = 0; i < skusList.Length; i++)
                if (skusList[i] == sku) RowAt(i)?.SetProduct(details.productData.name, sku, details.productData.final_price);
            if (phase is Phase.Loading or Phase.Placing && skusList[currentModel] == sku) ShowProgress(ProgressText(currentModel, ""));
        }

        private string DisplayName(int index)
        {
            string sku = skusList[index];
            return _products.TryGetValue(sku, out var p) ? p.name : sku.Trim() == "" ? "an unnamed frame" : sku;
        }

        // ---- Views --------------------------------------------------------------------------

        private string ProgressText(int index, string extra)
        {
            string head = $"Photo {index + 1} of {skusList.Length}";
            return extra == "" ? head + " · " + DisplayName(index) : head + " · " + extra;
        }

        private void ShowProgress(string text)
        {
            if (_progressText) _progressText!.text = text;
        }

        private void ShowReady(string notice)
        {
            foreach (var o in _uiPanel) if (o) o.SetActive(true);
            SetShown(_donePanel, false);
            SetShown(_progress, false);
            bool canGoBack = _uiMan is { } stack && stack.BackValidate();
            SetShown(_back, canGoBack);
            // As on the face scan: the way back at the left and close at the right, or close alone at the left.
            if (_close) Zelo.TryOn.Templates.ModuleLook.Place(_close!.rectTransform, new System.Numerics.Vector2(canGoBack ? 1 : 0, 1),
                new System.Numerics.Vector2(canGoBack ? -20 : 20, -16));
            int n = skusList.Length;
            for (int i = 0; i < _rows.Length; i++)
            {
                var row = _rows[i];
                if (!row) continue;
                row.sceneObject.SetActive(i < n);
                if (i >= n) continue;
                var sku = skusList[i];
                if (_products.TryGetValue(sku, out var p)) row.SetProduct(p.name, sku, p.price);
                else row.SetProduct(sku.Trim() == "" ? "Unnamed frame" : sku, sku, 0);
                row.SetState(CaptureSkuRow.State.Waiting);
            }
            if (_listTitle) _listTitle!.text = n == 0 ? "No frames to photograph" : n == 1 ? "One frame to photograph" : $"{n} frames to photograph";
            SetShown(_capture, n > 0);
            // With nothing to photograph the bar's "each frame goes on in turn" would say the opposite of the list.
            if (_capture && _capture!.transform.parent is { } bar) bar.sceneObject.SetActive(n > 0);
            if (_captureLabel) _captureLabel!.text = n == 1 ? "Take the photo" : $"Take {n} photos";
            string text = n == 0 ? NoSkusText : notice;
            if (_notice)
            {
                _notice!.text = text;
                _notice.sceneObject.SetActive(text != "");
            }
        }

        private void ShowNothingTaken(string reason)
        {
            foreach (var o in _uiPanel) if (o) o.SetActive(false);
            SetShown(_progress, false);
            ShowDonePanel("No photos taken", reason, retry: true);
        }

        private void ShowDone(int taken)
        {
            string title = taken == 1 ? "Your photo is ready" : $"Your {taken} photos are ready";
            string text = skipped.Count == 0
                ? "Compare the frames side by side."
                : "No photo of " + string.Join(", ", skipped.Select(s => s.sku.Trim() == "" ? "an unnamed frame" : NameOf(s.sku))) + ": it could not be put on.";
            ShowDonePanel(title, text, retry: false);
            ShowThumbnails();
        }

        private string NameOf(string sku) => _products.TryGetValue(sku, out var p) ? p.name : sku;

        private void ShowDonePanel(string title, string text, bool retry)
        {
            if (_doneTitle) _doneTitle!.text = title;
            if (_doneText) _doneText!.text = text;
            SetShown(_retry, retry);
            foreach (var t in _doneThumbs) if (t) t.sceneObject.SetActive(false);
            FitDonePanel(withPhotos: false);
            SetShown(_donePanel, true);
        }

        /// <summary>The card is as tall as what it shows: with the photos' row, or just its words and buttons.</summary>
        public float donePanelHeight = 188, donePanelHeightWithPhotos = 330;

        private void FitDonePanel(bool withPhotos)
        {
            if (_donePanel is null || !_donePanel) return;
            var rt = _donePanel.rectTransform;
            rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, withPhotos ? donePanelHeightWithPhotos : donePanelHeight);
        }

        private void ShowThumbnails()
        {
            int cell = 0;
            for (int i = 0; i < skusList.Length && cell < _doneThumbs.Length; i++)
            {
                if (capturedImages[i] == "" || !_doneThumbs[cell]) continue;
                try
                {
                    var tex = Texture2D.Decode(File.ReadAllBytes(capturedImages[i]), out _);
                    if (tex is null) continue;
                    _thumbTextures.Add(tex);
                    _doneThumbs[cell].sprite = Sprite.Create(tex);
                    _doneThumbs[cell].sceneObject.SetActive(true);
                    cell++;
                    FitDonePanel(withPhotos: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("photo page: " + e.Message);
                }
            }
        }

        private CaptureSkuRow? RowAt(int i) => i < _rows.Length && _rows[i] ? _rows[i] : null;

        private static void SetShown(Zelo.Engine.Component? c, bool on)
        {
            if (c is not null && c) c.sceneObject.SetActive(on);
        }

        private static void SetShown(SceneObject? o, bool on)
        {
            if (o is not null && o) o.SetActive(on);
        }
    }
}
