using System.Text;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Tests.Support;
using Zelo.TryOn.Tests.Shell;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Catalogue;

/// <summary>The local shop with its generated catalogue, and the two tokens of a logged-in demo shopper.</summary>
public sealed class CatalogueShop : LocalShop
{
    public string adminToken = "", customerToken = "";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        using var client = new HttpClient();
        var admin = await client.PostAsync(services.ShopBaseUrl + URLList.GetAdminToken, new StringContent("", Encoding.UTF8, "application/json"));
        adminToken = JsonRecords.FromJson<GetAdminTokenResponse>(await admin.Content.ReadAsStringAsync()).token;
        customerToken = await LoginAsync(services);
    }

    /// <summary>Saves a product to the demo shopper's wishlist straight at the shop; whether the shop took it.</summary>
    public bool AddToWishlist(int productId)
    {
        using var client = new HttpClient();
        client.DefaultRequestHeaders.Add("Authorization", "Bearer " + customerToken);
        var body = JsonRecords.ToJson(new AddWishItem { customerId = services.DemoCustomers[0].Id, productId = productId });
        using var r = client.PostAsync(services.ShopBaseUrl + URLList.addWistlist, new StringContent(body, Encoding.UTF8, "application/json")).Result;
        return r.IsSuccessStatusCode;
    }

    /// <summary>One product-list page fetched straight from the shop, to compare the page's requests with.</summary>
    public GetVTOProductListResponse Page(string type, int page)
    {
        using var client = new HttpClient();
        client.DefaultRequestHeaders.Add("Authorization", "Bearer " + customerToken);
        var body = JsonRecords.ToJson(new VTOPage.GetVTOProductListRequest { type = type, page = page });
        var r = client.PostAsync(services.ShopBaseUrl + URLList.getvtoproductlist, new StringContent(body, Encoding.UTF8, "application/json")).Result;
        return JsonRecords.FromJson<GetVTOProductListResponse>(r.Content.ReadAsStringAsync().Result);
    }
}

/// <summary>A headless world holding one catalogue page pointed at the local shop.</summary>
public sealed class CataloguePage : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly VTOPage page;
    public readonly List<string> glbRequests = new();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zelo-catalogue-tests", "data-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldDataDir = Application.persistentDataPath;

    public CataloguePage(CatalogueShop shop, int pageCode, string glassType = "eyeglasses", string viewType = "")
    {
        AppData.Reset();
        ShellFixture.ClearEvents();
        VTOPage.OnVtoStarted = null;
        VTOPage.onSKUChanged = null;
        Log.enabled = false;
        Directory.CreateDirectory(_dataDir);
        Application.persistentDataPath = _dataDir;
        DataHandler.BaseURL = shop.services.ShopBaseUrl;
        AppData.adminToken = shop.adminToken;
        AppData.customerToken = shop.customerToken;
        AppData.loaderPageStatus = pageCode;
        AppData.selectedGlassType = glassType;
        AppData.viewType = viewType;
        VTOPage.loadGLBData = glbRequests.Add;

        var canvas = UIFactory.Canvas("UI");
        page = VTOPageTemplate.Build().GetComponent<VTOPage>()!;
        page.transform.SetParent(canvas.transform, false);
        page.sceneObject.SetActive(true);
        host.Step();
    }

    public void Initialize() => page.Initialize(new FilterParameters());

    /// <summary>Steps until the given list page has been requested and answered.</summary>
    public void WaitForList(int pageNumber)
    {
        Assert.True(host.StepUntil(() => page.currentPage >= pageNumber && !page.isLoadingList && !AppData._IsLoader, TimeSpan.FromSeconds(20)),
            "the list request did not finish");
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        ShellFixture.ClearEvents();
        VTOPage.OnVtoStarted = null;
        VTOPage.onSKUChanged = null;
        Log.enabled = true;
        Application.persistentDataPath = _oldDataDir;
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        AppData.Reset();
    }
}
