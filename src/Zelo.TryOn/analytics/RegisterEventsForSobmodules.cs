using Zelo.Analytics;
using Zelo.app;
using Zelo.Engine;
using zelo.ui;

/// <summary>
/// The analytics event hub of the module's scene: sets the manager up when it starts and hands the
/// catalogue's product events and the host bridge's exit report to it.
/// </summary>
public class RegisterEventsForSobmodules : Behaviour
{
    /// <summary>Post to the production endpoint; else to the development one.</summary>
    public bool isProdAnalytics;

    public const string OrganizationName = "Orval";
    public const string StoreIdentifier = "Orval_SDK_Android";

    protected override void Start()
    {
        string deviceId = SystemInfo.deviceUniqueIdentifier;
        CoreAnalyticsManager.Initialize();
        CoreAnalyticsManager.SetStatusForPrintingLog(true);
        CoreAnalyticsManager.SetAnalyticsState(isProdAnalytics);
        CoreAnalyticsManager.StartGeoLocation(this, deviceId, OrganizationName, StoreIdentifier);
        CoreAnalyticsManager.SetAnalyticsProdAndDevKey(URLList.addtoanalytics, URLList.addtoanalyticsDev);
        SubscribeEvents();
    }

    protected override void OnDestroy() => UnSubscribeEvents();

    public void SubscribeEvents()
    {
        VTOPage.OnVtoStarted += OnVtoStarted;
        VTOPage.onSKUChanged += OnProductItemClickedForAnalytics;
        PageHandler.OnVtoExit += OnVtoExit;
    }

    public void UnSubscribeEvents()
    {
        VTOPage.OnVtoStarted -= OnVtoStarted;
        VTOPage.onSKUChanged -= OnProductItemClickedForAnalytics;
        PageHandler.OnVtoExit -= OnVtoExit;
    }

    public void OnVtoStarted(string skuId, string productType, string style, string frontShape) =>
        CoreAnalyticsManager.OnVtoStarted(skuId, productType, style, frontShape, this);

    public void OnProductItemClickedForAnalytics(string skuId, string productType, string style, string frontShape) =>
        CoreAnalyticsManager.OnProductItemClickedForAnalytics(skuId, productType, style, frontShape, this);

    public void OnVtoExit(string button, string skuId, string favs) =>
        CoreAnalyticsManager.OnVtoExit(button, skuId, favs, AppData.selectedGlassType, "", "", this);

    public void OnScanButtonClicked() => CoreAnalyticsManager.OnScanButtonClicked("", "", "", "", this);
}
