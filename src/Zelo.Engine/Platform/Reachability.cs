using System.Net.NetworkInformation;

namespace Zelo.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Whether the network is reachable, found by a probe that runs off the main thread: an HTTP GET
/// of the URL in the setting "Reachability:ProbeUrl" (any HTTP answer counts), or, without one,
/// whether any non-loopback interface is up. The answer changes on the main thread between frames.
/// </summary>
public static class Reachability
{
    public const string ProbeUrlSetting = "Reachability:ProbeUrl";
    public const string IntervalSetting = "Reachability:IntervalSeconds";
    public const string TimeoutSetting = "Reachability:TimeoutSeconds";

    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Reachable until a probe says otherwise, so the no-network overlay does not flash at start.
    private static volatile NetworkReachability _state = NetworkReachability.ReachableViaLocalAreaNetwork;
    private static int _running;
    private static string? _reportedBadUrl;

    /// <summary>Raised on the main thread when the answer changes.</summary>
    public static Action<NetworkReachability>? changed;

    /// <summary>The last answer; the first read starts the probe.</summary>
    public static NetworkReachability current
    {
        get
        {
            if (Interlocked.CompareExchange(ref _running, 1, 0) == 0) _ = Task.Run(Loop);
            return _state;
        }
    }

    private static async Task Loop()
    {
        while (true)
        {
            var s = await Probe().ConfigureAwait(false);
            MainThread.Post(() => Publish(s));
            float every = Settings.GetFloat(IntervalSetting, 5f);
            await Task.Delay(TimeSpan.FromSeconds(System.Math.Clamp(every, 0.05f, 3600f))).ConfigureAwait(false);
        }
    }

    private static void Publish(NetworkReachability s)
    {
        if (s == _state) return;
        _state = s;
        changed?.Invoke(s);
    }

    /// <summary>One probe with the current settings; safe from any thread.</summary>
    public static Task<NetworkReachability> Probe() =>
        Probe(Settings.Get(ProbeUrlSetting), TimeSpan.FromSeconds(System.Math.Clamp(Settings.GetFloat(TimeoutSetting, 5f), 0.1f, 60f)));

    internal static async Task<NetworkReachability> Probe(string url, TimeSpan timeout)
    {
        if (string.IsNullOrWhiteSpace(url)) return InterfacesUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Once per bad value, not on every probe.
            if (Interlocked.Exchange(ref _reportedBadUrl, url) != url)
                Log.Error($"setting '{ProbeUrlSetting}' is not an http(s) URL; the network is taken as not reachable");
            return NetworkReachability.NotReachable;
        }
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            using var resp = await Client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return NetworkReachability.NotReachable;
        }
    }

    private static bool InterfacesUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException) { return false; }
    }
}
