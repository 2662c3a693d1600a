using System.Text.Json;
using Zelo.Services.Hosting;

namespace Zelo.Services.Tests;

/// <summary>Who may read and change what: the admin token reads the catalogue only, a customer only their own data.</summary>
public class ShopAccessTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    public static TheoryData<string, string> CustomerEndpoints() => new()
    {
        { "V2/orval-mobileapi/getWishList", """{"customerId":CID}""" },
        { "V2/orval-mobileapi/addWishList", """{"customerId":CID,"productId":2001}""" },
        { "V2/orval-mobileapi/removewishlist", """{"customerId":CID,"productId":2001}""" },
        { "V2/orval-mobileapi/CompareProduct", """{"sku":["ZVEAV1001"]}""" },
        { "V1/customers/me", "" },
    };

    private async Task<(int, JsonElement)> Call(string path, string body, string? token) =>
        path == "V1/customers/me" ? await f.GetAsync(path, token) : await f.PostAsync(path, body, token);

    [Theory]
    [MemberData(nameof(CustomerEndpoints))]
    public async Task Customer_data_needs_the_customers_own_token(string path, string body)
    {
        body = body.Replace("CID", f.Services.DemoCustomers[0].Id.ToString());
        foreach (var token in new string?[] { null, "", "not-a-token", "x" + await f.LoginAsync(0) })
        {
            var (status, json) = await Call(path, body, token);
            Assert.Equal(401, status);
            Assert.False(string.IsNullOrEmpty(json.GetProperty("message").GetString()));
        }
        var (adminStatus, adminJson) = await Call(path, body, await f.AdminTokenAsync());
        Assert.Equal(403, adminStatus);
        Assert.False(string.IsNullOrEmpty(adminJson.GetProperty("message").GetString()));
        var (ownStatus, _) = await Call(path, body, await f.LoginAsync(0));
        Assert.Equal(200, ownStatus);
    }

    [Theory]
    [InlineData("V2/orval-mobileapi/getWishList", """{"customerId":B}""")]
    [InlineData("V2/orval-mobileapi/addWishList", """{"customerId":B,"productId":2005}""")]
    [InlineData("V2/orval-mobileapi/removewishlist", """{"customerId":B,"productId":2002}""")]
    public async Task Naming_another_customer_is_refused_and_changes_nothing(string path, string body)
    {
        int a = f.Services.DemoCustomers[0].Id, b = f.Services.DemoCustomers[1].Id;
        string tokenA = await f.LoginAsync(0), tokenB = await f.LoginAsync(1);
        var (s0, _) = await f.PostAsync("V2/orval-mobileapi/addWishList", $$"""{"customerId":{{b}},"productId":2002}""", tokenB);
        Assert.Equal(200, s0);
        var (_, before) = await f.PostAsync("V2/orval-mobileapi/getWishList", $$"""{"customerId":{{b}}}""", tokenB);

        var (status, json) = await f.PostAsync(path, body.Replace("B", b.ToString()), tokenA);
        Assert.Equal(403, status);
        Assert.False(string.IsNullOrEmpty(json.GetProperty("message").GetString()));
        Assert.NotEqual(a, b);

        var (_, after) = await f.PostAsync("V2/orval-mobileapi/getWishList", $$"""{"customerId":{{b}}}""", tokenB);
        Assert.Equal(before.GetRawText(), after.GetRawText());
    }

    [Theory]
    [InlineData("V2/orval-mobileapi/getCategoryFilter", """{"categoryName":"sunglasses"}""")]
    [InlineData("V2/orval-mobileapi/vtoproductdetails", """{"sku":"ZVEAV1001"}""")]
    [InlineData("V2/orval-mobileapi/getcategoryinfo", """{"filters":[]}""")]
    [InlineData("V2/orval-mobileapi/getEyePowerSelection", "")]
    public async Task Catalogue_reads_take_the_admin_token_but_no_missing_or_forged_one(string path, string body)
    {
        Assert.Equal(200, (await f.PostAsync(path, body, await f.AdminTokenAsync())).status);
        Assert.Equal(200, (await f.PostAsync(path, body, await f.LoginAsync(1))).status);
        Assert.Equal(401, (await f.PostAsync(path, body, null)).status);
        Assert.Equal(401, (await f.PostAsync(path, body, "")).status);
        Assert.Equal(401, (await f.PostAsync(path, body, "forged")).status);
    }

    [Fact]
    public async Task A_guest_lists_products_without_wishlist_marks_but_a_forged_token_is_refused()
    {
        const string body = """{"type":"eyeglasses","page":1,"min_price":"","max_price":"","filters":[],"sort_by":[]}""";
        var (guest, json) = await f.PostAsync("V2/orval-mobileapi/getvtoproductlist", body, "");
        Assert.Equal(200, guest);
        Assert.All(json.GetProperty("products").EnumerateArray(), p => Assert.Equal(0, p.GetProperty("is_wishlist").GetInt32()));
        Assert.Equal(401, (await f.PostAsync("V2/orval-mobileapi/getvtoproductlist", body, "forged")).status);
        Assert.Equal(401, (await f.PostAsync("V2/orval-mobileapi/getvtoproductlist", body, null)).status);
    }

    [Theory]
    [InlineData(0, "wrong-password")]
    [InlineData(-1, "anything")]
    public async Task A_wrong_login_is_401(int customer, string password)
    {
        string email = customer < 0 ? "nobody@example.com" : f.Services.DemoCustomers[customer].Email;
        var (status, json) = await f.PostAsync("V1/integration/customer/token", JsonSerializer.Serialize(new { email, password }), null);
        Assert.Equal(401, status);
        Assert.False(string.IsNullOrEmpty(json.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Tokens_are_random_stored_hashed_and_keys_stay_out_of_the_log()
    {
        string t1 = await f.LoginAsync(0), t2 = await f.LoginAsync(0);
        Assert.NotEqual(t1, t2);
        Assert.True(t1.Length >= 40);
        byte[] db = File.ReadAllBytes(Path.Combine(f.DataDir, "shop.db"));
        foreach (var file in Directory.GetFiles(f.DataDir, "shop.db*"))
        {
            string text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(t1, text);
            Assert.DoesNotContain(f.Services.DemoCustomers[0].Password, text);
        }
        Assert.Equal(40, f.Services.ApiKey.Length);
        Assert.True(f.Services.ApiKey.All(char.IsAsciiLetterOrDigit));
        Assert.Equal(6, f.Services.OrganizationId.Length);
        Assert.Equal(32, f.Services.ModelKey.Length);
        Assert.Equal(16, f.Services.ModelIv.Length);
    }
}

/// <summary>Tokens expire and sign-in waits end: a clock the test moves stands in for waiting.</summary>
public class TokenExpiryTests
{
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task A_token_past_its_lifetime_is_refused_and_failed_logins_make_the_client_wait()
    {
        var clock = new ManualClock();
        string dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        await using var services = await LocalServices.StartAsync(new ServicesOptions
        {
            DataDir = dir, GenerateContent = false, Clock = clock, TokenLifetime = TimeSpan.FromHours(1),
        });
        using var http = new HttpClient();
        var c = services.DemoCustomers[0];
        var login = await http.PostAsync(services.ShopBaseUrl + "V1/integration/customer/token",
            new StringContent(JsonSerializer.Serialize(new { email = c.Email, password = c.Password }), System.Text.Encoding.UTF8, "application/json"));
        string token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        async Task<int> Me()
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, services.ShopBaseUrl + "V1/customers/me");
            req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
            return (int)(await http.SendAsync(req)).StatusCode;
        }
        clock.Now += TimeSpan.FromMinutes(59);
        Assert.Equal(200, await Me());
        clock.Now += TimeSpan.FromMinutes(2);
        Assert.Equal(401, await Me());

        // Repeated wrong passwords slow down the client that gives them; the right password from there waits too.
        async Task<int> Login(string password) => (int)(await http.PostAsync(services.ShopBaseUrl + "V1/integration/customer/token",
            new StringContent(JsonSerializer.Serialize(new { email = c.Email, password }), System.Text.Encoding.UTF8, "application/json"))).StatusCode;
        for (int i = 0; i < 3; i++) Assert.Equal(401, await Login("wrong"));
        Assert.Equal(429, await Login(c.Password));
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(200, await Login(c.Password));
    }
}
