using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Services.Content;
using Zelo.TryOn.Tests.Support;
using Zelo.TryOn.Templates;
using Zelo.TryOn.Tests.Shell;
using zelo.ui;

namespace Zelo.TryOn.Tests.Wishlist;

/// <summary>The local shop, and the two demo shoppers logged in.</summary>
public sealed class WishlistShop : LocalShop
{
    public string[] tokens = [];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        tokens = [await LoginAsync(services, 0), await LoginAsync(services, 1)];
    }

    public int CustomerId(int customer = 0) => services.DemoCustomers[customer].Id;

    /// <summary>Makes the shopper's wishlist exactly these products, in this order.</summary>
    public void SetWishlist(int customer, params CatalogueProduct[] products)
    {
        int id = CustomerId(customer);
        foreach (var (_, productId, _) in services.Store.Wishlist(id)) services.Store.RemoveWish(id, productId);
        foreach (var p in products) services.Store.AddWish(id, p.EntityId);
    }

    public CatalogueProduct[] Products(string glassesType, int count) =>
        services.Catalogue.Where(p => p.GlassesType == glassesType).Take(count).ToArray();

    public string[] StoredSkus(int customer = 0) =>
        services.Store.Wishlist(CustomerId(customer)).Select(w => services.Catalogue.First(p => p.EntityId == w.productId).Sku).ToArray();
}

/// <summary>A headless world with the module's page stack on a canvas, its pages built from their own templates.</summary>
public sealed class WishlistWorld : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly UIStackManager stack;
    public readonly Dialog basePage;
    public readonly List<string> cartRequests = new();
    public readonly List<IReadOnlyList<string>> wishlistLoads = new();
    private readonly float _timeout = WishlistRequests.TimeoutSeconds;
    private static readonly string[] Pages = [nameof(WishlistPanel), nameof(ComparisionPanel), nameof(ComparisionDetails), nameof(CameraClickCanvas)];

    public WishlistWorld(string baseUrl, string customerToken)
    {
        AppData.Reset();
        ShellFixture.ClearEvents();
        WishlistPanel.onWishlistLoaded = null;
        Log.enabled = false;
        DataHandler.BaseURL = baseUrl;
        AppData.customerToken = customerToken;
        // The page templates under test, whatever an earlier test registered at these paths.
        Resources.Register("dialogs/" + nameof(WishlistPanel), WishlistTemplates.BuildWishlist);
        Resources.Register("dialogs/" + nameof(ComparisionPanel), WishlistTemplates.BuildSelection);
        Resources.Register("dialogs/" + nameof(ComparisionDetails), ComparisionDetailsTemplate.Build);
        Resources.Register("dialogs/" + nameof(CameraClickCanvas), () => PageTemplates.BuildPlaceholder(typeof(CameraClickCanvas), "Photo comparison"));
        var canvas = UIFactory.Canvas("UI");
        stack = new UIStackManager(canvas.transform);
        // The page the shopper came from (the catalogue), so leaving a page goes back rather than closing the module.
        basePage = SceneObject.CreateUI("Catalogue", canvas.transform).AddComponent<Dialog>();
        stack.PushUIFeature(basePage);
        WishlistPanel.onAddToCartClick = cartRequests.Add;
        WishlistPanel.onWishlistLoaded = wishlistLoads.Add;
    }

    public T Open<T>() where T : Dialog
    {
        var page = stack.PushDialog<T>();
        page.Initialize(new FilterParameters());
        host.Step();
        return page;
    }

    public Dialog Top => (Dialog)stack.dialogStack.Peek();

    /// <summary>Steps until the page's requests are answered and the spinner is down.</summary>
    public void WaitIdle(double seconds = 20)
    {
        Assert.True(host.StepUntil(() => !AppData._IsLoader, TimeSpan.FromSeconds(seconds)), "the page stayed busy");
        host.Step(2);
    }

    public static List<T> Live<T>() where T : Behaviour =>
        SceneObject.FindObjectsOfType<T>().Where(r => r.sceneObject.activeInHierarchy).OrderBy(r => r.sceneObject.name).ToList();

    /// <summary>The wishlist rows in list order.</summary>
    public static List<WistItem> Rows() => Live<WistItem>().OrderBy(Index).ToList();

    public static List<ComparisionPrefab> CompareRows() => Live<ComparisionPrefab>().OrderBy(Index).ToList();

    private static int Index(Behaviour b) => b.transform.parent!.children.ToList().IndexOf(b.transform);

    public void Click(Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.sceneObject.activeInHierarchy, b.sceneObject.name + " is not shown");
        b.onClick.Invoke();
        host.Step();
    }

    public void Dispose()
    {
        WishlistRequests.TimeoutSeconds = _timeout;
        host.Dispose();
        ShellFixture.ClearEvents();
        WishlistPanel.onWishlistLoaded = null;
        foreach (var p in Pages) Resources.Unregister("dialogs/" + p);
        Log.enabled = true;
        AppData.Reset();
    }
}
