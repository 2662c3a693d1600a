using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.FaceTracking;
using Zelo.Services.Content;
using Zelo.Services.Hosting;
using Zelo.TryOn.Platform;
using Zelo.TryOn.Templates;
using Zelo.TryOn.Tests.Shell;
using zelo.ui;

namespace Zelo.TryOn.Tests.Faults;

public enum Service { Shop, Asset, Files, Measurement, Analytics }

/// <summary>
/// The real local services with their generated content, each behind a <see cref="FaultProxy"/>, and a
/// logged-in demo shopper. One set serves every case; a case sets the one fault it is about.
/// </summary>
public sealed class FaultServices : IAsyncLifetime
{
    private static string Root => Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT") is { Length: > 0 } r ? r : Path.GetTempPath();
    private readonly string _dir = Path.Combine(Root, "zelo-fault-services", Guid.NewGuid().ToString("N"));

    public LocalServices services = null!;
    public readonly Dictionary<Service, FaultProxy> proxies = new();
    public string customerToken = "";

    public async Task InitializeAsync()
    {
        services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = _dir, ContentDir = Path.Combine(Root, "zelo-pipeline-services", "content-cache"), GenerateContent = true,
        });
        proxies[Service.Shop] = new FaultProxy(services.ShopBaseUrl);
        proxies[Service.Asset] = new FaultProxy(services.AssetBaseUrl);
        proxies[Service.Files] = new FaultProxy(services.FileHostBaseUrl);
        proxies[Service.Measurement] = new FaultProxy(services.MeasurementBaseUrl);
        proxies[Service.Analytics] = new FaultProxy(services.AnalyticsBaseUrl);
        // Product lists, descriptors and filters name files on the file host: through its proxy too.
        foreach (var p in proxies.Values) p.rewrites.Add((services.FileHostBaseUrl, proxies[Service.Files].baseUrl));
        customerToken = await Wishlist.WishlistShop.LoginAsync(services, 0);
    }

    public async Task DisposeAsync()
    {
        foreach (var p in proxies.Values) await p.DisposeAsync();
        await services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The module's deployment settings, every service through its proxy.</summary>
    public TryOnSettings Settings()
    {
        var s = new TryOnSettings();
        var shop = proxies[Service.Shop].Map(services.ShopBaseUrl);
        s.ProductionBaseURL = s.DevBaseURL = shop;
        s.baseUrlForApi = proxies[Service.Asset].Map(services.AssetApiBaseUrl);
        s.AssetApiKey = services.ApiKey;
        s.OrganizationId = services.OrganizationId;
        s.SingleModelBaseUrl = proxies[Service.Files].Map(services.FileHostBaseUrl);
        s.ModelKey = Convert.ToBase64String(services.ModelKey);
        s.ModelIV = Convert.ToBase64String(services.ModelIv);
        s.LensVideoUrl1 = proxies[Service.Files].Map(services.LensVideoSharpUrl);
        s.LensVideoUrl2 = proxies[Service.Files].Map(services.LensVideoBlurUrl);
        s.AnalyticsUrl = s.AnalyticsDevUrl = proxies[Service.Analytics].Map(services.AnalyticsUrl);
        s.AnalyticsKey = services.AnalyticsKey;
        s.MeasurementBaseUrl = proxies[Service.Measurement].Map(services.MeasurementBaseUrl);
        return s;
    }

    /// <summary>The faults of one service's requests by their path; every other service's requests pass.</summary>
    public void Set(Service service, Func<string, Fault> rule)
    {
        foreach (var (s, p) in proxies) p.Reset(s == service ? rule : null);
    }

    public void Clear()
    {
        foreach (var p in proxies.Values) p.Reset(null);
    }

    public CatalogueProduct Product(Func<CatalogueProduct, bool> where) => services.Catalogue.First(where);

    /// <summary>Makes the shopper's wishlist exactly these products.</summary>
    public void SetWishlist(params CatalogueProduct[] products)
    {
        int id = services.DemoCustomers[0].Id;
        foreach (var (_, productId, _) in services.Store.Wishlist(id)) services.Store.RemoveWish(id, productId);
        foreach (var p in products) services.Store.AddWish(id, p.EntityId);
    }
}

[CollectionDefinition(Name)]
public sealed class FaultCollection : ICollectionFixture<FaultServices>
{
    public const string Name = "fault services";
}

