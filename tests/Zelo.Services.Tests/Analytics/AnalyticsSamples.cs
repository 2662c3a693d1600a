using Zelo.Services.Analytics;

namespace Zelo.Services.Tests.Analytics;

/// <summary>Records as the module writes them.</summary>
public static class AnalyticsSamples
{
    public static AnalyticsRecord TryOn(string sku, string session = "202601051000001234567", string start = "2026-01-05T10:00:00Z",
        string category = "eyeglasses", string uuid = "device-1") => new()
    {
        isSkuClicked = true, sessionStartTime = start, skuArExperienceStartTime = start, deviceType = "Handheld",
        mobileVendorModel = "Pixel 8", mobileVendorOsType = "Android OS 14 / API-34", osType = "Android", osVersion = "Android OS 14 / API-34",
        sessionId = session, skuArCategory = category, skuId = sku, skuShape = "Round", uuid = uuid,
        organizationName = "Orval", storeIdentifier = "Orval_SDK_Android",
    };

    public static AnalyticsRecord Exit(string button, string sku, string session, string start, string end, string uuid = "device-1")
    {
        var r = TryOn(sku, session, start, uuid: uuid);
        r.skuShape = "";
        r.skuArExperienceEndTime = r.sessionEndTime = end;
        r.isBackClicked = button == "close";
        r.isDetailsClicked = button == "details";
        r.isBuyNowClicked = button == "buynow";
        return r;
    }

    public static string Json(AnalyticsRecord r) => Zelo.Services.Hosting.WireJson.Write(r);
}
