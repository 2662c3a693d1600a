using System.Globalization;
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The filter sheet: every filter group the shop offers for the glasses type as a section of
    /// option rows. Ticks edit the shared selection at once; Apply announces them to the catalogue.
    /// </summary>
    public partial class FiltersDialog
    {
        // ---- Template fields ----------------------------------------------------------------
        public Transform? _filterList;
        public Collapsible? _filterItem;
        public Text? _applyFilterText;
        public Button? _closeBtn, _applySelections, _cartView, _wishlist, _reset;
        public HorizontalOrVerticalLayoutGroup? _layoutGroup;
        public ContentSizeFitter? _contentSizeFitter;

        /// <summary>Optional parts of the template: the scrim beside the sheet, the list's scroll view, the category line, and the panel that says what went wrong.</summary>
        public Button? _scrim;
        public ScrollRect? _scroll;
        public Text? _category;
        public SceneObject? _statePanel;
        public Text? _stateTitle, _stateText;
        public Button? _retryBtn;

        // ---- Dialog state -------------------------------------------------------------------
        public List<ShapeSelected> _localSelectedShapes = new();
        public List<int> selectedList = new();
        public List<Collapsible> _collapsibles = new();
        public Collapsible? _activeItem;

        /// <summary>How long the sheet waits for the shop's filters before it says they are not coming.</summary>
        public const float RequestTimeoutSeconds = CategoryFiltersRequest.TimeoutSeconds;

        public const string FailedTitle = "Filters are not available right now";
        public const string FailedText = "The shop did not send its filters. Try again, or close to keep browsing.";
        public const string EmptyTitle = "No filters for these frames";
        public const string EmptyText = "The shop has no filters for this category. Close to keep browsing.";

        private List<ShapeSelected> _atOpen = new();
        private bool _applied;
        private readonly CategoryFiltersRequest _request = new();

        // ---- Start --------------------------------------------------------------------------

        protected override void Start()
        {
            _closeBtn?.onClick.AddListener(ClickClose);
            _applySelections?.onClick.AddListener(onApplyClicked);
            _cartView?.onClick.AddListener(onCartViewClick);
            _wishlist?.onClick.AddListener(onWishListClick);
            _reset?.onClick.AddListener(onResetClicked);
            _scrim?.onClick.AddListener(ClickClose);
            _retryBtn?.onClick.AddListener(loadShapes);

            _localSelectedShapes = AppData._selectedShapes;
            _atOpen = Copy(_localSelectedShapes);
            Label(_localSelectedShapes.Count);
            if (_category) _category!.text = CategoryCaption(AppData.selectedGlassType);
            loadShapes();
        }

        private static string CategoryCaption(string type) => type switch
        {
            "sunglasses" => "Sunglasses",
            "computerglasses" => "Computer glasses",
            "eyeglasses" => "Eyeglasses",
            _ => "All frames",
        };

        // ---- Loading ------------------------------------------------------------------------

        public void loadShapes()
        {
            AppData._IsLoader = true;
            ShowState(null, null);
            if (_filterList is not null)
                foreach (var child in _filterList.children.ToArray()) SceneObject.Destroy(child.sceneObject);
            _activeItem = null;

            var body = JsonRecords.ToJson(new GetCategoryFilterRequest { categoryName = CategoryFiltersRequest.CategoryName });
            _request.Send(this, body, OnFilters, OnFiltersFailed);
        }

        private void OnFilters(CategoryFilterResponse response)
        {
            ShowFilters(response.filters);
            AppData._IsLoader = false;
        }

        private void OnFiltersFailed()
        {
            AppData._IsLoader = false;
            ShowState(FailedTitle, FailedText, retry: true);
        }

        /// <summary>One section per filter group, in the order given; the first one opens.</summary>
        public void ShowFilters(List<Filter> filters)
        {
            _collapsibles = new List<Collapsible>();
            if (_filterItem is not null && _filterItem && _filterList is not null)
            {
                foreach (var filter in filters)
                {
                    var section = SceneObject.Instantiate(_filterItem.sceneObject, _filterList).GetComponent<Collapsible>()!;
                    section.sceneObject.SetActive(true);
                    section.init(_collapsibles.Count, filter, sceneObject);
                    section.Deactivate();
                    section.onFilterAdded += updateShapes;
                    _collapsibles.Add(section);
                }
            }
            if (_collapsibles.Count > 0) Select(_collapsibles[0]);
            else ShowState(EmptyTitle, EmptyText);
        }

        private void ShowState(string? title, string? text, bool retry = false)
        {
            if (_statePanel is null) return;
            _statePanel.SetActive(title is not null);
            if (_stateTitle) _stateTitle!.text = title ?? "";
            if (_stateText) _stateText!.text = text ?? "";
            _retryBtn?.sceneObject.SetActive(retry);
        }

        // ---- Sections -----------------------------------------------------------------------

        public void Select(Collapsible item)
        {
            if (_activeItem is not null && _activeItem && _activeItem != item) _activeItem.Deactivate();
            item.Activate();
            _activeItem = item;
            // The list is laid out again at once, so the sections below the opened one move in the same frame.
            if (_layoutGroup is not null && _layoutGroup)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(_layoutGroup.rectTransform);
                KeepInView(item);
            }
        }

        // The section above the opened one closes and the opened one's header moves up: keep it in view.
        private void KeepInView(Collapsible item)
        {
            if (_scroll is null || _scroll.content is null || item._headRect is null) return;
            var view = _scroll.viewRect.worldRect;
            var head = item._headRect.worldRect;
            float scale = _scroll.content.lossyScale.Y;
            if (scale <= 0) return;
            if (head.yMax > view.yMax)
            {
                var p = _scroll.content.anchoredPosition;
                _scroll.content.anchoredPosition = new Vector2(p.X, MathF.Max(0, p.Y - (head.yMax - view.yMax) / scale));
            }
        }

        // ---- Ticking ------------------------------------------------------------------------

        /// <summary>The key of an option: its value as a number, or its lowest price when it has no value.</summary>
        public static int Key(Option option)
        {
            if (string.IsNullOrEmpty(option.value)) return option.min_price;
            if (int.TryParse(option.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key)) return key;
            // A value that is not a number still marks a change: a stable number stands in for it.
            unchecked
            {
                int h = (int)2166136261;
                foreach (char c in option.value) h = (h ^ c) * 16777619;
                return h;
            }
        }

        public void updateShapes(string attribute_code, Option id)
        {
            Log.Info(SelectionJson() + "__");
            int key = Key(id);
            var group = _localSelectedShapes.FirstOrDefault(g => g.attribute_code == attribute_code);
            if (group is null)
            {
                selectedList.Add(key);
                _localSelectedShapes.Add(new ShapeSelected { attribute_code = attribute_code, options = new List<Option> { id } });
                Log.Info(SelectionJson() + "__");
                Refresh();
                ApplyState();
                return;
            }

            bool price = attribute_code == "price";
            var found = price
                ? group.options.FirstOrDefault(o => o.min_price == id.min_price && o.max_price == id.max_price)
                : group.options.FirstOrDefault(o => o.value == id.value);
            if (found is null)
            {
                selectedList.Add(key);
                SetApplyEnabled(true);
                Label(_localSelectedShapes.Count);
                group.options.Add(id);
                Prune();
                Refresh();
                return;
            }

            group.options.Remove(found);
            if (price)
            {
                int at = selectedList.IndexOf(id.min_price);
                if (at >= 0) selectedList.RemoveAt(at);
                else selectedList.Add(key);
                Prune();
                Refresh();
                ApplyState();
                return;
            }

            if (group.options.Count == 0) _localSelectedShapes.Remove(group);
            Label(_localSelectedShapes.Count);
            Refresh();
            int index = selectedList.IndexOf(key);
            if (index >= 0)
            {
                selectedList.RemoveAt(index);
                if (!string.IsNullOrEmpty(id.value)) { Prune(); Refresh(); }
            }
            else
            {
                selectedList.Add(key);
                Prune();
                Refresh();
            }
            ApplyState();
        }

        private void Label(int n)
        {
            if (_applyFilterText) _applyFilterText!.text = "Apply " + n.ToString(CultureInfo.InvariantCulture) + " Filters";
        }

        private void Prune()
        {
            _localSelectedShapes.RemoveAll(g => g.options.Count == 0);
            Label(_localSelectedShapes.Count);
        }

        private void Refresh()
        {
            foreach (var c in _collapsibles)
                if (c) c.updateValues(_localSelectedShapes);
        }

        private void ApplyState()
        {
            if (selectedList.Count == 0)
            {
                if (_applyFilterText) _applyFilterText!.text = "Apply Filters";
                SetApplyEnabled(false);
            }
            else
            {
                SetApplyEnabled(true);
                Label(_localSelectedShapes.Count);
            }
        }

        private void SetApplyEnabled(bool on)
        {
            if (_applySelections) _applySelections!.interactable = on;
        }

        private string SelectionJson() => JsonRecords.ToJson(new VTOPage.FilterOptionsData { shapeSelected = _localSelectedShapes });

        // ---- Buttons ------------------------------------------------------------------------

        public void onApplyClicked()
        {
            AppData._selectedShapes = _localSelectedShapes;
            _applied = true;
            onApplyFilterClicked?.Invoke();
            CloseSelf();
        }

        public void onResetClicked()
        {
            _localSelectedShapes.Clear();
            selectedList.Clear();
            if (_applyFilterText) _applyFilterText!.text = "Apply Filters";
            SetApplyEnabled(true);
            _collapsibles.Clear();
            Log.Info(_collapsibles.Count.ToString(CultureInfo.InvariantCulture));
            loadShapes();
        }

        /// <summary>Closes the sheet without applying: what was ticked here is undone, the catalogue stays as it is.</summary>
        public void ClickClose() => CloseSelf();

        public void onCartViewClick() => onCartViewClicked?.Invoke();

        public void onWishListClick()
        {
            CloseSelf();
            _uiMan?.PushDialog<WishlistPanel>().Initialize(new FilterParameters());
        }

        public override void Close()
        {
            Discard();
            base.Close();
        }

        private void CloseSelf()
        {
            if (_uiMan is { } stack && stack.dialogStack.Count > 0 && ReferenceEquals(stack.dialogStack.Peek(), this)) stack.Back();
            else Close();
        }

        // The selection is edited in place while the sheet is open; leaving without Apply puts back
        // what the catalogue's list was loaded with, so its next page carries the same filters.
        private void Discard()
        {
            if (_applied) return;
            _applied = true;
            if (_request.pending) AppData._IsLoader = false;
            _request.Cancel();
            _localSelectedShapes.Clear();
            _localSelectedShapes.AddRange(_atOpen);
        }

        protected override void OnDestroy()
        {
            // Gone without Close (its container was cleared): nothing of its own may keep the spinner up.
            if (_request.pending) AppData._IsLoader = false;
        }

        private static List<ShapeSelected> Copy(List<ShapeSelected> selection) =>
            selection.Select(g => new ShapeSelected { attribute_code = g.attribute_code, options = new List<Option>(g.options) }).ToList();
    }
}
