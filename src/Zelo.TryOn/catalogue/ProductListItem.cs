using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>One tile of the catalogue strip: the product's picture, a tap that reports it, and its selection colours.</summary>
    public class ProductListItem : Behaviour
    {
        public int id;
        public Product product = new();
        public Action<string, int>? OnButtonClicked;

        public Image? _itemSprite;
        public Button? _item;
        public Color _selectedColor = Color.white;
        public Color _unSelectedColor = Color.white;

        /// <summary>Optional name and price labels of the tile; filled when the template has them.</summary>
        public Text? _name;
        public Text? _price;

        protected override void Start() => _item?.onClick.AddListener(onItemClicked);

        public void init(int id, Product product)
        {
            this.id = id;
            this.product = product;
            if (_name) _name!.text = product.name;
            if (_price) _price!.text = VTOPage.Price(product.final_price);
            // The tile's tint shows whether it is selected, so the picture keeps it.
            StartCoroutine(ShopPicture.Load(_itemSprite, product.image, ownColours: false));
        }

        public void changeColorSelected() => Tint(_selectedColor);

        public void changeColor() => Tint(_unSelectedColor);

        public void onItemClicked()
        {
            OnButtonClicked?.Invoke(product.sku, id);
            if (ButtonImage is { } b) b.color = _selectedColor;
            if (_itemSprite) _itemSprite!.color = _selectedColor;
        }

        private Image? ButtonImage => _item ? (_item!.targetGraphic as Image ?? _item.GetComponent<Image>()) : null;

        private void Tint(Color c)
        {
            if (_itemSprite) _itemSprite!.color = c;
            if (ButtonImage is { } b) b.color = c;
        }
    }
}
