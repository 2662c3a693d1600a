using Zelo.Services.Hosting;

namespace Zelo.EndToEnd.Tests.Support;

/// <summary>The local services for a window test, with the generated content every test of the run shares.</summary>
public static class LocalShop
{
    public static string ContentDir
    {
        get
        {
            var root = Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT");
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "zelo-services-content");
        }
    }

    /// <summary>Starts the services with their data below dir.</summary>
    public static Task<LocalServices> StartAsync(string dir) =>
        LocalServices.StartAsync(new ServicesOptions { DataDir = Path.Combine(dir, "services"), ContentDir = ContentDir });
}
