using System.Text;
using Zelo.app;
using Zelo.Engine;
using Zelo.Services.Content;
using Zelo.TryOn.Tests.Catalogue;
using Zelo.TryOn.Tests.Support;
using zelo.ui;

namespace Zelo.TryOn.Tests.Capture;

/// <summary>
/// The module's scene with the real quick try-on panel, opened as a host does it (loadSDK "7"),
/// a stored face scan (or none), and a shop at the given address.
/// </summary>
internal sealed class PanelScene : PageScene
{
    public readonly List<string> pageRequests = new();

    public PanelScene(string shopBaseUrl, string? storedScan, Action<TryOnPanel>? beforeOpen = null) : base("panel")
    {
        if (storedScan is not null) KeyValueStore.SetString(VTOPage.FaceScanKey, storedScan);
        TryOnSettings.Current = new TryOnSettings { ProductionBaseURL = shopBaseUrl, DevBaseURL = shopBaseUrl };
        UseTemplate(TryOnPanelTemplate.Path, () =>
        {
            var root = TryOnPanelTemplate.Build();
            beforeOpen?.Invoke(root.GetComponent<TryOnPanel>()!);
            return root;
        });
        shell.Start(readIntent: false, frames: 1);
        NativeComunication.loadSDKS += pageRequests.Add;
        scene.launchReader.loadSDK("7");
        host.Step();
    }

    public TryOnPanel panel => SceneObject.FindObjectsOfType<TryOnPanel>().Single(p => p);

    public string[] Prices => panel._priceList.Select(t => t.text).ToArray();

    /// <summary>Steps until the panel has its prices, or its failure, or its no-scan screen.</summary>
    public void WaitUntilSettled(double seconds = 20) =>
        Assert.True(host.StepUntil(() => !AppData._IsLoader && host.world.frameCount > 3, TimeSpan.FromSeconds(seconds)), "the spinner stayed up");

}

public sealed class QuickTryOnTests(CatalogueShop shop) : IClassFixture<CatalogueShop>
{
    private const string HeartWoman = """{"gender":"Female","pd":61.5,"face_size":"Medium","fitment_width":125,"recomondations":[],"err_msg":"","faceshape":"Heart"}""";
    private const string OvalMan = """{"gender":"Male","pd":64,"face_size":"Large","fitment_width":141.5,"recomondations":[],"err_msg":"","faceshape":"Oval"}""";
    private const string PearMan = """{"gender":"Male","pd":64,"face_size":"Medium","fitment_width":130,"recomondations":[],"err_msg":"","faceshape":"Pear"}""";

    private static RecordingServer Shop(int status, string categoryInfo, bool hold = false)
    {
        var server = new RecordingServer();
        server.answers["/rest/" + URLList.GetAdminToken] = (200, """{"token":"adm","status":"200","message":""}""");
        server.answers["/rest/" + URLList.getcategoryinfo] = (status, categoryInfo);
        if (hold) server.held["/rest/" + URLList.getcategoryinfo] = new TaskCompletionSource();
        return server;
    }

    private static string Body(RecordingServer s) =>
        Encoding.UTF8.GetString(s.requests.Single(r => r.path.EndsWith(URLList.getcategoryinfo, StringComparison.Ordinal)).body);

    [Fact]
    public async Task A_womans_heart_scan_asks_for_medium_frames_of_her_shapes_and_shows_the_prices_it_gets()
    {
        await using var server = Shop(200, """{"status":200,"message":"","category_list":[""" +
            """{"category_id":"3","category_name":"Eyeglasses","category_image":"","starting_price":"999","count_list":4},""" +
            """{"category_id":"9","category_name":"Kids","category_image":"","starting_price":"1","count_list":1},""" +
            """{"category_id":"4","category_name":"Sunglasses","category_image":"","starting_price":"1499","count_list":2}]}""");
        using var s = new PanelScene(server.baseUrl, HeartWoman);
        s.WaitUntilSettled();

        Assert.Equal("""{"filters":[{"attribute_code":"frame_size","attribute_value":"Medium"},{"attribute_code":"frame_front_shape","attribute_value":"Rectangle, Aviator, Hexagon, CatEye"}]}""", Body(server));
        var auth = server.requests.Single(r => r.path.EndsWith(URLList.getcategoryinfo, StringComparison.Ordinal)).headers.Single(h => h.Key == "Authorization").Value;
        Assert.Equal("Bearer adm", auth);
        // Eyeglasses and computer glasses share the eyeglasses price; an unknown category changes nothing.
        Assert.Equal(new[] { "Starting @Rs. 999", "Starting @Rs. 999", "Starting @Rs. 1499" }, s.Prices);
        Assert.Same(FaceShapes.Women, s.panel.faceshapeFilters);
        Assert.Contains("Heart face · Medium frames (125 mm)", s.panel._faceSummary!.text);
        Assert.False(s.panel._noticeRow!.activeSelf);
        Assert.True(s.panel.screens!.screensHolder[0].activeSelf);
    }

    [Fact]
    public void Prices_are_the_cheapest_frames_of_the_face_in_the_shops_catalogue()
    {
        using var s = new PanelScene(shop.services.ShopBaseUrl, OvalMan);
        s.WaitUntilSettled();
        Assert.True(s.panel.pricesLoaded);
        string Expected(string type)
        {
            var fits = shop.services.Catalogue.Where(p => p.ListingType == type && p.Size == "Large" && FaceShapes.Men["Oval"].Contains(p.Shape)).ToList();
            return fits.Count == 0 ? TryOnPanel.NoFramesText : TryOnPanel.PricePrefix + fits.Min(p => p.FinalPrice);
        }
        Assert.Equal(new[] { Expected("eyeglasses"), Expected("eyeglasses"), Expected("sunglasses") }, s.Prices);
    }

