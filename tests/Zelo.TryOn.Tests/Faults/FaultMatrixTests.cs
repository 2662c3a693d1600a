using System.Text.RegularExpressions;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Services.Content;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Faults;

/// <summary>
/// Every request the module makes, under every network fault, through a fault-injecting proxy in front of the
/// real services: the module never throws, the spinner comes down within the request time limit, the page's way
/// out works (during a hung request too, through the spinner's scrim), and where the shopper waits for the answer,
/// the page says what went wrong. One table: requests × faults.
/// </summary>
[Collection(FaultCollection.Name)]
public partial class FaultMatrixTests(FaultServices services)
{
    /// <summary>
    /// One request of the module: where it goes, the visit up to it (nothing broken yet), the step that makes it
    /// (with the fault set), and whether the shopper waits for its answer.
    /// </summary>
    public sealed record Site(string name, Service service, Func<string, bool> path, Action<FaultWorld, FaultServices> prepare,
        Action<FaultWorld, FaultServices> trigger, bool waits, bool answerIsTrouble = false, Func<FaultWorld, FaultServices, bool>? truthful = null,
        bool tryOn = false, Func<FaultWorld, bool>? done = null, Func<string, Fault, Fault>? others = null);

    private static bool Has(string t, string part) => t.Contains(part, StringComparison.Ordinal);

    private static string Component(FaultServices s) => s.Product(p => p.IsComponent && !p.Tortoiseshell).Sku;
    private static string Textured(FaultServices s) => s.Product(p => p.IsComponent && p.Tortoiseshell).Sku;
    private static string SingleFile(FaultServices s) => s.Product(p => !p.IsComponent).Sku;

    private static void Nothing(FaultWorld w, FaultServices s) { }

    private static void Catalogue(FaultWorld w, FaultServices s) =>
        w.Launch(2, ("customerToken", s.customerToken), ("category", "eyeglasses"), ("viewType", "list"));

    private static Action<FaultWorld, FaultServices> SingleProduct(Func<FaultServices, string> sku) => (w, s) =>
        w.Launch(3, ("customerToken", s.customerToken), ("category", "eyeglasses"), ("viewType", "single"), ("SKU", sku(s)));

    /// <summary>The catalogue with its first page and frame shown, nothing in flight.</summary>
    private static void CatalogueReady(FaultWorld w, FaultServices s)
    {
        Catalogue(w, s);
        Assert.True(w.Settled(20), "the catalogue did not settle");
        Assert.True(w.Page<VTOPage>().products.Count > 0, "the catalogue has no products");
    }

    private static CatalogueProduct[] Two(FaultServices s) => s.services.Catalogue.Where(p => p.GlassesType == "eyeglasses").Take(2).ToArray();

    private static void WishlistReady(FaultWorld w, FaultServices s)
    {
        s.SetWishlist(Two(s));
        CatalogueReady(w, s);
        w.Tap(w.Page<VTOPage>()._wishlist!);
        Assert.True(w.Settled(10), "the wishlist did not settle");
    }

    private static void CatalogueWithWishlist(FaultWorld w, FaultServices s)
    {
        s.SetWishlist(Two(s));
        CatalogueReady(w, s);
    }

    private static void TapWishlist(FaultWorld w, FaultServices s) => w.Tap(w.Page<VTOPage>()._wishlist!);

    private static void Compare(FaultWorld w, FaultServices s)
    {
        AppData.comparisionList = Two(s).Select(p => new WishlistData { product = new WishListProduct { sku = p.Sku, name = p.Name } }).ToList();
        w.stack.PushDialog<ComparisionDetails>().Initialize(new FilterParameters());
    }

    private static void Preference(FaultWorld w, FaultServices s) => w.stack.PushDialog<FramePreference>().Initialize(new FilterParameters());

    private static void Lenses(FaultWorld w, FaultServices s) =>
        w.Launch(4, ("lensOption", """{"powerType":"Single Vision","coating":["Blue Cut"]}"""));

