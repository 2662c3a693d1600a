using Zelo.app;
using Zelo.Engine;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Catalogue;

public class CataloguePageTests(CatalogueShop shop) : IClassFixture<CatalogueShop>
{
    private CataloguePage Start(int code = 2, string viewType = "")
    {
        var f = new CataloguePage(shop, code, viewType: viewType);
        f.Initialize();
        f.WaitForList(1);
        return f;
    }

    private static string[] Skus(IEnumerable<Product> ps) => ps.Select(p => p.sku).ToArray();

    [Fact]
    public void Pages_are_requested_one_after_another_and_filters_start_again_at_the_first()
    {
        using var f = Start();
        var page = f.page;
        Assert.Equal(1, page.currentPage);
        Assert.Equal(Skus(shop.Page("eyeglasses", 1).products), Skus(page.products));
        Assert.True(page.TotalPageCount > 30, $"only {page.TotalPageCount} eyeglasses: fewer than four pages");

        for (int i = 2; i <= 4; i++) { page.loadProductList(); f.WaitForList(i); }
        Assert.Equal(4, page.currentPage);
        Assert.Equal(Skus(shop.Page("eyeglasses", 4).products), Skus(page.products.Skip(30)));
        Assert.Equal(40, page.ProductListItemsList.Count);

        page.curreentItem = 17;
        page.onApplyFilterClicked();
        f.WaitForList(1);
        Assert.Equal(1, page.currentPage);
        Assert.Equal(0, page.curreentItem);
        Assert.Equal(Skus(shop.Page("eyeglasses", 1).products), Skus(page.products));
        Assert.Equal(10, page.ProductListItemsList.Count(t => t));
    }

    [Fact]
    public void A_catalogue_start_waits_for_the_admin_token_of_the_starting_scene()
    {
        using var f = new CataloguePage(shop, 2);
        AppData.adminToken = "";
        f.Initialize();
        f.host.Step(10);
        Assert.Equal(0, f.page.currentPage);
        AppData.adminToken = shop.adminToken;
        f.WaitForList(1);
        Assert.Equal(10, f.page.products.Count);
        Assert.Equal(10, f.page.ProductListItemsList.Count);
    }

    [Fact]
    public void Scrolling_the_strip_to_its_end_loads_the_next_page_once()
    {
        using var f = Start();
        var page = f.page;
        page.OnValueChange(new System.Numerics.Vector2(0.5f, 0));
        Assert.False(page.isLoadingList);
        page.OnValueChange(new System.Numerics.Vector2(0.95f, 0));
        page.OnValueChange(new System.Numerics.Vector2(1f, 0));   // already in flight: no second request
        f.WaitForList(2);
        f.host.Step(5);
        Assert.Equal(2, page.currentPage);
        Assert.Equal(20, page.products.Count);
    }

    [Fact]
    public void Tiles_of_the_second_page_select_their_own_products()
    {
        using var f = Start();
        var page = f.page;
        page.loadProductList();
        f.WaitForList(2);
        Assert.Equal(Enumerable.Range(0, 20), page.ProductListItemsList.Select(t => t.id));

        var tile = page.ProductListItemsList[12];
        tile.onItemClicked();
        Assert.Equal(12, page.curreentItem);
        Assert.Equal(page.products[12].name, page._productName!.text);
        Assert.Equal(VTOPage.PriceText(page.products[12].final_price), page._price!.text);
        Assert.Equal(page.products[12].sku, AppData.SKU);
        Assert.Equal(page.products[12].sku, f.glbRequests[^1]);

        page.ProductListItemsList[3].onItemClicked();
        var selected = page.ProductListItemsList.Where(t => t._itemSprite!.color == t._selectedColor).Select(t => t.id);
        Assert.Equal([3], selected);
    }

