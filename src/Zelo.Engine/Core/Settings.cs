using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Zelo.Engine;

/// <summary>
/// Deployment settings: appsettings.json, then environment variables prefixed "ZELO_" (with "__"
/// between sections), then "--Section:Key=value" or "--Section:Key value" command-line options,
/// then values set in code (the host fills in what the services it starts report). Keys are
/// case-insensitive with ":" between sections. Values are never logged.
/// </summary>
public static class Settings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "ZELO_";

    private static volatile IConfigurationRoot? _root;
    private static readonly Dictionary<string, string?> Overrides = new(StringComparer.OrdinalIgnoreCase);
    private static string[] _args = [];
    private static string? _file;

    /// <summary>Raised after <see cref="Load"/> or <see cref="Set"/> changed the settings.</summary>
    public static Action? changed;

    /// <summary>The whole configuration (for binding sections to records).</summary>
    public static IConfiguration configuration
    {
        get
        {
            var r = _root;
            if (r is not null) return r;
            lock (Overrides) return _root ??= Build();
        }
    }

    /// <summary>Reads the sources again with these command-line options and settings file (default: next to the program).</summary>
    public static void Load(string[]? args = null, string? settingsFile = null)
    {
        lock (Overrides)
        {
            _args = args ?? [];
            _file = settingsFile;
            _root = Build();
        }
        changed?.Invoke();
    }

    /// <summary>Sets a value above every source (null removes the override).</summary>
    public static void Set(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Overrides)
        {
            if (value is null) Overrides.Remove(key);
            else Overrides[key] = value;
            _root = Build();
        }
        changed?.Invoke();
    }

    public static bool Has(string key) => !string.IsNullOrEmpty(configuration[key]);

    public static string Get(string key, string defaultValue = "") => configuration[key] is { Length: > 0 } v ? v : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : Warn(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : Warn(key, defaultValue);

    public static bool GetBool(string key, bool defaultValue = false) =>
        bool.TryParse(configuration[key], out var v) ? v : Warn(key, defaultValue);

    private static T Warn<T>(string key, T fallback)
    {
        if (!string.IsNullOrEmpty(configuration[key]))
            Log.Error($"setting '{key}' is not a valid {typeof(T).Name}; using {fallback}");
        return fallback;
    }

    private static IConfigurationRoot Build()
    {
        var file = _file ?? Path.Combine(AppContext.BaseDirectory, FileName);
        var b = new ConfigurationBuilder();
        if (File.Exists(file))
        {
            try
            {
                // Parse on its own first: a broken file is reported and skipped, not fatal.
                new ConfigurationBuilder().AddJsonFile(file, optional: true, reloadOnChange: false).Build();
                b.AddJsonFile(file, optional: true, reloadOnChange: false);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
            {
                Log.Error($"settings file {file} is not valid JSON and is ignored: {e.InnerException?.Message ?? e.Message}");
            }
        }
        b.AddEnvironmentVariables(EnvironmentPrefix);
        b.AddInMemoryCollection(ParseOptions(_args));
        b.AddInMemoryCollection(Overrides);
        return b.Build();
    }

    /// <summary>"--key=value", "--key value" and a lone "--flag" (true); other arguments are not settings.</summary>
    internal static Dictionary<string, string?> ParseOptions(string[] args)
    {
        var d = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2) continue;
            var body = a[2..];
            int eq = body.IndexOf('=');
            if (eq > 0) d[body[..eq]] = body[(eq + 1)..];
            else if (eq < 0 && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) d[body] = args[++i];
            else if (eq < 0) d[body] = "true";
        }
        return d;
    }
}
