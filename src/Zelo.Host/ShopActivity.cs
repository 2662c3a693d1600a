using Zelo.TryOn.Platform;

namespace Zelo.Host;

/// <summary>
/// The shop app's activity: the module reads its launch intent and calls these seven methods by
/// name. Each hands the outcome to the shop app and returns at once; the app acts on it.
/// </summary>
public sealed class ShopActivity(ShopApp app)
{
    public Intent intent = new();

    public Intent getIntent() => intent;

    public string onCloseClicked(string type) { app.OnModuleClosed(); return "ok"; }

    public string onCatalogueClicked(string type) { app.OnCatalogue(); return "ok"; }

    public string onAddToCartClicked(string type, string cartRequest) { app.OnAddToCart(cartRequest); return "ok"; }

    public string onCartViewLoad(string type) { app.OnCartView(); return "ok"; }

    public string ForceLoginClicked(string type, string sku) { app.OnForceLogin(sku); return "ok"; }

    public string comparisonsImages(string type, string screenshots) { app.OnComparisonImages(screenshots); return "ok"; }

    public string onFaceScanResult(string type, string faceScanResult) { app.OnFaceScanResult(faceScanResult); return "ok"; }
}
