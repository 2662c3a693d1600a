using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Services.Hosting;
using Zelo.TryOn.Tests.Shell;
using zelo.ui;

namespace Zelo.TryOn.Tests.Wishlist;

public class WishlistPageTests(WishlistShop shop) : IClassFixture<WishlistShop>
{
    private WishlistWorld World(int customer = 0) => new(shop.services.ShopBaseUrl, shop.tokens[customer]);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Rows_are_the_shops_wishlist_in_its_order_and_an_empty_one_says_what_to_do(int saved)
    {
        var products = shop.Products("eyeglasses", 2).Concat(shop.Products("sunglasses", 1)).Take(saved).ToArray();
        shop.SetWishlist(0, products);
        using var w = World();
        var page = w.Open<WishlistPanel>();
        w.WaitIdle();

        var rows = WishlistWorld.Rows();
        Assert.Equal(products.Select(p => p.Sku), rows.Select(r => r._wishItem.product.sku));
        foreach (var (row, p) in rows.Zip(products))
        {
            Assert.Equal(p.Name, row._itemName!.text);
            Assert.Equal("Rs. " + p.FinalPrice, row._itemPrice!.text);
            Assert.Equal(p.FrameType + " \u2022 " + p.Size, row._itemDiscription!.text);
            Assert.Equal(VTOPage.OfferText(p.Price, p.FinalPrice).Trim(), row._itemOffer!.text);
        }
        Assert.Equal(saved == 0, page._noDataGO!.activeSelf);
        Assert.Equal(saved == 0 ? WishlistPanel.State.Empty : WishlistPanel.State.Rows, page.state);
        if (saved == 0) Assert.Equal(WishlistPanel.EmptyTitle, page._noDataTitle!.text);
        // Comparing takes two frames: with fewer there is no button that could only refuse.
        Assert.Equal(saved >= 2, page._compareFrames!.sceneObject.activeSelf);
        Assert.Equal(products.Select(p => p.Sku), Assert.Single(w.wishlistLoads));
    }

    [Fact]
    public void Removing_rebuilds_the_list_from_the_shop_down_to_the_empty_state()
    {
        var products = shop.Products("eyeglasses", 2);
        shop.SetWishlist(0, products);
        using var w = World();
        var page = w.Open<WishlistPanel>();
        w.WaitIdle();

        w.Click(WishlistWorld.Rows()[0]._wishListOption);
        w.WaitIdle();
        w.host.Step(2);
        Assert.Equal([products[1].Sku], WishlistWorld.Rows().Select(r => r._wishItem.product.sku));
        Assert.Equal([products[1].Sku], shop.StoredSkus());

        // The last one: the list is empty and says so.
        w.Click(WishlistWorld.Rows()[0]._wishListOption);
        w.WaitIdle();
        w.host.Step(2);
        Assert.Empty(WishlistWorld.Rows());
        Assert.Empty(shop.StoredSkus());
        Assert.Equal(WishlistPanel.State.Empty, page.state);
        Assert.True(page._noDataGO!.activeInHierarchy);
        Assert.Empty(w.wishlistLoads[^1]);

        // Its button takes the shopper back to the frames.
        w.Click(page._noDataAction);
        Assert.Same(w.basePage, w.Top);
    }

    [Fact]
    public void Add_to_cart_hands_the_host_the_cart_request_and_the_cart_button_its_cart()
    {
        var p = shop.Products("sunglasses", 1);
        shop.SetWishlist(0, p);
        using var w = World();
        var activity = new RecordingActivity();
        Zelo.TryOn.Platform.HostPlatform.CurrentActivity = activity;
        new SceneObject("PageHandler").AddComponent<PageHandler>();
        var page = w.Open<WishlistPanel>();
        w.WaitIdle();
        int requests = shop.services.Store.Wishlist(shop.CustomerId()).Count;

        w.Click(WishlistWorld.Rows()[0]._addToCart);
        w.Click(page._cartViewClicked);
        string json = "{\"cartItem\":{\"sku\":\"" + p[0].Sku + "\",\"qty\":1,\"quote_id\":\"\"}}";
        Assert.Equal([json], w.cartRequests);
        Assert.Equal([$"onAddToCartClicked(details,{json})", "onCartViewLoad(cartView)"], activity.calls);
        Assert.Equal(requests, shop.services.Store.Wishlist(shop.CustomerId()).Count);
        Zelo.TryOn.Platform.HostPlatform.CurrentActivity = null;
    }

