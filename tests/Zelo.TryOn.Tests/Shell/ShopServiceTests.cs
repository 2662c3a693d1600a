/*
 * Sends the module's web requests to a locally running shop and checks the answers, decoded into
 * the module's record types. One shop serves the whole class through the class fixture, so what a
 * test writes there is still there for the next one. Answers arrive through callbacks while the
 * headless engine is stepped, so a helper steps the host until a callback has fired and returns
 * both outcomes as a pair. Tests that act as a shopper or administrator first collect their
 * tokens, then chain requests in which one answer supplies the input of the next.
 */
using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Tests.Support;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

public class ShopServiceTests(LocalShop shop) : IClassFixture<LocalShop>
{
    /// <summary>
    /// Has no behaviour of its own; it gives a request a component in the scene to be issued from.
    /// </summary>
    private sealed class Owner : Behaviour { }

    /// <summary>
    /// Joined to the URLList paths with no separator in between, so the slash between them has to
    /// be part of one of the two.
    /// </summary>
    private string Base => shop.services.ShopBaseUrl;

    /// <summary>
    /// Turns a callback request into a plain result: the two lambdas fill ok or err while the host
    /// is stepped, and the wait ends at the first non-null one. An empty answer therefore still
    /// counts as an answer. If neither callback fires within 20 seconds, the assertion fails here
    /// rather than in the caller.
    /// </summary>
    private static (string? ok, string? err) Await(ShellFixture f, Action<Behaviour, Action<string>, Action<string>> send)
    {
        var owner = new SceneObject("page").AddComponent<Owner>();
        string? ok = null, err = null;
        send(owner, s => ok = s, e => err = e);
        Assert.True(f.host.StepUntil(() => ok is not null || err is not null, TimeSpan.FromSeconds(20)));
        return (ok, err);
    }

    /// <summary>
    /// The order matters in one place: the profile request needs the customer token, so the login
    /// comes before it. The login blocks on its own HttpClient and needs no frames, whereas the
    /// other two requests go through Await. The null-forgiving operators rely on both requests
    /// succeeding.
    /// </summary>
    private (string admin, string customer, int customerId) Tokens(ShellFixture f)
    {
        var (adminText, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithoutAuthentication(o, "", Base + URLList.GetAdminToken, s, e, false));
        string customer = LocalShop.LoginAsync(shop.services).GetAwaiter().GetResult();
        var (me, _) = Await(f, (o, s, e) => APICallsHandler.GetResponseWithAPI(o, Base + URLList.getUserProfile, customer, s, e));
        return (JsonRecords.FromJson<GetAdminTokenResponse>(adminText!).token, customer, JsonRecords.FromJson<GetUserProfileDetailsRespone>(me!).id);
    }

    [Fact]
    public void The_module_fetches_the_admin_token_once_when_its_scene_starts()
    {
        using var f = new ShellFixture();
        // Set before Start, because the scene takes its base address from these settings; the
        // finally block puts default settings back for later tests, since Current is static.
        TryOnSettings.Current = new TryOnSettings { ProductionBaseURL = Base };
        try
        {
            f.Start(readIntent: false);
            Assert.True(f.host.StepUntil(() => AppData.adminToken != "", TimeSpan.FromSeconds(20)));
            // Ten more frames after the token has arrived give a repeated request time to reach
            // the log, which Assert.Single would then catch.
            f.host.Step(10);
            Assert.Equal(Base, DataHandler.BaseURL);
            Assert.Single(f.log, l => l == Base + URLList.GetAdminToken);
            Assert.False(AppData.isPrintLogs);
        }
        finally { TryOnSettings.Current = new TryOnSettings(); }
    }

    [Fact]
    public void Without_a_customer_token_the_profile_request_hands_the_shops_answer_to_OnError_and_logs_twice()
    {
        using var f = new ShellFixture();
        var (ok, err) = Await(f, (o, s, e) => APICallsHandler.GetResponseWithAPI(o, Base + URLList.getUserProfile, "", s, e, true));
        Assert.Null(ok);
        // The callback gets the body of the shop's answer, while the log entries checked below
        // begin with the address and the HTTP status line.
        Assert.Contains("\"message\"", err);
        Assert.Equal(2, f.errors.Count);
        Assert.Equal(f.errors[0], f.errors[1]);
        Assert.StartsWith(Base + URLList.getUserProfile + " - HTTP/1.1 401", f.errors[0]);
    }

