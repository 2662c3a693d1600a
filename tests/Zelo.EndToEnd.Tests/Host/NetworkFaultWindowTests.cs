/*
 * Drives the shop app against local services through two proxies, one for the shop and one for the
 * file host, that can hang, fail or replace chosen answers. Each test opens the app, sets the
 * fault for the requests it cares about, and checks both the module's state and what the window
 * shows. The fault must be set before the action that sends the request, and _app exists only
 * after OpenShopApp. Setup and teardown run around each test, and teardown stops the module before
 * the proxies and services go away.
 */
using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Host;
using Zelo.Services.Hosting;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.Host;

/// <summary>
/// A broken network in the shop app's window: the local services behind a fault-injecting proxy, the module
/// drawn and clicked for real. The spinner darkens the view while a request hangs and the close button is
/// clicked through it; a failed wishlist says so on screen and its back button works; the lens page says
/// when its videos do not come.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NetworkFaultWindowTests(WindowFixture fx, ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so these are filled anew by
    /// InitializeAsync, and _app by OpenShopApp.
    /// </summary>
    LocalServices _services = null!;
    FaultProxy _shop = null!, _files = null!;
    ShopApp _app = null!;
    string _customerToken = "";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zelo-e2e-faults", Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync()
    {
        _services = await LocalShop.StartAsync(_dir);
        _shop = new FaultProxy(_services.ShopBaseUrl);
        _files = new FaultProxy(_services.FileHostBaseUrl);
        // Pairs the file host's address with its proxy's, so that file addresses handed out by the
        // shop lead through _files as well.
        _shop.rewrites.Add((_services.FileHostBaseUrl, _files.baseUrl));
        // Logs in straight at the shop, not through the proxy, so the setup does not depend on any
        // fault rule.
        using var shop = new ShopClient(_services.ShopBaseUrl);
        var demo = _services.DemoCustomers[0];
        _customerToken = (await shop.LoginAsync(demo.Email, demo.Password))!.Value.token;
        // A setting outside this instance, so DisposeAsync must clear it or later tests would run
        // with this limit.
        Settings.Set(NetLimits.TimeoutSetting, "1");
    }

    public async Task DisposeAsync()
    {
        // Runs as one call on the window thread: the module stops, one frame lets the stop take
        // effect, and only then is the world replaced.
        fx.OnWindowThread(() => { TryOnModule.Stop(); fx.window.RunFrame(); fx.NewWorld(); });
        Input.Reset();
        Settings.Set(NetLimits.TimeoutSetting, null);
        await _shop.DisposeAsync();
        await _files.DisposeAsync();
        await _services.DisposeAsync();
        // Removing the folder is best effort; a file still held open raises IOException, which
        // must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds the app on a fresh world with its own data and cache folders, leaving it on the
    /// launcher. Faults may be set before or after this call, but before the launch or click that
    /// should meet them.
    /// </summary>
    void OpenShopApp()
    {
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        AppData.Reset();
        Application.persistentDataPath = Path.Combine(_dir, "data");
        Application.temporaryCachePath = Path.Combine(_dir, "cache");
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, _services);
        // PointAt has just filled in the services' direct addresses, so the proxied ones must be
        // written after it and before the client is made from them.
        settings.ProductionBaseURL = settings.DevBaseURL = _shop.Map(_services.ShopBaseUrl);
        settings.LensVideoUrl1 = _files.Map(_services.LensVideoSharpUrl);
        settings.LensVideoUrl2 = _files.Map(_services.LensVideoBlurUrl);
        _app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL), _customerToken);
        fx.OnWindowThread(() => HostView.Build(_app, new HostOptions()));
        fx.Step(3);
    }

    void Launch(LaunchRequest request)
    {
        fx.OnWindowThread(() => _app.Launch(request));
        fx.Step(3);
    }

    /// <summary>
    /// Checks on the window thread and steps two frames between checks. The limit is wall-clock
    /// time, because the services answer in real time and not in frames. The condition is tested at
    /// least once, even with zero seconds.
    /// </summary>
    bool StepUntil(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!fx.OnWindowThread(condition))
        {
            if (DateTime.UtcNow > until) return false;
            fx.Step(2, 1f / 30);
        }
        return true;
    }

    /// <summary>The brightness of a pixel counted from the top left, as a screenshot shows it.</summary>
    static int Brightness(Texture2D frame, int x, int yFromTop)
    {
        // Pixel rows are stored from the bottom up, so the row is flipped: in a frame 720 high,
        // yFromTop 0 reads row 719 and yFromTop 719 reads row 0.
        var c = frame.GetPixels32()[(frame.height - 1 - yFromTop) * frame.width + x];
        return (c.r + c.g + c.b) / 3;
    }

    [WindowFact]
    public void While_the_product_list_hangs_the_spinner_darkens_the_view_and_close_is_clicked_through_it()
    {
        OpenShopApp();
        // Set before the launch, since opening the page sends the request. Other requests pass, so
        // the page itself still comes up.
        _shop.Reset(t => t.Contains(URLList.getvtoproductlist, StringComparison.Ordinal) ? Fault.Hung : Fault.Pass);
        Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" });
        Assert.True(StepUntil(() => _shop.Count(t => t.Contains(URLList.getvtoproductlist, StringComparison.Ordinal)) > 0 && AppData._IsLoader, 20),
            "the product list was not asked for under the spinner");
        var busy = fx.StepAndCapture();
        fx.Save(busy, "fault-list-hangs-spinner");
        var page = fx.OnWindowThread(() => SceneObject.FindObjectOfType<VTOPage>()!);
        Assert.True(fx.OnWindowThread(() => TryOnModule.scene!.loader.panel!.activeInHierarchy), "no spinner while the list hangs");

        // The spinner's disc is drawn in the middle of the darkened view.
        int disc = Brightness(busy, WindowFixture.Width / 2 - 26, WindowFixture.Height / 2), view = Brightness(busy, WindowFixture.Width / 4, WindowFixture.Height / 2);
        output.WriteLine($"spinner disc {disc}, view beside it {view}");
        // Both halves are needed: a bright page without a spinner fails the second, and a view
        // darkened without its disc fails the first.
        Assert.True(disc > 200 && view < 120, $"no spinner drawn: disc {disc}, view {view}");

        fx.Click(page._closeApp!.sceneObject);
        fx.Step(3);
        // The list has still not been answered, so closing must itself leave the module and lower
        // the busy flag.
        Assert.Equal(HostScreen.Launcher, _app.screen);
        Assert.False(AppData._IsLoader);
    }

    [WindowFact]
    public void A_wishlist_the_shop_fails_says_so_on_screen_without_a_spinner_and_its_back_button_works()
    {
        OpenShopApp();
        Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" });
        Assert.True(StepUntil(() => SceneObject.FindObjectOfType<VTOPage>() is { } p && p.products.Count > 0 && !AppData._IsLoader, 30), "the catalogue did not load");
        var page = fx.OnWindowThread(() => SceneObject.FindObjectOfType<VTOPage>()!);
        // Set only after the catalogue has loaded, so the wishlist request is what meets the
        // error.
        _shop.Reset(t => t.Contains(URLList.allWistlist, StringComparison.Ordinal) ? Fault.Status500 : Fault.Pass);

        fx.Click(page._wishlist!.sceneObject);
        var wishlist = fx.OnWindowThread(() => SceneObject.FindObjectOfType<WishlistPanel>()!);
        // Waits for the failed state and the lowered flag together; a failure that left the
        // spinner up would time out here.
        Assert.True(StepUntil(() => wishlist.state == WishlistPanel.State.Failed && !AppData._IsLoader, 10),
            $"the wishlist did not say it failed: {wishlist.state}, spinner {AppData._IsLoader}, asked {string.Join(",", _shop.seen.Select(x => x.path + "=" + x.fault))}");
        fx.Step(30);
        var shot = fx.StepAndCapture();
        fx.Save(shot, "fault-wishlist-500");
        Assert.Equal(WishlistPanel.FailedTitle, fx.OnWindowThread(() => wishlist._noDataTitle!.text));
        Assert.True(fx.OnWindowThread(() => wishlist._noDataTitle!.sceneObject.activeInHierarchy));
        Assert.False(fx.OnWindowThread(() => TryOnModule.scene!.loader.panel!.activeInHierarchy));

        fx.Click(wishlist._closeApp!.sceneObject);
        fx.Step(30);
        // The page may be destroyed or only hidden after going back; the object's own truth test
        // covers the first case and the active check the second.
        Assert.False(fx.OnWindowThread(() => wishlist && wishlist.sceneObject.activeInHierarchy));
        Assert.True(fx.OnWindowThread(() => page.sceneObject.activeInHierarchy), "back did not return to the catalogue");
    }

    [WindowFact]
    public void The_lens_page_says_when_its_videos_come_as_a_web_page_and_close_works()
    {
        OpenShopApp();
        // The videos are answered with a web page and a success status, so the status code alone
        // cannot tell the module that they failed.
        _files.Reset(t => t.EndsWith(".mp4", StringComparison.Ordinal) ? Fault.Html200 : Fault.Pass);
        Launch(new LaunchRequest { pageCode = 4, lensOption = """{"powerType":"Single Vision","coating":["Blue Cut"]}""" });
        var status = fx.OnWindowThread(() => TryOnModule.scene!.lensScene.status);
        Assert.True(StepUntil(() => status.hasFailed, 20), "the lens page did not notice its videos failed");
        fx.Step(10);
        fx.Save(fx.StepAndCapture(), "fault-lens-videos-html");
        Assert.True(fx.OnWindowThread(() => status.failed!.activeInHierarchy), "the failure is not on screen");
        // What came was not a video: nothing of it is kept for the next visit.
        Assert.Empty(Directory.Exists(VideoPlayer.cacheFolder) ? Directory.GetFiles(VideoPlayer.cacheFolder) : []);

        // The close button is looked up after the failure has shown, which proves the page can
        // still be left in that state.
        var close = fx.OnWindowThread(() => TryOnModule.scene!.lensScene.canvas.closeLens!);
        fx.Click(close.sceneObject);
        fx.Step(3);
        Assert.Equal(HostScreen.Launcher, _app.screen);
    }
}
