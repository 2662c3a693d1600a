using Zelo.TryOn;

/// <summary>The deployment settings the pipeline reads (asset service, file host, model-file cipher).</summary>
internal static class ModelSettings
{
    public static string descriptorUrl => URLList.getProductBySkuId;
    public static string organizationId => TryOnSettings.Current.OrganizationId;
    public static string assetApiKey => TryOnSettings.Current.AssetApiKey;
    public static string singleModelBaseUrl => TryOnSettings.Current.SingleModelBaseUrl;
    public static string modelKey => TryOnSettings.Current.ModelKey;
    public static string modelIV => TryOnSettings.Current.ModelIV;
}
