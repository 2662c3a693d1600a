using Microsoft.Extensions.Configuration;
using Zelo.TryOn;

namespace Zelo.Host;

/// <summary>
/// The module's deployment settings for this run: the settings file ("TryOn" section), then
/// environment variables ZELO_TryOn__Name, then the command line. Nothing secret has a default.
/// </summary>
public static class HostSettings
{
    public static TryOnSettings Load(HostOptions options, IDictionary<string, string?>? overrides = null)
    {
        var file = options.settingsFile ?? Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(file), optional: options.settingsFile is null, reloadOnChange: false)
            .AddEnvironmentVariables("ZELO_")
            .AddInMemoryCollection(overrides ?? new Dictionary<string, string?>())
            .Build();
        var settings = new TryOnSettings();
        config.GetSection("TryOn").Bind(settings);
        if (options.shopUrl is { } shop) settings.ProductionBaseURL = settings.DevBaseURL = WithSlash(shop);
        if (options.assetUrl is { } asset) settings.baseUrlForApi = WithSlash(asset);
        return settings;
    }

    /// <summary>Whether the shop must come from the local services (no shop given anywhere).</summary>
    public static bool NeedsLocalServices(TryOnSettings s) =>
        string.IsNullOrEmpty(s.loaderType == LoaderType.Dev ? s.DevBaseURL : s.ProductionBaseURL);

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
