/*
 * Runs the host from command line to exit code: it checks what is cheap to check, loads the
 * settings, starts the local services when no shop is configured, and then runs the window until
 * it ends. Run owns the services and stops them in its finally block, while RunWindow owns the
 * window and the shop client. PointAt links the two halves by writing the started services'
 * addresses and keys into the settings before RunWindow builds anything from them.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Zelo.Engine;
using Zelo.Services.Hosting;
using Zelo.TryOn;

namespace Zelo.Host;

/// <summary>The default run of `vto`: the local services (unless told otherwise), the window, the shop app.</summary>
public static class HostRun
{
    /// <summary>
    /// Returns the process exit code: 0 after a normal run or --help, 1 without a display, 2 for
    /// bad arguments or unreadable settings.
    /// </summary>
    public static int Run(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("vto: " + e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // A null page does not match this pattern, so leaving --page out passes.
        if (options.page is < 1 or > 7)
        {
            Console.Error.WriteLine("vto: --page takes a page code from 1 to 7");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Checked first: the local services take a while to start and would be wasted.
            Console.Error.WriteLine("vto: no display; set DISPLAY, or run it under a virtual one (Xvfb :N & DISPLAY=:N vto)");
            return 1;
        }
        // Must come before the paths below are built: the services' folder and the dashboard key
        // file both hang off persistentDataPath.
        if (HostSettings.DataFolder(options) is { } dataDir) Application.persistentDataPath = dataDir;
        Log.OpenFile();

        // Ctrl+C and SIGTERM end the run as closing the window does: services stopped, files closed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        // Both registrations last until Run returns, which covers the start and the stop of the
        // services as well.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        TryOnSettings settings;
        int frameRate;
        try
        {
            // Load comes first because it fills Settings.configuration, which FrameRate reads when
            // --max-fps is absent.
            settings = HostSettings.Load(options);
            frameRate = HostSettings.FrameRate(options);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or FileNotFoundException or InvalidOperationException)
        {
            Console.Error.WriteLine("vto: the settings cannot be read: " + e.Message);
            return 2;
        }

        Console.WriteLine("vto: data folder " + Application.persistentDataPath);
        // The option replaces a CameraSource from the settings file even without --camera, as its
        // default is "auto".
        settings.CameraSource = options.camera;
        Zelo.FaceTracking.VideoCaptureAPI.Source = Zelo.FaceTracking.CameraSource.Parse(options.camera);
        Console.WriteLine("vto: camera " + Zelo.FaceTracking.VideoCaptureAPI.DescribeAuto());

        // Stays null when an outside shop is configured or when the start throws; the finally
        // block then has only the module to stop.
        LocalServices? services = null;
        try
        {
            if (HostSettings.NeedsLocalServices(settings))
            {
                var serviceOptions = new ServicesOptions
                {
                    DataDir = Path.Combine(Application.persistentDataPath, "services"),
                    ShowProgress = true,
                };
                // Binding writes over the existing limits object, so limits missing from the
                // configuration keep their defaults.
                Settings.configuration.GetSection("Services:RateLimits").Bind(serviceOptions.RateLimits);
                // Blocks until the services are up, because PointAt needs their addresses.
                services = LocalServices.StartAsync(serviceOptions).GetAwaiter().GetResult();
                PointAt(settings, services);
                Console.WriteLine("vto: local shop at " + services.ShopBaseUrl);
            }
            // A signal during the start does not interrupt it; it is noticed here, before a window
            // opens, and the finally block still stops the services.
            if (Application.quitRequested) return 0;
            return RunWindow(options, settings, services, frameRate);
        }

        finally
        {
            // The module is stopped before the services whose addresses it was given. RunWindow
            // has already disposed the shop client and the window by then.
            TryOnModule.Stop();
            services?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (services is not null) Console.WriteLine("vto: local services stopped");
        }
    }

    private static void Stop(PosixSignalContext context)
    {
        // Cancelling the default action keeps the process alive, so that Run can reach its finally
        // block.
        context.Cancel = true;
        Application.Quit();
    }

    /// <summary>Every deployment setting of the module, pointed at the services started here.</summary>
    public static void PointAt(TryOnSettings s, LocalServices services)
    {
        // Both addresses are set, so the loaderType choice in RunWindow gives the local shop
        // either way.
        s.ProductionBaseURL = s.DevBaseURL = services.ShopBaseUrl;
        s.baseUrlForApi = services.AssetApiBaseUrl;
        s.AssetApiKey = services.ApiKey;
        s.OrganizationId = services.OrganizationId;
        s.SingleModelBaseUrl = services.FileHostBaseUrl;
        // The settings hold the key and IV as text, hence the Base64 form of the byte arrays.
        s.ModelKey = Convert.ToBase64String(services.ModelKey);
        s.ModelIV = Convert.ToBase64String(services.ModelIv);
        s.LensVideoUrl1 = services.LensVideoSharpUrl;
        s.LensVideoUrl2 = services.LensVideoBlurUrl;
        s.ReachabilityProbeUrl = services.ReachabilityProbeUrl;
        s.AnalyticsUrl = s.AnalyticsDevUrl = services.AnalyticsUrl;
        s.AnalyticsKey = services.AnalyticsKey;
        s.MeasurementBaseUrl = services.MeasurementBaseUrl;
    }

    private static int RunWindow(HostOptions options, TryOnSettings settings, LocalServices? services, int frameRate)
    {
        using var window = EngineWindow.Open(options.width, options.height, "Northway Optics · Zelo Try-On");
        window.targetFrameRate = frameRate;
        // The same loaderType choice as in HostSettings.NeedsLocalServices; the two must agree, or
        // the address checked there is not the one used here.
        using var shop = new ShopClient(settings.loaderType == LoaderType.Dev ? settings.DevBaseURL : settings.ProductionBaseURL, settings.SingleModelBaseUrl);
        var app = new ShopApp(settings, shop, options.customerToken) { ios = options.ios, exitOnClose = options.exitOnClose };
        if (services is not null)
        {
            // Has to be set before HostView.Build, which decides only once whether to show the
            // Analytics button.
            app.dashboardUrl = services.DashboardUrl;
            app.dashboardKeyFile = Path.Combine(Application.persistentDataPath, "services", "secrets.json");
            Console.WriteLine($"vto: usage analytics at {app.dashboardUrl} (key: dashboardKey in {app.dashboardKeyFile})");
        }
        app.quit = Application.Quit;
        // Null with an outside shop, in which case the login form offers no demo shoppers.
        var shoppers = services?.DemoCustomers.Select(c => (c.Name, c.Email, c.Password)).ToList();
        HostView.Build(app, options, shoppers);
        // The shop app's own screens hold still; the try-on films the camera.
        window.mayIdle = () => app.screen != HostScreen.Module;
        // Launched after HostView.Build, so the view is already listening when the app changes
        // screen.
        if (options.page is int page) app.Launch(options.Launch(page));

        if (options.frames is int frames)
        {
            window.Run(frames);
            if (options.screenshot is { } shot)
            {
                // The screenshot takes one frame more: "--frames 60" with a screenshot runs 61.
                // The wait of up to ten seconds lets the file be written before the process ends.
                ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot));
                window.RunFrame();
                ScreenCapture.WaitForWrites(TimeSpan.FromSeconds(10));
            }
            return 0;
        }
        window.Run();
        return 0;
    }
}
