using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Host;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.Capture;

/// <summary>
/// Scan, then the quick try-on: the shop app opens the module on page code 5 with the synthetic head;
/// the shopper scans (a measurement service of the test's own answers), goes back from the result to
/// the quick try-on panel, reads the starting prices for the face, and opens the eyeglasses: the
/// catalogue lists the frames of that face, and its cheapest is the price the panel showed.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickTryOnWindowTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "quicktryon")
{
    const string Measurement = """{"gender":"Female","pd":61.8,"fitment_width":126.4,"err_msg":"","faceshape":"Round"}""";
    RecordingServer _stub = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _stub = new RecordingServer();
        _stub.answers["/rest/" + FaceScan.MeasurementPath] = (200, Measurement);
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _stub.DisposeAsync();
    }

    static T? Shown<T>() where T : Component =>
        SceneObject.FindObjectsOfType<T>().FirstOrDefault(p => p && p.sceneObject.activeInHierarchy);

    [WindowFact]
    public void A_second_visit_after_a_scan_keeps_one_recommendation_in_the_filters()
    {
        var app = Launch(new LaunchRequest { pageCode = 5 }, "sample", "again", s => s.MeasurementBaseUrl = _stub.baseUrl, holdTracker: true);
        Assert.True(StepUntil(() => Shown<FaceScan>() is not null && TryOnModule.scene?.tryOnScene is { } s && s.faceObject.activeInHierarchy, 30),
            "the face scan never saw the sample head");
        var scan = fx.OnWindowThread(() => Shown<FaceScan>()!);
        fx.Click(scan.takePicture!.sceneObject);
        Assert.True(StepUntil(() => scan.resultPanel!.activeInHierarchy, 30), "the scan never showed its result");
        fx.Step(20);
        fx.Click(scan.continueBtn!.sceneObject);

        // The first visit's catalogue, then the shop app again, and the quick try-on's eyeglasses (the scan is kept).
        for (int visit = 1; visit <= 2; visit++)
        {
            Assert.True(StepUntil(() => Shown<VTOPage>() is { } c && c.products.Count > 0 && !AppData._IsLoader, 40), $"visit {visit}: the catalogue never listed frames");
            var catalogue = fx.OnWindowThread(() => Shown<VTOPage>()!);
            // The face's shapes and its frame size: two filters, however often the shopper comes this way.
            Assert.Equal("2", fx.OnWindowThread(() => catalogue.shapesCount!.text));
            Assert.Equal(["frame_front_shape", "frame_size"], AppData._selectedShapes.Select(g => g.attribute_code));
            if (visit == 2) break;
            fx.Click(fx.OnWindowThread(() => catalogue._closeApp!.sceneObject));
            Assert.True(StepUntil(() => app.screen == HostScreen.Launcher, 10), "close did not return to the shop app");
            fx.Click(fx.OnWindowThread(() => SceneObject.Find("Page7")!));
            Assert.True(StepUntil(() => Shown<TryOnPanel>() is { pricesLoaded: true } && !AppData._IsLoader, 30), "the panel never showed its prices");
            fx.Step(10);
            fx.Click(fx.OnWindowThread(() => Shown<TryOnPanel>()!._typeButtons[0].sceneObject));
        }
    }

    [WindowFact]
    public void A_shop_that_refuses_leaves_no_spinner_over_the_panel_and_close_works()
    {
        // A shop that is not there: a closed port on this machine refuses the admin token at once.
        var app = Launch(new LaunchRequest { pageCode = 7 }, "sample", "down", s => s.ProductionBaseURL = s.DevBaseURL = "http://127.0.0.1:9/rest/");
        Assert.True(StepUntil(() => Shown<TryOnPanel>() is not null && !AppData._IsLoader, 5), "the spinner waited for a token the shop had refused");
        fx.Step(10, 1f / 30);
        fx.Save(fx.StepAndCapture(), "quicktryon-shop-down");
        fx.Click(fx.OnWindowThread(() => Shown<TryOnPanel>()!._close!.sceneObject));
        Assert.True(StepUntil(() => app.screen == HostScreen.Launcher, 5), "close did not leave the module");
    }

    [WindowFact]
    public void Back_from_the_scan_shows_prices_for_the_face_and_eyeglasses_open_its_catalogue_at_that_price()
    {
        var app = Launch(new LaunchRequest { pageCode = 5 }, "sample", configure: s => s.MeasurementBaseUrl = _stub.baseUrl, holdTracker: true);
        Assert.True(StepUntil(() => Shown<FaceScan>() is not null && TryOnModule.scene?.tryOnScene is { } s && s.faceObject.activeInHierarchy, 30),
            "the face scan never saw the sample head");

        var scan = fx.OnWindowThread(() => Shown<FaceScan>()!);
        fx.Click(scan.takePicture!.sceneObject);
        Assert.True(StepUntil(() => scan.resultPanel!.activeInHierarchy, 30), "the scan never showed its result");
        fx.Step(20);

        // Back from the result: the scan is kept and the quick try-on panel opens.
        fx.Click(scan.navBack!.sceneObject);
        Assert.True(StepUntil(() => Shown<TryOnPanel>() is { pricesLoaded: true } && !AppData._IsLoader, 30), "the panel never showed its prices");
        var panel = fx.OnWindowThread(() => Shown<TryOnPanel>()!);
        // The pictures of the frames the prices start at arrive after a moment.
        StepUntil(() => panel._typePictures.All(p => p.color == Color.white), 10);
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "quicktryon-panel");
        var prices = fx.OnWindowThread(() => panel._priceList.Select(t => t.text).ToArray());
        output.WriteLine(string.Join(" | ", prices));
        var shapes = FaceShapes.Women["Round"];
        var fits = services.Catalogue.Where(p => p.ListingType == "eyeglasses" && p.Size == "Medium" && shapes.Contains(p.Shape)).ToList();
        Assert.NotEmpty(fits);
        Assert.Equal(TryOnPanel.PricePrefix + fits.Min(p => p.FinalPrice), prices[0]);
        Assert.Equal(prices[0], prices[1]);
        Assert.Contains("Round face · Medium frames", fx.OnWindowThread(() => panel._faceSummary!.text));

        // Eyeglasses: the catalogue of this face, its cheapest frame at the panel's price.
        fx.Click(panel._typeButtons[0].sceneObject);
        Assert.True(StepUntil(() => Shown<VTOPage>() is { } c && c.products.Count > 0 && !AppData._IsLoader, 40), "the catalogue never listed frames");
        var catalogue = fx.OnWindowThread(() => Shown<VTOPage>()!);
        fx.Step(30, 1f / 30);
        fx.Save(fx.StepAndCapture(), "quicktryon-catalogue");
        var listed = fx.OnWindowThread(() => catalogue.products.ToList());
        Assert.Equal(fits.Count, fx.OnWindowThread(() => catalogue.TotalPageCount));
        Assert.Equal(fits.Select(p => p.Sku).OrderBy(s => s), listed.Select(p => p.sku).OrderBy(s => s));
        Assert.Equal(prices[0], TryOnPanel.PricePrefix + listed.Min(p => p.final_price));
        Assert.Equal("eyeglasses", AppData.selectedGlassType);
        Assert.Equal(HostScreen.Module, app.screen);
    }
}
