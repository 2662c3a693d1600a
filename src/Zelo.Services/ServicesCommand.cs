using Zelo.Services.Hosting;

namespace Zelo.Services;

/// <summary>`vto services`: runs the local services alone until Ctrl+C.</summary>
public static class ServicesCommand
{
    public static int Run(string[] args)
    {
        var options = new ServicesOptions
        {
            DataDir = Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "zelo-tryon", "services"),
            ShowProgress = true,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Information,
        };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": options.DataDir = Path.Combine(Next(), "services"); break;
                case "--shop-port": options.ShopPort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--asset-port": options.AssetPort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--file-port": options.FilePort = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": options.Seed = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--help" or "-h":
                    Console.WriteLine("usage: vto services [--data-dir DIR] [--shop-port N] [--asset-port N] [--file-port N] [--seed N]  (0 = a free port)");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option {a}");
                    return 2;
            }
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"shop service     {services.ShopBaseUrl}");
            Console.WriteLine($"asset service    {services.AssetBaseUrl}");
            Console.WriteLine($"file host        {services.FileHostBaseUrl}");
            Console.WriteLine($"lens videos      {services.LensVideoSharpUrl}  {services.LensVideoBlurUrl}");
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
