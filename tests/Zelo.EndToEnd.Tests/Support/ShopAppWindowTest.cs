using Zelo.app;
using Zelo.Engine;
using Zelo.FaceTracking;
using Zelo.Host;
using Zelo.Services.Hosting;
using Zelo.TryOn;

namespace Zelo.EndToEnd.Tests.Support;

/// <summary>
/// A test of the module as the shop app opens it in the shared window, against local services of
/// its own (with the run's generated content, or the shop alone). What a test changes of the
/// process-wide camera, tracker and module is put back when it ends.
/// </summary>
public abstract class ShopAppWindowTest(WindowFixture fx, string name, bool content = true) : IAsyncLifetime
{
    protected readonly WindowFixture fx = fx;
    protected LocalServices services = null!;
    protected readonly string dir = Path.Combine(Path.GetTempPath(), "zelo-e2e-" + name, Guid.NewGuid().ToString("N"));
    private readonly CameraSource _previousSource = VideoCaptureAPI.Source;
    private readonly IFaceTracker _previousTracker = xzimgAugmentedFace.Tracker;
    private HoldableTracker? _tracker;

    /// <summary>The real tracker with a hold; made when a test first asks for it.</summary>
    protected HoldableTracker tracker => _tracker ??= new();

    public virtual async Task InitializeAsync() => services = await LocalShop.StartAsync(dir, content);

    public virtual async Task DisposeAsync()
    {
        fx.OnWindowThread(() => { TryOnModule.Stop(); fx.window.RunFrame(); fx.NewWorld(); });
        Input.Reset();
        VideoCaptureAPI.Source = _previousSource;
        xzimgAugmentedFace.Tracker = _previousTracker;
        _tracker?.Dispose();
        await services.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A new visit: the shop app in a fresh world, pointed at the services, its launcher drawn.
    /// camera is the module's camera source ("" for none); with holdTracker the try-on tracks through <see cref="tracker"/>.
    /// </summary>
    protected ShopApp OpenShopApp(string camera = "", string dataFolder = "data", Action<TryOnSettings>? configure = null,
        string customerToken = "", bool holdTracker = false)
    {
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        if (holdTracker) xzimgAugmentedFace.Tracker = tracker;
        AppData.Reset();
        Application.persistentDataPath = Path.Combine(dir, dataFolder);
        var settings = new TryOnSettings { CameraSource = camera };
        HostRun.PointAt(settings, services);
        configure?.Invoke(settings);
        var app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL), customerToken);
        fx.OnWindowThread(() => HostView.Build(app, new HostOptions()));
        fx.Step(3);
        return app;
    }

    /// <summary>A new visit (<see cref="OpenShopApp"/>) that launches the module with the request.</summary>
    protected ShopApp Launch(LaunchRequest request, string camera = "", string dataFolder = "data", Action<TryOnSettings>? configure = null,
        string customerToken = "", bool holdTracker = false)
    {
        var app = OpenShopApp(camera, dataFolder, configure, customerToken, holdTracker);
        fx.OnWindowThread(() => app.Launch(request));
        return app;
    }

    /// <summary>Steps frames until the condition holds or the wall-clock limit passes; false on timeout.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 30) => fx.StepUntil(condition, seconds);
}
