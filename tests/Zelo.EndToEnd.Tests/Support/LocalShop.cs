using System.Text;
using System.Text.Json;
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

    /// <summary>Starts the services with their data below dir; without content, the shop alone (no generated pictures, models or videos).</summary>
    public static Task<LocalServices> StartAsync(string dir, bool content = true) =>
        LocalServices.StartAsync(content
            ? new ServicesOptions { DataDir = Path.Combine(dir, "services"), ContentDir = ContentDir }
            : new ServicesOptions { DataDir = Path.Combine(dir, "services"), GenerateContent = false });

    /// <summary>Logs one of the shop's demo shoppers in and returns the customer token.</summary>
    public static async Task<string> LoginAsync(LocalServices services, int customer = 0)
    {
        using var http = new HttpClient();
        var c = services.DemoCustomers[customer];
        var r = await http.PostAsync(services.ShopBaseUrl + "V1/integration/customer/token",
            new StringContent(JsonSerializer.Serialize(new { email = c.Email, password = c.Password }), Encoding.UTF8, "application/json"));
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }
}
