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

    /// <summary>The window's frame cap: the option, else the setting Window:MaxFrameRate, else the engine's default.</summary>
    public static int FrameRate(HostOptions options)
    {
        if (options.maxFps is int fps) return fps;
        string? text = Settings.configuration["Window:MaxFrameRate"];
        if (string.IsNullOrWhiteSpace(text)) return EngineWindow.DefaultFrameRate;
        if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out fps) || fps < 0)
            throw new FormatException($"Window:MaxFrameRate must be a whole number of frames a second (0 for no cap), not \"{text}\"");
        return fps;
    }

    /// <summary>The data folder: --data-dir, else $ZELO_DATA_DIR (what the vto script names), else the engine's default.</summary>
    public static string? DataFolder(HostOptions options) =>
        options.dataDir ?? (Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } env ? env : null);

    public const string DataDirVariable = "ZELO_DATA_DIR";

    /// <summary>Whether the shop must come from the local services (no shop given anywhere).</summary>
    public static bool NeedsLocalServices(TryOnSettings s) =>
        string.IsNullOrEmpty(s.loaderType == LoaderType.Dev ? s.DevBaseURL : s.ProductionBaseURL);

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
