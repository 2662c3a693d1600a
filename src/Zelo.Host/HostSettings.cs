using Microsoft.Extensions.Configuration;
using Zelo.Engine;
using Zelo.TryOn;

namespace Zelo.Host;

/// <summary>
/// The module's deployment settings for this run: the settings file ("TryOn" section), then
/// environment variables ZELO_TryOn__Name, then the command line. Nothing secret has a default.
/// </summary>
public static class HostSettings
{
    public static TryOnSettings Load(HostOptions options)
    {
        if (options.settingsFile is { } file && !File.Exists(file)) throw new FileNotFoundException($"no settings file {file}");
        Settings.Load(null, options.settingsFile is null ? null : Path.GetFullPath(options.settingsFile));
        var settings = new TryOnSettings();
        Settings.configuration.GetSection("TryOn").Bind(settings);
        if (options.shopUrl is { } shop) settings.ProductionBaseURL = settings.DevBaseURL = WithSlash(shop);
        if (options.assetUrl is { } asset) settings.baseUrlForApi = WithSlash(asset);
        return settings;
    }

    /// <summary>Whether the shop must come from the local services (no shop given anywhere).</summary>
    public static bool NeedsLocalServices(TryOnSettings s) =>
        string.IsNullOrEmpty(s.loaderType == LoaderType.Dev ? s.DevBaseURL : s.ProductionBaseURL);

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
