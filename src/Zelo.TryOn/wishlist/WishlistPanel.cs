using System.Globalization;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The signed-in shopper's wishlist as the shop keeps it: one row per saved frame with remove and add to cart, the
    /// host's cart, and the way to the comparison. A guest is asked to log in; an empty or unreadable list says so.
    /// </summary>
    public partial class WishlistPanel
    {
        /// <summary>The SKUs on the wishlist after each load, so the catalogue's heart follows changes made here.</summary>
        public static Action<IReadOnlyList<string>>? onWishlistLoaded;

        // ---- Template fields ----------------------------------------------------------------
        public Button? _closeApp;
        public Button? _cartViewClicked;
        public Button? _compareFrames;
        public WistItem? _wishItem;
        public SceneObject? _noDataGO;
        public Transform? _wishitemContent;
        public GetUserProfileDetailsRespone? getUserProfileDetailsRespone;

        /// <summary>The empty state's words and its one action, which change with why the list is empty.</summary>
        public Text? _noDataTitle, _noDataText, _noDataActionText;
        public Button? _noDataAction;
        /// <summary>"3 frames saved" under the title.</summary>
        public Text? _wishCount;
        /// <summary>The login prompt's template; the module's own prompt when the template has none.</summary>
        public SceneObject? loginDialog;

        public const string EmptyTitle = "Your wishlist is empty";
        public const string EmptyText = "Tap the heart on a frame while you try it on, and it waits for you here.";
        public const string FailedTitle = "We couldn't load your wishlist";
        public const string FailedText = "Check your connection and try again. If it keeps happening, log in again.";
        public const string GuestTitle = "Log in to see your wishlist";
        public const string GuestText = "Frames you save are kept with your account, on every device.";
        public const string RemoveFailedText = "Couldn't remove this frame. Please try again.";

        public enum State { Loading, Rows, Empty, Failed, Guest }
        public State state { get; private set; } = State.Loading;

        private readonly List<WistItem> _rows = new();
        private bool _busy;

        protected override void Start()
        {
            _closeApp?.onClick.AddListener(onCloseAppClicked);
            _cartViewClicked?.onClick.AddListener(onCartViewClick);
            _compareFrames?.onClick.AddListener(onCompareClicked);
            _noDataAction?.onClick.AddListener(onNoDataAction);
        }

        public override void Initialize(FilterParameters filterParams)
        {
            // Without a customer token there is no wishlist to ask for: the shopper is asked to log in instead.
            if (string.IsNullOrEmpty(AppData.customerToken))
            {
                Show(State.Guest);
                ShowLoginPrompt();
                return;
            }
            loadUserProfileDetails();
        }

        public void loadUserProfileDetails()
        {
            _busy = true;
            AppData._IsLoader = true;
            WishlistRequests.LoadProfile(this, profile =>
            {
                getUserProfileDetailsRespone = profile;
                loadProductDetails(profile.id);
            }, LoadFailed);
        }

        public void loadProductDetails(int customerId)
        {
            _busy = true;
            AppData._IsLoader = true;
            WishlistRequests.LoadWishlist(this, customerId, OnWishlist, LoadFailed);
        }

        private void OnWishlist(WishlistResponse response)
        {
            _noDataGO?.SetActive(false);
            AppData._IsLoader = false;
            _busy = false;
            // Every answer replaces the rows, so two reloads never leave each other's rows behind.
            ClearRows();
            for (int i = 0; i < response.wishlistData.Count; i++) AddRow(i, response.wishlistData[i]);
            Show(response.wishlistData.Count == 0 ? State.Empty : State.Rows);
            onWishlistLoaded?.Invoke(response.wishlistData.Select(w => w.product.sku).ToList());
            if (_removing is { } sku)
            {
                _removing = null;
                if (response.wishlistData.Any(w => w.product.sku == sku)) Toast.Show(RemoveFailedText);
            }
        }

        private void LoadFailed()
        {
            AppData._IsLoader = false;
            _busy = false;
            // Rows from an earlier answer stay: a failed reload after a removal does not wipe what was shown.
            if (_rows.Count(r => r) == 0) Show(State.Failed);
            if (_removing is not null)
            {
                _removing = null;
                Toast.Show(RemoveFailedText);
            }
        }

        private void AddRow(int index, WishlistData entry)
        {
            if (WishlistRequests.AddCopy(_wishItem, _wishitemContent, "WishItem" + index.ToString(CultureInfo.InvariantCulture)) is not { } row) return;
            row.init(index, entry);
            row.removeItemClicked += onRemoveItemClicked;
            row.addToCartClicked += onAddToCartClicked;
            _rows.Add(row);
        }

        private void ClearRows()
        {
            WishlistRequests.DestroyCopies<WistItem>(_wishitemContent);
            _rows.Clear();
        }

        private void Show(State s)
        {
            state = s;
            bool empty = s is State.Empty or State.Failed or State.Guest;
            _noDataGO?.SetActive(empty);
            var (title, text, action) = s switch
            {
                State.Failed => (FailedTitle, FailedText, "Try again"),
                State.Guest => (GuestTitle, GuestText, "Log in"),
                _ => (EmptyTitle, EmptyText, "Browse frames"),
            };
            if (_noDataTitle) _noDataTitle!.text = title;
            if (_noDataText) _noDataText!.text = text;
            if (_noDataActionText) _noDataActionText!.text = action;
            int count = s == State.Rows ? _rows.Count(r => r) : 0;
            if (_wishCount)
                _wishCount!.text = s switch
                {
                    State.Rows => count == 1 ? "1 frame saved" : count.ToString(CultureInfo.InvariantCulture) + " frames saved",
                    State.Empty => "No frames saved yet",
                    _ => "",
                };
            // Comparing needs two frames; with fewer the button would only lead to a refusal.
            _compareFrames?.sceneObject.SetActive(count >= 2);
        }

        public void onNoDataAction()
        {
            switch (state)
            {
                case State.Failed: loadUserProfileDetails(); break;
                case State.Guest: ShowLoginPrompt(); break;
                default: onCloseAppClicked(); break;
            }
        }

        // ---- Row actions --------------------------------------------------------------------

        public void onRemoveItemClicked(WishlistData entry)
        {
            if (_busy || getUserProfileDetailsRespone is not { } profile) return;
            if (!int.TryParse(entry.product_id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int productId))
            {
                // The shop removes by number; an entry without one cannot be removed, and the shopper is told.
                Log.Error("wishlist: product id is not a number: " + entry.product_id);
                Toast.Show(RemoveFailedText);
                return;
            }
            _busy = true;
            AppData._IsLoader = true;
            WishlistRequests.RemoveFromWishlist(this, profile.id, productId, () =>
            {
                ClearRows();
                AppData._IsLoader = false;
                loadProductDetails(profile.id);
            }, () =>
            {
                // Whether the shop removed it is open (no answer, or one that does not read): the list it sends
                // now shows the truth, and the shopper is told when the frame is still there.
                _removing = entry.product.sku;
                loadProductDetails(profile.id);
            });
        }

        private string? _removing;

        public void onAddToCartClicked(WishlistData entry)
        {
            var request = new AddToCartRequest();
            request.cartItem.sku = entry.product.sku;
            request.cartItem.qty = 1;
            onAddToCartClick?.Invoke(JsonRecords.ToJson(request));
        }

        // ---- Page buttons -------------------------------------------------------------------

        public void onCartViewClick() => onCartViewClicked?.Invoke();

        public void onCompareClicked()
        {
            if (_busy) return;
            _uiMan?.PushDialog<ComparisionPanel>().Initialize(new FilterParameters());
        }

        public void onCloseAppClicked() => WishlistRequests.Leave(this);

        public void ClickSpecs() => Log.Info("click specs");

        private void ShowLoginPrompt()
        {
            var prompt = loginDialog is not null && loginDialog
                ? SceneObject.Instantiate(loginDialog, transform)
                : Resources.Load<SceneObject>(Zelo.TryOn.Templates.PageTemplates.LoginPromptPath);
            if (prompt is null) return;
            prompt.name = "LoginDialog";
            if (prompt.transform.parent != transform) prompt.transform.SetParent(transform, false);
            prompt.SetActive(true);
        }
    }
}
