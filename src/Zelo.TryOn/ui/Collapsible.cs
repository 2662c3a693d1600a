using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// One filter group as a section that opens and closes: a header with the group's caption and
    /// the number of chosen options, and a body with one option row per option. The filters dialog
    /// keeps one section open at a time.
    /// </summary>
    public class Collapsible : Behaviour, IPointerClickHandler
    {
        /// <summary>The height of one option row of the body.</summary>
        public const float RowHeight = 30;

        public RectTransform? _mainRect;
        public RectTransform? _headRect;
        public RectTransform? _bodyRect;
        public FiltersDialog? _group;
        public UiShapeItem? _uiShapeItem;
        public SceneObject? itemCount;
        public Text? _shapeName;
        public Text? filterCount;
        public Action<string, Option>? onFilterAdded;
        public string attributeCode = "";
        public List<ShapeSelected> _localSelectedShapes = new();

        /// <summary>Optional: the header's arrow, pointing down while closed and up while open.</summary>
        public Image? _chevron;

        public void init(int id, Filter filter, SceneObject dialog)
        {
            if (_shapeName) _shapeName!.text = filter.frontend_label;
            _group = dialog.GetComponent<FiltersDialog>();
            _localSelectedShapes = AppData._selectedShapes;
            attributeCode = filter.attribute_code;
            foreach (var entry in _localSelectedShapes.Where(e => e.attribute_code == attributeCode))
            {
                if (entry.options.Count > 0) itemCount?.SetActive(true);
                SetCount(entry.options.Count);
            }
            for (int i = 0; i < filter.options.Count; i++)
            {
                if (_uiShapeItem is null || !_uiShapeItem || _bodyRect is null) break;
                var row = SceneObject.Instantiate(_uiShapeItem.sceneObject, _bodyRect).GetComponent<UiShapeItem>()!;
                row.sceneObject.SetActive(true);
                row.init(i, filter.options[i], filter.attribute_code);
                row.OnItemSelected += updateShapes;
            }
            if (_bodyRect is not null) _bodyRect.SetSizeWithCurrentAnchors(1, RowHeight * filter.options.Count);
        }

        public void OnPointerClick(PointerEventData eventData) => _group?.Select(this);

        public void Activate()
        {
            _bodyRect?.sceneObject.SetActive(true);
            if (_mainRect is not null && _headRect is not null && _bodyRect is not null)
                _mainRect.SetSizeWithCurrentAnchors(1, _headRect.rect.height + _bodyRect.rect.height + 7);
            if (_chevron) _chevron!.sprite = Icons.chevronUp;
        }

        public void Deactivate()
        {
            try
            {
                _bodyRect?.sceneObject.SetActive(false);
                if (_mainRect is not null && _headRect is not null)
                    _mainRect.SetSizeWithCurrentAnchors(1, _headRect.rect.height + 4);
                if (_chevron) _chevron!.sprite = Icons.chevronDown;
            }
            catch (Exception e) { Log.Error("closing a filter section: " + e.Message); }
        }

        /// <summary>Whether the body is shown.</summary>
        public bool isOpen => _bodyRect is not null && _bodyRect.sceneObject.activeSelf;

        public void updateShapes(string attribute_code, Option id) => onFilterAdded?.Invoke(attribute_code, id);

        public void updateValues(List<ShapeSelected> shapesList)
        {
            _localSelectedShapes = shapesList;
            itemCount?.SetActive(false);
            foreach (var entry in shapesList.Where(e => e.attribute_code == attributeCode))
            {
                if (entry.options.Count > 0) itemCount?.SetActive(true);
                SetCount(entry.options.Count);
            }
        }

        private void SetCount(int n)
        {
            if (filterCount) filterCount!.text = n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