    [Fact]
    public void Previous_at_the_first_product_reselects_it_in_the_single_view()
    {
        using var f = Start(viewType: "single");
        var page = f.page;
        Assert.Equal(2, page.selectedCategoryID);
        Assert.True(page.previousBtn!.sceneObject.activeSelf);
        Assert.False(page._productList!.activeSelf);
        f.glbRequests.Clear();

        page.loadPrevousItem();
        Assert.Equal(0, page.curreentItem);
        Assert.Equal([page.products[0].sku], f.glbRequests);
        Assert.Equal(page.products[0].name, page._productName!.text);

        page.loadNextItem();
        Assert.Equal(1, page.curreentItem);
        Assert.Equal(page.products[1].name, page._productName!.text);
    }

    [Fact]
    public void Selected_product_details_reach_analytics()
    {
        using var f = Start();
        var started = new List<string>();
        VTOPage.OnVtoStarted = (sku, type, _, shape) => started.Add(sku + "|" + type + "|" + shape);
        string sku = f.page.products[5].sku;
        f.page.ProductListItemsList[5].onItemClicked();
        Assert.True(f.host.StepUntil(() => started.Any(s => s.StartsWith(sku + "|")), TimeSpan.FromSeconds(20)));
        Assert.Equal(sku, f.page.getVTOProductDetailsResponse!.productData.sku);
        var shape = VTOPage.FrameShapeText(f.page.getVTOProductDetailsResponse!);
        Assert.NotEqual("", shape);
        // The first frame's own answer may still come in after this one, and it reaches analytics too.
        Assert.Contains(sku + "|eyeglasses|" + shape, started);
    }

    [Fact]
    public void A_late_details_answer_reaches_analytics_but_leaves_the_shown_details_alone()
    {
        using var f = Start();
        var started = new List<string>();
        var changed = new List<string>();
        VTOPage.OnVtoStarted = (sku, _, _, _) => started.Add(sku);
        VTOPage.onSKUChanged = (sku, _, _, _) => changed.Add(sku);
        string first = f.page.products[5].sku, second = f.page.products[6].sku;
        // Both taps before either answer: the first answer arrives for a frame no longer shown.
        f.page.ProductListItemsList[5].onItemClicked();
        f.page.ProductListItemsList[6].onItemClicked();
        Assert.True(f.host.StepUntil(() => started.Contains(first) && started.Contains(second), TimeSpan.FromSeconds(20)),
            $"analytics saw {string.Join(", ", started)}");
        Assert.Equal(started, changed);
        Assert.Equal(second, f.page.getVTOProductDetailsResponse!.productData.sku);
    }

    [Fact]
    public void A_face_scan_start_narrows_the_catalogue_to_the_recommended_shapes_and_size()
    {
        using var f = new CataloguePage(shop, 5);
        KeyValueStore.SetString(VTOPage.FaceScanKey, "{\"gender\":\"Female\",\"fitment_width\":125.5,\"faceshape\":\"Round\"}");
        f.Initialize();
        Assert.True(AppData._IsLoader);
        f.WaitForList(1);

        var shapes = AppData._selectedShapes.Single(g => g.attribute_code == "frame_front_shape");
        var size = AppData._selectedShapes.Single(g => g.attribute_code == "frame_size");
        Assert.Same(f.page._options, shapes.options);
        var order = new[] { "Rectangle", "Square", "Aviator", "CatEye" };
        var labels = shapes.options.Select(o => o.label.Trim()).ToArray();
        Assert.NotEmpty(labels);
        Assert.Equal(labels.OrderBy(l => Array.IndexOf(order, l)), labels);
        Assert.All(labels, l => Assert.Contains(l, order));
        Assert.Equal(["Medium"], size.options.Select(o => o.label.Trim()));
        Assert.NotEmpty(f.page.products);
        Assert.Equal("2", f.page.shapesCount!.text);
    }