    private static void LensesReady(FaultWorld w, FaultServices s)
    {
        Lenses(w, s);
        Assert.True(w.Until(() => w.scene.lensScene.status.isReady, 20), "the lens demonstration did not load");
    }

    private static void EyePower(FaultWorld w, FaultServices s) =>
        SceneObject.FindObjectsOfType<Zelo.TryOn.Lenses.LensPageNavigation>().Single(n => n).OpenEyePower();

    // The panel comes after a face scan (its back button); the scan's page is where the visit starts.
    private static void AfterFaceScan(FaultWorld w, FaultServices s)
    {
        KeyValueStore.SetString(VTOPage.FaceScanKey, JsonRecords.ToJson(new PDMeasurementResponse { gender = "Female", pd = 61, fitment_width = 132, faceshape = "Oval" }));
        w.Launch(5, ("customerToken", s.customerToken));
        Assert.True(w.Settled(20), "the face scan page did not settle");
    }

    private static void QuickTryOn(FaultWorld w, FaultServices s) => w.stack.PushDialog<TryOnPanel>().Initialize(new FilterParameters());

    // A cut-off video that still opens plays what came: the demonstration works, nothing to apologise for.
    private static bool VideosPlay(FaultWorld w, FaultServices s) => w.scene.lensScene.status.isReady;

    private static bool VideosDone(FaultWorld w) => w.scene.lensScene.status is { } v && (v.hasFailed || v.isReady);

    private static bool PhotosDone(FaultWorld w) => w.Page<CameraClickCanvas>().phase is CameraClickCanvas.Phase.Finished;

    private static void PhotoPage(FaultWorld w, FaultServices s) => w.Launch(6, ("SKUs", Component(s)));

    private static void PhotoPageReady(FaultWorld w, FaultServices s)
    {
        PhotoPage(w, s);
        Assert.True(w.Settled(20), "the photo page did not settle");
    }

    private static void TakePhotos(FaultWorld w, FaultServices s) => w.Tap(w.Page<CameraClickCanvas>()._capture!);

    // A change the shop made though its answer was lost needs no apology, so long as the page shows it.
    private static bool HeartTellsTheShop(FaultWorld w, FaultServices s)
    {
        var page = w.Page<VTOPage>();
        var sku = page.products[page.curreentItem].sku;
        bool stored = s.services.Store.Wishlist(s.services.DemoCustomers[0].Id).Any(e => s.services.Catalogue.First(p => p.EntityId == e.productId).Sku == sku);
        return stored && page._isWishlisted;
    }

    private static bool HeartTellsTheShopRemoved(FaultWorld w, FaultServices s)
    {
        var page = w.Page<VTOPage>();
        var sku = page.products[page.curreentItem].sku;
        bool stored = s.services.Store.Wishlist(s.services.DemoCustomers[0].Id).Any(e => s.services.Catalogue.First(p => p.EntityId == e.productId).Sku == sku);
        return !stored && !page._isWishlisted;
    }

    private static bool RowsTellTheShop(FaultWorld w, FaultServices s)
    {
        var shown = SceneObject.FindObjectsOfType<WistItem>().Count(r => r && r.sceneObject.activeInHierarchy);
        return shown == s.services.Store.Wishlist(s.services.DemoCustomers[0].Id).Count;
    }

    private static void CatalogueWithFirstWished(FaultWorld w, FaultServices s)
    {
        s.SetWishlist(s.services.Catalogue.Where(p => p.GlassesType == "eyeglasses").Take(1).ToArray());
        CatalogueReady(w, s);
        Assert.True(w.Page<VTOPage>()._isWishlisted, "the first frame is not shown as saved");
    }

    private static void TapHeart(FaultWorld w, FaultServices s) => w.Tap(w.Page<VTOPage>()._wishItem!);

    private static void CompareFrames(FaultWorld w, FaultServices s) => w.Tap(w.Page<WishlistPanel>()._compareFrames!);