    [Fact]
    public void A_face_shape_the_tables_do_not_know_asks_for_the_size_alone_and_says_so()
    {
        using var s = new PanelScene(shop.services.ShopBaseUrl, PearMan);
        s.WaitUntilSettled();
        Assert.Equal("""{"filters":[{"attribute_code":"frame_size","attribute_value":"Medium"},{"attribute_code":"frame_front_shape","attribute_value":""}]}""",
            JsonRecords.ToJson(s.panel.request!));
        Assert.True(s.panel.pricesLoaded);
        Assert.All(s.Prices, p => Assert.StartsWith(TryOnPanel.PricePrefix, p));
        Assert.True(s.panel._noticeRow!.activeSelf);
        Assert.Contains("no shape suggestions for a pear face", s.panel._notice!.text);
        Assert.Equal("Every frame shape", s.panel._shapesText!.text);
    }

    [Theory]
    [InlineData(500, """{"message":"down"}""", false)]
    [InlineData(200, "<html>not json</html>", false)]
    [InlineData(200, "", true)]
    public async Task A_price_query_that_fails_lowers_the_spinner_says_so_and_can_be_tried_again(int status, string answer, bool hang)
    {
        await using var server = Shop(status, answer, hang);
        using var s = new PanelScene(server.baseUrl, HeartWoman, p => p.requestTimeoutSeconds = 1);
        s.WaitUntilSettled();
        Assert.Equal(Enumerable.Repeat(TryOnPanel.DefaultPriceText, 3), s.Prices);
        Assert.Equal(TryOnPanel.PricesFailedText, s.panel._notice!.text);
        Assert.True(s.panel._retry!.sceneObject.activeInHierarchy);

        // The shop is back: try again shows the prices; the types could be opened all along.
        foreach (var gate in server.held.Values) gate.TrySetResult();
        server.held.Clear();
        server.answers["/rest/" + URLList.getcategoryinfo] = (200, """{"category_list":[{"category_name":"Sunglasses","starting_price":"2100"}]}""");
        s.Click(s.panel._retry);
        s.WaitUntilSettled();
        Assert.Equal(new[] { TryOnPanel.DefaultPriceText, TryOnPanel.DefaultPriceText, "Starting @Rs. 2100" }, s.Prices);
        Assert.False(s.panel._noticeRow!.activeSelf);
    }

    [Fact]
    public void Without_a_stored_scan_the_panel_offers_the_scan_or_every_frame_with_its_prices()
    {
        using var s = new PanelScene(shop.services.ShopBaseUrl, null);
        s.WaitUntilSettled();
        var panel = s.panel;
        Assert.Null(panel.scan);
        Assert.False(panel.screens!.screensHolder[0].activeSelf);
        Assert.True(panel.screens.screensHolder[1].activeSelf);

        s.Click(panel._browseAll!);
        s.WaitUntilSettled();
        Assert.Equal("""{"filters":[]}""", JsonRecords.ToJson(panel.request!));
        Assert.Equal(TryOnPanel.PricePrefix + shop.services.Catalogue.Where(p => p.ListingType == "sunglasses").Min(p => p.FinalPrice), s.Prices[2]);
        Assert.Equal(TryOnPanel.AllFramesText, panel._notice!.text);

        // Sunglasses open the catalogue unnarrowed: no scan to narrow it by.
        s.Click(panel._typeButtons[2]);
        Assert.Equal(new[] { nameof(VTOPage) }, s.shell.StackNames());
        Assert.Equal(("sunglasses", 2), (AppData.selectedGlassType, AppData.loaderPageStatus));
    }

    [Fact]
    public void A_type_closes_the_panel_and_opens_the_catalogue_for_the_scanned_face_and_the_scan_goes_to_the_face_scan()
    {
        using (var s = new PanelScene(shop.services.ShopBaseUrl, HeartWoman))
        {
            s.WaitUntilSettled();
            s.Click(s.panel._typeButtons[1]);
            Assert.Equal(new[] { nameof(VTOPage) }, s.shell.StackNames());
            Assert.Equal(("computerglasses", 5), (AppData.selectedGlassType, AppData.loaderPageStatus));
            s.host.Step(30);
            Assert.DoesNotContain(SceneObject.FindObjectsOfType<TryOnPanel>(), p => p);
        }
        using (var s = new PanelScene(shop.services.ShopBaseUrl, HeartWoman))
        {
            s.WaitUntilSettled();
            Assert.Equal("Scan again", s.panel._scanAgainLabel!.text);
            s.Click(s.panel._scanAgain!);
            Assert.Equal(new[] { "5" }, s.pageRequests);
            Assert.Equal(5, AppData.loaderPageStatus);
            Assert.Equal(new[] { nameof(FaceScan) }, s.shell.StackNames());
        }
    }

    [Fact]
    public void The_small_choosers_keep_their_own_names()
    {
        using var host = new EngineTestHost();
        AppData.Reset();
        var chooser = new SceneObject("Chooser").AddComponent<GlassedSelection>();
        foreach (var (id, type) in new[] { (2, "Computerglasses"), (9, "Computerglasses"), (3, "Sunglasses"), (1, "Eyeglasses") })
        {
            chooser.onOptionSelcted(id);
            Assert.Equal(type, AppData.selectedGlassType);
        }
        var screens = new SceneObject("Screens").AddComponent<VTOScreen>();
        screens.screensHolder = Enumerable.Range(0, 3).Select(i => new SceneObject("S" + i)).ToArray();
        host.Step();
        Assert.Equal(new[] { true, false, false }, screens.screensHolder.Select(o => o.activeSelf));
        AppData.Reset();
    }
}
