using System.Text;
using System.Text.Json;
using Zelo.Services.Analytics;
using Zelo.Services.Hosting;

namespace Zelo.TryOn.Tests.Support;

/// <summary>The local services (the shop and its catalogue, without generated pictures or models), started once for a test class.</summary>
public class LocalShop : IAsyncLifetime
{
    public LocalServices services = null!;
    public readonly string dir = Path.Combine(Path.GetTempPath(), "zelo-tryon-shop", Guid.NewGuid().ToString("N"));

    public virtual async Task InitializeAsync() =>
        services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false });

    public virtual async Task DisposeAsync()
    {
        await services.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The analytics records stored so far, oldest first. Read synchronously: a headless world's test runs on the one
    /// thread that steps it.
    /// </summary>
    public IReadOnlyList<StoredRecord> StoredAnalytics() =>
        services.AnalyticsStore.ReadAsync(DateTimeOffset.UnixEpoch, DateTimeOffset.UtcNow.AddDays(1)).GetAwaiter().GetResult();

    public long AnalyticsCount() => services.AnalyticsStore.CountAsync().GetAwaiter().GetResult();

    public long LastAnalyticsId() => StoredAnalytics().Select(r => r.Id).DefaultIfEmpty(0).Max();

    /// <summary>Logs one of the shop's demo shoppers in and returns the customer token.</summary>
    public static async Task<string> LoginAsync(LocalServices services, int customer = 0)
    {
        using var client = new HttpClient();
        var demo = services.DemoCustomers[customer];
        var login = await client.PostAsync(services.ShopBaseUrl + "V1/integration/customer/token",
            new StringContent(JsonSerializer.Serialize(new { email = demo.Email, password = demo.Password }), Encoding.UTF8, "application/json"));
        return JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }
}