    [Fact]
    public void A_guest_is_asked_to_log_in_and_no_request_is_made()
    {
        using var w = new WishlistWorld("http://127.0.0.1:9/rest/", "");
        var page = w.Open<WishlistPanel>();
        w.host.Step(3);
        Assert.False(AppData._IsLoader);
        Assert.Equal(WishlistPanel.State.Guest, page.state);
        Assert.Equal(WishlistPanel.GuestTitle, page._noDataTitle!.text);
        var prompt = page.GetComponentsInChildren<LoginDialogScript>().Single(s => s.sceneObject.activeInHierarchy);

        string? login = null;
        LoginDialogScript.onForceLogin = sku => login = sku;
        AppData.SKU = "ZVEAV1001";
        prompt.login!.onClick.Invoke();
        Assert.Equal("ZVEAV1001", login);
        prompt.close!.onClick.Invoke();
        w.host.Step(2);
        Assert.DoesNotContain(page.GetComponentsInChildren<LoginDialogScript>(), s => s && s.sceneObject.activeInHierarchy);
        // The empty state's button asks again.
        w.Click(page._noDataAction);
        Assert.Single(page.GetComponentsInChildren<LoginDialogScript>(), s => s && s.sceneObject.activeInHierarchy);
    }

    public static TheoryData<string, int, string, bool> Failures() => new()
    {
        // path that fails, status, body, held (no answer at all)
        { "/rest/V1/customers/me", 401, """{"message":"The consumer isn't authorized to access %resources."}""", false },
        { "/rest/V1/customers/me", 200, "<html>gateway</html>", false },
        { "/rest/V2/orval-mobileapi/getWishList", 500, "", false },
        { "/rest/V2/orval-mobileapi/getWishList", 200, """{"wishlistData":"none"}""", false },
        { "/rest/V2/orval-mobileapi/getWishList", 200, "", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_load_lowers_the_spinner_says_so_and_tries_again_on_request(string path, int status, string body, bool held)
    {
        await using var server = new RecordingServer();
        server.answers["/rest/V1/customers/me"] = (200, $$"""{"id":{{shop.CustomerId()}}}""");
        server.answers[path] = (status, body);
        if (held) server.held[path] = new TaskCompletionSource();
        shop.SetWishlist(0, shop.Products("eyeglasses", 1));
        using var w = new WishlistWorld(server.baseUrl, shop.tokens[0]);
        WishlistRequests.TimeoutSeconds = 1;
        var page = w.Open<WishlistPanel>();
        w.WaitIdle();

        Assert.Equal(WishlistPanel.State.Failed, page.state);
        Assert.True(page._noDataGO!.activeInHierarchy);
        Assert.Equal("Try again", page._noDataActionText!.text);
        Assert.Empty(WishlistWorld.Rows());

        // Once the shop answers again, the button loads the list.
        DataHandler.BaseURL = shop.services.ShopBaseUrl;
        w.Click(page._noDataAction);
        w.WaitIdle();
        Assert.Single(WishlistWorld.Rows());
        Assert.False(page._noDataGO.activeInHierarchy);
        if (held) server.held[path].TrySetResult();
    }

    [Fact]
    public async Task A_failed_removal_keeps_the_rows_and_tells_the_shopper()
    {
        shop.SetWishlist(0, shop.Products("eyeglasses", 2));
        string wishlist;
        using (var real = World())
        {
            real.Open<WishlistPanel>();
            real.WaitIdle();
            wishlist = JsonRecords.ToJson(new zelo.Northway.WishlistResponse { wishlistData = WishlistWorld.Rows().Select(r => r._wishItem).ToList() });
        }

        await using var server = new RecordingServer();
        server.answers["/rest/V1/customers/me"] = (200, $$"""{"id":{{shop.CustomerId()}}}""");
        server.answers["/rest/V2/orval-mobileapi/getWishList"] = (200, wishlist);
        server.answers["/rest/V2/orval-mobileapi/removewishlist"] = (503, "");
        using var w = new WishlistWorld(server.baseUrl, shop.tokens[0]);
        var page = w.Open<WishlistPanel>();
        w.WaitIdle();
        w.Click(WishlistWorld.Rows()[0]._wishListOption);
        w.WaitIdle();
        Assert.Equal(2, WishlistWorld.Rows().Count);
        Assert.Equal(WishlistPanel.RemoveFailedText, Toast.currentText);
        Assert.Equal(2, shop.StoredSkus().Length);
    }

    [Fact]
    public void The_compare_button_opens_the_selection_over_the_wishlist_and_closing_it_comes_back()
    {
        shop.SetWishlist(0, shop.Products("eyeglasses", 2));
        using var w = World();
        var page = w.Open<WishlistPanel>();
        w.WaitIdle();
        w.Click(page._compareFrames);
        w.WaitIdle();
        w.host.Step(30);
        var panel = Assert.IsType<ComparisionPanel>(w.Top);
        Assert.False(page.sceneObject.activeSelf);
        Assert.Equal(2, WishlistWorld.CompareRows().Count);
        w.Click(panel._close);
        w.host.Step(30);
        Assert.Same(page, w.Top);
        Assert.True(page.sceneObject.activeSelf);
    }
}

/// <summary>What the shop keeps is kept: a wishlist saved before both the app and the services stop is there after both start again.</summary>
public class WishlistRestartTests
{
    [Fact]
    public async Task The_wishlist_and_the_session_survive_a_restart_of_the_services_and_the_app()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zelo-wishlist-restart", Guid.NewGuid().ToString("N"));
        try
        {
            string token;
            string[] saved;
            await using (var first = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false }))
            {
                token = await WishlistShop.LoginAsync(first, 0);
                var products = first.Catalogue.Take(3).ToArray();
                using var w = new WishlistWorld(first.ShopBaseUrl, token);
                foreach (var p in products) first.Store.AddWish(first.DemoCustomers[0].Id, p.EntityId);
                w.Open<WishlistPanel>();
                w.WaitIdle();
                // One removal through the page, so a change made by the module itself is among what must survive.
                w.Click(WishlistWorld.Rows()[1]._wishListOption);
                w.WaitIdle();
                w.host.Step(2);
                saved = WishlistWorld.Rows().Select(r => r._wishItem.product.sku).ToArray();
                Assert.Equal([products[0].Sku, products[2].Sku], saved);
            }

            await using var second = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false });
            using var again = new WishlistWorld(second.ShopBaseUrl, token);
            var page = again.Open<WishlistPanel>();
            again.WaitIdle();
            Assert.Equal(saved, WishlistWorld.Rows().Select(r => r._wishItem.product.sku));
            Assert.Equal(WishlistPanel.State.Rows, page.state);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A saved frame's texts, whatever the shop leaves out.</summary>
public class WishlistTextTests
{
    [Theory]
    [InlineData(0, 0, "Full Rim", "Medium", "Rs. 0", "", "Full Rim \u2022 Medium")]
    [InlineData(2000, 1500, "", "Large", "Rs. 1500", "(25% OFF)", " \u2022 Large")]
    [InlineData(1999, 0, "Rimless", "", "Rs. 1999", "", "Rimless \u2022 ")]
    [InlineData(1200, 1200, "", "", "Rs. 1200", "", " \u2022 ")]
    public void Price_discount_and_description(int price, int finalPrice, string type, string size, string priceText, string offer, string description)
    {
        var p = new zelo.Northway.WishListProduct { price = price, final_price = finalPrice, frame_type = type, frame_size = size };
        Assert.Equal((priceText, offer, description),
            (WishlistRequests.PriceText(WishlistRequests.SellingPrice(p)), WishlistRequests.OfferText(p), WishlistRequests.Description(p)));
    }
}
