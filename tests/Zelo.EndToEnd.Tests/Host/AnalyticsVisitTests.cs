/*
 * Plays one shopper's visit through the window and compares what the local analytics store kept
 * with what was clicked. The test builds its own world and shop app, tries the dashboard button,
 * opens the catalogue, picks three more frames and adds the last one to the cart. The number of
 * stored records is its signal: each step waits for the count to rise before the next click, so
 * every record can be matched to one action. Engine objects are read on the window thread, while
 * the store is read from the test's own thread.
 */
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Host;
using Zelo.Services.Analytics;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.Host;

/// <summary>A shopper's visit in the shop app, clicked in a real window, and what analytics keeps of it.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnalyticsVisitTests(WindowFixture fx) : ShopAppWindowTest(fx, "analytics", content: false)
{
    /// <summary>
    /// The manager is static and outlives the test, so it is cleared once the base has torn down; a
    /// later test then makes one for its own services.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Zelo.Analytics.CoreAnalyticsManager.instance = null;
    }

    /// <summary>
    /// Blocks on the asynchronous read, because it is polled inside wait conditions. The range runs
    /// from the epoch to a day ahead, so a record stamped now falls inside it.
    /// </summary>
    private List<AnalyticsRecord> Stored() =>
        services.AnalyticsStore.ReadAsync(DateTimeOffset.UnixEpoch, DateTimeOffset.UtcNow.AddDays(1)).GetAwaiter().GetResult().Select(r => r.Record).ToList();

    /// <summary>
    /// Hides the base helper to step in frames of 1/60 s, with 20 seconds allowed unless the caller
    /// says otherwise.
    /// </summary>
    private new bool StepUntil(Func<bool> condition, double seconds = 20) => fx.StepUntil(condition, seconds, 1f / 60f);

    private static SceneObject Named(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    [WindowFact]
    public void A_visit_of_start_three_frame_changes_and_add_to_cart_leaves_one_record_per_frame_and_the_exit()
    {
        // The new world comes first because the next line sets a flag on whichever world is
        // current.
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        AppData.Reset();
        // The manager lives for the process with the key it was made with; this visit's services have their own.
        Zelo.Analytics.CoreAnalyticsManager.instance = null;
        Application.persistentDataPath = Path.Combine(dir, "data");
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, services);
        // Collects the URLs the app would open and reports success, so no browser starts.
        var opened = new List<string>();
        var app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL))
        {
            dashboardUrl = services.DashboardUrl, dashboardKeyFile = "/data/services/secrets.json",
            openInBrowser = url => { opened.Add(url); return true; },
        };
        fx.OnWindowThread(() => HostView.Build(app, new HostOptions()));
        fx.Step(3);

        // The launcher offers the dashboard: the browser gets its URL, the launcher says where the key is.
        fx.Click(Named("AnalyticsButton"));
        fx.Step(2);
        Assert.Equal([services.DashboardUrl], opened);
        Assert.Contains(services.DashboardUrl, app.status);
        Assert.Contains("dashboardKey", app.status);
        Assert.Contains("/data/services/secrets.json", app.status);
        fx.Save(fx.StepAndCapture(), "host-launcher-analytics");

        var before = DateTime.UtcNow.AddSeconds(-1);
        fx.Click(Named("Page2"));
        // Opening the catalogue reports its first frame without a tile being clicked, hence one
        // record here. Four tiles are needed because the loop below indexes up to 3.
        Assert.True(StepUntil(() => Stored().Count == 1 && fx.OnWindowThread(() => VisibleTiles().Count >= 4)), "the first frame was not reported");
        // A shopper waits for the spinner (the frame being fetched) before the next tap: while it shows, taps do not reach the page.
        void WaitForSpinner() => Assert.True(StepUntil(() => !fx.OnWindowThread(() => AppData._IsLoader)), "the spinner stayed up");
        // Tile 0 is the frame already on show, so the clicks start at tile 1. Click i must bring
        // the count to i + 1: after the second click there are three records.
        for (int i = 1; i <= 3; i++)
        {
            WaitForSpinner();
            var tile = fx.OnWindowThread(() => VisibleTiles()[i].sceneObject);
            fx.Click(tile);
            int expected = i + 1;
            Assert.True(StepUntil(() => Stored().Count == expected), $"frame change {i} was not reported");
        }
        var page = fx.OnWindowThread(() => (VTOPage)TryOnModule.scene!.stack.dialogStack.Peek());
        // Read before the add-to-cart click, which leaves the module for the cart screen.
        var skus = fx.OnWindowThread(() => page.products.Take(4).Select(p => p.sku).ToList());
        WaitForSpinner();
        fx.Click(fx.OnWindowThread(() => page._addToCart!.sceneObject));
        Assert.True(StepUntil(() => Stored().Count == 5), $"the exit was not reported: {Stored().Count} records, screen {app.screen}");
        // Thirty more frames give a surplus record time to arrive before the count is checked
        // again.
        fx.Step(30);
        var after = DateTime.UtcNow.AddSeconds(1);
        Assert.Equal(HostScreen.Cart, app.screen);
        Assert.Equal(skus[3], Assert.Single(app.cart).sku);

        var rs = Stored();
        Assert.Equal(5, rs.Count);
        // The catalogue raises a try-on start for every frame it shows; the change right after each is swallowed.
        var starts = rs.Take(4).ToList();
        Assert.Equal(skus, starts.Select(r => r.skuId));
        Assert.All(starts, r =>
        {
            Assert.True(r.isSkuClicked);
            Assert.False(r.isBackClicked || r.isDetailsClicked || r.isBuyNowClicked);
            Assert.Equal(("", ""), (r.skuArExperienceEndTime, r.sessionEndTime));
            Assert.Equal(r.sessionStartTime, r.skuArExperienceStartTime);
            Assert.Equal("eyeglasses", r.skuArCategory);
            Assert.NotEqual("", r.skuShape);
        });
        var exit = rs[4];
        Assert.Equal((skus[3], "eyeglasses", "", ""), (exit.skuId, exit.skuArCategory, exit.skuStyle, exit.skuShape));
        Assert.Equal((true, true, false, false), (exit.isSkuClicked, exit.isDetailsClicked, exit.isBackClicked, exit.isBuyNowClicked));
        // The exit closes the fourth frame's try-on, so it repeats that frame's start times and
        // adds the end times the start records leave empty.
        Assert.Equal(starts[3].skuArExperienceStartTime, exit.skuArExperienceStartTime);
        Assert.Equal(starts[3].sessionStartTime, exit.sessionStartTime);
        Assert.Equal(exit.sessionEndTime, exit.skuArExperienceEndTime);

        var times = rs.Select(r => r.skuArExperienceStartTime).Append(exit.sessionEndTime).Select(ParseTime).ToList();
        Assert.Equal(times.Order(), times);
        // Record times hold whole seconds, so the lower bound is cut to its second: 10:00:05.7
        // becomes 10:00:05.0, and a record reading 10:00:05 still passes.
        Assert.All(times, t => Assert.InRange(t, before.AddTicks(-before.Ticks % TimeSpan.TicksPerSecond), after));
        Assert.Single(rs.Select(r => (r.uuid, r.sessionId)).Distinct());
        Assert.Equal(21, rs[0].sessionId.Length);
        Assert.Equal(("Orval", "Orval_SDK_Android"), (rs[0].organizationName, rs[0].storeIdentifier));
        Assert.Equal(fx.OnWindowThread(() => SystemInfo.deviceUniqueIdentifier), rs[0].uuid);
    }

    /// <summary>
    /// The Z is quoted in the format and so carries no zone meaning; the two styles make the result
    /// UTC, comparable with the UTC bounds.
    /// </summary>
    private static DateTime ParseTime(string t) =>
        DateTime.ParseExact(t, "yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// Sorted by id, so that an index means the same tile on each call.
    /// </summary>
    private static List<ProductListItem> VisibleTiles() =>
        SceneObject.FindObjectsOfType<ProductListItem>().Where(t => t.sceneObject.activeInHierarchy).OrderBy(t => t.id).ToList();
}
