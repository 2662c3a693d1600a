using Zelo.TryOn;

/// <summary>The shop's endpoint paths, appended to the chosen base URL.</summary>
public static class URLList
{
    public const string GetAdminToken = "V1/orval-mobileapi/getadmintoken";
    public const string getcategoryinfo = "V2/orval-mobileapi/getcategoryinfo";
    public const string getCategoryFilter = "V2/orval-mobileapi/getCategoryFilter";
    public const string getEyePowerSelection = "V2/orval-mobileapi/getEyePowerSelection";
    public const string getvtoproductlist = "V2/orval-mobileapi/getvtoproductlist";
    public const string vtoproductdetails = "V2/orval-mobileapi/vtoproductdetails";
    public const string allWistlist = "V2/orval-mobileapi/getWishList";
    public const string addWistlist = "V2/orval-mobileapi/addWishList";
    public const string removeWistlist = "V2/orval-mobileapi/removewishlist";
    public const string getUserProfile = "V1/customers/me";
    public const string comparisonList = "V2/orval-mobileapi/CompareProduct";

    /// <summary>The asset service's product query; the caller appends the encoded query.</summary>
    public static string getProductBySkuId => TryOnSettings.Current.baseUrlForApi + "getproductbyskuid?productQueryParam=";

    /// <summary>The production analytics endpoint: the setting, else the asset service's own "addtoanalytics".</summary>
    public static string addtoanalytics =>
        TryOnSettings.Current.AnalyticsUrl is { Length: > 0 } url ? url : TryOnSettings.Current.baseUrlForApi + "addtoanalytics";

    /// <summary>The development analytics endpoint: its setting, else the production one.</summary>
    public static string addtoanalyticsDev =>
        TryOnSettings.Current.AnalyticsDevUrl is { Length: > 0 } url ? url : addtoanalytics;
}
