/*
 * Provides the set-up shared by the analytics tests: a clock that moves only when told to, and a
 * world that hosts the hub against a real local service. Building a world replaces static state
 * such as the settings, the manager, its clock, the page events and the data path, and Dispose
 * puts it back, so two worlds must not overlap. Tests raise page events, step the host until posts
 * are answered, then read the stored records or the captured log lines.
 */
using Microsoft.Extensions.Logging;
using Zelo.Analytics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Services.Analytics;
using Zelo.TryOn.Tests.Support;
using zelo.ui;

namespace Zelo.TryOn.Tests.Analytics;

/// <summary>A clock the test moves.</summary>
public sealed class ManualClock(DateTime utc) : TimeProvider
{
    public DateTime now = utc;
    /// <summary>
    /// The offset is zero, so now must not have the kind Local on a machine whose own offset
    /// differs, or this constructor throws.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(now, TimeSpan.Zero);
    /// <summary>
    /// Fractions of a second are cut off: 14:07:09.1234567 becomes 2026-03-05T14:07:09Z. The
    /// argument shifts the text without moving the clock.
    /// </summary>
    public string Api(int seconds = 0) => now.AddSeconds(seconds).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", global::System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A headless world with the analytics hub, a fresh manager on a manual clock and the module's
/// settings pointed at the analytics service; the log is captured.
/// </summary>
public sealed class AnalyticsWorld : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly ManualClock clock = new(new DateTime(2026, 3, 5, 14, 7, 9, 123, DateTimeKind.Utc).AddTicks(4567));
    public readonly List<string> info = new(), errors = new();
    public readonly LocalShop service;
    public RegisterEventsForSobmodules hub = null!;
    /// <summary>
    /// Highest record id before this world began. Several worlds can share one service, and Records
    /// filters on this to leave out earlier visits.
    /// </summary>
    private readonly long _mark;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zelo-analytics-tests", "data-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// This and the settings below are captured by field initialisers, which run before the
    /// constructor body overwrites the statics.
    /// </summary>
    private readonly string _oldDataDir = Application.persistentDataPath;
    private readonly TryOnSettings _oldSettings = TryOnSettings.Current;
    private readonly Action<LogLevel, string> _hook;

    public AnalyticsWorld(LocalShop service, bool prod = true, Action<TryOnSettings>? settings = null)
    {
        this.service = service;
        _mark = service.LastAnalyticsId();
        AppData.Reset();
        CoreAnalyticsManager.instance = null;
        CoreAnalyticsManager.clock = clock;
        VTOPage.OnVtoStarted = null;
        VTOPage.onSKUChanged = null;
        PageHandler.OnVtoExit = null;
        Directory.CreateDirectory(_dataDir);
        Application.persistentDataPath = _dataDir;
        var s = new TryOnSettings
        {
            AnalyticsUrl = service.services.AnalyticsUrl, AnalyticsDevUrl = service.services.AnalyticsUrl,
            AnalyticsKey = service.services.AnalyticsKey,
        };
        // The caller's changes are applied before the settings become current and before the hub
        // exists, so the hub starts with them.
        settings?.Invoke(s);
        TryOnSettings.Current = s;
        Log.enabled = false;
        _hook = (level, line) => (level >= LogLevel.Error ? errors : info).Add(line);
        Log.lineLogged += _hook;
        hub = new SceneObject(nameof(RegisterEventsForSobmodules)).AddComponent<RegisterEventsForSobmodules>();
        // Set after the component is added but before the first step.
        hub.isProdAnalytics = prod;
        host.Step();
    }

    public CoreAnalyticsManager manager => CoreAnalyticsManager.instance!;

    /// <summary>The records this world's visit has stored, in the order they were stored.</summary>
    public List<AnalyticsRecord> Records() => service.StoredAnalytics().Where(r => r.Id > _mark).Select(r => r.Record).ToList();

    /// <summary>Steps until this many records are stored (or 10 s pass), then a little longer to catch any extra.</summary>
    public List<AnalyticsRecord> WaitFor(int count)
    {
        // The result is ignored on purpose: on a timeout the caller gets too few records and its
        // own assertion reports the count.
        host.StepUntil(() => Records().Count >= count, TimeSpan.FromSeconds(10));
        host.StepUntil(() => false, TimeSpan.FromMilliseconds(150));
        return Records();
    }

    /// <summary>Steps until every post sent so far has been answered.</summary>
    public void Settle(int posts) =>
        Assert.True(host.StepUntil(() => info.Count(l => l == "200") + errors.Count(e => e.StartsWith("addSkuUserEvents", StringComparison.Ordinal)) >= posts,
            TimeSpan.FromSeconds(10)), "the posts were not answered");

    /// <summary>
    /// Counts attempts as logged on sending, whether or not the post succeeds.
    /// </summary>
    public int Sent => info.Count(l => l.StartsWith("Sending Data of: ", StringComparison.Ordinal));

    public void Dispose()
    {
        Log.lineLogged -= _hook;
        Log.enabled = true;
        host.Dispose();
        VTOPage.OnVtoStarted = null;
        VTOPage.onSKUChanged = null;
        PageHandler.OnVtoExit = null;
        CoreAnalyticsManager.instance = null;
        CoreAnalyticsManager.clock = TimeProvider.System;
        TryOnSettings.Current = _oldSettings;
        Application.persistentDataPath = _oldDataDir;
        AppData.Reset();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