    private static void FaceScanPage(FaultWorld w, FaultServices s)
    {
        w.Launch(1, ("customerToken", s.customerToken));
        Assert.True(w.Settled(20), "the face scan page did not settle");
    }

    // The page shows a measurement as the service would answer it (headless, the capture holds no face).
    private static void Measured(FaultWorld w, FaultServices s) =>
        w.Page<FaceScan>().resultHandling(JsonRecords.ToJson(new PDMeasurementResponse { gender = "Male", pd = 63, fitment_width = 141, faceshape = "Round" }));

    public static readonly Site[] Sites =
    [
        // The catalogue at launch: token, filters, first page, the first frame's details, its tiles' pictures, analytics.
        new("admin token", Service.Shop, t => Has(t, URLList.GetAdminToken), Nothing, Catalogue, waits: true),
        // Launched by category the catalogue only waits for the filters' answer, not for what it says.
        new("catalogue: category filters", Service.Shop, t => Has(t, URLList.getCategoryFilter), Nothing, Catalogue, waits: true,
            truthful: (w, s) => w.Page<VTOPage>().products.Count > 0),
        new("catalogue: product list", Service.Shop, t => Has(t, URLList.getvtoproductlist), Nothing, Catalogue, waits: true),
        new("catalogue: product details", Service.Shop, t => Has(t, URLList.vtoproductdetails), Nothing, Catalogue, waits: false),
        new("catalogue: tile picture", Service.Files, t => Has(t, "/products/"), Nothing, Catalogue, waits: false),
        new("analytics record", Service.Analytics, t => Has(t, "addtoanalytics"), Nothing, Catalogue, waits: false),
        // One frame by SKU: its details, the shopper's heart, and each kind of model file.
        new("single product: details", Service.Shop, t => Has(t, URLList.vtoproductdetails), Nothing, SingleProduct(Component), waits: true),
        new("single product: profile", Service.Shop, t => Has(t, URLList.getUserProfile), Nothing, SingleProduct(Component), waits: false),
        new("single product: wishlist", Service.Shop, t => Has(t, URLList.allWistlist), Nothing, SingleProduct(Component), waits: false),
        new("model descriptor", Service.Asset, t => Has(t, "getproductbyskuid"), Nothing, SingleProduct(Component), waits: true),
        new("component model file", Service.Files, t => Has(t, "/components/") && Has(t, "/Frame.glb"), Nothing, SingleProduct(Component), waits: true),
        new("single-file model", Service.Files, t => Has(t, ".glb") && !Has(t, "/components/"), Nothing, SingleProduct(SingleFile), waits: true),
        new("frame texture", Service.Files, t => Has(t, "/textures/"), Nothing, SingleProduct(Textured), waits: false),
        // The heart on the catalogue's frame.
        new("heart: profile", Service.Shop, t => Has(t, URLList.getUserProfile), CatalogueReady, (w, s) => w.Tap(w.Page<VTOPage>()._wishItem!), waits: true),
        new("heart: add to wishlist", Service.Shop, t => Has(t, URLList.addWistlist), (w, s) => { s.SetWishlist(); CatalogueReady(w, s); },
            (w, s) => w.Tap(w.Page<VTOPage>()._wishItem!), waits: true, truthful: HeartTellsTheShop),
        new("heart: remove from wishlist", Service.Shop, t => Has(t, URLList.removeWistlist), CatalogueWithFirstWished, TapHeart, waits: true,
            truthful: HeartTellsTheShopRemoved),
        // An answer lost on the way: the catalogue asks the shop's list what became of the change, and that fails too.
        new("heart: confirming a lost answer", Service.Shop, t => Has(t, URLList.allWistlist), (w, s) => { s.SetWishlist(); CatalogueReady(w, s); },
            TapHeart, waits: true, truthful: HeartTellsTheShop, others: (t, f) => Has(t, URLList.addWistlist) ? Fault.DroppedMidBody : Fault.Pass),
        // The wishlist and the comparison.
        new("wishlist: profile", Service.Shop, t => Has(t, URLList.getUserProfile), CatalogueWithWishlist, TapWishlist, waits: true),
        new("wishlist: list", Service.Shop, t => Has(t, URLList.allWistlist), CatalogueWithWishlist, TapWishlist, waits: true),
        new("wishlist: row picture", Service.Files, t => Has(t, "/products/"), CatalogueWithWishlist, TapWishlist, waits: false),
        new("wishlist: remove", Service.Shop, t => Has(t, URLList.removeWistlist), WishlistReady, (w, s) =>
            w.Tap(SceneObject.FindObjectsOfType<WistItem>().First(r => r && r.sceneObject.activeInHierarchy)._wishListOption!), waits: true,
            truthful: RowsTellTheShop),
        new("comparison details", Service.Shop, t => Has(t, URLList.comparisonList), CatalogueWithWishlist, Compare, waits: true),
        new("comparison details: column picture", Service.Files, t => Has(t, "/products/"), CatalogueWithWishlist, Compare, waits: false),
        new("comparison list: profile", Service.Shop, t => Has(t, URLList.getUserProfile), WishlistReady, CompareFrames, waits: true),
        new("comparison list: wishlist", Service.Shop, t => Has(t, URLList.allWistlist), WishlistReady, CompareFrames, waits: true),
        // The filter sheet and the frame preference.
        new("filter sheet: category filters", Service.Shop, t => Has(t, URLList.getCategoryFilter), CatalogueReady,
            (w, s) => w.Tap(w.Page<VTOPage>()._filter!), waits: true),
        new("frame preference: category filters", Service.Shop, t => Has(t, URLList.getCategoryFilter), CatalogueReady, Preference, waits: true),
        new("frame preference: shape picture", Service.Files, t => Has(t, "/shapes/"), CatalogueReady, Preference, waits: false),
        // The lens demonstration and its eye power questions.
        new("lens demo: sharp video", Service.Files, t => Has(t, "All_Original.mp4"), Nothing, Lenses, waits: true, done: VideosDone, truthful: VideosPlay),
        new("lens demo: blurred video", Service.Files, t => Has(t, "All_Blur.mp4"), Nothing, Lenses, waits: true, done: VideosDone, truthful: VideosPlay),
        new("eye power", Service.Shop, t => Has(t, URLList.getEyePowerSelection), LensesReady, EyePower, waits: false),
        // The quick try-on panel and the photo page.
        new("quick try-on: starting prices", Service.Shop, t => Has(t, URLList.getcategoryinfo), AfterFaceScan, QuickTryOn, waits: true),
        new("quick try-on: type picture", Service.Files, t => Has(t, "/products/"), AfterFaceScan, QuickTryOn, waits: false),
        new("photo page: product names", Service.Shop, t => Has(t, URLList.vtoproductdetails), Nothing, PhotoPage, waits: false, tryOn: true),
        new("photo page: frame descriptor", Service.Asset, t => Has(t, "getproductbyskuid"), PhotoPageReady, TakePhotos, waits: true, tryOn: true, done: PhotosDone),
        // The face scan and its result's shape icons.
        new("face scan result: shape icons' filters", Service.Shop, t => Has(t, URLList.getCategoryFilter), FaceScanPage, Measured, waits: false),
        new("face scan result: shape icon", Service.Files, t => Has(t, "/shapes/"), FaceScanPage, Measured, waits: false),
        new("face scan: measurement", Service.Measurement, t => Has(t, FaceScan.MeasurementPath), (w, s) =>
            {
                w.Launch(1, ("customerToken", s.customerToken));
                // The page's own limit gives way to the setting's.
                w.Page<FaceScan>().requestTimeoutSeconds = 0;
            },
            // Headless, the capture shows no face: even the real answer is a failure the page reports.
            (w, s) => w.Tap(w.Page<FaceScan>().takePicture!), waits: true, answerIsTrouble: true),
    ];

