/*
 * Takes the shop app through its screens in a real window: the launcher, the module and the way
 * back, login asked for by the module, and the app's own list, cart, gallery and scan screens.
 * Each test starts with Open, which replaces the world and leaves the app on the launcher. Clicks
 * and keys go through the window, while some steps call the app's handlers directly with the
 * messages they accept. Frames must be stepped after a change before the screen is read, and
 * anything that waits for the shop is polled against a time limit.
 */
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Host;
using Zelo.TryOn;
using Zelo.TryOn.Templates;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.Host;

/// <summary>The shop app in a real window, with the real local shop on loopback.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopAppWindowTests(WindowFixture fx) : ShopAppWindowTest(fx, "host", content: false)
{
    /// <summary>
    /// Gives each test a fresh world, a data folder under the test's directory and an app pointed
    /// at the local services. The three steps at the end let the launcher be built and laid out
    /// before it is clicked.
    /// </summary>
    private (ShopApp app, HostView view) Open()
    {
        fx.NewWorld();
        // Host calls made by the module must reach the shop app, whatever a page's handler does.
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        Application.persistentDataPath = Path.Combine(dir, "data");
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, services);
        var shop = new ShopClient(settings.ProductionBaseURL);
        var app = new ShopApp(settings, shop);
        var view = fx.OnWindowThread(() => HostView.Build(app, new HostOptions()));
        fx.Step(3);
        return (app, view);
    }


    /// <summary>
    /// Holds Escape for one frame and releases it for the next, so the app sees one complete press
    /// and no key stays down for later steps. Both frames run in a single window-thread call, so no
    /// other step falls between them.
    /// </summary>
    private void PressBack()
    {
        fx.OnWindowThread(() =>
        {
            Input.SetKey(KeyCode.Escape, true);
            fx.window.RunFrame(1f / 60f);
            Input.SetKey(KeyCode.Escape, false);
            fx.window.RunFrame(1f / 60f);
        });
    }

    /// <summary>
    /// Throws with the path, so a missing object is named in the failure instead of surfacing later
    /// as a null.
    /// </summary>
    private static SceneObject Named(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(800, 600)]
    public void In_a_portrait_or_small_window_every_control_of_the_shop_apps_screens_is_inside_it(int w, int h)
    {
        var (app, _) = Open();
        fx.OnWindowThread(() => fx.window.SetSize(w, h));
        try
        {
            // The new size is not assumed to apply at once; measuring before the screen reports it
            // would check the old layout.
            Assert.True(StepUntil(() => (Screen.width, Screen.height) == (w, h), 10), "the window did not take the size");
            foreach (var screen in new[] { HostScreen.Launcher, HostScreen.Login, HostScreen.Cart, HostScreen.Gallery })
            {
                fx.OnWindowThread(() => app.Show(screen));
                fx.Step(3);
                // A control is listed if any edge passes the window's: at width 800, one starting
                // at 700 and 120 wide ends at 820 and is out. Touching the edge exactly is
                // allowed.
                var outside = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Selectable>()
                    .Where(b => b.sceneObject.activeInHierarchy && b.sceneObject.rectTransform.worldRect is var r && (r.x < 0 || r.xMax > w || r.y < 0 || r.yMax > h))
                    .Select(b => b.sceneObject.name).ToList());
                // Names each offending control with its screen and size, so one run shows the
                // whole extent of a layout problem.
                Assert.True(outside.Count == 0, $"{screen} at {w}x{h}: out of the window: {string.Join(", ", outside)}");
            }
        }
        finally
        {
            // The window is shared with the other tests, so its size is put back even when an
            // assertion fails, and the wait keeps the next test from starting at the small size.
            fx.OnWindowThread(() => fx.window.SetSize(WindowFixture.Width, WindowFixture.Height));
            StepUntil(() => (Screen.width, Screen.height) == (WindowFixture.Width, WindowFixture.Height), 10);
        }
    }

    [WindowFact]
    public void The_launcher_opens_the_catalogue_and_the_back_key_returns_through_onCloseClicked()
    {
        var (app, _) = Open();
        var launcher = fx.StepAndCapture();
        fx.Save(launcher, "host-launcher");
        Assert.Equal(HostScreen.Launcher, app.screen);
        // The shop app's white top bar, and the accent badge of the catalogue tile.
        Assert.True(Pixels.Near(Pixels.At(launcher, 640, 715), 255, 255, 255, 6));
        // The accent colour must fill more than 300 of the block's 2500 pixels, enough to show a
        // drawn badge and not a few stray edge pixels.
        Assert.True(Pixels.Count(launcher, 340, 480, 50, 50, c => Pixels.Near(c, 14, 124, 134, 20)) > 300);

        fx.Click(Named("Page2"));
        fx.Step(20);
        Assert.Equal(HostScreen.Module, app.screen);
        // The top of the dialog stack is the page the shopper is on.
        Assert.IsType<VTOPage>(TryOnModule.scene!.stack.dialogStack.Peek());
        var page = fx.StepAndCapture();
        fx.Save(page, "host-catalogue");
        // The catalogue's own page is up, not a placeholder.
        Assert.True(fx.OnWindowThread(() => Named("ZeloTryOn/UICanvas/UIContainer/VTOPage").activeInHierarchy));
        Assert.Null(fx.OnWindowThread(() => SceneObject.Find("ZeloTryOn/UICanvas/UIContainer/VTOPage/Card/Title")));

        // Let the catalogue's own requests settle first: their answers lower the busy flag.
        var settleUntil = DateTime.UtcNow.AddSeconds(20);
        // Asks for 30 idle frames in a row, not 30 in total: a busy frame after 29 quiet ones sets
        // the count back to 0. Requests can follow one another with short gaps, and a late answer
        // would lower the flag the test is about to raise by hand. The deadline ends the wait
        // after 20 seconds.
        for (int quiet = 0; quiet < 30 && DateTime.UtcNow < settleUntil;)
        {
            fx.Step(1);
            quiet = fx.OnWindowThread(() => AppData._IsLoader) ? 0 : quiet + 1;
        }

        // While the module is busy the spinner shows and the back key is ignored.
        fx.OnWindowThread(() => AppData._IsLoader = true);
        fx.Step(2);
        var busy = fx.StepAndCapture();
        fx.Save(busy, "host-spinner");
        // Looks for the spinner's accent colour, with a wider tolerance than for the badge, and
        // asks for more than 50 such pixels in the block.
        Assert.True(Pixels.Count(busy, 600, 320, 80, 80, c => Pixels.Near(c, 14, 124, 134, 30)) > 50);
        PressBack();
        Assert.Equal(HostScreen.Module, app.screen);
        fx.OnWindowThread(() => AppData._IsLoader = false);

        // The same press that was just ignored now closes the module, so the busy flag was what
        // held it back.
        PressBack();
        fx.Step(3);
        Assert.Equal(HostScreen.Launcher, app.screen);
        Assert.False(TryOnModule.isRunning);
        // The launcher's tile can be found again, so the screen is really built and not only named
        // in app.screen.
        Assert.NotNull(SceneObject.Find("Page2"));
    }

    [WindowFact]
    public void Force_login_from_the_module_logs_in_at_the_shop_and_opens_the_same_page_again()
    {
        var (app, view) = Open();
        // Launched with SKU-A and without a login. The SKU is changed to SKU-B further down, so
        // the final check can tell whether the page reopens on the current frame or on the one
        // first asked for.
        app.Launch(new LaunchRequest { pageCode = 3, category = "sunglasses", viewType = "single", sku = "SKU-A" });
        fx.Step(5);
        Assert.Equal("", AppData.customerToken);

        // The login prompt a page shows, and its login button pressed with the mouse.
        fx.OnWindowThread(() =>
        {
            var prompt = Resources.Load<SceneObject>(PageTemplates.LoginPromptPath)!;
            prompt.transform.SetParent(TryOnModule.scene!.uiContainer, false);
            AppData.SKU = "SKU-B";
        });
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "host-login-prompt");
        fx.Click(Named("Login"));
        fx.Step(3);
        // The click passes from the prompt inside the module to the host, which answers by showing
        // its own login form.
        Assert.Equal(HostScreen.Login, app.screen);
        fx.Save(fx.StepAndCapture(), "host-login-form");

        var demo = services.DemoCustomers[0];
        // Submits through the view instead of typing. The login is a request to the shop, so the
        // loop below waits for the module to come back, for up to 20 seconds.
        fx.OnWindowThread(() => view.SubmitLogin(demo.Email, demo.Password));
        var until = DateTime.UtcNow.AddSeconds(20);
        while (app.screen != HostScreen.Module && DateTime.UtcNow < until) fx.Step(2);
        fx.Step(5);

        Assert.Equal(HostScreen.Module, app.screen);
        Assert.NotEqual("", AppData.customerToken);
        // The module must hold the very token the app received, not merely some token.
        Assert.Equal(app.customerToken, AppData.customerToken);
        // Page code and category come from the first launch, the SKU from the change made while
        // the prompt was up.
        Assert.Equal((3, "SKU-B", "sunglasses"), (AppData.loaderPageStatus, AppData.SKU, AppData.selectedGlassType));
        Assert.IsType<VTOPage>(TryOnModule.scene!.stack.dialogStack.Peek());
    }

    [WindowFact]
    public void The_shop_apps_own_screens_show_the_shops_products_the_cart_and_the_photos()
    {
        var (app, _) = Open();
        fx.OnWindowThread(() => app.OnCatalogue());
        var until = DateTime.UtcNow.AddSeconds(20);
        // A label starting with the currency sign is a price, so the first one shows that the
        // shop's products have arrived.
        while (fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Text>().Count(t => t.sceneObject.name == "Label" && t.text.StartsWith('₹'))) == 0
               && DateTime.UtcNow < until)
            fx.Step(2);
        fx.Save(fx.StepAndCapture(), "host-product-list");
        Assert.Equal(HostScreen.ProductList, app.screen);
        Assert.True(fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Button>().Count(b => b.sceneObject.name == "Add")) > 3);

        // The catalogue's plain SKU and the wishlist's cart request land in one cart.
        fx.OnWindowThread(() =>
        {
            // Adding to the cart takes two forms of message, a bare SKU and a JSON cart request;
            // both must end up as lines of the same cart.
            app.OnAddToCart(services.Catalogue[0].Sku);
            app.OnAddToCart("{\"cartItem\":{\"sku\":\"" + services.Catalogue[1].Sku + "\",\"qty\":1,\"quote_id\":\"\"}}");
        });
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "host-cart");
        Assert.Equal(HostScreen.Cart, app.screen);
        Assert.Equal(2, fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Image>().Count(i => i.sceneObject.name == "CartLine")));
        // Two different SKUs give two lines, and the badge in the top bar must agree with them.
        Assert.Equal("2", fx.OnWindowThread(() => Named("ShopApp/TopBar/Actions/CartButton/CartBadge/Label").GetComponent<Text>()!.text));

        var photo = Path.Combine(dir, "modelScreen1.png");
        // The gallery is handed file paths, so a real PNG has to be on disk before the message is
        // sent.
        File.WriteAllBytes(photo, new Texture2D(64, 48).EncodeToPNG());
        fx.OnWindowThread(() => app.OnComparisonImages("{\"capturedImages\":[\"" + photo + "\"]}"));
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "host-gallery");
        Assert.Equal(HostScreen.Gallery, app.screen);

        // The scan result arrives as JSON. The pd of 62.5 must be shown as "62.5 mm", and some
        // shape names carry a leading space, as the message may have them.
        fx.OnWindowThread(() => app.OnFaceScanResult("{\"gender\":\"Male\",\"pd\":62.5,\"face_size\":\"Medium\",\"fitment_width\":139,"
            + "\"recomondations\":[\"Rectangle\",\" Square\",\" Clubmaster\"],\"err_msg\":\"\",\"faceshape\":\"Oval\"}"));
        fx.Step(3);
        fx.Save(fx.StepAndCapture(), "host-face-scan");
        Assert.Equal(HostScreen.FaceScanResult, app.screen);
        var texts = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Text>().Select(t => t.text).ToList());
        Assert.Contains("Oval", texts);
        Assert.Contains("62.5 mm", texts);
        // The field names of the message must not reach the screen, which would mean the raw JSON
        // was shown.
        Assert.DoesNotContain(texts, t => t.Contains("fitment_width") || t.Contains("faceshape"));
    }
}
