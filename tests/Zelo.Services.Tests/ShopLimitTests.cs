using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zelo.Services.Hosting;
using Zelo.Services.Shop;

namespace Zelo.Services.Tests;

/// <summary>
/// Floods of the unauthenticated routes: admin tokens are handed out again rather than written per call,
/// each client is limited on the token and sign-in routes, and wrong passwords slow the client that gives
/// them, for that account only, while the customer signs in from elsewhere.
/// </summary>
public class ShopLimitTests
{
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>An HTTP client whose connections come from this loopback address: another client to the services.</summary>
    private static HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(ctx.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch { socket.Dispose(); throw; }
        },
    });

    private static async Task<(int status, string text, HttpResponseMessage r)> Post(HttpClient http, string url, string body)
    {
        var r = await http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json"));
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync(), r);
    }

    private static long AdminTokenRows(string dataDir)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "shop.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM tokens WHERE customer_id IS NULL;";
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Admin_tokens_are_handed_out_again_so_many_calls_write_no_rows()
    {
        var clock = new ManualClock();
        string dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        await using var services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = dir, GenerateContent = false, Clock = clock, TokenLifetime = TimeSpan.FromHours(24),
        });
        using var http = new HttpClient();
        string url = services.ShopBaseUrl + "V1/orval-mobileapi/getadmintoken";
        var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(_ => Post(http, url, "")));
        Assert.All(answers, a => Assert.Equal(200, a.status));
        var tokens = answers.Select(a => JsonDocument.Parse(a.text).RootElement.GetProperty("token").GetString()).Distinct().ToList();
        Assert.Single(tokens);
        Assert.Equal(1, AdminTokenRows(dir));

        // Past half its life the next caller gets a new one; the old one keeps working until it expires.
        clock.Now += TimeSpan.FromHours(13);
        var (_, text, _) = await Post(http, url, "");
        string fresh = JsonDocument.Parse(text).RootElement.GetProperty("token").GetString()!;
        Assert.NotEqual(tokens[0], fresh);
        Assert.Equal(2, AdminTokenRows(dir));
        foreach (var token in new[] { tokens[0]!, fresh })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, services.ShopBaseUrl + "V2/orval-mobileapi/getCategoryFilter")
            {
                Content = new StringContent("""{"categoryName":"eyeglasses"}""", Encoding.UTF8, "application/json"),
            };
            req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(req)).StatusCode);
        }
    }

    [Fact]
    public async Task Each_client_is_limited_on_the_token_and_sign_in_routes_and_customers_keep_writing()
    {
        string dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        await using var services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = dir, GenerateContent = false,
            RateLimits = new RateLimitOptions { TokenPerMinute = 20, LoginPerMinute = 10 },
        });
        using var one = From("127.0.0.1");
        using var other = From("127.0.0.2");
        string tokenUrl = services.ShopBaseUrl + "V1/orval-mobileapi/getadmintoken";
        string loginUrl = services.ShopBaseUrl + ShopEndpoints.LoginPath;
        var c = services.DemoCustomers[0];
        string login = JsonSerializer.Serialize(new { email = c.Email, password = c.Password });
        var (_, signedIn, _) = await Post(other, loginUrl, login);
        string customerToken = JsonDocument.Parse(signedIn).RootElement.GetProperty("token").GetString()!;

        var flood = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ => Post(one, tokenUrl, "")));
        Assert.Equal(20, flood.Count(a => a.status == 200));
        var refused = flood.Where(a => a.status == 429).ToList();
        Assert.Equal(40, refused.Count);
        Assert.All(refused, a =>
        {
            Assert.True(int.Parse(a.r.Headers.RetryAfter!.ToString()) >= 1);
            Assert.StartsWith("Too many requests", JsonDocument.Parse(a.text).RootElement.GetProperty("message").GetString());
        });
        Assert.Equal(200, (await Post(other, tokenUrl, "")).status);

        // The customer's own writes do not wait behind the flood.
        using var add = new HttpRequestMessage(HttpMethod.Post, services.ShopBaseUrl + "V2/orval-mobileapi/addWishList")
        {
            Content = new StringContent($$"""{"customerId":{{c.Id}},"productId":2001}""", Encoding.UTF8, "application/json"),
        };
        add.Headers.TryAddWithoutValidation("Authorization", "Bearer " + customerToken);
        Assert.Equal(HttpStatusCode.OK, (await other.SendAsync(add)).StatusCode);

        var logins = new List<int>();
        for (int i = 0; i < 12; i++) logins.Add((await Post(one, loginUrl, JsonSerializer.Serialize(new { email = $"nobody{i}@example.com", password = "x" }))).status);
        Assert.Equal(Enumerable.Repeat(401, 10).Concat([429, 429]), logins);
        Assert.Equal(200, (await Post(other, loginUrl, login)).status);
    }

    [Fact]
    public async Task Wrong_passwords_slow_the_client_that_gives_them_with_growing_waits_not_the_customer()
    {
        var clock = new ManualClock();
        string dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        await using var services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false, Clock = clock });
        using var attacker = From("127.0.0.3");
        using var customer = From("127.0.0.4");
        string url = services.ShopBaseUrl + ShopEndpoints.LoginPath;
        var c = services.DemoCustomers[0];
        string Body(string password) => JsonSerializer.Serialize(new { email = c.Email, password });

        for (int i = 0; i < 3; i++) Assert.Equal(401, (await Post(attacker, url, Body("guess" + i))).status);
        // Each further guess waits 1, 2, 4, 8 s …: earlier ones are refused without a look at the password.
        foreach (int wait in new[] { 1, 2, 4, 8 })
        {
            var (status, text, r) = await Post(attacker, url, Body(c.Password));
            Assert.Equal(429, status);
            Assert.Equal(wait.ToString(), r.Headers.RetryAfter!.ToString());
            Assert.Contains($"try again in {wait} s", text);
            // The customer, from elsewhere, is never kept out.
            Assert.Equal(200, (await Post(customer, url, Body(c.Password))).status);
            clock.Now += TimeSpan.FromSeconds(wait);
            Assert.Equal(401, (await Post(attacker, url, Body("guess"))).status);
        }
        // The same client on another account is not slowed; the waits stop growing at their cap.
        Assert.Equal(200, (await Post(attacker, url, JsonSerializer.Serialize(new { email = services.DemoCustomers[1].Email, password = services.DemoCustomers[1].Password }))).status);
        for (int i = 0; i < 20; i++)
        {
            clock.Now += TimeSpan.FromHours(1);
            Assert.Equal(401, (await Post(attacker, url, Body("guess"))).status);
        }
        var (capped, _, capR) = await Post(attacker, url, Body(c.Password));
        Assert.Equal(429, capped);
        Assert.Equal("900", capR.Headers.RetryAfter!.ToString());
        clock.Now += TimeSpan.FromMinutes(15);
        Assert.Equal(200, (await Post(attacker, url, Body(c.Password))).status);
        Assert.Equal(401, (await Post(attacker, url, Body("guess"))).status);
    }
}