    public static readonly Fault[] Faults =
        [Fault.Refused, Fault.Status500, Fault.Html200, Fault.Truncated, Fault.DroppedMidBody, Fault.Slow, Fault.Hung];

    public static IEnumerable<object[]> Cases() =>
        from site in Sites from fault in Faults select new object[] { site.name, fault.ToString() };

    /// <summary>What the shopper is told when something went wrong, on any page: a failed state, a toast.</summary>
    [GeneratedRegex(@"(?i)couldn't|could not|can't|cannot|not available|unavailable|try again|didn't|did not|not answer|failed|problem|went wrong|not reach|isn't")]
    private static partial Regex Trouble();

    /// <summary>Lines that mean code threw: a task, a handler, a listener.</summary>
    [GeneratedRegex(@"task of .* failed|could not be handled|UI listener:|phase:|completion handler")]
    private static partial Regex Crash();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_under_a_network_fault_leaves_the_module_usable(string siteName, string faultName)
    {
        var site = Sites.Single(s => s.name == siteName);
        var fault = Enum.Parse<Fault>(faultName);
        using var w = new FaultWorld(services, site.tryOn);
        var proxy = services.proxies[site.service];
        site.prepare(w, services);
        services.Set(site.service, t => site.path(t) ? fault : site.others?.Invoke(t, fault) ?? Fault.Pass);
        FaultWorld.SetTimeout(FaultWorld.TimeoutSeconds);
        site.trigger(w, services);
        Assert.True(w.Until(() => proxy.Count(site.path, fault) > 0, 20), $"{site.name}: the request was not made; pages {string.Join(",", w.stack.dialogStack.Select(d => d.GetType().Name))}; errors {string.Join(" | ", w.errors.Take(5))}; texts {string.Join(" | ", w.ShownTexts().Take(10))}");
        double limit = FaultWorld.TimeoutSeconds + 5;

        Assert.True(w.Settled(limit), $"{site.name} / {fault}: the spinner is still up or a request still in flight after {limit} s");
        if (site.done is { } done) Assert.True(w.Until(() => done(w), limit), $"{site.name} / {fault}: the page did not come to an end in {limit} s");
        Assert.DoesNotContain(w.errors, e => Crash().IsMatch(e));
        // The spinner's own watch is the last resort: every page's handlers lower the flag themselves, on every path.
        Assert.DoesNotContain(w.errors, e => e.Contains("busy flag raised with no request in flight", StringComparison.Ordinal));
        bool failed = fault is not (Fault.Slow or Fault.Pass);
        var said = w.ShownTexts().Where(t => Trouble().IsMatch(t)).ToList();
        if (failed && site.waits) Assert.True(said.Count > 0 || site.truthful?.Invoke(w, services) == true, $"{site.name} / {fault}: the shopper is not told; shown: {string.Join(" | ", w.ShownTexts().Take(20))}");
        if (!failed && !site.answerIsTrouble) Assert.True(said.Count == 0, $"{site.name} / {fault}: a slow answer is reported as a failure: {string.Join(" | ", said)}");
        Closes(w, site.name + " / " + fault);
    }

