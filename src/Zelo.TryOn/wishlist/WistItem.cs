using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>One saved frame on the wishlist page: its picture, name, description and price, remove and add to cart.</summary>
    public class WistItem : Behaviour
    {
        public Image? _itemImage;
        public Action<WishlistData>? removeItemClicked;
        public Action<WishlistData>? addToCartClicked;
        public Text? _itemName;
        public Text? _itemDiscription;
        public Text? _itemPrice;
        public Button? _wishListOption;
        public Button? _addToCart;
        public WishlistData _wishItem = new();

        /// <summary>The discount next to the price; optional in the template.</summary>
        public Text? _itemOffer;

        protected override void Start()
        {
            _wishListOption?.onClick.AddListener(removeItem);
            _addToCart?.onClick.AddListener(addToCart);
        }

        public void init(int id, WishlistData wishItem)
        {
            _wishItem = wishItem;
            WishlistRequests.ShowProduct(wishItem.product, _itemName, _itemPrice, _itemOffer, _itemDiscription);
            StartCoroutine(ShopPicture.Load(_itemImage, wishItem.product.thumbnail));
        }

        public void removeItem() => removeItemClicked?.Invoke(_wishItem);

        public void addToCart() => addToCartClicked?.Invoke(_wishItem);
    }
}
