using Zelo.Services.Content;
using Zelo.Services.Hosting;

namespace Zelo.TryOn.Tests.Model;

/// <summary>The real local services with their generated catalogue, started once for the model tests.</summary>
public sealed class ModelServicesFixture : IAsyncLifetime
{
    private static string Root => Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT") is { Length: > 0 } r ? r : Path.GetTempPath();
    private readonly string dataDir = Path.Combine(Root, "zelo-pipeline-services", Guid.NewGuid().ToString("N"));

    public LocalServices services { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = dataDir,
            ContentDir = Path.Combine(Root, "zelo-pipeline-services", "content-cache"),
            GenerateContent = true,
        });
    }

    public async Task DisposeAsync()
    {
        await services.DisposeAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Points the module's deployment settings at these services.</summary>
    public void Configure()
    {
        TryOnSettings.Current = new TryOnSettings
        {
            baseUrlForApi = services.AssetApiBaseUrl,
            AssetApiKey = services.ApiKey,
            OrganizationId = services.OrganizationId,
            SingleModelBaseUrl = services.FileHostBaseUrl,
            ModelKey = Convert.ToBase64String(services.ModelKey),
            ModelIV = Convert.ToBase64String(services.ModelIv),
        };
    }

    public CatalogueProduct Product(Func<CatalogueProduct, bool> where) => services.Catalogue.First(where);

    public string File(string relative) => services.FileHostBaseUrl + relative;

    public bool dracoContent => services.ContentRoot.EndsWith("-draco", StringComparison.Ordinal);
}

[CollectionDefinition(Name)]
public sealed class ModelServicesCollection : ICollectionFixture<ModelServicesFixture>
{
    public const string Name = "model services";
}
