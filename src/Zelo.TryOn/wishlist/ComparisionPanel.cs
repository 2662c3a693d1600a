using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The comparison selection: the wishlist again, each frame markable, at most four of one category. From here the
    /// shopper goes on to photograph each marked frame, or straight to their details side by side.
    /// </summary>
    public partial class ComparisionPanel
    {
        public const string NoItemsText = "No items selected";
        public const string SelectTwoText = "Select 2 items to compare";

        // ---- Template fields ----------------------------------------------------------------
        public ComparisionPrefab? _comparisionPrefab;
        public Transform? _wishitemContent;
        public Button? _continueCompare;
        public Button? _close;
        public Button? _cartViewClicked;
        public Text? _continueCompareTxt;
        public GetUserProfileDetailsRespone? getUserProfileDetailsRespone;

        /// <summary>Opens the details of the marked frames without photos first.</summary>
        public Button? _compareDetails;
        /// <summary>Shown when there is nothing to pick from, or the list could not be loaded.</summary>
        public SceneObject? _noDataGO;
        public Text? _noDataTitle, _noDataText, _noDataActionText;
        public Button? _noDataAction;

        public const string EmptyTitle = "Nothing to compare yet";
        public const string EmptyText = "Save two or more frames to your wishlist with the heart, then pick them here.";

        private readonly List<ComparisionPrefab> _rows = new();
        private bool _failed;

        protected override void Start()
        {
            _continueCompare?.onClick.AddListener(onCompareClicked);
            _cartViewClicked?.onClick.AddListener(onCartViewClick);
            _close?.onClick.AddListener(onCloseClicked);
            _compareDetails?.onClick.AddListener(onCompareDetailsClicked);
            _noDataAction?.onClick.AddListener(onNoDataAction);
        }

        public override void Initialize(FilterParameters filterParams)
        {
            ShowCount();
            _noDataGO?.SetActive(false);
            loadUserProfileDetails();
        }

        public void loadUserProfileDetails()
        {
            AppData._IsLoader = true;
            WishlistRequests.LoadProfile(this, profile =>
            {
                getUserProfileDetailsRespone = profile;
                loadProductDetails(profile.id);
            }, LoadFailed);
        }

        public void loadProductDetails(int customerId)
        {
            AppData._IsLoader = true;
            WishlistRequests.LoadWishlist(this, customerId, response =>
            {
                AppData._IsLoader = false;
                _failed = false;
                ClearRows();
                for (int i = 0; i < response.wishlistData.Count; i++) AddRow(i, response.wishlistData[i]);
                ShowNoData(response.wishlistData.Count == 0);
            }, LoadFailed);
        }

        private void LoadFailed()
        {
            AppData._IsLoader = false;
            if (_rows.Count(r => r) > 0) return;
            _failed = true;
            ShowNoData(true);
        }

        private void ShowNoData(bool shown)
        {
            _noDataGO?.SetActive(shown);
            if (!shown) return;
            if (_noDataTitle) _noDataTitle!.text = _failed ? WishlistPanel.FailedTitle : EmptyTitle;
            if (_noDataText) _noDataText!.text = _failed ? WishlistPanel.FailedText : EmptyText;
            if (_noDataActionText) _noDataActionText!.text = _failed ? "Try again" : "Back to wishlist";
        }

        public void onNoDataAction()
        {
            if (_failed) loadUserProfileDetails();
            else onCloseClicked();
        }

        private void AddRow(int index, WishlistData entry)
        {
            if (WishlistRequests.AddCopy(_comparisionPrefab, _wishitemContent, "CompareItem" + index.ToString(CultureInfo.InvariantCulture)) is not { } row) return;
            row.init(index, entry);
            row.addToCompare += addToCompare;
            row.removeFromCompare += removeFromCompare;
            _rows.Add(row);
        }

        private void ClearRows()
        {
            WishlistRequests.DestroyCopies<ComparisionPrefab>(_wishitemContent);
            _rows.Clear();
        }

        // ---- Marking ------------------------------------------------------------------------

        /// <summary>
        /// Marks a frame. The first frame marked sets the category that every later one must share, so a comparison
        /// never mixes categories.
        /// </summary>
        public void addToCompare(WishlistData entry)
        {
            if (AppData.comparisionList.Count == 0) AppData.selectedCompareCategory = entry.product.product_category;
            if (AppData.comparisionList.Count > ComparisionPrefab.MaxFrames - 1)
            {
                Toast.Show(ComparisionPrefab.FourItemsText);
                return;
            }
            AppData.comparisionList.Add(entry);
            ShowCount();
        }

        public void removeFromCompare(WishlistData entry)
        {
            AppData.comparisionList.RemoveAll(e => e.product.sku == entry.product.sku);
            // With nothing marked any category may start a new comparison.
            if (AppData.comparisionList.Count == 0) AppData.selectedCompareCategory = "";
            ShowCount();
        }

        private void ShowCount()
        {
            int n = AppData.comparisionList.Count;
            if (_continueCompareTxt) _continueCompareTxt!.text = n == 0 ? NoItemsText : "Compare " + n.ToString(CultureInfo.InvariantCulture) + " Frames";
        }

        // ---- Going on -----------------------------------------------------------------------

        /// <summary>Goes on to photograph each marked frame; the photo page takes its SKUs from the session.</summary>
        public void onCompareClicked()
        {
            if (AppData.comparisionList.Count <= 1)
            {
                Toast.Show(SelectTwoText);
                return;
            }
            AppData.skus = string.Join(",", AppData.comparisionList.Select(e => e.product.sku));
            _uiMan?.PushDialog<CameraClickCanvas>().Initialize(new FilterParameters());
        }

        /// <summary>The marked frames' details side by side, with whatever photos were taken of them.</summary>
        public void onCompareDetailsClicked()
        {
            if (AppData.comparisionList.Count <= 1)
            {
                Toast.Show(SelectTwoText);
                return;
            }
            _uiMan?.PushDialog<ComparisionDetails>().Initialize(new FilterParameters());
        }

        public void onCartViewClick() => onCartViewClicked?.Invoke();

        public void onCloseClicked()
        {
            AppData.comparisionList.Clear();
            AppData.selectedCompareCategory = "";
            WishlistRequests.Leave(this);
        }

        public void ClickSpecs() => Log.Info("click specs");
    }
}
