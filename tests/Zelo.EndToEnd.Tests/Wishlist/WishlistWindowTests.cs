/*
 * Runs the shop app in a real window against local services and follows the wishlist and
 * comparison pages through mouse clicks. Click finds a control by its scene path, Settle waits for
 * the module's loader to clear, and Top asserts which dialog is on top of the stack. Results are
 * checked in several places: the widgets, the static AppData, the service's store and the host's
 * cart. Each test is one long sequence in which later steps rely on the rows, hearts and marks
 * left by earlier ones. Scene objects are mostly read through OnWindowThread, and the test's own
 * calls advance the frames.
 */
using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Host;
using Zelo.Services.Content;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.Wishlist;

/// <summary>
/// The wishlist and the comparison as a logged-in shopper uses them, by mouse, in the shop app's window against the
/// local services with their generated pictures: hearts in the catalogue, the wishlist's rows, remove, add to cart
/// into the host's cart, then two frames marked and compared.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WishlistWindowTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "wishlist")
{
    /// <summary>Waits until the module is idle (no spinner) for a few frames, as a shopper waits before the next tap.</summary>
    void Settle(string what)
    {
        // The loader flag alone is not enough: six more frames let the page act on the result
        // before the next click.
        Assert.True(StepUntil(() => !AppData._IsLoader, 30), "still busy: " + what);
        fx.Step(6, 1f / 30);
    }

    /// <summary>
    /// Only the lookup runs on the window thread; the click is made from outside it. A path that
    /// matches nothing throws with that path in the message, so a renamed object is easy to trace.
    /// </summary>
    void Click(string path) => fx.Click(fx.OnWindowThread(() => SceneObject.Find(path) ?? throw new InvalidOperationException("no object " + path)));

    void Shot(string name) => fx.Save(fx.StepAndCapture(), name);

    const string Ui = "ZeloTryOn/UICanvas/UIContainer/";

    /// <summary>
    /// Sorting by id gives an index a fixed meaning whatever order the search returns, and inactive
    /// tiles are left out so that counts match what is shown.
    /// </summary>
    static List<ProductListItem> Tiles() =>
        SceneObject.FindObjectsOfType<ProductListItem>().Where(t => t.sceneObject.activeInHierarchy).OrderBy(t => t.id).ToList();

    /// <summary>
    /// Assert.IsType accepts the exact type only, so a bare call to Top is itself a check that this
    /// dialog is showing.
    /// </summary>
    static T Top<T>() where T : Dialog => Assert.IsType<T>(TryOnModule.scene!.stack.dialogStack.Peek());

    /// <summary>
    /// The heart sits on the product card and acts on the selected product, so the tile is clicked
    /// first and its selection must finish before the heart is pressed.
    /// </summary>
    void HeartTile(int index)
    {
        var tile = fx.OnWindowThread(() => Tiles()[index].sceneObject);
        fx.Click(tile);
        Settle("selecting tile " + index);
        Click(Ui + "VTOPage/VTOView/ProductCard/WishItem");
        Settle("saving tile " + index);
    }

    [WindowFact]
    public async Task Hearted_frames_are_listed_removed_sent_to_the_cart_and_compared_side_by_side()
    {
        // The token is fetched before the launch, so the app starts as the customer whose stored
        // wishlist is checked below.
        string token = await LocalShop.LoginAsync(services);
        int customer = services.DemoCustomers[0].Id;
        var app = Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" }, customerToken: token);
        Assert.True(StepUntil(() => Tiles().Count >= 3, 30), "the catalogue strip did not fill");
        Settle("the first product");

        // Two hearts in the catalogue reach the shop.
        HeartTile(0);
        HeartTile(1);
        // Take(2) names the same frames as HeartTile(0) and HeartTile(1), because Tiles sorts by
        // id in both places.
        var hearted = fx.OnWindowThread(() => Tiles().Take(2).Select(t => t.product.sku).ToList());
        Assert.Equal(2, services.Store.Wishlist(customer).Count);

        // The wishlist button opens both rows, with their pictures and prices.
        Click(Ui + "VTOPage/VTOView/TopBar/Wishlist");
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<WistItem>().Count(r => r.sceneObject.activeInHierarchy) == 2, 20), "the wishlist rows did not appear");
        // A row's image has an override sprite only once its picture is set. Without this wait the
        // pixel count below could run on the bare box.
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<WistItem>().Where(r => r.sceneObject.activeInHierarchy).All(r => r._itemImage!.overrideSprite is not null), 20),
            "the row pictures did not arrive");
        fx.Step(20, 1f / 30);
        var list = fx.StepAndCapture();
        fx.Save(list, "wishlist-rows");
        // Screen y grows upwards, so descending y puts the top row first and rows[0] is the one a
        // shopper sees at the top.
        var rows = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<WistItem>().Where(r => r.sceneObject.activeInHierarchy)
            .OrderByDescending(r => r.sceneObject.rectTransform.worldRect.y).ToList());
        // Both sides are sorted, so this compares which frames are listed and not the order of the
        // rows.
        Assert.Equal(hearted.OrderBy(s => s), rows.Select(r => r._wishItem.product.sku).OrderBy(s => s));
        foreach (var row in rows)
        {
            Assert.StartsWith("Rs. ", fx.OnWindowThread(() => row._itemPrice!.text));
            // The picture area shows the product picture, not the grey box it sits in.
            var r = fx.OnWindowThread(() => row._itemImage!.rectTransform.worldRect);
            // A pixel counts when its channels differ by more than 40 or when they add up to less
            // than 300. A light grey of 200, 200, 200 has spread 0 and sum 600, so it does not
            // count. More than 3 % of the area must qualify: over 300 pixels in a 100 × 100
            // picture.
            int coloured = Pixels.Count(list, (int)r.x, (int)r.y, (int)r.width, (int)r.height, c => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 40 || c.r + c.g + c.b < 300);
            Assert.True(coloured > r.width * r.height * 0.03f, $"row {row._wishItem.product.sku}: only {coloured} picture pixels");
        }

        // Remove the first row: the list is the shop's again, one row.
        string removed = rows[0]._wishItem.product.sku, kept = rows[1]._wishItem.product.sku;
        fx.Click(fx.OnWindowThread(() => rows[0]._wishListOption!.sceneObject));
        // The row count and the idle loader are awaited together, so the store is read only after
        // the removal request has ended.
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<WistItem>().Count(r => r.sceneObject.activeInHierarchy) == 1 && !AppData._IsLoader, 20), "the row was not removed");
        // The store keeps product ids, so each one is looked up in the catalogue to get a SKU that
        // can be compared with the row's.
        Assert.Equal([kept], services.Store.Wishlist(customer).Select(w => services.Catalogue.First(p => p.EntityId == w.productId).Sku));
        Shot("wishlist-after-remove");

        // Back in the catalogue the removed frame has lost its heart; then the wishlist again.
        Click(Ui + "WishlistPanel/TopBar/Close");
        fx.Step(20, 1f / 30);
        var catalogue = fx.OnWindowThread(() => Top<VTOPage>());
        // The catalogue page holds its own product list with 0 or 1 as the flag, so this shows
        // that the removal reached that list as well as the store.
        Assert.Equal((0, 1), fx.OnWindowThread(() => (catalogue.products.First(p => p.sku == removed).is_wishlist, catalogue.products.First(p => p.sku == kept).is_wishlist)));
        // The page's heart follows the selected product, so it should be set exactly when the
        // selected SKU is the kept one.
        Assert.Equal(AppData.SKU == kept, fx.OnWindowThread(() => catalogue._isWishlisted));
        Click(Ui + "VTOPage/VTOView/TopBar/Wishlist");
        Assert.True(StepUntil(() => !AppData._IsLoader && SceneObject.FindObjectsOfType<WistItem>().Count(r => r.sceneObject.activeInHierarchy) == 1, 20));
        fx.Step(20, 1f / 30);

        // Add the other to the cart: the host's cart shows it.
        var last = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<WistItem>().Single(r => r.sceneObject.activeInHierarchy));
        fx.Click(fx.OnWindowThread(() => last._addToCart!.sceneObject));
        Assert.True(StepUntil(() => app.screen == HostScreen.Cart, 10), "the host's cart did not open");
        // Assert.Single also fails when the cart holds a second item, so a double add would be
        // noticed.
        Assert.Equal(kept, Assert.Single(app.cart).sku);
        Shot("wishlist-host-cart");
        output.WriteLine($"removed {removed}, sent {kept} to the cart");

        // Back to trying on: one more heart, then the wishlist's compare with both frames marked.
        Click("ContinueTryOn");
        Assert.True(StepUntil(() => Tiles().Count >= 3, 30), "the catalogue did not come back");
        Settle("the first product again");
        // The third tile is neither of the first two, so the kept frame and this one make the two
        // rows awaited next.
        HeartTile(2);
        Click(Ui + "VTOPage/VTOView/TopBar/Wishlist");
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<WistItem>().Count(r => r.sceneObject.activeInHierarchy) == 2 && !AppData._IsLoader, 20));
        Settle("the wishlist");
        Click(Ui + "WishlistPanel/TopBar/CompareFrames");
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<ComparisionPrefab>().Count(r => r.sceneObject.activeInHierarchy) == 2 && !AppData._IsLoader, 20),
            "the comparison selection did not list the wishlist");
        Settle("the selection");
        // The rows are gathered into a list on the window thread before the first click, so the
        // clicks cannot disturb the search.
        foreach (var row in fx.OnWindowThread(() => SceneObject.FindObjectsOfType<ComparisionPrefab>().Where(r => r.sceneObject.activeInHierarchy).ToList()))
            fx.Click(row.sceneObject);
        Assert.Equal("Compare 2 Frames", fx.OnWindowThread(() => Top<ComparisionPanel>()._continueCompareTxt!.text));
        Assert.Equal(2, AppData.comparisionList.Count);
        fx.Step(10, 1f / 30);
        Shot("compare-selection");

        Click(Ui + "ComparisionPanel/BottomBar/CompareDetails");
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<CompareDetailsItem>().Count(c => c.sceneObject.activeInHierarchy) == 2 && !AppData._IsLoader, 20),
            "the comparison table did not fill");
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<CompareDetailsItem>().Where(c => c.sceneObject.activeInHierarchy).All(c => c._productImage!.overrideSprite is not null), 20));
        fx.Step(20, 1f / 30);
        Shot("compare-details");
        // Ascending x gives the columns from left to right, to be compared with the order in which
        // the frames were marked.
        var columns = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<CompareDetailsItem>().Where(c => c.sceneObject.activeInHierarchy)
            .OrderBy(c => c.sceneObject.rectTransform.worldRect.x).ToList());
        // AppData holds the marked frames in order; the SKUs are copied out because closing the
        // selection later empties that list.
        var marked = AppData.comparisionList.Select(e => e.product.sku).ToList();
        Assert.Equal(marked, columns.Select(c => c.product.sku));
        foreach (var c in columns)
        {
            var p = services.Catalogue.First(x => x.Sku == c.product.sku);
            // The texts are compared with the service's catalogue and not with the column's own
            // product, so a field lost on the way to the page shows up.
            Assert.Equal((p.Name, p.Brand, p.Material), fx.OnWindowThread(() => (c._productName!.text, c._brand!.text, c._frameMaterial!.text)));
        }
        // No photos have been set yet, so the page opens on its detail tab; the photo tab has to
        // be clicked.
        Assert.True(fx.OnWindowThread(() => Top<ComparisionDetails>().detailTabShown));
        Click(Ui + "ComparisionDetails/TopBar/Tabs/OptionVirtual");
        fx.Step(5, 1f / 30);
        Assert.False(fx.OnWindowThread(() => Top<ComparisionDetails>().detailTabShown));
        Shot("compare-photos-none-yet");

        // Back goes to the selection. With photos of the frames (the product pictures stand in for the photo page's),
        // the details open on them, two frames sharing the page.
        Click(Ui + "ComparisionDetails/TopBar/Close");
        fx.Step(20, 1f / 30);
        Top<ComparisionPanel>();
        // The list has four slots: two picture paths and two empty strings for the unused places.
        // It is filled before the details are opened, because its contents decide the tab they
        // open on and the number of photos shown.
        AppData.comparisionImagesList = [.. marked.Select(sku => Path.Combine(services.ContentRoot, ContentLayout.PicturePath(sku))), "", ""];
        Click(Ui + "ComparisionPanel/BottomBar/CompareDetails");
        Assert.True(StepUntil(() => !AppData._IsLoader && SceneObject.FindObjectsOfType<CompareDetailsItem>().Count(c => c.sceneObject.activeInHierarchy) == 2, 20));
        fx.Step(20, 1f / 30);
        Assert.Equal(2, fx.OnWindowThread(() => Top<ComparisionDetails>().photosShown));
        Assert.False(fx.OnWindowThread(() => Top<ComparisionDetails>().detailTabShown));
        Shot("compare-photos");
        Click(Ui + "ComparisionDetails/TopBar/Close");
        fx.Step(20, 1f / 30);
        // Closing the details clears the photos but keeps the four slots, so the expected list is
        // four empty strings and not an empty list.
        Assert.Equal(["", "", "", ""], AppData.comparisionImagesList);
        Click(Ui + "ComparisionPanel/TopBar/Close");
        fx.Step(20, 1f / 30);
        Top<WishlistPanel>();
        // Leaving the selection drops the marks too, so a later comparison starts with none.
        Assert.Empty(AppData.comparisionList);
    }

    /// <summary>
    /// Covers the two ways of having nothing to list: a guest, who gets the login prompt, and a
    /// logged-in shopper without saved frames. The second half builds a new app and world, since
    /// the first app was created without a token.
    /// </summary>
    [WindowFact]
    public async Task A_guest_is_asked_to_log_in_and_an_empty_wishlist_says_what_to_do()
    {
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        // AppData and the data path are static, so values from an earlier test would carry over
        // without this reset and the separate folder.
        AppData.Reset();
        Application.persistentDataPath = Path.Combine(dir, "data");
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, services);
        // No token is passed here, which is what makes this app a guest's; the shopper below gets
        // one.
        var guest = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL));
        fx.OnWindowThread(() => HostView.Build(guest, new HostOptions()));
        fx.Step(3);
        fx.OnWindowThread(() => guest.Launch(new LaunchRequest { pageCode = 2, category = "sunglasses" }));
        Assert.True(StepUntil(() => Tiles().Count >= 1, 30), "the catalogue strip did not fill");
        Settle("the first product");
        Click(Ui + "VTOPage/VTOView/TopBar/Wishlist");
        fx.Step(20, 1f / 30);
        Assert.Equal(WishlistPanel.State.Guest, fx.OnWindowThread(() => Top<WishlistPanel>().state));
        Shot("wishlist-guest");
        // The prompt's login goes to the host's login; its continue leaves the guest on the page that says why it is empty.
        Click(Ui + "WishlistPanel/LoginDialog/Card/Continue");
        fx.Step(5, 1f / 30);
        Shot("wishlist-guest-empty");
        Click(Ui + "WishlistPanel/NoData/Action");
        fx.Step(5, 1f / 30);
        Click(Ui + "WishlistPanel/LoginDialog/Card/Login");
        Assert.True(StepUntil(() => guest.screen == HostScreen.Login, 10), "the host's login did not open");

        // Logged in with nothing saved: the empty state, and its button back to the frames.
        string token = await LocalShop.LoginAsync(services);
        var shopper = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL), token);
        // The module is stopped and given one more frame in the old world before that world is
        // replaced. Building the host view comes last, because its objects belong in the new
        // world.
        fx.OnWindowThread(() => { TryOnModule.Stop(); fx.window.RunFrame(); fx.NewWorld(); World.Current.rethrowExceptions = false; HostView.Build(shopper, new HostOptions()); });
        fx.Step(3);
        fx.OnWindowThread(() => shopper.Launch(new LaunchRequest { pageCode = 2, category = "sunglasses" }));
        Assert.True(StepUntil(() => Tiles().Count >= 1, 30));
        Settle("the first product");
        Click(Ui + "VTOPage/VTOView/TopBar/Wishlist");
        // The state is awaited together with the loader, because an empty list can be told from
        // one still loading only when the request has ended.
        Assert.True(StepUntil(() => !AppData._IsLoader && Top<WishlistPanel>().state == WishlistPanel.State.Empty, 20), "the empty state did not show");
        fx.Step(20, 1f / 30);
        Shot("wishlist-empty");
        Click(Ui + "WishlistPanel/NoData/Action");
        fx.Step(20, 1f / 30);
        Top<VTOPage>();
    }

    /// <summary>
    /// Checks that the pages still fit and work at 720 × 1280, using a wishlist of three frames so
    /// that one can be removed and two remain to compare.
    /// </summary>
    [WindowFact]
    public async Task In_a_portrait_window_every_control_of_the_wishlist_and_the_comparison_can_be_reached()
    {
        string token = await LocalShop.LoginAsync(services);
        int customer = services.DemoCustomers[0].Id;
        // The frames are saved directly in the store before the app opens, so the page has to load
        // three rows without any hearts being clicked.
        foreach (var p in services.Catalogue.Where(p => p.ListingType == "eyeglasses").Take(3)) await services.Store.AddWishAsync(customer, p.EntityId);
        var app = OpenShopApp(customerToken: token);
        const int W = 720, H = 1280;
        fx.OnWindowThread(() => fx.window.SetSize(W, H));
        try
        {
            // The size change takes effect over frames, so the launch waits until Screen reports
            // it and the pages are laid out in portrait from the start.
            Assert.True(StepUntil(() => (Screen.width, Screen.height) == (W, H), 10), "the window did not take the portrait size");
            fx.OnWindowThread(() => app.Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" }));
            Assert.True(StepUntil(() => Tiles().Count >= 1 && !AppData._IsLoader, 30), "the catalogue strip did not fill");
            Click(Ui + "VTOPage/VTOView/TopBar/Wishlist");
            Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<WistItem>().Count(r => r.sceneObject.activeInHierarchy) == 3 && !AppData._IsLoader, 20));
            Settle("the wishlist");
            Shot("wishlist-portrait");
            // Every button of the page lies inside the window, whole.
            void AllInside(string page)
            {
                // The "is var r" pattern matches whatever the rectangle is and only names it for
                // the bounds test. Touching an edge is allowed: a control at x 700 passes with
                // width 20, while width 30 gives an xMax of 730 and is reported.
                var outside = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Selectable>()
                    .Where(b => b.sceneObject.activeInHierarchy && b.sceneObject.rectTransform.worldRect is var r && (r.x < 0 || r.xMax > W || r.y < 0 || r.yMax > H))
                    .Select(b => b.sceneObject.name).ToList());
                Assert.True(outside.Count == 0, $"{page}: out of the window: {string.Join(", ", outside)}");
            }
            AllInside("wishlist");
            var row = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<WistItem>().First(r => r.sceneObject.activeInHierarchy));
            fx.Click(fx.OnWindowThread(() => row._wishListOption!.sceneObject));
            Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<WistItem>().Count(r => r.sceneObject.activeInHierarchy) == 2 && !AppData._IsLoader, 20), "remove did not work");
            Assert.Equal(2, services.Store.Wishlist(customer).Count);
            Settle("the wishlist after remove");
            Click(Ui + "WishlistPanel/TopBar/CompareFrames");
            Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<ComparisionPrefab>().Count(r => r.sceneObject.activeInHierarchy) == 2 && !AppData._IsLoader, 20));
            Settle("the selection");
            foreach (var r in fx.OnWindowThread(() => SceneObject.FindObjectsOfType<ComparisionPrefab>().Where(r => r.sceneObject.activeInHierarchy).ToList()))
                fx.Click(r.sceneObject);
            Assert.Equal(2, AppData.comparisionList.Count);
            Shot("compare-portrait");
            AllInside("comparison");
        }
        finally
        {
            // The window belongs to the fixture and outlives this test, so its size is put back
            // even after a failure. The wait's result is not asserted, so a timeout here does not
            // hide the failure that led to it.
            fx.OnWindowThread(() => fx.window.SetSize(WindowFixture.Width, WindowFixture.Height));
            StepUntil(() => (Screen.width, Screen.height) == (WindowFixture.Width, WindowFixture.Height), 10);
        }
    }
}
