using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zelo.Services.Hosting;

namespace Zelo.Services;

/// <summary>`vto services`: runs the local services alone until Ctrl+C.</summary>
public static class ServicesCommand
{
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "DataDir",
        ["--shop-port"] = "Services:ShopPort",
        ["--asset-port"] = "Services:AssetPort",
        ["--file-port"] = "Services:FilePort",
        ["--measurement-port"] = "Services:MeasurementPort",
        ["--analytics-port"] = "Services:AnalyticsPort",
        ["--analytics-db"] = "Services:AnalyticsConnectionString",
        ["--seed"] = "Services:Seed",
    };

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: vto services [--data-dir DIR] [--shop-port N] [--asset-port N] [--file-port N] [--measurement-port N] [--analytics-port N] [--seed N]   (port 0 = a free port)");
            Console.WriteLine("       [--analytics-db CONNECTION]   keep analytics records in PostgreSQL (an Npgsql connection string) instead of SQLite");
            Console.WriteLine("settings: appsettings.json section \"Services\", or ZELO_Services__ShopPort and the like");
            return 0;
        }
        var unknown = args.Where(a => a.StartsWith('-') && !Switches.ContainsKey(a)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"unknown option {unknown[0]}; see vto services --help");
            return 2;
        }
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ZELO_")
            .AddCommandLine(args, Switches)
            .Build();
        string dataRoot = config["DataDir"] is { Length: > 0 } d ? d
            : Environment.GetEnvironmentVariable("ZELO_DATA_DIR") is { Length: > 0 } env ? env
            : Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "zelo-tryon");
        int Int(string key, int fallback) =>
            config[key] is { Length: > 0 } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;
        var options = new ServicesOptions
        {
            DataDir = Path.Combine(dataRoot, "services"),
            ShopPort = Int("Services:ShopPort", 0),
            AssetPort = Int("Services:AssetPort", 0),
            FilePort = Int("Services:FilePort", 0),
            MeasurementPort = Int("Services:MeasurementPort", 0),
            AnalyticsPort = Int("Services:AnalyticsPort", 0),
            AnalyticsConnectionString = config["Services:AnalyticsConnectionString"] ?? "",
            Seed = Int("Services:Seed", new ServicesOptions().Seed),
            ShowProgress = true,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
        };
        config.GetSection("Services:RateLimits").Bind(options.RateLimits);

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // A service manager stops with SIGTERM: shut down the same orderly way.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        var services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"shop service     {services.ShopBaseUrl}");
            Console.WriteLine($"asset service    {services.AssetBaseUrl}");
            Console.WriteLine($"file host        {services.FileHostBaseUrl}");
            Console.WriteLine($"measurement      {services.MeasurementBaseUrl}  (POST {services.MeasurementBaseUrl}{Measurement.MeasurementEndpoints.Path})");
            Console.WriteLine($"lens videos      {services.LensVideoSharpUrl}  {services.LensVideoBlurUrl}");
            Console.WriteLine($"analytics        {services.AnalyticsUrl}  (records in {services.AnalyticsStore.Kind})");
            Console.WriteLine($"dashboard        {services.DashboardUrl}  (key: dashboardKey in secrets.json)");
            Console.WriteLine($"data folder      {options.DataDir}  (keys and demo logins in secrets.json)");
            Console.WriteLine("Ctrl+C stops.");
            try { Task.Delay(Timeout.Infinite, stop.Token).Wait(); }
            catch (AggregateException) { }
        }
        finally
        {
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        return 0;
    }
}
