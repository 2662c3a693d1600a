using System.Globalization;

namespace Zelo.Engine;

/// <summary>
/// How long a request may take and how large each kind of response body may be. Settings under
/// "Limits", with defaults roomy for real content (product pictures and textures, model files,
/// lens videos of a few MB) and far below what would exhaust memory.
/// </summary>
public static class NetLimits
{
    public const string TimeoutSetting = "Limits:RequestTimeoutSeconds";
    public const int DefaultTimeoutSeconds = 30;

    public const string TextBytesSetting = "Limits:TextBytes";
    public const string ImageBytesSetting = "Limits:ImageBytes";
    public const string ModelBytesSetting = "Limits:ModelBytes";
    public const string VideoBytesSetting = "Limits:VideoBytes";

    /// <summary>JSON replies and other text: 8 MiB.</summary>
    public const long DefaultTextBytes = 8L << 20;
    /// <summary>Picture files: 32 MiB.</summary>
    public const long DefaultImageBytes = 32L << 20;
    /// <summary>Model files: 128 MiB.</summary>
    public const long DefaultModelBytes = 128L << 20;
    /// <summary>Video files: 256 MiB.</summary>
    public const long DefaultVideoBytes = 256L << 20;

    /// <summary>Seconds a request may take; 0 or less waits as long as the transport does.</summary>
    public static int timeoutSeconds => (int)Math.Ceiling(timeout.TotalSeconds);

    /// <summary>How long a request may take (the setting may hold a fraction of a second); zero waits as long as the transport does.</summary>
    public static TimeSpan timeout
    {
        get
        {
            var text = Settings.Get(TimeoutSetting);
            if (text.Length == 0) return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v < int.MaxValue)
                return v > 0 ? TimeSpan.FromSeconds(v) : TimeSpan.Zero;
            Log.Error($"setting '{TimeoutSetting}' is not a valid number; using {DefaultTimeoutSeconds}");
            return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        }
    }

    public static long MaxBytes(WebRequest.BodyKind kind) => kind switch
    {
        WebRequest.BodyKind.Image => Read(ImageBytesSetting, DefaultImageBytes),
        WebRequest.BodyKind.Model => Read(ModelBytesSetting, DefaultModelBytes),
        WebRequest.BodyKind.Video => Read(VideoBytesSetting, DefaultVideoBytes),
        _ => Read(TextBytesSetting, DefaultTextBytes),
    };

    private static long Read(string key, long fallback, bool allowZero = false)
    {
        var text = Settings.Get(key);
        if (text.Length == 0) return fallback;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && (v > 0 || allowZero && v <= 0)) return v;
        Log.Error($"setting '{key}' is not a valid number; using {fallback}");
        return fallback;
    }
}
