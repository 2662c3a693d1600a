using System.Diagnostics;
using Zelo.Engine;
using Zelo.TryOn;

/// <summary>
/// Network reachability on the desktop: a probe of the configured page, run on the thread pool
/// every few seconds; the main thread only reads the last answer. No probe page means reachable.
/// </summary>
public static class NetworkReachability
{
    private static volatile bool _reachable = true;
    private static CancellationTokenSource? _probe;
    private static readonly object Gate = new();

    public static bool isReachable => _reachable;

    /// <summary>The probe's period and per-probe time limit.</summary>
    public static TimeSpan interval = TimeSpan.FromSeconds(3), probeTimeout = TimeSpan.FromSeconds(2);

    public static void StartProbe(string probeUrl)
    {
        StopProbe();
        if (string.IsNullOrWhiteSpace(probeUrl) || !Uri.TryCreate(probeUrl, UriKind.Absolute, out var uri))
        {
            _reachable = true;
            return;
        }
        var cts = new CancellationTokenSource();
        lock (Gate) _probe = cts;
        _ = Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = probeTimeout };
            while (!cts.IsCancellationRequested)
            {
                _reachable = await Probe(http, uri, cts.Token).ConfigureAwait(false);
                try { await Task.Delay(interval, cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        });
    }

    public static void StopProbe()
    {
        lock (Gate)
        {
            _probe?.Cancel();
            _probe = null;
        }
    }

    // Any HTTP answer means the network carries traffic; only a transport failure is "not reachable".
    private static async Task<bool> Probe(HttpClient http, Uri uri, CancellationToken ct)
    {
        try
        {
            using var r = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { return _reachable; }
        catch (Exception) { return false; }
    }

    /// <summary>Sets the answer directly (tests, and hosts that know better).</summary>
    public static void Set(bool reachable)
    {
        StopProbe();
        _reachable = reachable;
    }
}

/// <summary>Shows the no-network overlay while the network is not reachable.</summary>
public class InternetHandler : Behaviour
{
    public SceneObject? _NoInternetGO;

    /// <summary>Starts the desktop probe when the scene starts.</summary>
    public bool startProbe = true;

    protected override void Start()
    {
        if (startProbe) NetworkReachability.StartProbe(TryOnSettings.Current.ReachabilityProbeUrl);
    }

    protected override void OnDestroy()
    {
        if (startProbe) NetworkReachability.StopProbe();
    }

    protected override void Update() => _NoInternetGO?.SetActive(!NetworkReachability.isReachable);

    /// <summary>True when the network is NOT reachable.</summary>
    public bool checkInternetConectivity() => !NetworkReachability.isReachable;

    /// <summary>A blocking speed probe of the probe page, in kilobytes per second (2 decimals, halves to even).</summary>
    public double CheckInternetSpeed()
    {
        var url = TryOnSettings.Current.ReachabilityProbeUrl;
        var watch = Stopwatch.StartNew();
        byte[] data;
        using (var http = new HttpClient())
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
        if (NetworkReachability.isReachable) return true;
        if (!isFirstDone) isFirstDone = true;
        else if (showToast) Log.Info("No network connection");
        return false;
    }
}
