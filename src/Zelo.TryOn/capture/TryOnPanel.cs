using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The quick try-on panel: after a face scan, the three glasses types with their starting prices
    /// for frames of the face's size and shapes, and the catalogue opened for the type chosen. Without
    /// a stored scan it offers the scan, or every frame with its prices.
    /// </summary>
    public partial class TryOnPanel
    {
        public const string PricePrefix = "Starting @Rs. ";
        public const string DefaultPriceText = "See the frames";
        public const string NoFramesText = "None in your size yet";
        public const string PricesFailedText = "We couldn't load the prices. You can still open the frames.";
        public const string AllFramesText = "Prices for every frame. Scan your face to see the ones that suit you.";

        /// <summary>Raised with false when the panel opens.</summary>
        public static Action<bool>? enableSAF;

        // ---- Template fields ----------------------------------------------------------------
        public Button? _specsBtn;
        /// <summary>Price labels: [0] eyeglasses, [1] computer glasses, [2] sunglasses.</summary>
        public Text[] _priceList = Array.Empty<Text>();
        public FilterParameters? _filterParams;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> MenFaceshapeFilters = FaceShapes.Men;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> WomenFaceshapeFilters = FaceShapes.Women;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> faceshapeFilters = FaceShapes.Men;

        /// <summary>The three type tiles (ids 1, 2, 3) and their pictures.</summary>
        public Button[] _typeButtons = Array.Empty<Button>();
        public Image[] _typePictures = Array.Empty<Image>();
        public Button? _close, _scanAgain, _scanNow, _browseAll, _retry;
        public Text? _title, _faceSummary, _shapesText, _notice, _scanAgainLabel;
        public Image? _faceShapePicture;
        public SceneObject? _noticeRow;
        /// <summary>The types' sheet: as tall as what it says.</summary>
        public RectTransform? _sheet;
        public float sheetHeight = 292, sheetHeightWithNotice = 336;
        /// <summary>Screen 0: the types; screen 1: no scan yet.</summary>
        public VTOScreen? screens;

        /// <summary>How long the panel waits for the admin token before asking anyway (a refusal ends in the failure line).</summary>
        public float adminTokenWaitSeconds = 15;
        /// <summary>How long the shop may take to answer the price query.</summary>
        public float requestTimeoutSeconds = 20;

        /// <summary>The stored scan the prices are for; null when there is none to use.</summary>
        public PDMeasurementResponse? scan { get; private set; }
        /// <summary>The last price query sent.</summary>
        public GlassesType? request { get; private set; }
        public bool pricesLoaded { get; private set; }

        private int _query;
        private Coroutine? _queryTask;

        private static string CategoryInfoURL => DataHandler.BaseURL + URLList.getcategoryinfo;

        protected override void Start()
        {
            _specsBtn?.onClick.AddListener(ClickSpecs);
            for (int i = 0; i < _typeButtons.Length; i++)
            {
                int id = i + 1;
                _typeButtons[i]?.onClick.AddListener(() => onGlassesTypeClicked(id));
            }
            _close?.onClick.AddListener(onCloseClicked);
            _scanAgain?.onClick.AddListener(onScanClicked);
            _scanNow?.onClick.AddListener(onScanClicked);
            _browseAll?.onClick.AddListener(onBrowseAllClicked);
            _retry?.onClick.AddListener(onRetryClicked);
        }

        // A panel that goes away with a query under way takes the spinner down with it.
        protected override void OnDisable()
        {
            if (_queryTask is not null) AppData._IsLoader = false;
            _query++;
            _queryTask = null;
        }

        public override void Initialize(FilterParameters filterParams)
        {
            enableSAF?.Invoke(false);
            _filterParams = filterParams;
            AppData._IsLoader = true;
            StartCoroutine(Loading());
        }

        public void ClickSpecs() => Log.Info("click specs");

        // ---- Loading ------------------------------------------------------------------------

        private IEnumerator Loading()
        {
            // The screens take their first state when they start, in the next frame.
            yield return null;
            var waited = Stopwatch.StartNew();
            while (DataHandler.waitingForAdminToken && waited.Elapsed.TotalSeconds < adminTokenWaitSeconds) yield return null;

            var stored = FaceScan.Stored();
            if (stored is null || !stored.IsMeasurement)
            {
                scan = null;
                AppData._IsLoader = false;
                ShowNoScan();
                yield break;
            }
            scan = stored;
            faceshapeFilters = stored.gender == "Female" ? WomenFaceshapeFilters : MenFaceshapeFilters;
            string size = FaceShapes.FaceSize(stored.fitment_width);
            var shapes = faceshapeFilters.TryGetValue(stored.faceshape, out var names) ? names : null;
            ShowFace(stored, size, shapes);
            SendQuery(new GlassesType
            {
                filters =
                {
                    new Filter { attribute_code = "frame_size", attribute_value = size },
                    new Filter { attribute_code = "frame_front_shape", attribute_value = shapes is null ? "" : string.Join(", ", shapes) },
                },
            });
        }

        private void SendQuery(GlassesType body)
        {
            request = body;
            pricesLoaded = false;
            foreach (var label in _priceList) if (label) label.text = DefaultPriceText;
            ShowNotice(Unmatched ? UnmatchedText : scan is null ? AllFramesText : "", retry: false);
            string json = JsonRecords.ToJson(body);
            Log.Info(json + "========================================");
            AppData._IsLoader = true;
            int id = ++_query;
            _queryTask = StartCoroutine(APICallsHandler.ZeloPostsIEnumerator(json, CategoryInfoURL, AppData.adminToken,
                text => OnCategoryInfo(id, text), _ => OnCategoryInfoFailed(id), AppData.isPrintLogs));
            StartCoroutine(GiveUpAfter(id));
        }

        private IEnumerator GiveUpAfter(int id)
        {
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed.TotalSeconds < requestTimeoutSeconds)
            {
                if (id != _query || _queryTask is null) yield break;
                yield return null;
            }
            if (id != _query || _queryTask is null) yield break;
            StopCoroutine(_queryTask);
            Log.Error(URLList.getcategoryinfo + " - no answer in " + requestTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            OnCategoryInfoFailed(id);
        }

        private void OnCategoryInfo(int id, string text)
        {
            if (id != _query) return;
            _queryTask = null;
            CategoryinfoResponse response;
            try { response = JsonRecords.FromJson<CategoryinfoResponse>(text); }
            catch (FormatException e)
            {
                Log.Error("category info: " + e.Message);
                OnCategoryInfoFailed(id);
                return;
            }
            AppData._IsLoader = false;
            pricesLoaded = true;
            foreach (var entry in response.category_list)
            {
                if (entry.category_name == "Eyeglasses") { SetPrice(0, entry); SetPrice(1, entry); }
                else if (entry.category_name == "Sunglasses") SetPrice(2, entry);
            }
        }

        private void OnCategoryInfoFailed(int id)
        {
            if (id != _query) return;
            _queryTask = null;
            AppData._IsLoader = false;
            ShowNotice(PricesFailedText, retry: true);
        }

        // A category with nothing for this face says so instead of a price with no number.
        private void SetPrice(int i, CategoryList entry)
        {
            if (i < _priceList.Length && _priceList[i])
                _priceList[i].text = entry.starting_price.Trim() == "" ? NoFramesText : PricePrefix + entry.starting_price;
            if (i < _typePictures.Length && _typePictures[i] && entry.category_image != "")
                LoadImages.LoadImagesFromUrl(_typePictures[i], this, entry.category_image);
        }

        // ---- Choices ------------------------------------------------------------------------

        public void onGlassesTypeClicked(int id)
        {
            // A price query still under way no longer matters, and must not lower the catalogue's spinner.
            _query++;
            _queryTask = null;
            AppData._IsLoader = true;
            switch (id)
            {
                case 1: AppData.selectedGlassType = "eyeglasses"; break;
                case 2: AppData.selectedGlassType = "computerglasses"; break;
                case 3: AppData.selectedGlassType = "sunglasses"; break;
            }
            // The catalogue narrows to the scanned face on a scan launch's code; a panel opened
            // directly, or without a scan, would otherwise list nothing or narrow to an empty scan.
            AppData.loaderPageStatus = scan is not null ? 5 : 2;
            var stack = _uiMan;
            if (stack is null)
            {
                Log.Error("quick try-on: the panel is not on the page stack");
                AppData._IsLoader = false;
                return;
            }
            stack.Back();
            stack.PushDialog<VTOPage>().Initialize(_filterParams ?? new FilterParameters());
        }

        /// <summary>To the face scan, which comes back here (back) or to the narrowed catalogue (continue).</summary>
        public void onScanClicked()
        {
            AppData.loaderPageStatus = 5;
            // Closed through the stack first, so the scan's way back does not meet this page's remains.
            _uiMan?.Back();
            NativeComunication.loadSDKS?.Invoke("5");
        }

        public void onBrowseAllClicked()
        {
            screens?.Show(0);
            ShowFace(null, "", null);
            SendQuery(new GlassesType());
        }

        public void onRetryClicked()
        {
            if (request is not null) SendQuery(request);
        }

        public void onCloseClicked()
        {
            if (_uiMan is { } stack && stack.BackValidate()) stack.Back();
            else BackButtonHandler.onCloseClicked?.Invoke();
        }

        // ---- Views --------------------------------------------------------------------------

        private bool Unmatched => scan is not null && !faceshapeFilters.ContainsKey(scan.faceshape);

        private string UnmatchedText => $"We have no shape suggestions for {FaceShapeName(scan!.faceshape)} yet, so these prices cover every shape in your size.";

        private static string FaceShapeName(string shape) => shape.Trim() == "" ? "your face shape" : "a " + shape.Trim().ToLowerInvariant() + " face";

        private void ShowNoScan()
        {
            screens?.Show(1);
        }

        private void ShowFace(PDMeasurementResponse? s, string size, IReadOnlyList<string>? shapes)
        {
            var T = Theme.current;
            if (s is null)
            {
                SetText(_title, "Frames for everyone");
                SetText(_faceSummary, "No face scan yet");
                SetText(_shapesText, "Every shape and size");
                SetText(_scanAgainLabel, "Scan my face");
                if (_faceShapePicture) _faceShapePicture!.sprite = FaceScanPictures.FaceShape("Oval", T.surface, T.textSecondary, 56, 70);
                return;
            }
            SetText(_title, "Frames for your face");
            string styles = s.gender == "Female" ? "women's styles" : "men's styles";
            string shape = s.faceshape.Trim() == "" ? "Your" : s.faceshape.Trim();
            SetText(_faceSummary, $"{shape} face · {size} frames ({s.fitment_width.ToString("0", CultureInfo.InvariantCulture)} mm) · {styles}");
            SetText(_shapesText, shapes is null || shapes.Count == 0 ? "Every frame shape" : "Shapes that suit you: " + string.Join(", ", shapes));
            SetText(_scanAgainLabel, "Scan again");
            if (_faceShapePicture) _faceShapePicture!.sprite = FaceScanPictures.FaceShape(s.faceshape, T.surface, T.accent, 56, 70);
        }

        private void ShowNotice(string text, bool retry)
        {
            SetText(_notice, text);
            _noticeRow?.SetActive(text != "");
            if (_sheet is not null && _sheet) _sheet.sizeDelta = new System.Numerics.Vector2(_sheet.sizeDelta.X, text == "" ? sheetHeight : sheetHeightWithNotice);
            if (_retry) _retry!.sceneObject.SetActive(retry);
        }

        private static void SetText(Text? t, string s)
        {
            if (t is not null && t) t.text = s;
        }
    }

    /// <summary>Shows the first of a set of screens when it starts; the page switches between them.</summary>
    public class VTOScreen : Behaviour
    {
        public SceneObject[] screensHolder = Array.Empty<SceneObject>();

        protected override void Start() => Show(0);

        public void Show(int index)
        {
            foreach (var s in screensHolder) if (s) s.SetActive(false);
            if (index >= 0 && index < screensHolder.Length && screensHolder[index]) screensHolder[index].SetActive(true);
        }
    }

    /// <summary>A glasses-type chooser: stores the type picked, by the names the shop's categories use.</summary>
    public class GlassedSelection : Behaviour
    {
        public void onOptionSelcted(int id)
        {
            switch (id)
            {
                case 3: AppData.selectedGlassType = "Sunglasses"; break;
                case 2: AppData.selectedGlassType = "Computerglasses"; break;
                case 1: AppData.selectedGlassType = "Eyeglasses"; break;
            }
        }
    }
}
