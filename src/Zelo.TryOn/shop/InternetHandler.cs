using System.Diagnostics;
using Zelo.Engine;
using Zelo.TryOn;

/// <summary>Shows the no-network overlay while the network is not reachable.</summary>
public class InternetHandler : Behaviour
{
    public SceneObject? _NoInternetGO;

    // The platform's answer comes from a probe off the main thread; reading it here costs nothing.
    internal static bool reachable => Application.internetReachability != NetworkReachability.NotReachable;

    protected override void Update() => _NoInternetGO?.SetActive(!reachable);

    /// <summary>True when the network is NOT reachable.</summary>
    public bool checkInternetConectivity() => !reachable;

    /// <summary>A blocking speed probe of the probe page, in kilobytes per second (2 decimals, halves to even).</summary>
    public double CheckInternetSpeed()
    {
        var url = TryOnSettings.Current.ReachabilityProbeUrl;
        var watch = Stopwatch.StartNew();
        byte[] data;
        int limitSeconds = NetLimits.timeoutSeconds;
        using (var http = new HttpClient
        {
            MaxResponseContentBufferSize = NetLimits.MaxBytes(WebRequest.BodyKind.Text),
            Timeout = limitSeconds > 0 ? TimeSpan.FromSeconds(limitSeconds) : System.Threading.Timeout.InfiniteTimeSpan,
        })
            data = http.GetByteArrayAsync(url).GetAwaiter().GetResult();
        double seconds = watch.Elapsed.TotalSeconds;
        return SpeedKBps(data.Length, seconds);
    }

    internal static double SpeedKBps(long bytes, double seconds) =>
        Math.Round((bytes / 1024) / seconds, 2, MidpointRounding.ToEven);
}

public static class CheckInternetConnection
{
    public static bool isFirstDone;

    /// <summary>True when the network is reachable; from the second miss on, logs "No network connection" when asked to.</summary>
    public static bool CheckInternet(bool showToast)
    {
        if (InternetHandler.reachable) return true;
        if (!isFirstDone) isFirstDone = true;
        else if (showToast) Log.Info("No network connection");
        return false;
    }
}