/// <summary>
/// One headless run of the module against the proxied services: the real page templates, the host's
/// calls recorded, every log line kept, a short request time limit, and an exception anywhere in a frame
/// thrown out of the step.
/// </summary>
public sealed class FaultWorld : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly RecordingActivity activity = new();
    public readonly List<string> errors = new();
    public readonly List<string> toasts = new();
    public ModuleScene scene = null!;
    private readonly Action<LogLevel, string> _hook;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zelo-fault-world", Guid.NewGuid().ToString("N"));
    private readonly string _oldDataDir = Application.persistentDataPath;
    private readonly TryOnSettings _oldSettings = TryOnSettings.Current;
    public readonly FaultServices services;

    /// <summary>The request time limit once the request under test is near, in seconds: a hung request ends after it.</summary>
    public const double TimeoutSeconds = 0.4;
    /// <summary>The time limit of the visit up to that point: roomy, so a busy machine does not break the steps before it.</summary>
    public const double PrepareTimeoutSeconds = 10;

    private static readonly string[] Pages =
        PageTemplates.Pages.Select(p => "dialogs/" + p.page.Name).Append("dialogs/" + nameof(ComparisionDetails)).ToArray();

    private readonly bool _tryOn;
    private readonly Zelo.FaceTracking.IFaceTracker _oldTracker = xzimgAugmentedFace.Tracker;
    private readonly string _oldCache = Application.temporaryCachePath;

    /// <param name="tryOn">With the try-on view: the sample camera and a tracker that sees a face straight ahead (the photo page needs one).</param>
    public FaultWorld(FaultServices services, bool tryOn = false)
    {
        this.services = services;
        _tryOn = tryOn;
        Screen.SetSize(1280, 720);
        if (tryOn)
        {
            xzimgAugmentedFace.Tracker = new Tracking.ScriptedTracker();
            xmgAugmentedFaceBridge.m_videoActivity = null;
            xmgAugmentedFaceBridge.cameraInstance = () => null;
        }
        AppData.Reset();
        ShellFixture.ClearEvents();
        Input.Reset();
        Log.enabled = false;
        _hook = (level, line) => { if (level >= LogLevel.Error) lock (errors) errors.Add(line); };
        Log.lineLogged += _hook;
        HostPlatform.CurrentActivity = activity;
        // The pages' own templates, whatever an earlier test registered at their paths.
        foreach (var p in Pages) Resources.Unregister(p);
        Directory.CreateDirectory(_dataDir);
        Application.persistentDataPath = _dataDir;
        // Downloaded videos are kept by URL: each run downloads its own.
        Application.temporaryCachePath = Path.Combine(_dataDir, "cache");
        SetTimeout(PrepareTimeoutSeconds);
        host.world.rethrowExceptions = true;
    }

    /// <summary>The request time limit, through the setting every request reads when it is sent.</summary>
    public static void SetTimeout(double seconds) =>
        Zelo.Engine.Settings.Set(NetLimits.TimeoutSetting, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Starts the module with this page code and launch extras.</summary>
    public void Launch(int code, params (string key, string value)[] extras)
    {
        activity.intent = ShellFixture.Intent(extras.Prepend(("PageStatus", code.ToString())).ToArray());
        var settings = services.Settings();
        if (_tryOn) settings.CameraSource = "sample";
        scene = TryOnModule.Start(activity, settings);
        host.Step(2);
    }

    public UIStackManager stack => scene.stack;

    /// <summary>The page on top of the stack, when it is a live page.</summary>
    public Dialog? top => stack.dialogStack.Count > 0 && stack.dialogStack.Peek() is Dialog d && d ? d : null;

    public T Page<T>() where T : Dialog => SceneObject.FindObjectsOfType<T>().Single(p => p && p.sceneObject.activeInHierarchy);

    /// <summary>Steps, with real time passing, until cond holds; false when it did not within the time.</summary>
    public bool Until(Func<bool> cond, double seconds)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (cond()) return true;
            Step();
            Thread.Sleep(1);
        }
        return cond();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (Toast.currentText is { } t && (toasts.Count == 0 || toasts[^1] != t)) toasts.Add(t);
        }
    }

    /// <summary>Nothing in flight, the spinner down, for a few frames in a row.</summary>
    public bool Settled(double seconds)
    {
        int quiet = 0;
        return Until(() =>
        {
            quiet = WebRequest.inFlight == 0 && !AppData._IsLoader ? quiet + 1 : 0;
            return quiet >= 5;
        }, seconds);
    }

    public bool Shown(SceneObject? o) => o is not null && o && o.activeInHierarchy;
    public bool Shown(Component? c) => c is not null && c && c.sceneObject.activeInHierarchy;

    /// <summary>A tap in the middle of a control through the event system: what the shopper's finger does, scrim included.</summary>
    public void Tap(Component control)
    {
        Assert.True(Shown(control), $"{control.sceneObject.name} is not shown, so it cannot be tapped");
        var r = control.sceneObject.rectTransform.worldRect;
        Input.SetMousePosition(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
        Step();
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>The shown ways out of the page on top (its close or back), topmost last.</summary>
    public List<CloseControl> CloseControls() =>
        SceneObject.FindObjectsOfType<CloseControl>().Where(c => c && c.sceneObject.activeInHierarchy).ToList();

    /// <summary>Every text the shopper can read now, toasts included.</summary>
    public IEnumerable<string> ShownTexts() =>
        SceneObject.FindObjectsOfType<Text>().Where(t => t && t.sceneObject.activeInHierarchy && t.enabled && !string.IsNullOrWhiteSpace(t.text))
            .Select(t => t.text).Concat(toasts);

    public void Dispose()
    {
        host.world.rethrowExceptions = false;
        Log.lineLogged -= _hook;
        Log.enabled = true;
        Input.Reset();
        TryOnModule.Stop();
        host.Step(2);
        // What this run left in flight ends before the next run starts (its owners are gone, so it is cancelled).
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(PrepareTimeoutSeconds);
        while (WebRequest.inFlight > 0 && DateTime.UtcNow < end) { host.Step(); Thread.Sleep(1); }
        host.Dispose();
        ShellFixture.ClearEvents();
        HostPlatform.CurrentActivity = null;
        if (_tryOn)
        {
            xmgAugmentedFaceBridge.cameraInstance = null;
            xmgAugmentedFaceBridge.m_videoActivity = null;
            xzimgAugmentedFace.Tracker = _oldTracker;
            SimpleAugmentedFaceManager.OnGltfLoadedComplete = null;
            SimpleAugmentedFace.HasDetectedFace = null;
        }
        Application.temporaryCachePath = _oldCache;
        Zelo.Engine.Settings.Set(NetLimits.TimeoutSetting, null);
        TryOnSettings.Current = _oldSettings;
        Application.persistentDataPath = _oldDataDir;
        try { Directory.Delete(_dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        AppData.Reset();
        services.Clear();
    }
}
