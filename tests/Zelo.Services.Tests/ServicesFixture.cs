using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelo.Services.Hosting;

namespace Zelo.Services.Tests;

/// <summary>Folders for test data: below ZELO_TEST_DATA_ROOT when set, else the temp folder.</summary>
public static class TestDirs
{
    public static string Root => Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT") is { Length: > 0 } r ? r : Path.GetTempPath();
    public static string NewDataDir() => Path.Combine(Root, "zelo-services-tests", Guid.NewGuid().ToString("N"));
    /// <summary>One content cache for every test start, so content is generated once per run of the suite.</summary>
    public static string SharedContentDir => Path.Combine(Root, "zelo-services-tests", "content-cache");
}

/// <summary>Removes a test's data folder; declared before the services, so it runs after they have stopped.</summary>
public sealed class DeleteOnDispose(string dir) : IDisposable
{
    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ServicesFixture : IAsyncLifetime
{
    protected virtual bool WithContent => false;
    public LocalServices Services { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };
    public string DataDir { get; } = TestDirs.NewDataDir();

    public async Task InitializeAsync()
    {
        Services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = DataDir, ContentDir = TestDirs.SharedContentDir, GenerateContent = WithContent,
        });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Services.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public async Task<string> AdminTokenAsync()
    {
        var r = await Http.PostAsync(Services.ShopBaseUrl + "V1/orval-mobileapi/getadmintoken", new ByteArrayContent([]));
        r.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    public async Task<string> LoginAsync(int customer)
    {
        var c = Services.DemoCustomers[customer];
        var (status, json) = await PostAsync("V1/integration/customer/token", JsonSerializer.Serialize(new { email = c.Email, password = c.Password }), null);
        Assert.Equal(200, status);
        return json.GetProperty("token").GetString()!;
    }

    /// <summary>POSTs a body to a shop path with the module's headers; the token null sends no Authorization.</summary>
    public async Task<(int status, JsonElement json)> PostAsync(string path, string? body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, Services.ShopBaseUrl + path);
        req.Headers.Add("Accept-Language", "en");
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        req.Headers.TryAddWithoutValidation("User-Agent", "runscope/0.1");
        if (body is not null)
        {
            req.Content = new StringContent(body, Encoding.UTF8);
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var r = await Http.SendAsync(req);
        string text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<(int status, JsonElement json)> GetAsync(string path, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, Services.ShopBaseUrl + path);
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var r = await Http.SendAsync(req);
        string text = await r.Content.ReadAsStringAsync();
        return ((int)r.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }
}

public sealed class ContentFixture : ServicesFixture
{
    protected override bool WithContent => true;
}

public static class Json
{
    public static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();
    public static string[] Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