    [Fact]
    public void The_heart_without_a_customer_asks_to_log_in_and_with_one_saves_the_frame()
    {
        using var f = Start();
        var page = f.page;
        AppData.customerToken = "";
        page.addRemoveWishItem();
        f.host.Step();
        Assert.NotNull(page.VTOPageContent!.GetComponentInChildrenOf<LoginDialogScript>());
        Assert.False(page._isWishlisted);

        AppData.customerToken = shop.customerToken;
        var p = page.products[page.curreentItem];
        page.addRemoveWishItem();
        Assert.True(page._isWishlisted);
        Assert.Equal(1, p.is_wishlist);
        Assert.True(f.host.StepUntil(() => !AppData._IsLoader, TimeSpan.FromSeconds(20)));
        Assert.True(f.host.StepUntil(() => shop.services.Store.WishlistProductIds(shop.services.DemoCustomers[0].Id).Contains(int.Parse(p.id)), TimeSpan.FromSeconds(20)));

        page.addRemoveWishItem();
        Assert.False(page._isWishlisted);
        Assert.True(f.host.StepUntil(() => !shop.services.Store.WishlistProductIds(shop.services.DemoCustomers[0].Id).Contains(int.Parse(p.id)), TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_product_id_that_is_not_a_number_leaves_the_heart_alone()
    {
        using var f = Start();
        var page = f.page;
        page.products[0].id = "12a";
        page.addRemoveWishItem();
        Assert.False(page._isWishlisted);
        Assert.Equal(0, page.products[0].is_wishlist);
    }

    [Fact]
    public void Buttons_hand_the_selected_product_to_the_host()
    {
        using var f = Start();
        string? cart = null;
        int closed = 0;
        VTOPage.onAddToCartClick = s => cart = s;
        VTOPage.onCloseClicked = () => closed++;
        f.page._addToCart!.onClick.Invoke();
        f.page._closeApp!.onClick.Invoke();
        Assert.Equal(f.page.products[0].sku, cart);
        Assert.Equal(1, closed);
    }
}

public class SingleProductTests(CatalogueShop shop) : IClassFixture<CatalogueShop>
{
    [Fact]
    public void A_single_product_start_shows_the_product_loads_its_frame_and_reads_the_wishlist()
    {
        var product = shop.Page("sunglasses", 1).products[2];
        Assert.True(shop.AddToWishlist(int.Parse(product.id)), "the shop did not save the frame");

        using var f = new CataloguePage(shop, 3, "sunglasses");
        AppData.SKU = product.sku;
        f.Initialize();
        Assert.False(f.page._changeView!.sceneObject.activeSelf);
        Assert.False(f.page.nextBtn!.sceneObject.activeSelf);
        Assert.True(f.host.StepUntil(() => f.page._isWishlisted, TimeSpan.FromSeconds(20)));
        Assert.Equal([product.sku], f.glbRequests);
        Assert.Equal(product.name, f.page._productName!.text);
        Assert.Equal(VTOPage.PriceText(product.final_price), f.page._price!.text);
        Assert.False(AppData._IsLoader);
        Assert.Empty(f.page.products);

        string? cart = null;
        VTOPage.onAddToCartClick = s => cart = s;
        AppData.viewType = "single";
        f.page.onAddToCartClicked();
        Assert.Equal(product.sku, cart);
    }

    [Fact]
    public void A_tile_without_a_picture_address_keeps_the_template_picture()
    {
        using var f = new CataloguePage(shop, 1);
        var tile = SceneObject.Instantiate(f.page._productListItem!.sceneObject).GetComponent<ProductListItem>()!;
        tile.sceneObject.SetActive(true);
        tile.init(4, new Product { sku = "X", image = "" });
        f.host.Step(5);
        Assert.Null(tile._itemSprite!.overrideSprite);
        Assert.NotNull(tile._itemSprite.sprite);
        Assert.Equal((4, "X"), (tile.id, tile.product.sku));
    }
}

internal static class TransformSearch
{
    public static T? GetComponentInChildrenOf<T>(this Transform t) where T : class => t.sceneObject.GetComponentInChildren<T>();
}
