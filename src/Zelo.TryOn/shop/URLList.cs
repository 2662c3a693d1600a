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

    /// <summary>The analytics URL, the same for production and development.</summary>
    public static string addtoanalytics => TryOnSettings.Current.baseUrlForApi + "addtoanalytics";
}
