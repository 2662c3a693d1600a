/*
 * Runs the try-on catalogue page: it asks the shop for products, remembers which one is selected
 * and shows it on the card, the tile strip and the wishlist heart. Initialize picks the start
 * route from AppData.loaderPageStatus: by way of the category filters into loadProductList,
 * straight to a single product, or only a choice of view. List answers arrive in OnProductList,
 * which hands the selected entry to loadProduct; that fills the card, asks for the details and
 * raises loadGLBData. The page shares the SKU, filter selection, tokens and spinner flag with
 * other code through AppData, so each request has to settle _IsLoader when its answer comes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The try-on catalogue: the selected product's name, price and discount over the camera view, the
    /// product strip or previous/next, the wishlist heart, and the buttons that leave for the host.
    /// </summary>
    public partial class VTOPage
    {
        /// <summary>
        /// Raised by OnProductDetails for each details answer that can be read. The arguments are
        /// the SKU, the selected glass type, an empty text and the frame shape label, in that
        /// order.
        /// </summary>
        public static Action<string, string, string, string>? OnVtoStarted;
        /// <summary>
        /// Raised right after OnVtoStarted with the same arguments. It follows the answer and not
        /// the click, so a late answer reports a SKU that may no longer be the selected one.
        /// </summary>
        public static Action<string, string, string, string>? onSKUChanged;

        /// <summary>The key under which the face scan keeps its last result.</summary>
        public const string FaceScanKey = "faceScan";

        // ---- Template fields ----------------------------------------------------------------
        public Button? _closeApp, _wishlist, _cartList, _changeView, _filter, _addToCart, _addToWishList;
        public Button? previousBtn, nextBtn, _categoriesViewClose, _wishItem;
        /// <summary>
        /// The index of a button is the view id passed to onCategoriesClicked: 0 leaves for the
        /// catalogue, 1 is the strip, 2 is previous/next. Reordering the array changes what the
        /// buttons do.
        /// </summary>
        public Button[] _categoriesViewItems = Array.Empty<Button>();
        public Text? _productName, _price, _offers, shapesCount;
        public Transform? _categoryTransform;
        public Transform? VTOPageContent;
        public SceneObject? _categoryPanel;
        public SceneObject? _productList;
        public RectTransform? _vtoView;
        public SceneObject? loginDialog;
        /// <summary>
        /// The template that AddTile copies for each product; without it the strip gets no tiles.
        /// </summary>
        public ProductListItem? _productListItem;
        public Image? _categoryImage;
        /// <summary>
        /// Indexed by SetCategoryImage in the reverse order of the view ids: 0 for previous/next, 1
        /// for the strip, 2 for the catalogue.
        /// </summary>
        public Sprite[] _categoriesSprite = Array.Empty<Sprite>();
        /// <summary>
        /// Index 0 is the heart when off, index 1 the heart when on.
        /// </summary>
        public Sprite[] _wishlistSprites = Array.Empty<Sprite>();
        public Color _selectedCategoryColor = Color.white;
        public ScrollRect? scrollBar;

        // ---- Page state ---------------------------------------------------------------------
        public List<Product> products = new();
        /// <summary>
        /// Index into products of the selected frame. It stays 0 while the list is empty, so
        /// readers compare it with products.Count before using it.
        /// </summary>
        public int curreentItem;
        /// <summary>
        /// The page last asked for, 0 before the first request. loadProductList raises it before it
        /// builds the request, so the first request is for page 1.
        /// </summary>
        public int currentPage;
        /// <summary>
        /// Filled from the answer's count and compared with products.Count, so it counts products
        /// and not pages.
        /// </summary>
        public int TotalPageCount;
        /// <summary>
        /// True from the moment a list request starts until its answer or failure. OnValueChange
        /// reads it so that one long scroll does not ask for several pages at once.
        /// </summary>
        public bool isLoadingList;
        /// <summary>
        /// The view id last given to onCategoriesClicked. It also decides where SelectedSku looks:
        /// in the details answer for 2, in the product list otherwise.
        /// </summary>
        public int selectedCategoryID;
        public List<ProductListItem> ProductListItemsList = new();
        /// <summary>
        /// The state the heart stands for. SetHeart changes it together with the picture, while
        /// SetHeartSprite changes the picture alone.
        /// </summary>
        public bool _isWishlisted;
        public bool _isCategoryEnabled;
        public string SingleSKU;
        public List<Option> _options = new();
        /// <summary>
        /// Details of the selected frame, null until the first readable answer. The previous/next
        /// view takes the SKU and the numeric product id for the wishlist from here.
        /// </summary>
        public GetVTOProductDetailsResponse? getVTOProductDetailsResponse;
        public GetUserProfileDetailsRespone? getUserProfileDetailsRespone;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> MenFaceshapeFilters;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> WomenFaceshapeFilters;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> faceshapeFilters;

        /// <summary>
        /// Kept from ReadFaceScan, with _faceSize, until the category filters arrive and
        /// OnRecommendationFilters can match them to the shop's options.
        /// </summary>
        private List<string> _recommendedShapes = new();
        private string _faceSize = "";
        private bool _listening;

        public VTOPage()
        {
            selectedCategoryID = 2;
            SingleSKU = "";
            MenFaceshapeFilters = FaceShapes.Men;
            WomenFaceshapeFilters = FaceShapes.Women;
            faceshapeFilters = MenFaceshapeFilters;
        }

        private static string BaseURL => DataHandler.BaseURL;

        /// <summary>
        /// Computer glasses are requested under the eyeglasses category; other glass types go to
        /// the shop under their own name.
        /// </summary>
        private static string CategoryName =>
            AppData.selectedGlassType == "computerglasses" ? "eyeglasses" : AppData.selectedGlassType;

        // ---- Lifecycle ----------------------------------------------------------------------

        protected override void Start()
        {
            _closeApp?.onClick.AddListener(onCloseAppClicked);
            _wishlist?.onClick.AddListener(onWishListClicked);
            _cartList?.onClick.AddListener(onCartListClicked);
            _changeView?.onClick.AddListener(onChangeViewClicked);
            _filter?.onClick.AddListener(onFilterClicked);
            _addToCart?.onClick.AddListener(onAddToCartClicked);
            _addToWishList?.onClick.AddListener(onAddToWishListClicked);
            _categoriesViewClose?.onClick.AddListener(onCategoryCloseClicked);
            _wishItem?.onClick.AddListener(addRemoveWishItem);
            previousBtn?.onClick.AddListener(loadPrevousItem);
            nextBtn?.onClick.AddListener(loadNextItem);
            scrollBar?.onValueChanged.AddListener(OnValueChange);
            for (int i = 0; i < _categoriesViewItems.Length; i++)
            {
                // The lambda captures the variable, not its value. Without this copy each button
                // would pass the value i has after the loop, which is the array's length.
                int view = i;
                _categoriesViewItems[i]?.onClick.AddListener(() => onCategoriesClicked(view));
            }
            Listen();
        }

        /// <summary>
        /// Both Start and Initialize call this, so the page listens whichever runs first. The flag
        /// keeps it to one subscription; a second would make one applied filter reload the list
        /// twice.
        /// </summary>
        private void Listen()
        {
            if (_listening) return;
            _listening = true;
            AppStart.onApplyFilterClicked += onApplyFilterClicked;
            WishlistPanel.onWishlistLoaded += OnWishlistLoaded;
            GlbLoader.OnGlbLoadFailed += OnFrameFailed;
        }

        protected override void OnDestroy()
        {
            // A closed page must not react to filters applied on a later page.
            if (_listening)
            {
                AppStart.onApplyFilterClicked -= onApplyFilterClicked;
                WishlistPanel.onWishlistLoaded -= OnWishlistLoaded;
                GlbLoader.OnGlbLoadFailed -= OnFrameFailed;
            }
            _listening = false;
        }

        /// <summary>
        /// Status 5 goes from the stored face scan through the filters to a recommended list.
        /// Status 2 also waits for the filters request but ignores its content and loads the list
        /// under the current selection. Status 3 loads the one frame in AppData.SKU. Other values
        /// record the SKU and set the view, with no request from here.
        /// </summary>
        public override void Initialize(FilterParameters filterParams)
        {
            Listen();
            // A new list, not a cleared one: the shape group in AppData._selectedShapes may hold
            // the old list itself, and clearing that would empty the shopper's selection.
            _options = new List<Option>();
            switch (AppData.loaderPageStatus)
            {
                case 5:
                    AppData._IsLoader = true;
                    ShowLaunchView();
                    ReadFaceScan();
                    RequestCategoryFilters(OnRecommendationFilters);
                    break;
                case 2:
                    ShowLaunchView();
                    RequestCategoryFilters(_ => loadProductList());
                    break;
                case 3:
                    SingleSKU = AppData.SKU;
                    StartCoroutine(LoadSingleProduct());
                    // This route leaves products empty, so there is no list to filter, step
                    // through or show as a strip. selectedCategoryID keeps its value, 2 on a new
                    // page, which makes SelectedSku read the details answer.
                    SetShown(_changeView, false);
                    SetShown(_filter, false);
                    SetShown(previousBtn, false);
                    SetShown(nextBtn, false);
                    break;
                default:
                    SingleSKU = AppData.SKU;
                    onCategoriesClicked(AppData.viewType == "single" ? 2 : 1);
                    break;
            }
            ShowShapesCount();
        }

        // A catalogue start shows the strip unless the host asked for the single view, so the
        // first page arrives as tiles rather than behind hidden previous/next buttons.
        private void ShowLaunchView() => onCategoriesClicked(AppData.viewType == "single" ? 2 : 1);

        // ---- Face scan recommendation -------------------------------------------------------

        private void ReadFaceScan()
        {
            // Without a stored scan a blank result stands in, so the steps below need no null
            // checks. A gender other than exactly "Female" takes the men's table.
            var scan = FaceScan.Stored() ?? new PDMeasurementResponse();
            faceshapeFilters = scan.gender == "Female" ? WomenFaceshapeFilters : MenFaceshapeFilters;
            _faceSize = FaceShapes.FaceSize(scan.fitment_width);
            _recommendedShapes = FaceShapes.Recommend(faceshapeFilters, scan.faceshape);
        }

        /// <summary>How long a catalogue start waits for the admin token before asking anyway.</summary>
        public const float AdminTokenWaitSeconds = 15f;

        private void RequestCategoryFilters(Action<string> onSuccess) => StartCoroutine(CategoryFiltersWhenReady(onSuccess));

        // The page opens in the same frame as the scene starts, before the shop's address and the
        // admin token are known; asking at once would fail every launch. A token that never comes
        // ends in a failed request, which lowers the spinner, rather than a wait for good.
        private IEnumerator CategoryFiltersWhenReady(Action<string> onSuccess)
        {
            // Measured from when the coroutine starts: started at second 2, it gives up waiting at
            // second 17. The loop checks once a frame.
            float deadline = Time.time + AdminTokenWaitSeconds;
            while (DataHandler.waitingForAdminToken && Time.time < deadline) yield return null;
            // The address, category and token are read only now, after the wait, so a token that
            // came in the meantime is the one used.
            var body = JsonRecords.ToJson(new GetCategoryFilterRequest { categoryName = CategoryName });
            APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.getCategoryFilter, AppData.adminToken,
                onSuccess, error => { AppData._IsLoader = false; OnShopFailed(error); }, AppData.isPrintLogs);
        }

        private void OnRecommendationFilters(string text)
        {
            CategoryFilterResponse response;
            try { response = JsonRecords.FromJson<CategoryFilterResponse>(text); }
            catch (Exception e) { Log.Error("category filters: " + e.Message); OnUnreadableAnswer(); return; }
            // Has to come before loadProductList, which builds its request from
            // AppData._selectedShapes.
            ApplyRecommendation(response, _recommendedShapes, _faceSize);
            Log.Info(JsonRecords.ToJson(new FilterOptionsData { shapeSelected = AppData._selectedShapes }));
            loadProductList();
        }

        /// <summary>Adds the recommended shapes and the face's frame size to the filter selection.</summary>
        public void ApplyRecommendation(CategoryFilterResponse response, IReadOnlyList<string> shapes, string faceSize)
        {
            // The catalogue opens again after a scan (back and on, or the quick try-on after it) with the
            // selection it left: its own earlier recommendation is replaced, not counted twice.
            AppData._selectedShapes.RemoveAll(g => g.attribute_code is "frame_front_shape" or "frame_size");
            // Labels are compared without surrounding blanks. A recommended name the shop does not
            // offer adds nothing; if none match, the group stays in the selection with no options
            // and BuildListRequest sends no filter for it.
            foreach (var name in shapes)
                foreach (var f in response.filters.Where(f => f.attribute_code == "frame_front_shape"))
                    _options.AddRange(f.options.Where(o => o.label.Trim() == name.Trim()));
            // The group holds the _options list itself, not a copy, so later changes to _options
            // change the selection too.
            AppData._selectedShapes.Add(new ShapeSelected { attribute_code = "frame_front_shape", options = _options });

            // Contains keeps an option that turns up in more than one frame_size group from being
            // listed twice.
            var sizes = new List<Option>();
            foreach (var f in response.filters.Where(f => f.attribute_code == "frame_size"))
                foreach (var o in f.options)
                    if (o.label.Trim() == faceSize && !sizes.Contains(o)) sizes.Add(o);
            AppData._selectedShapes.Add(new ShapeSelected { attribute_code = "frame_size", options = sizes });
        }

        // ---- Product list -------------------------------------------------------------------

        /// <summary>The list request for a page under the current filter selection.</summary>
        public static GetVTOProductListRequest BuildListRequest(int page, IEnumerable<ShapeSelected> selection)
        {
            // Price goes into the two bounds of the request, and each other group with options
            // becomes one filter entry. The method only reads the selection, so it can be called
            // for a page without changing the page's state.
            var request = new GetVTOProductListRequest { type = CategoryName, page = page };
            foreach (var group in selection)
            {
                if (group.attribute_code == "price")
                {
                    // A price group with no range sets no bound: the shopper sees every price.
                    if (group.options.Count == 0) continue;
                    // Several chosen ranges become one span, from the lowest minimum to the
                    // highest maximum: 500 - 1000 together with 1000 - 1500 is sent as "500" and
                    // "1500".
                    request.min_price = group.options.Min(o => o.min_price).ToString(CultureInfo.InvariantCulture);
                    int max = group.options.Max(o => o.max_price);
                    // A maximum of 0 means the range is open at the top, so the bound is sent
                    // empty: the lone option "More than 2000" gives "2000" and "".
                    request.max_price = max == 0 ? "" : max.ToString(CultureInfo.InvariantCulture);
                }
                else if (group.options.Count > 0)
                {
                    // The values of one group are joined by commas into a single filter, for
                    // example "12,15" for two chosen options with the values 12 and 15.
                    request.filters.Add(new Filters
                    {
                        attribute_code = group.attribute_code,
                        attribute_value = string.Join(",", group.options.Select(o => o.value)),
                    });
                }
            }
            return request;
        }

        /// <summary>
        /// Asks for the page after the last one asked for; the answer is added to products and
        /// replaces nothing. To start a list afresh, reset currentPage and products first, as
        /// onApplyFilterClicked does.
        /// </summary>
        public void loadProductList()
        {
            isLoadingList = true;
            currentPage++;
            ShowShapesCount();
            AppData._IsLoader = true;
            var body = JsonRecords.ToJson(BuildListRequest(currentPage, AppData._selectedShapes));
            APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.getvtoproductlist, AppData.customerToken,
                OnProductList, error => { isLoadingList = false; AppData._IsLoader = false; OnShopFailed(error); }, AppData.isPrintLogs);
        }

        private void OnProductList(string text)
        {
            // Lowered before the answer is read, so that an unreadable one does not stop later
            // scrolling from asking again.
            isLoadingList = false;
            GetVTOProductListResponse response;
            try { response = JsonRecords.FromJson<GetVTOProductListResponse>(text); }
            catch (Exception e) { Log.Error("product list: " + e.Message); OnUnreadableAnswer(); return; }
            TotalPageCount = response.count;
            // Marks where the new products begin. With 20 loaded and 10 arriving, tiles 20 to 29
            // are made and the first 20 stay as they are.
            int first = products.Count;
            products.AddRange(response.products);
            if (selectedCategoryID == 1)
            {
                for (int i = first; i < products.Count; i++) AddTile(i);
                // The selected tile has to be marked here because loadProduct recolours tiles only
                // when the index changes, and below it gets the index that is already current.
                TileAt(curreentItem)?.changeColorSelected();
            }
            Log.Info(products.Count + " =====================");
            // The first page selects product 0, since curreentItem starts there; a later page
            // passes the same index again. An empty answer shows the notice only when nothing was
            // loaded before it.
            if (products.Count > 0 && curreentItem < products.Count) loadProduct(products[curreentItem].sku, curreentItem);
            else if (products.Count == 0) OnEmptyList();
            // Comes last because loadProduct raises the spinner itself; lowered any earlier, it
            // would be raised again by the time this method ends.
            AppData._IsLoader = false;
        }

        /// <summary>
        /// The index given to init has to be the product's place in products: TileAt finds tiles by
        /// that number. Returns null when the template or the strip's parent is missing, and the
        /// page then works without tiles.
        /// </summary>
        private ProductListItem? AddTile(int index)
        {
            if (_productListItem is null || !_productListItem || _categoryTransform is null) return null;
            var tile = SceneObject.Instantiate(_productListItem.sceneObject, _categoryTransform).GetComponent<ProductListItem>()!;
            tile.sceneObject.SetActive(true);
            tile.init(index, products[index]);
            tile.OnButtonClicked += loadProduct;
            ProductListItemsList.Add(tile);
            return tile;
        }

        /// <summary>
        /// Destroys each child of the strip's parent, not just the tiles in ProductListItemsList,
        /// so anything else placed under it goes too. ToArray takes a snapshot, so the loop does
        /// not walk a collection that destruction may change.
        /// </summary>
        private void ClearTiles()
        {
            if (_categoryTransform is not null)
                foreach (var child in _categoryTransform.children.ToArray()) SceneObject.Destroy(child.sceneObject);
            ProductListItemsList = new List<ProductListItem>();
        }

        // ---- Paging -------------------------------------------------------------------------

        public void OnValueChange(Vector2 position)
        {
            // From 0.95 of the way along, the next page is asked for while products are still
            // missing: with 40 of 95 loaded it asks, with all 95 loaded it does not.
            if (position.X >= 0.95f && !isLoadingList && products.Count < TotalPageCount) loadProductList();
        }

        public void loadNextItem()
        {
            if (products.Count == 0) return;
            AppData._IsLoader = true;
            // loadProduct moves curreentItem, so the next test sees the new index. With 20
            // products and item 18 selected, 19 is shown and the following page is asked for ahead
            // of time; with 19 already selected, only the page is asked for.
            if (curreentItem + 1 < products.Count) loadProduct(products[curreentItem + 1].sku, curreentItem + 1);
            if (curreentItem == products.Count - 1) loadProductList();
        }

        public void loadPrevousItem()
        {
            if (products.Count == 0) return;
            AppData._IsLoader = true;
            // The index is lowered before the call, so loadProduct finds it unchanged and leaves
            // tile colours alone. The strip is rebuilt with the right mark when its view is
            // chosen. At item 0 the same product is loaded again.
            if (curreentItem > 0) curreentItem--;
            loadProduct(products[curreentItem].sku, curreentItem);
        }

        // ---- Selection ----------------------------------------------------------------------

        public void loadProduct(string sku, int id)
        {
            // Checked before anything changes, so an index outside the list leaves the SKU, the
            // card and the spinner as they were.
            if (id < 0 || id >= products.Count) return;
            AppData.SKU = sku;
            AppData._IsLoader = true;
            if (id != curreentItem)
            {
                // The old tile must be looked up before curreentItem moves on; afterwards its
                // index would be lost and two tiles would look selected.
                var old = TileAt(curreentItem);
                old?.changeColor();
                curreentItem = id;
                TileAt(id)?.changeColorSelected();
            }
            var p = products[id];
            ShowProduct(p.name, p.price, p.final_price);
            SetHeart(p.is_wishlist == 1);

            // The card and heart are already filled from the list entry; this request only adds
            // the details. The callback carries its own SKU so that OnProductDetails can tell a
            // late answer from a current one.
            var body = JsonRecords.ToJson(new GetVTOProductDetailsRequest { sku = sku });
            APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.vtoproductdetails, AppData.adminToken,
                text => OnProductDetails(sku, text), null, AppData.isPrintLogs);
            // Raised without waiting for the details, so a slow or failed details request does not
            // hold back the frame.
            loadGLBData?.Invoke(sku);
        }

        private void OnProductDetails(string sku, string text)
        {
            // An unreadable answer is logged and ends here: neither event is raised and the
            // earlier details stay.
            GetVTOProductDetailsResponse details;
            try { details = JsonRecords.FromJson<GetVTOProductDetailsResponse>(text); }
            catch (Exception e) { Log.Error("product details: " + e.Message); return; }
            // A late answer still counts as a try-on of its frame, but must not replace the details
            // of the frame the shopper has picked since.
            if (sku == AppData.SKU) getVTOProductDetailsResponse = details;
            string shape = FrameShapeText(details);
            OnVtoStarted?.Invoke(sku, AppData.selectedGlassType, "", shape);
            onSKUChanged?.Invoke(sku, AppData.selectedGlassType, "", shape);
        }

        /// <summary>The frame shape label of a product's details, "" when it has none.</summary>
        public static string FrameShapeText(GetVTOProductDetailsResponse details) =>
            details.custom_attributes_others.LastOrDefault(a => a.attribute_code == "frame_front_shape_label")?.attribute_text ?? "";

        /// <summary>The module's one way of writing a price: "Rs. 2499", whole rupees without grouping.</summary>
        public static string Price(int rupees) => "Rs. " + rupees.ToString(CultureInfo.InvariantCulture);

        /// <summary>The product card's price text: the final price with a trailing blank.</summary>
        public static string PriceText(int finalPrice) => Price(finalPrice) + " ";

        /// <summary>The discount text, rounded half to even; "" when there is no discount.</summary>
        public static string OfferText(int price, int finalPrice)
        {
            // Also keeps the division below from dividing by zero.
            if (finalPrice >= price || price <= 0) return "";
            // The cast comes before the division, which would otherwise drop the fraction. 2000
            // down to 1500 gives 25, shown as " (25% OFF)"; 800 down to 700 gives 12.5, which
            // rounds to the even 12, while 800 down to 500 gives 37.5 and rounds to 38.
            double percent = (double)(price - finalPrice) / price * 100;
            return " (" + Math.Round(percent, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "% OFF)";
        }

        private void ShowProduct(string name, int price, int finalPrice)
        {
            // A product on the card and a notice exclude each other, so showing one clears the
            // other. Code that wants a notice after this call has to show it afterwards.
            HideNotice();
            if (_productName) _productName!.text = name;
            if (_price) _price!.text = PriceText(finalPrice);
            if (_offers) _offers!.text = OfferText(price, finalPrice);
        }

        /// <summary>
        /// Null when no tile has that index, as in a view whose strip was never built; callers use
        /// ?. for that reason.
        /// </summary>
        private ProductListItem? TileAt(int index) =>
            ProductListItemsList.FirstOrDefault(t => t && t.id == index);

        // ---- Single product -----------------------------------------------------------------

        private IEnumerator LoadSingleProduct()
        {
            // A shop that never hands out its token must not leave the shopper before a bare camera view.
            float deadline = Time.time + AdminTokenWaitSeconds;
            while (DataHandler.waitingForAdminToken && Time.time < deadline) yield return null;
            AppData._IsLoader = true;
            var body = JsonRecords.ToJson(new GetVTOProductDetailsRequest { sku = SingleSKU });
            APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.vtoproductdetails, AppData.adminToken,
                OnSingleDetails, error => { AppData._IsLoader = false; OnSingleProductFailed(error); }, AppData.isPrintLogs);
        }

        private void OnSingleDetails(string text)
        {
            AppData._IsLoader = false;
            GetVTOProductDetailsResponse details;
            try { details = JsonRecords.FromJson<GetVTOProductDetailsResponse>(text); }
            catch (Exception e) { Log.Error("product details: " + e.Message); OnUnreadableAnswer(); return; }
            getVTOProductDetailsResponse = details;
            ShowProduct(details.productData.name, details.productData.price, details.productData.final_price);
            // An empty SKU in the answer means the shop does not know the frame. The non-empty
            // answer text is passed as the error so that the unknown-frame notice is chosen, not
            // the offline one. This must follow ShowProduct, which hides notices.
            if (details.productData.sku == "") OnSingleProductFailed(text);
            // The wishlist can only be asked for with the customer id, so the profile comes first
            // and OnSingleProfile sends the wishlist request.
            RequestProfile(OnSingleProfile);
            loadGLBData?.Invoke(SingleSKU);
        }

        private void OnSingleProfile(GetUserProfileDetailsRespone profile)
        {
            getUserProfileDetailsRespone = profile;
            AppData._IsLoader = true;
            var body = JsonRecords.ToJson(new WishlistRequest { customerId = profile.id });
            APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.allWistlist, AppData.customerToken,
                OnSingleWishlist, _ => AppData._IsLoader = false, AppData.isPrintLogs);
        }

        private void OnSingleWishlist(string text)
        {
            AppData._IsLoader = false;
            WishlistResponse list;
            try { list = JsonRecords.FromJson<WishlistResponse>(text); }
            catch (Exception e) { Log.Error("wishlist: " + e.Message); return; }
            // Only turns the heart on. A frame that is not in the list leaves the heart as it was,
            // which is off on a new page.
            if (list.wishlistData.Any(w => w.product.sku == SingleSKU)) SetHeart(true);
        }

        /// <summary>
        /// On success the spinner stays up and onProfile has to lower it when its own work ends. On
        /// a failed request or an unreadable profile it is lowered here and onFailed runs.
        /// </summary>
        private void RequestProfile(Action<GetUserProfileDetailsRespone> onProfile, Action? onFailed = null)
        {
            AppData._IsLoader = true;
            APICallsHandler.GetResponseWithAPI(this, BaseURL + URLList.getUserProfile, AppData.customerToken, text =>
            {
                GetUserProfileDetailsRespone profile;
                try { profile = JsonRecords.FromJson<GetUserProfileDetailsRespone>(text); }
                catch (Exception e)
                {
                    Log.Error("user profile: " + e.Message);
                    AppData._IsLoader = false;
                    onFailed?.Invoke();
                    return;
                }
                // Outside the try block, so an error thrown by the callback is not reported as an
                // unreadable profile.
                onProfile(profile);
            }, _ => { AppData._IsLoader = false; onFailed?.Invoke(); }, AppData.isPrintLogs);
        }

        // ---- Views --------------------------------------------------------------------------

        public void onCategoriesClicked(int id)
        {
            Log.Info(id.ToString(CultureInfo.InvariantCulture));
            selectedCategoryID = id;
            ShowChooserImage(id);
            switch (id)
            {
                case 0:
                    SetCategoryImage(2);
                    CloseChooser();
                    catalogue?.Invoke();
                    break;
                case 1:
                    SetBottomInset(80);
                    _productList?.SetActive(true);
                    SetCategoryImage(1);
                    CloseChooser();
                    // The strip is rebuilt from products each time this view is chosen. Without
                    // clearing first, choosing it twice would show each product twice.
                    ClearTiles();
                    SetShown(previousBtn, false);
                    SetShown(nextBtn, false);
                    for (int i = 0; i < products.Count; i++) AddTile(i);
                    TileAt(curreentItem)?.changeColorSelected();
                    break;
                case 2:
                    SetCategoryImage(0);
                    SetBottomInset(16);
                    _productList?.SetActive(false);
                    CloseChooser();
                    SetShown(previousBtn, true);
                    SetShown(nextBtn, true);
                    break;
            }
        }

        /// <summary>
        /// Leaves only the chosen view's image enabled. The button's target graphic is used when it
        /// is an image, otherwise the image on the button itself.
        /// </summary>
        private void ShowChooserImage(int id)
        {
            for (int i = 0; i < _categoriesViewItems.Length; i++)
            {
                var button = _categoriesViewItems[i];
                if (button is null || !button) continue;
                var image = button.targetGraphic as Image ?? button.GetComponent<Image>();
                if (image is null) continue;
                image.enabled = i == id;
                if (i == id) image.color = _selectedCategoryColor;
            }
        }

        private void SetCategoryImage(int sprite)
        {
            if (_categoryImage && sprite < _categoriesSprite.Length) _categoryImage!.sprite = _categoriesSprite[sprite];
        }

        private void SetBottomInset(float inset)
        {
            if (_vtoView is not null && _vtoView) _vtoView.offsetMin = new Vector2(_vtoView.offsetMin.X, inset);
        }

        private void CloseChooser()
        {
            // The flag is reset together with the panel; if only the panel closed, the next press
            // of the change-view button would flip the flag to false and open nothing.
            _isCategoryEnabled = false;
            _categoryPanel?.SetActive(false);
        }

        public void onChangeViewClicked()
        {
            _isCategoryEnabled = !_isCategoryEnabled;
            _categoryPanel?.SetActive(_isCategoryEnabled);
        }

        public void onCategoryCloseClicked() => CloseChooser();

        // ---- Filters ------------------------------------------------------------------------

        public void onApplyFilterClicked()
        {
            if (!this) return;
            AppData._IsLoader = true;
            HideNotice();
            // The index, page, tiles and products are reset together before loading. Keeping the
            // old page number would start the new list in its middle, and keeping the products
            // would mix frames from two selections.
            curreentItem = 0;
            currentPage = 0;
            ClearTiles();
            products = new List<Product>();
            ShowShapesCount();
            loadProductList();
        }

        // A group left with no option filters nothing, so the badge does not count it.
        private void ShowShapesCount()
        {
            if (shapesCount) shapesCount!.text = AppData._selectedShapes.Count(g => g.options.Count > 0).ToString(CultureInfo.InvariantCulture);
        }

        // ---- Wishlist -----------------------------------------------------------------------

        private bool IsSingleView => selectedCategoryID == 2;

        /// <summary>The selected product's SKU, or null when nothing is selected yet.</summary>
        private string? SelectedSku =>
            IsSingleView
                ? (getVTOProductDetailsResponse is { } d && d.productData.sku != "" ? d.productData.sku : null)
                : (curreentItem < products.Count ? products[curreentItem].sku : null);

        public void addRemoveWishItem()
        {
            if (string.IsNullOrEmpty(AppData.customerToken))
            {
                ShowLoginPrompt();
                return;
            }
            // Past this point the details, or the list entry at curreentItem, are known to exist,
            // and the code below reads them without further checks.
            if (SelectedSku is null) return;

            int productId;
            if (IsSingleView) productId = getVTOProductDetailsResponse!.productData.id;
            else if (!int.TryParse(products[curreentItem].id, NumberStyles.Integer, CultureInfo.InvariantCulture, out productId))
            {
                // Without a numeric id the shop cannot store the frame; the heart stays as it was.
                Log.Error("wishlist: product id is not a number: " + products[curreentItem].id);
                Toast.Show("This frame can't be saved right now");
                return;
            }

            // Copied now because the shopper may pick another frame or apply filters while the
            // requests run. The answers are matched against these values and not against the
            // current selection.
            string sku = SelectedSku;
            int index = curreentItem;
            // The heart flips at once and the shop is asked afterwards. From an empty heart,
            // _isWishlisted becomes true, the list entry gets 1, and add is true, which picks the
            // add request. The failure paths correct the heart later.
            SetHeart(!_isWishlisted);
            if (!IsSingleView) products[index].is_wishlist = _isWishlisted ? 1 : 0;
            bool add = _isWishlisted;
            RequestProfile(profile =>
            {
                AppData._IsLoader = true;
                var body = JsonRecords.ToJson(new AddWishItem { customerId = profile.id, productId = productId });
                // An answer that does not read, or none at all, leaves open whether the shop made the change: its wishlist says.
                if (add)
                    APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.addWistlist, AppData.customerToken,
                        text => { if (WishChangeRead(text)) AppData._IsLoader = false; else ConfirmHeart(profile.id, sku, index, true); },
                        _ => ConfirmHeart(profile.id, sku, index, true), AppData.isPrintLogs);
                else
                    APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.removeWistlist, AppData.customerToken,
                        text =>
                        {
                            if (!WishChangeRead(text)) { ConfirmHeart(profile.id, sku, index, false); return; }
                            AppData._IsLoader = false;
                            SetHeartSprite(false);
                        }, _ => ConfirmHeart(profile.id, sku, index, false), AppData.isPrintLogs);
            }, () => HeartFailed(sku, index, add));
        }

        public const string WishSaveFailedText = "Couldn't save this frame to your wishlist. Please try again.";
        public const string WishRemoveFailedText = "Couldn't remove this frame from your wishlist. Please try again.";

        /// <summary>
        /// True says only that the answer could be parsed; its content is not looked at. False
        /// sends the caller to ConfirmHeart.
        /// </summary>
        private static bool WishChangeRead(string text)
        {
            try { JsonRecords.FromJson<WistItemResponse>(text); return true; }
            catch (Exception e) { Log.Error("wishlist change: " + e.Message); return false; }
        }

        // The heart then shows what the shop keeps, and the shopper hears when that is not what was asked.
        private void ConfirmHeart(int customerId, string sku, int index, bool wanted)
        {
            AppData._IsLoader = true;
            var body = JsonRecords.ToJson(new WishlistRequest { customerId = customerId });
            APICallsHandler.PostDataWithAuthentication(this, body, BaseURL + URLList.allWistlist, AppData.customerToken, text =>
            {
                AppData._IsLoader = false;
                WishlistResponse list;
                try { list = JsonRecords.FromJson<WishlistResponse>(text); }
                catch (Exception e) { Log.Error("wishlist: " + e.Message); HeartFailed(sku, index, wanted); return; }
                // The shop's list decides: if a frame was to be added and is not in it, the heart
                // goes off and the save message shows. When the list agrees with the wish, the
                // shopper sees no message.
                bool saved = list.wishlistData.Any(w => w.product.sku == sku);
                ShowHeartState(sku, index, saved);
                if (saved != wanted) Toast.Show(wanted ? WishSaveFailedText : WishRemoveFailedText);
            }, _ => HeartFailed(sku, index, wanted), AppData.isPrintLogs);
        }

        /// <summary>
        /// Puts the heart back to its state before the click, the opposite of what was wanted: a
        /// removal that failed shows the heart on again.
        /// </summary>
        private void HeartFailed(string sku, int index, bool wanted)
        {
            AppData._IsLoader = false;
            ShowHeartState(sku, index, !wanted);
            Toast.Show(wanted ? WishSaveFailedText : WishRemoveFailedText);
        }

        private void ShowHeartState(string sku, int index, bool on)
        {
            // The SKU is compared as well as the index, because new filters may have put another
            // frame at that place. If the shopper has moved from frame A to frame B, A's entry is
            // updated and B's heart stays untouched.
            if (index < products.Count && products[index].sku == sku) products[index].is_wishlist = on ? 1 : 0;
            if (SelectedSku == sku) SetHeart(on);
        }

        private void ShowLoginPrompt()
        {
            var parent = VTOPageContent ?? transform;
            var prompt = loginDialog is not null && loginDialog
                ? SceneObject.Instantiate(loginDialog, parent)
                : Resources.Load<SceneObject>(Zelo.TryOn.Templates.PageTemplates.LoginPromptPath);
            if (prompt is null) return;
            // A copy of loginDialog is made under the parent already, while a loaded prompt may
            // not be. The false keeps its local placement, so it is laid out relative to the new
            // parent.
            if (prompt.transform.parent != parent) prompt.transform.SetParent(parent, false);
            prompt.SetActive(true);
        }

        /// <summary>
        /// Use this when the selected frame's state changes: addRemoveWishItem flips _isWishlisted
        /// to decide between adding and removing, so the flag and the picture have to agree.
        /// </summary>
        private void SetHeart(bool on)
        {
            _isWishlisted = on;
            SetHeartSprite(on);
        }

        private void SetHeartSprite(bool on)
        {
            if (_wishItem is null || !_wishItem) return;
            int i = on ? 1 : 0;
            if (i >= _wishlistSprites.Length) return;
            // The picture may sit on a child named "Icon"; if there is no such child or it has no
            // image, the button's own image is changed.
            var image = _wishItem.transform.Find("Icon")?.GetComponent<Image>() ?? _wishItem.GetComponent<Image>();
            if (image is not null) image.sprite = _wishlistSprites[i];
        }

        // ---- Other buttons ------------------------------------------------------------------

        public void onAddToCartClicked()
        {
            // Goes by the start setting in AppData.viewType and not by selectedCategoryID: a
            // catalogue start switched to previous/next still takes the SKU from the product list,
            // which those buttons step through.
            string? sku = AppData.viewType != "single"
                ? (curreentItem < products.Count ? products[curreentItem].sku : null)
                : getVTOProductDetailsResponse?.productData.sku;
            if (string.IsNullOrEmpty(sku)) return;
            onAddToCartClick?.Invoke(sku);
        }

        // The wishlist needs no selected frame: an empty or filtered-out catalogue still opens it.
        public void onWishListClicked()
        {
            // With nothing selected the earlier lastSelectedSKU is kept.
            if (SelectedSku is { } sku) AppData.lastSelectedSKU = sku;
            _uiMan?.PushDialog<WishlistPanel>().Initialize(new FilterParameters());
        }

        /// <summary>The wishlist page's answer is the shop's: frames removed there lose their heart here.</summary>
        private void OnWishlistLoaded(IReadOnlyList<string> skus)
        {
            if (!this) return;
            // Sets the mark both ways, so frames the shop lists as saved gain their heart here as
            // well. The visible heart is then updated from the same list.
            foreach (var p in products) p.is_wishlist = skus.Contains(p.sku) ? 1 : 0;
            if (SelectedSku is { } sku) SetHeart(skus.Contains(sku));
        }

        public void onCartListClicked() => onCartViewClicked?.Invoke();

        public void onCloseAppClicked() => onCloseClicked?.Invoke();

        public void onAddToWishListClicked() { }

        public void onFilterClicked()
        {
            AppData._IsLoader = true;
            _uiMan?.PushDialog<FiltersDialog>().Initialize(new FilterParameters());
        }

        public void ClickSpecs() => Log.Info("click specs");

        private static void SetShown(Button? b, bool shown)
        {
            if (b is not null && b) b.sceneObject.SetActive(shown);
        }
    }
}
