using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelo.Services.Analytics;
using Zelo.Services.Analytics.Dashboard;
using Zelo.Services.Asset;
using Zelo.Services.Content;
using Zelo.Services.Files;
using Zelo.Services.Measurement;
using Zelo.Services.Shop;

namespace Zelo.Services.Hosting;

public sealed class ServicesOptions
{
    /// <summary>Folder of the database and the install's keys.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Folder of the generated content cache; default DataDir/content. Several installs may share one.</summary>
    public string? ContentDir { get; set; }
    public int ShopPort { get; set; }
    public int AssetPort { get; set; }
    public int FilePort { get; set; }
    public int MeasurementPort { get; set; }
    /// <summary>Models folder of the measurement service (null: the tracker's default).</summary>
    public string? ModelsDir { get; set; }
    public int AnalyticsPort { get; set; }
    /// <summary>A PostgreSQL connection string for the analytics records; empty keeps them in SQLite in the data folder.</summary>
    public string AnalyticsConnectionString { get; set; } = "";
    public int Seed { get; set; } = 20260101;
    /// <summary>Generate models, pictures and videos; without it only the catalogue records exist.</summary>
    public bool GenerateContent { get; set; } = true;
    public bool ShowProgress { get; set; }
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(24);
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;
    /// <summary>The clock of token expiry.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>Per-client limits of the token and sign-in routes.</summary>
    public RateLimitOptions RateLimits { get; set; } = new();
}

public sealed record DemoCustomer(int Id, string Email, string Password, string Name = "");

/// <summary>The shop, the asset service and its file host, started in-process on loopback.</summary>
public sealed class LocalServices : IAsyncDisposable
{
    private readonly List<WebApplication> _apps = [];
    private MeasurementService? _measurement;

    public string ShopBaseUrl { get; private set; } = "";
    /// <summary>Base of the asset service; the descriptor query is this + "pv1/getproductbyskuid?productQueryParam=".</summary>
    public string AssetBaseUrl { get; private set; } = "";
    /// <summary>The same service as a base ending in "/pv1/".</summary>
    public string AssetApiBaseUrl => AssetBaseUrl + "pv1/";
    public string FileHostBaseUrl { get; private set; } = "";
    /// <summary>Base of the measurement service, ending in "/": the face scan POSTs to this + "get_AgeGender_PD&amp;b64=".</summary>
    public string MeasurementBaseUrl { get; private set; } = "";
    public string ApiKey { get; private set; } = "";
    public string OrganizationId { get; private set; } = "";
    public byte[] ModelKey { get; private set; } = [];
    public byte[] ModelIv { get; private set; } = [];
    public string LensVideoSharpUrl => FileHostBaseUrl + ContentLayout.SharpVideoPath;
    public string LensVideoBlurUrl => FileHostBaseUrl + ContentLayout.BlurVideoPath;
    /// <summary>A plain-HTTP page for the speed probe.</summary>
    public string ReachabilityProbeUrl => FileHostBaseUrl + "fixture/bytes/65536";
    public IReadOnlyList<DemoCustomer> DemoCustomers { get; private set; } = [];
    public IReadOnlyList<CatalogueProduct> Catalogue { get; private set; } = [];
    public string ContentRoot { get; private set; } = "";
    public ShopStore Store { get; private set; } = null!;
    /// <summary>Base of the analytics service; records go to this + "pv1/addtoanalytics".</summary>
    public string AnalyticsBaseUrl { get; private set; } = "";
    public string AnalyticsUrl => AnalyticsBaseUrl + AnalyticsEndpoints.RecordPath;
    public string DashboardUrl => AnalyticsBaseUrl + AnalyticsEndpoints.DashboardPath.TrimStart('/');
    public string AnalyticsKey { get; private set; } = "";
    public string DashboardKey { get; private set; } = "";
    public IAnalyticsStore AnalyticsStore { get; private set; } = null!;

