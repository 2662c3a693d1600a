using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The frame shapes as picture tiles: the shopper picks any number, and Explore opens the
    /// catalogue filtered by them. Every pick replaces the shared selection.
    /// </summary>
    public partial class FramePreference
    {
        public static List<Filter> _filters = new();
        public List<int> _selectedShapes = new();
        public List<Option> _options = new();
        public ItemShape[] shapeButtons = Array.Empty<ItemShape>();

        // ---- Template fields ----------------------------------------------------------------
        public Transform? _categoryTransform;
        public ItemShape? _uiShapeItem;
        public Button? _ecploreBtn;

        /// <summary>Optional parts of the template: the way back, the line that counts the picks, and the panel that says what went wrong.</summary>
        public Button? _backBtn;
        public Text? _chosenText;
        public SceneObject? _statePanel;
        public Text? _stateTitle, _stateText;
        public Button? _retryBtn;

        public const string NoneChosenText = "Pick the shapes you like, or explore every frame";
        public const string FailedTitle = "Frame shapes are not available right now";
        public const string FailedText = "The shop did not send its frame shapes. Try again, or explore every frame.";
        public const string EmptyTitle = "No frame shapes to choose from";
        public const string EmptyText = "The shop lists no frame shapes for these frames. Explore every frame instead.";

        private bool _connected;
        private readonly CategoryFiltersRequest _request = new();

        protected override void Start() => Connect();

        private void Connect()
        {
            if (_connected) return;
            _connected = true;
            _ecploreBtn?.onClick.AddListener(onExpolreClicked);
            _backBtn?.onClick.AddListener(onBackClicked);
            _retryBtn?.onClick.AddListener(loadShapes);
        }

        public override void Initialize(FilterParameters filterParams)
        {
            Connect();
            loadShapes();
        }

        public void loadShapes()
        {
            AppData._IsLoader = true;
            ShowState(null, null);
            shapeButtons = Array.Empty<ItemShape>();
            if (_categoryTransform is not null)
                foreach (var child in _categoryTransform.children.ToArray()) SceneObject.Destroy(child.sceneObject);
            ShowChosen();

            var body = JsonRecords.ToJson(new GetCategoryFilterRequest { categoryName = CategoryFiltersRequest.CategoryName });
            _request.Send(this, body, OnFilters, OnFailed);
        }

        private void OnFilters(CategoryFilterResponse response)
        {
            _filters = response.filters;
            foreach (var filter in _filters.Where(f => f.attribute_code == "frame_front_shape"))
            {
                shapeButtons = new ItemShape[filter.options.Count];
                if (_uiShapeItem is null || !_uiShapeItem || _categoryTransform is null) continue;
                for (int i = 0; i < filter.options.Count; i++)
                {
                    var tile = SceneObject.Instantiate(_uiShapeItem.sceneObject, _categoryTransform).GetComponent<ItemShape>()!;
                    tile.sceneObject.SetActive(true);
                    tile.init(i, filter.options[i], filter.attribute_code);
                    shapeButtons[i] = tile;
                    tile.OnButtonClicked += OnShapeSelected;
                }
            }
            if (shapeButtons.Length == 0) ShowState(EmptyTitle, EmptyText);
            AppData._IsLoader = false;
        }

        private void OnFailed()
        {
            AppData._IsLoader = false;
            ShowState(FailedTitle, FailedText, retry: true);
        }

        private void ShowState(string? title, string? text, bool retry = false)
        {
            _statePanel?.SetActive(title is not null);
            if (_stateTitle) _stateTitle!.text = title ?? "";
            if (_stateText) _stateText!.text = text ?? "";
            _retryBtn?.sceneObject.SetActive(retry);
        }

        public void OnShapeSelected(int id, string attribute_code)
        {
            var shapes = _filters.Where(f => f.attribute_code == "frame_front_shape").ToList();
            if (_selectedShapes.Contains(id))
            {
                _selectedShapes.Remove(id);
                foreach (var f in shapes)
                    if (id >= 0 && id < f.options.Count) _options.Remove(f.options[id]);
            }
            else
            {
                _selectedShapes.Add(id);
                foreach (var f in shapes)
                    if (id >= 0 && id < f.options.Count) _options.Add(f.options[id]);
            }
            Log.Info(_options.Count.ToString(CultureInfo.InvariantCulture));
            AppData._selectedShapes.Clear();
            AppData._selectedShapes.Add(new ShapeSelected { attribute_code = "frame_front_shape", options = _options });
            ShowChosen();
        }

        private void ShowChosen()
        {
            if (!_chosenText) return;
            _chosenText!.text = _options.Count switch
            {
                0 => NoneChosenText,
                1 => "1 shape chosen: " + _options[0].label,
                _ => _options.Count.ToString(CultureInfo.InvariantCulture) + " shapes chosen: " + string.Join(", ", _options.Select(o => o.label)),
            };
        }

        public void onExpolreClicked()
        {
            AppData._IsLoader = true;
            _request.Cancel();
            if (_uiMan is null)
            {
                AppData._IsLoader = false;
                return;
            }
            var page = _uiMan.PushDialog1<VTOPage>();
            page.Initialize(new FilterParameters());
            // Only a catalogue launch loads its list by itself; opened from here in any other visit
            // (the lens flow), it would show no frames and keep the spinner up.
            if (AppData.loaderPageStatus is not (2 or 3 or 5)) page.loadProductList();
        }

        private void onBackClicked()
        {
            if (_uiMan is { } stack && stack.BackValidate()) stack.Back();
            else BackButtonHandler.onCloseClicked?.Invoke();
        }

        public void ClickSpecs() => Log.Info("click specs");

        protected override void OnDestroy()
        {
            if (_request.pending) AppData._IsLoader = false;
        }
    }
}