    [Theory]
    [MemberData(nameof(SiteNames))]
    public void A_way_out_works_while_a_request_hangs(string siteName)
    {
        var site = Sites.Single(s => s.name == siteName);
        using var w = new FaultWorld(services, site.tryOn);
        site.prepare(w, services);
        services.Set(site.service, t => site.path(t) ? Fault.Hung : site.others?.Invoke(t, Fault.Hung) ?? Fault.Pass);
        FaultWorld.SetTimeout(FaultWorld.TimeoutSeconds);
        site.trigger(w, services);
        var proxy = services.proxies[site.service];
        Assert.True(w.Until(() => proxy.Count(site.path, Fault.Hung) > 0, 20), $"{site.name}: the request was not made");
        // A host asked to close stops the module, which ends what it still had in flight.
        if (Closes(w, site.name + " while it hangs")) { TryOnModule.Stop(); w.Step(2); }
        Assert.True(w.Settled(FaultWorld.TimeoutSeconds + 5), $"{site.name}: the spinner stayed after the page was left");
    }

    /// <summary>
    /// The reachability probe is the platform's, not a page's: while it fails the offline banner shows over the
    /// top of the page, and the page's buttons beneath it keep working.
    /// </summary>
    [Theory]
    [InlineData("Refused")]
    [InlineData("Hung")]
    public void While_the_network_probe_fails_the_offline_banner_shows_and_close_still_works(string faultName)
    {
        var fault = Enum.Parse<Fault>(faultName);
        using var w = new FaultWorld(services);
        var files = services.proxies[Service.Files];
        services.Set(Service.Files, t => Has(t, "/fixture/bytes/") ? fault : Fault.Pass);
        Zelo.Engine.Settings.Set(Reachability.ProbeUrlSetting, files.baseUrl + "fixture/bytes/16");
        Zelo.Engine.Settings.Set(Reachability.IntervalSetting, "0.1");
        Zelo.Engine.Settings.Set(Reachability.TimeoutSetting, "0.3");
        try
        {
            CatalogueReady(w, services);
            Assert.True(w.Until(() => w.Shown(w.scene.noInternetOverlay), 10), "the offline banner did not show");
            Assert.True(w.Settled(5));
            // The close button's top lies under the banner: a tap there still closes.
            var close = w.Page<VTOPage>()._closeApp!;
            var r = close.sceneObject.rectTransform.worldRect;
            var banner = w.scene.noInternetOverlay.rectTransform.worldRect;
            var at = new System.Numerics.Vector2(r.x + r.width / 2, r.yMax - 4);
            Assert.True(banner.Contains(at), "the banner does not reach over the close button");
            Input.SetMousePosition(at);
            w.Step();
            Input.SetMouseButton(0, true);
            w.Step();
            Input.SetMouseButton(0, false);
            w.Step(2);
            Assert.Contains(w.activity.calls, c => c.StartsWith("onCloseClicked", StringComparison.Ordinal));
        }
        finally
        {
            Zelo.Engine.Settings.Set(Reachability.ProbeUrlSetting, null);
            Zelo.Engine.Settings.Set(Reachability.IntervalSetting, null);
            Zelo.Engine.Settings.Set(Reachability.TimeoutSetting, null);
        }
    }

