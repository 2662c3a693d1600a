/// <summary>The deployment settings the pipeline reads (asset service, file host, model-file cipher).</summary>
internal static class ModelSettings
{
    public static string assetBaseUrl = "";
    public static string organizationId = "";
    public static string assetApiKey = "";
    public static string singleModelBaseUrl = "";
    public static string modelKey = "";
    public static string modelIV = "";
}