    [Fact]
    public void Catalogue_requests_decode_into_the_shop_records()
    {
        using var f = new ShellFixture();
        var (admin, customer, _) = Tokens(f);

        var (filters, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new VTOPage.GetCategoryFilterRequest { categoryName = "eyeglasses" }), Base + URLList.getCategoryFilter, admin, s, e, false));
        var groups = JsonRecords.FromJson<CategoryFilterResponse>(filters!).filters;
        Assert.Contains(groups, g => g.attribute_code == "frame_front_shape" && g.options.Count > 0);
        Assert.Contains(groups, g => g.attribute_code == "price");

        var (list, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new VTOPage.GetVTOProductListRequest { type = "eyeglasses", page = 1 }), Base + URLList.getvtoproductlist, customer, s, e, false));
        var products = JsonRecords.FromJson<GetVTOProductListResponse>(list!);
        Assert.NotEmpty(products.products);
        // The count may exceed the number of products returned, so it is compared as an upper
        // bound and not for equality.
        Assert.True(products.count >= products.products.Count);

        var sku = products.products[0].sku;
        var (details, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new VTOPage.GetVTOProductDetailsRequest { sku = sku }), Base + URLList.vtoproductdetails, admin, s, e, false));
        var d = JsonRecords.FromJson<GetVTOProductDetailsResponse>(details!);
        Assert.Equal(sku, d.productData.sku);
        Assert.Contains(d.custom_attributes_others, a => a.attribute_code == "frame_front_shape_label");

        var (power, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o, "", Base + URLList.getEyePowerSelection, admin, s, e, false));
        Assert.NotEmpty(JsonRecords.FromJson<EyePowerSelectionResponse>(power!).data);

        // Same address and token as the successful details request above, so the unknown SKU alone
        // accounts for the error.
        var (unknown, unknownErr) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            "{\"sku\":\"NO-SUCH-SKU\"}", Base + URLList.vtoproductdetails, admin, s, e, false));
        Assert.Null(unknown);
        Assert.Contains("\"message\"", unknownErr);
    }

    [Fact]
    public void Wishlist_and_comparison_round_trip_for_the_logged_in_shopper()
    {
        using var f = new ShellFixture();
        var (_, customer, id) = Tokens(f);
        var (list, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new VTOPage.GetVTOProductListRequest { type = "sunglasses", page = 1 }), Base + URLList.getvtoproductlist, customer, s, e, false));
        var products = JsonRecords.FromJson<GetVTOProductListResponse>(list!).products.Take(2).ToList();
        // The list delivers ids as text but the wishlist request takes a number; the text form is
        // used again below to match the wishlist entries.
        int productId = int.Parse(products[0].id);

        string item = JsonRecords.ToJson(new AddWishItem { customerId = id, productId = productId });
        var (added, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o, item, Base + URLList.addWistlist, customer, s, e, false));
        JsonRecords.FromJson<WistItemResponse>(added!);
        var (wish, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new WishlistRequest { customerId = id }), Base + URLList.allWistlist, customer, s, e, false));
        var entries = JsonRecords.FromJson<WishlistResponse>(wish!).wishlistData;
        Assert.Contains(entries, w => w.product_id == products[0].id && w.product.sku == products[0].sku);

        var (compare, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new ComparisionDetails.ComparisonRequest { sku = products.Select(p => p.sku).ToList() }), Base + URLList.comparisonList, customer, s, e, false));
        // Compares the sequences in order, so the shop has to return the frames in the order in
        // which their SKUs were sent.
        Assert.Equal(products.Select(p => p.sku), JsonRecords.FromJson<CompareFramesResponse>(compare!).comparable_products.Select(p => p.sku));

        // Removal takes the same body as adding. It also takes the product off the shared shop's
        // wishlist again, so later tests don't find it there.
        Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o, item, Base + URLList.removeWistlist, customer, s, e, false));
        var (after, _) = Await(f, (o, s, e) => APICallsHandler.PostDataWithAuthentication(o,
            JsonRecords.ToJson(new WishlistRequest { customerId = id }), Base + URLList.allWistlist, customer, s, e, false));
        Assert.DoesNotContain(JsonRecords.FromJson<WishlistResponse>(after!).wishlistData, w => w.product_id == products[0].id);
    }

    [Fact]
    public void The_asset_query_of_an_unknown_SKU_hands_the_transport_text_to_OnError()
    {
        using var f = new ShellFixture();
        // This request is given a path without a host, unlike the others here, so the address of
        // the asset service has to be in the settings before it is sent.
        TryOnSettings.Current = new TryOnSettings { baseUrlForApi = shop.services.AssetApiBaseUrl };
        try
        {
            var (ok, err) = Await(f, (o, s, e) => APICallsHandler.GetProductBySKU_ID(o, URLList.getProductBySkuId + "bm9uZQ%3D%3D", shop.services.ApiKey, s, e, false));
            Assert.Null(ok);
            // Matches any 4xx status; the exact code is left open.
            Assert.StartsWith("HTTP/1.1 4", err);
        }
        finally { TryOnSettings.Current = new TryOnSettings(); }
    }
}
