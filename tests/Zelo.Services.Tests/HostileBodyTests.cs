using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zelo.Services.Analytics;

namespace Zelo.Services.Tests;

/// <summary>
/// Every route of the local services answers a hostile body with a 4xx and a reason that names the member
/// at fault in the client's terms: null members, wrong types, huge numbers, deep nesting, empty bodies, text
/// that is not JSON, huge strings. Each route's cases come from a valid body, member by member.
/// </summary>
public partial class HostileBodyTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    public enum Token { None, Admin, Customer, AnalyticsKey }

    /// <summary>Routes that take a JSON body, with a valid body to derive the hostile ones from.</summary>
    private static readonly (string service, string path, Token token, string valid)[] Routes =
    [
        ("shop", "V1/integration/customer/token", Token.None, """{"email":"nobody@example.com","password":"x"}"""),
        ("shop", "V2/orval-mobileapi/getcategoryinfo", Token.Admin, """{"filters":[{"attribute_code":"frame_size","attribute_value":"Medium"}]}"""),
        ("shop", "V2/orval-mobileapi/getCategoryFilter", Token.Admin, """{"categoryName":"eyeglasses"}"""),
        ("shop", "V2/orval-mobileapi/getvtoproductlist", Token.Admin,
            """{"type":"eyeglasses","page":1,"min_price":"","max_price":"","filters":[{"attribute_code":"frame_size","attribute_value":"Medium"}],"sort_by":[{"name":"price","type":"asc"}]}"""),
        ("shop", "V2/orval-mobileapi/vtoproductdetails", Token.Admin, """{"sku":"ZVEAV1001"}"""),
        ("shop", "V2/orval-mobileapi/getWishList", Token.Customer, """{"customerId":CID}"""),
        ("shop", "V2/orval-mobileapi/addWishList", Token.Customer, """{"customerId":CID,"productId":2001}"""),
        ("shop", "V2/orval-mobileapi/removewishlist", Token.Customer, """{"customerId":CID,"productId":2001}"""),
        ("shop", "V2/orval-mobileapi/CompareProduct", Token.Customer, """{"sku":["ZVEAV1001"]}"""),
        ("measurement", "get_AgeGender_PD&b64=", Token.None,
            """{"base64_string":"AAAA","deviceName":"desk","screenWidth":1280,"screenHeight":720,"deviceModel":"pc"}"""),
        ("analytics", AnalyticsEndpoints.RecordPath, Token.AnalyticsKey, Zelo.Services.Hosting.WireJson.Write(new AnalyticsRecord())),
    ];

    private static readonly string Deep = new string('[', 40) + new string(']', 40);

    /// <summary>Bodies that are wrong as a whole; no member to name.</summary>
    private static readonly string[] WholeBodies =
    [
        "", "   ", "{", "not json", "<html><body>500</body></html>", "[]", "[1,2]", "\"text\"", "42", "null", "true",
        "{\"a\":1,}", "{\"a\":" + new string('[', 300) + new string(']', 300) + "}", "\uFEFF{]",
    ];

    /// <summary>The hostile values of one member: (label, JSON text).</summary>
    private static IEnumerable<(string label, string json)> Hostile(JsonNode? value)
    {
        yield return ("null", "null");
        yield return ("deep nesting", Deep);
        switch (value)
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                yield return ("a number for a string", "12345");
                yield return ("an object for a string", "{}");
                yield return ("an array for a string", "[\"a\"]");
                yield return ("true for a string", "true");
                yield return ("a huge string", "\"" + new string('x', 5000) + "\"");
                break;
            case JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False:
                yield return ("a number for true or false", "1");
                yield return ("text for true or false", "\"true\"");
                yield return ("an object for true or false", "{}");
                break;
            case JsonValue:
                yield return ("text for a number", "\"abc\"");
                yield return ("true for a number", "true");
                yield return ("an object for a number", "{}");
                yield return ("a fraction", "1.5");
                yield return ("a huge number", "1e400");
                yield return ("past 32 bits", "99999999999");
                yield return ("past -32 bits", "-99999999999");
                yield return ("a huge number as text", "\"99999999999999999999\"");
                break;
            case JsonArray:
                yield return ("an object for an array", "{}");
                yield return ("a string for an array", "\"x\"");
                yield return ("a null element", "[null]");
                yield return ("a number element", "[7]");
                yield return ("a nested array element", "[[]]");
                break;
            case JsonObject:
                yield return ("an array for an object", "[]");
                yield return ("a string for an object", "\"x\"");
                break;
        }
    }

    /// <summary>Every member of a body with its path as a reason names it: "filters[0].attribute_code".</summary>
    private static IEnumerable<(string path, Func<JsonNode, JsonNode?> at, Action<JsonNode, JsonNode?> set)> Members(JsonNode root)
    {
        IEnumerable<(string, Func<JsonNode, JsonNode?>, Action<JsonNode, JsonNode?>)> Walk(JsonNode node, string path, Func<JsonNode, JsonNode?> get)
        {
            if (node is JsonObject o)
                foreach (var (name, child) in o.ToList())
                {
                    string p = path.Length == 0 ? name : path + "." + name;
                    Func<JsonNode, JsonNode?> g = r => get(r)!.AsObject()[name];
                    yield return (p, g, (r, v) => get(r)!.AsObject()[name] = v);
                    if (child is not null) foreach (var m in Walk(child, p, g)) yield return m;
                }
            else if (node is JsonArray a && a.Count > 0)
            {
                string p = path + "[0]";
                Func<JsonNode, JsonNode?> g = r => get(r)!.AsArray()[0];
                if (a[0] is JsonObject or JsonArray) foreach (var m in Walk(a[0]!, p, g)) yield return m;
                else yield return (p, g, (r, v) => get(r)!.AsArray()[0] = v);
            }
        }
        return Walk(root, "", r => r);
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var (service, path, _, valid) in Routes)
        {
            foreach (var body in WholeBodies) yield return [service, path, Label(body), body, ""];
            var template = JsonNode.Parse(valid.Replace("CID", "1"))!;
            foreach (var (member, at, set) in Members(template))
                foreach (var (label, json) in Hostile(at(template)))
                {
                    var copy = JsonNode.Parse(template.ToJsonString())!;
                    set(copy, json == "null" ? null : JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }));
                    yield return [service, path, $"{member}: {label}", copy.ToJsonString(), member];
                }
        }
    }

    // One sign-in and one admin token for the whole table: those routes are limited per client like any other caller's.
    private static readonly SemaphoreSlim TokenGate = new(1, 1);
    private static (ServicesFixture fixture, string token)? _customer;

    private static (ServicesFixture fixture, string token)? _admin;

    private async Task<string> AdminToken()
    {
        await TokenGate.WaitAsync();
        try
        {
            if (_admin is not { } a || a.fixture != f) _admin = (f, await f.AdminTokenAsync());
            return _admin.Value.token;
        }
        finally { TokenGate.Release(); }
    }

    private async Task<string> CustomerToken()
    {
        await TokenGate.WaitAsync();
        try
        {
            if (_customer is not { } c || c.fixture != f) _customer = (f, await f.LoginAsync(1));
            return _customer.Value.token;
        }
        finally { TokenGate.Release(); }
    }

    private static string Label(string body) => body.Length == 0 ? "empty" : body.Length > 24 ? body[..24] + "…" : body;

    // What a reason must not show: .NET type names, stack traces, the record classes' own names.
    [GeneratedRegex(@"System\.|Int32|Int64|Boolean|Double|Single|List`|Zelo\.|   at |Exception|\b(String|Object)\b|\w+Request\b|\w+Response\b|GlassesType|AddWishItem|InfoFilter")]
    private static partial Regex DotNetNames();

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_body_gets_a_4xx_that_names_the_member(string service, string path, string label, string body, string member)
    {
        string url = service switch
        {
            "shop" => f.Services.ShopBaseUrl, "analytics" => f.Services.AnalyticsBaseUrl, _ => f.Services.MeasurementBaseUrl,
        } + path;
        var route = Routes.First(r => r.path == path);
        string? token = route.token switch
        {
            Token.Admin => await AdminToken(),
            Token.Customer => await CustomerToken(),
            _ => null,
        };
        body = body.Replace("\"customerId\":1", "\"customerId\":" + f.Services.DemoCustomers[1].Id, StringComparison.Ordinal);
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (route.token == Token.AnalyticsKey) req.Headers.TryAddWithoutValidation("x-api-key", f.Services.AnalyticsKey);
        else if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var r = await f.Http.SendAsync(req);
        int status = (int)r.StatusCode;
        string text = await r.Content.ReadAsStringAsync();

        Assert.True(status is >= 400 and < 500, $"{path} [{label}] answered {status}: {text}");
        using var json = JsonDocument.Parse(text);
        string reason = (json.RootElement.TryGetProperty("message", out var m) ? m : json.RootElement.GetProperty("err_msg")).GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(reason), $"{path} [{label}]: no reason");
        Assert.DoesNotMatch(DotNetNames(), reason);
        if (member.Length > 0)
            Assert.True(reason.Contains(member, StringComparison.Ordinal), $"{path} [{label}]: \"{reason}\" does not name {member}");
    }

    /// <summary>Routes without a JSON body: the descriptor's query, the file host's paths, the profile's header.</summary>
    public static TheoryData<string, string, string?> OtherInputs() => new()
    {
        { "asset", "pv1/getproductbyskuid", "productQueryParam" },
        { "asset", "pv1/getproductbyskuid?productQueryParam=", "productQueryParam" },
        { "asset", "pv1/getproductbyskuid?productQueryParam=%%%", "productQueryParam" },
        { "asset", "pv1/getproductbyskuid?productQueryParam=" + new string('A', 5000), "productQueryParam" },
        { "asset", "pv1/getproductbyskuid?productQueryParam=" + Convert.ToBase64String([0xff, 0xfe, 0x00]), "productQueryParam" },
        { "asset", "pv1/getproductbyskuid?productQueryParam=" + Convert.ToBase64String(Encoding.UTF8.GetBytes("organizationId=x&skuId=A")), "productQueryParam" },
        { "asset", "pv1/getproductbyskuid?productQueryParam=" + Convert.ToBase64String(Encoding.UTF8.GetBytes("organizationId=1&skuId=" + new string('Z', 1500))), null },
        { "files", "../secrets.json", null },
        { "files", "%2e%2e/secrets.json", null },
        { "files", "ew-assets-northway/" + new string('a', 600) + ".glb", null },
        { "files", "fixture/bytes/-1", null },
        { "files", "fixture/bytes/99999999999", null },
        { "files", "fixture/image/0x99999.png", null },
        { "shop", "V1/customers/me", null },
    };

    [Theory]
    [MemberData(nameof(OtherInputs))]
    public async Task Hostile_queries_paths_and_headers_get_a_4xx_with_a_reason(string service, string path, string? member)
    {
        string baseUrl = service switch { "asset" => f.Services.AssetBaseUrl, "files" => f.Services.FileHostBaseUrl, _ => f.Services.ShopBaseUrl };
        using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + path);
        if (service == "asset") req.Headers.TryAddWithoutValidation("x-api-key", f.Services.ApiKey);
        if (service == "shop") req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + new string('t', 20000));
        using var r = await f.Http.SendAsync(req);
        int status = (int)r.StatusCode;
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(status is >= 400 and < 500, $"{service} {path[..Math.Min(60, path.Length)]} answered {status}: {text}");
        using var json = JsonDocument.Parse(text);
        var root = json.RootElement;
        string reason = (root.TryGetProperty("message", out var m) ? m : root.GetProperty("errorMessage")).GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(reason));
        Assert.DoesNotMatch(DotNetNames(), reason);
        if (member is not null) Assert.Contains(member, reason);
    }
}