    public static IEnumerable<object[]> SiteNames() => Sites.Select(s => new object[] { s.name });

    /// <summary>Taps the top page's way out: the page goes, or the module asks the host to close (then true).</summary>
    private static bool Closes(FaultWorld w, string what)
    {
        // The lens page is not on the page stack: its own way out is the one shown.
        var top = w.top;
        var close = w.CloseControls().Where(c => top is null || c.transform.IsChildOf(top.transform)).ToList();
        string pageName = top?.GetType().Name ?? "the lens page";
        Assert.True(close.Count > 0, $"{what}: {pageName} shows no way out");
        int calls = w.activity.calls.Count;
        bool Left() => w.activity.calls.Skip(calls).Any(c => c.StartsWith("onCloseClicked", StringComparison.Ordinal)) || top is not null && (!top || w.top != top);
        // A way out may first end what runs (the photo page's stop), then the page's own close shows: at most three taps.
        string tapped = "";
        for (int i = 0; i < 3 && !Left(); i++)
        {
            var shown = w.CloseControls().Where(c => top is null || top && c.transform.IsChildOf(top.transform)).ToList();
            if (shown.Count == 0) break;
            tapped += shown[0].name + " ";
            w.Tap(shown[0]);
            w.Step(2);
        }
        Assert.True(Left(), $"{what}: tapping {tapped}on {pageName} did not leave it (spinner {(AppData._IsLoader ? "up" : "down")})");
        return w.activity.calls.Skip(calls).Any(c => c.StartsWith("onCloseClicked", StringComparison.Ordinal));
    }
}
