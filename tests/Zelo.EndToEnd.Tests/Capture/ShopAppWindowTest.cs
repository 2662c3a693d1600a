using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.EndToEnd.Tests.TryOnCatalogue;
using Zelo.Engine;
using Zelo.FaceTracking;
using Zelo.Host;
using Zelo.Services.Hosting;
using Zelo.TryOn;

namespace Zelo.EndToEnd.Tests.Capture;

/// <summary>
/// A test of the module as the shop app opens it in the shared window: the local services, the
/// sample camera (the synthetic head) and the real tracker with a hold.
/// </summary>
public abstract class ShopAppWindowTest(WindowFixture fx, string name) : IAsyncLifetime
{
    protected readonly WindowFixture fx = fx;
    protected LocalServices services = null!;
    protected readonly HoldableTracker tracker = new();
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "zelo-e2e-" + name, Guid.NewGuid().ToString("N"));
    private readonly CameraSource _previousSource = VideoCaptureAPI.Source;
    private readonly IFaceTracker _previousTracker = xzimgAugmentedFace.Tracker;

    private static string ContentDir
    {
        get
        {
            var root = Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT");
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "zelo-services-content");
        }
    }

    public virtual async Task InitializeAsync() =>
        services = await LocalServices.StartAsync(new ServicesOptions { DataDir = Path.Combine(dir, "services"), ContentDir = ContentDir });

    public virtual async Task DisposeAsync()
    {
        fx.OnWindowThread(() => { TryOnModule.Stop(); fx.window.RunFrame(); fx.NewWorld(); });
        Input.Reset();
        VideoCaptureAPI.Source = _previousSource;
        xzimgAugmentedFace.Tracker = _previousTracker;
        tracker.Dispose();
        await services.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A new visit: the shop app in a fresh world, launching the module with the request.</summary>
    protected ShopApp Launch(LaunchRequest request, string dataFolder, Action<TryOnSettings>? configure = null, string customerToken = "")
    {
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        xzimgAugmentedFace.Tracker = tracker;
        AppData.Reset();
        Application.persistentDataPath = Path.Combine(dir, dataFolder);
        var settings = new TryOnSettings { CameraSource = "sample" };
        HostRun.PointAt(settings, services);
        configure?.Invoke(settings);
        var app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL), customerToken);
        fx.OnWindowThread(() => HostView.Build(app, new HostOptions()));
        fx.Step(3);
        fx.OnWindowThread(() => app.Launch(request));
        return app;
    }

    /// <summary>Steps frames until the condition holds or the wall-clock limit passes; false on timeout.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!fx.OnWindowThread(condition))
        {
            if (DateTime.UtcNow > until) return false;
            fx.Step(2, 1f / 30);
        }
        return true;
    }
}
