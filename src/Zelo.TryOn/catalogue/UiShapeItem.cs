using System.Collections;
using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>One option row of a filter section: its caption, a tick that a click turns on and off, and the report of the click.</summary>
    public class UiShapeItem : Behaviour
    {
        public Option option = new();
        public string attribute_code = "";
        public bool _isItemSelected;
        public Action<string, Option>? OnItemSelected;

        public Text? _shapeName;
        public Button? _itemShape;
        public Image? _itemCheck;

        /// <summary>Optional parts of the row: the option's picture (frame shapes) and how many frames have it.</summary>
        public Image? _itemIcon;
        public Text? _itemCount;

        /// <summary>Where the caption starts with and without a picture in front of it.</summary>
        public float _captionLeft = 52, _captionLeftWithIcon = 104;

        protected override void Start() => _itemShape?.onClick.AddListener(onItemSelected);

        /// <summary>The caption of an option: a price range for the "price" group, the label otherwise.</summary>
        public static string Caption(Option option, string attribute_code)
        {
            if (attribute_code != "price") return option.label;
            string min = option.min_price.ToString(CultureInfo.InvariantCulture);
            return option.max_price == 0 ? "More than " + min : min + " - " + option.max_price.ToString(CultureInfo.InvariantCulture);
        }

        public void init(int id, Option option, string attribute_code)
        {
            this.option = option;
            this.attribute_code = attribute_code;
            if (_shapeName) _shapeName!.text = Caption(option, attribute_code);
            if (AppData._selectedShapes.Any(g => g.options.Any(o => o.label == option.label))) _isItemSelected = true;
            if (_itemCount) _itemCount!.text = option.count;

            bool picture = _itemIcon is not null && _itemIcon && !string.IsNullOrWhiteSpace(option.icon);
            if (_itemIcon) _itemIcon!.sceneObject.SetActive(picture);
            if (_shapeName)
            {
                var rt = _shapeName!.rectTransform;
                rt.offsetMin = new System.Numerics.Vector2(picture ? _captionLeftWithIcon : _captionLeft, rt.offsetMin.Y);
            }
            _pendingIcon = picture ? option.icon : null;
            LoadIcon();
            ShowTick();
        }

        private string? _pendingIcon;

        // Rows are made inside a closed section: the picture comes when the row is first shown.
        protected override void OnEnable() => LoadIcon();

        private void LoadIcon()
        {
            if (_pendingIcon is null || !isActiveAndEnabled || _itemIcon is null || !_itemIcon) return;
            string url = _pendingIcon;
            StartCoroutine(LoadThen(url));
        }

        private IEnumerator LoadThen(string url)
        {
            yield return ShopPicture.Load(_itemIcon!, url);
            if (_pendingIcon == url) _pendingIcon = null;
        }

        public void onItemSelected()
        {
            _isItemSelected = !_isItemSelected;
            ShowTick();
            OnItemSelected?.Invoke(attribute_code, option);
        }

        private void ShowTick()
        {
            if (_itemCheck) _itemCheck!.sceneObject.SetActive(_isItemSelected);
            if (_shapeName) _shapeName!.fontStyle = _isItemSelected ? FontStyle.Bold : FontStyle.Normal;
        }
    }

    /// <summary>One shape tile of the frame preference page: picture, name, frame count and a selection mark.</summary>
    public class ItemShape : Behaviour
    {
        public int _id;
        public string _attributeCode = "";
        public bool _isItemSelected;
        public Action<int, string>? OnButtonClicked;

        public Button? _item;
        public SceneObject? _radioItem;
        public Image? _itemSprite;
        public Text? _shapeName;
        public Text? _frameCount;

        protected override void Start() => _item?.onClick.AddListener(onItemClicked);

        public void init(int id, Option option, string attribute_code)
        {
            _id = id;
            if (_shapeName) _shapeName!.text = option.label;
            if (_frameCount) _frameCount!.text = option.count + " frames";
            if (_itemSprite && !string.IsNullOrWhiteSpace(option.icon)) StartCoroutine(ShopPicture.Load(_itemSprite!, option.icon));
            ShowMark();
        }

        public void onItemClicked()
        {
            _isItemSelected = !_isItemSelected;
            ShowMark();
            OnButtonClicked?.Invoke(_id, _attributeCode);
        }

        private void ShowMark() => _radioItem?.SetActive(_isItemSelected);
    }
}