    public static async Task<LocalServices> StartAsync(ServicesOptions options, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataDir)) throw new ArgumentException("DataDir is required", nameof(options));
        OwnerOnlyFiles.CreateFolder(options.DataDir);
        var s = new LocalServices();
        try
        {
            var secrets = InstallSecrets.LoadOrCreate(options.DataDir);
            s.ApiKey = secrets.apiKey;
            s.OrganizationId = secrets.organizationId;
            s.ModelKey = Convert.FromBase64String(secrets.modelKey);
            s.ModelIv = Convert.FromBase64String(secrets.modelIv);
            s.Catalogue = CatalogueGenerator.Generate(options.Seed);

            var files = new FileCatalogue();
            if (options.GenerateContent)
            {
                string contentDir = options.ContentDir ?? DefaultContentDir(options.DataDir);
                s.ContentRoot = ContentCache.Ensure(contentDir, options.Seed, s.Catalogue, options.ShowProgress);
                files.AddTree(s.ContentRoot);
                files.AddTree(ContentCache.EnsureEncrypted(Path.Combine(options.DataDir, "encrypted"), s.ContentRoot, s.Catalogue, s.ModelKey, s.ModelIv));
            }

            var fileApp = Build(options, options.FilePort);
            FileHost.Map(fileApp, files);
            s.FileHostBaseUrl = await s.StartApp(fileApp, cancel) + "/";

            var assetApp = Build(options, options.AssetPort);
            AssetEndpoints.Map(assetApp, s.Catalogue, s.ApiKey, s.OrganizationId, s.FileHostBaseUrl);
            s.AssetBaseUrl = await s.StartApp(assetApp, cancel) + "/";

            s.Store = new ShopStore(Path.Combine(options.DataDir, "shop.db"), options.TokenLifetime, options.Clock, options.RateLimits);
            s.DemoCustomers = secrets.customers
                .Select(c => new DemoCustomer(s.Store.UpsertCustomer(c.email, c.password, c.firstname, c.lastname), c.email, c.password, (c.firstname + " " + c.lastname).Trim())).ToList();
            var shopApp = Build(options, options.ShopPort, configure: b => b.Services.AddShopRateLimits(options.RateLimits));
            shopApp.UseRateLimiter();
            ShopEndpoints.Map(shopApp, new ShopContext(s.Catalogue, s.Store, s.FileHostBaseUrl));
            shopApp.MapFallback(() => WireJson.Error(404, "Request does not match any route."));
            s.ShopBaseUrl = await s.StartApp(shopApp, cancel) + "/rest/";

            s._measurement = new MeasurementService(options.ModelsDir);
            var measurementApp = Build(options, options.MeasurementPort, MeasurementEndpoints.HardBodyLimit);
            MeasurementEndpoints.Map(measurementApp, s._measurement);
            measurementApp.MapFallback(() => WireJson.Error(404, "Request does not match any route."));
            s.MeasurementBaseUrl = await s.StartApp(measurementApp, cancel) + "/";
            s.AnalyticsKey = secrets.analyticsKey;
            s.DashboardKey = secrets.dashboardKey;
            s.AnalyticsStore = options.AnalyticsConnectionString.Length > 0
                ? SqlAnalyticsStore.Postgres(options.AnalyticsConnectionString)
                : SqlAnalyticsStore.Sqlite(Path.Combine(options.DataDir, "analytics.db"));
            var analyticsApp = Build(options, options.AnalyticsPort);
            AnalyticsEndpoints.Map(analyticsApp, s.AnalyticsStore, s.AnalyticsKey, new DashboardAccess(s.DashboardKey, options.Clock), options.Clock);
            s.AnalyticsBaseUrl = await s.StartApp(analyticsApp, cancel) + "/";
            return s;
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// ZELO_CONTENT_DIR when set; in a test run (ZELO_TEST_DATA_ROOT) one cache below it for every start;
    /// else the data folder's own. The content depends only on seed and version, so sharing it is safe.
    /// </summary>
    public static string DefaultContentDir(string dataDir) =>
        Environment.GetEnvironmentVariable("ZELO_CONTENT_DIR") is { Length: > 0 } dir ? dir
        : Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT") is { Length: > 0 } tests ? Path.Combine(tests, "zelo-services-content")
        : Path.Combine(dataDir, "content");

    private static WebApplication Build(ServicesOptions options, int port, long hardBodyLimit = WireJson.HardBodyLimit, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // The process that starts the services stops them: Ctrl+C and SIGTERM are its to handle.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, OwnerLifetime>();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(options.LogLevel);
        // Per-request lines would repeat every query; start-up and failures are what an operator needs.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = hardBodyLimit;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.AddServerHeader = false;
        });
        configure?.Invoke(builder);
        var app = builder.Build();
        app.Use(AnswerFailures);
        return app;
    }

    // A fault in a handler still answers with a JSON reason, never an empty 500 or a reset.
    private static async Task AnswerFailures(Microsoft.AspNetCore.Http.HttpContext ctx, Func<Task> next)
    {
        try { await next(); }
        catch (Exception e) when (e is not OperationCanceledException && !ctx.Response.HasStarted)
        {
            ctx.RequestServices.GetService<ILoggerFactory>()?.CreateLogger("Zelo.Services").LogError(e, "{Path} failed", ctx.Request.Path.Value);
            ctx.Response.Clear();
            ctx.Response.StatusCode = 500;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(WireJson.Write(new Shop.ErrorResponse("The service failed on this request.")));
        }
    }

    private async Task<string> StartApp(WebApplication app, CancellationToken cancel)
    {
        _apps.Add(app);
        await app.StartAsync(cancel);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return address.TrimEnd('/');
    }

    private sealed class OwnerLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var app in Enumerable.Reverse(_apps))
        {
            try { await app.StopAsync(); } catch (Exception) { /* stopping is best effort */ }
            await app.DisposeAsync();
        }
        _apps.Clear();
        if (Store is not null) await Store.DisposeAsync();
        _measurement?.Dispose();
        _measurement = null;
        // Records already accepted are written before the store closes.
        if (AnalyticsStore is not null) await AnalyticsStore.DisposeAsync();
        // Pooled connections keep the database files open; close them with the services.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
