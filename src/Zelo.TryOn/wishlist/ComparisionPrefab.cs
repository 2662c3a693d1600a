/*
 * Fills one wishlist row and turns taps on it into marks for a comparison. ComparisionPanel calls
 * init and then subscribes to the two actions; a tap runs addToCompareList, which checks the limit
 * and category held in AppData and raises one of them. The panel's handlers, not the row, change
 * that shared list and category, while the row keeps its own flag and look.
 */
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>One saved frame on the comparison selection: tapping it marks it for comparison or takes the mark off.</summary>
    public class ComparisionPrefab : Behaviour
    {
        public const string FourItemsText = "Only four items allowed for comparision";
        public const string CategoryTextEnd = " allowed for comparision";
        public const int MaxFrames = 4;

        public Image? _itemImage;
        public Image? itemRadio;
        public Action<WishlistData>? addToCompare;
        public Action<WishlistData>? removeFromCompare;
        public Text? _itemName, _itemDiscription, _itemPrice;
        public Button? _wishListOption;
        public WishlistData _wishItem = new();
        public bool _isAddedComparision;
        public string productType = "";

        /// <summary>The discount next to the price and the frame's category; optional in the template.</summary>
        public Text? _itemOffer, _itemCategory;
        /// <summary>Tints the row while it is marked; optional in the template.</summary>
        public Image? _markedBackground;

        protected override void Start() => _wishListOption?.onClick.AddListener(addToCompareList);

        public void init(int id, WishlistData wishItem)
        {
            _wishItem = wishItem;
            var p = wishItem.product;
            WishlistRequests.ShowProduct(p, _itemName, _itemPrice, _itemOffer, _itemDiscription);
            if (_itemCategory) _itemCategory!.text = p.product_category;
            productType = p.product_category;
            ShowMark(false);
            StartCoroutine(ShopPicture.Load(_itemImage, p.thumbnail));
        }

        public void addToCompareList()
        {
            // Tested before the limit, so a marked row can still be taken off when four frames are
            // marked.
            if (_isAddedComparision)
            {
                removeFromCompare?.Invoke(_wishItem);
                ShowMark(false);
                return;
            }
            if (AppData.comparisionList.Count >= MaxFrames)
            {
                Toast.Show(FourItemsText);
                return;
            }
            // The panel empties the category when the last mark goes, so any frame may then start
            // a comparison; after that a frame's category must match exactly, case included.
            if (AppData.selectedCompareCategory == "" || AppData.selectedCompareCategory == productType)
            {
                addToCompare?.Invoke(_wishItem);
                ShowMark(true);
                return;
            }
            Toast.Show(AppData.selectedCompareCategory + CategoryTextEnd);
        }

        private void ShowMark(bool on)
        {
            // The next tap reads this flag to choose between marking and unmarking, so it changes
            // together with the look.
            _isAddedComparision = on;
            itemRadio?.sceneObject.SetActive(on);
            if (_markedBackground) _markedBackground!.enabled = on;
        }
    }
}
