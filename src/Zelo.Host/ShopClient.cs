/*
 * Talks to the shop's REST interface through one shared HttpClient and turns its JSON answers into
 * tuples and rows. A login gives the caller a customer token to hand back for the product list;
 * without one, and for a single product, the client fetches an admin token itself. Refusals,
 * unreachable hosts, timeouts and bodies that are not JSON come back as null or an empty list
 * rather than as exceptions. Paths are appended straight to the base URL, so it has to end with a
 * slash.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zelo.Host;

/// <summary>The shop app's own calls to the shop: login, the shopper's name, its product list, a product by SKU.</summary>
/// <param name="mediaBaseUrl">Where the shop's product pictures are served (their paths in the product details are below it).</param>
public sealed class ShopClient(string shopBaseUrl, string mediaBaseUrl = "") : IDisposable
{
    /// <summary>The shop's customer login path, under the REST base URL.</summary>
    public const string LoginPath = "V1/integration/customer/token";

    /// <summary>
    /// A timeout surfaces as TaskCanceledException and an answer above 8 &lt;&lt; 20 = 8,388,608
    /// bytes as HttpRequestException; the catch filters below turn both into "no result".
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = 8 << 20 };

    public string baseUrl { get; } = shopBaseUrl;

    public sealed record ProductRow(string sku, string name, int price, int finalPrice, string image = "");

    /// <summary>
    /// Filled by the first ProductAsync call that obtains a token, then reused for the life of this
    /// client. A refused fetch leaves it null, so the next call tries again.
    /// </summary>
    private string? _adminToken;

    /// <summary>The customer token and first name; null when the shop refuses the login.</summary>
    public async Task<(string token, string name)?> LoginAsync(string email, string password)
    {
        try
        {
            var body = JsonSerializer.Serialize(new { email, password });
            using var r = await _http.PostAsync(baseUrl + LoginPath, new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) return null;
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
            if (!doc.RootElement.TryGetProperty("token", out var t) || t.GetString() is not { Length: > 0 } token) return null;
            // A refused name request, or an answer without firstname, puts the email address in
            // the name's place. One that breaks off or times out throws into the catch below, and
            // then the whole login gives null.
            return (token, await FirstNameAsync(token).ConfigureAwait(false) ?? email);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return null;
        }
    }

    private async Task<string?> FirstNameAsync(string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, baseUrl + "V1/customers/me");
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var r = await _http.SendAsync(req).ConfigureAwait(false);
        if (!r.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.TryGetProperty("firstname", out var n) ? n.GetString() : null;
    }

    /// <summary>The first page of the shop's list for a glasses type; empty when the shop refuses.</summary>
    public async Task<List<ProductRow>> ProductsAsync(string type, string token)
    {
        var rows = new List<ProductRow>();
        try
        {
            // This admin token is fetched for the one call and not kept in _adminToken. If it is
            // refused, the request still goes out with an empty token and the shop's answer
            // decides.
            if (string.IsNullOrEmpty(token)) token = await AdminTokenAsync().ConfigureAwait(false) ?? "";
            // "computerglasses" is requested as "eyeglasses", so both types ask for the same list;
            // other types go out unchanged.
            var body = JsonSerializer.Serialize(new { type = type == "computerglasses" ? "eyeglasses" : type, page = 1, min_price = "", max_price = "", filters = Array.Empty<object>(), sort_by = Array.Empty<object>() });
            using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "V2/orval-mobileapi/getvtoproductlist")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await _http.SendAsync(req).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) return rows;
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
            if (doc.RootElement.TryGetProperty("products", out var list))
                foreach (var p in list.EnumerateArray())
                    rows.Add(new ProductRow(Str(p, "sku"), Str(p, "name"), Int(p, "price"), Int(p, "final_price"), Str(p, "image")));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
        // The caught failures happen before the first row is added, so they give an empty list,
        // not a partial one.
        return rows;
    }

    /// <summary>One product by its SKU (name, prices, picture); null when the shop does not know it or cannot be reached.</summary>
    public async Task<ProductRow?> ProductAsync(string sku)
    {
        try
        {
            _adminToken ??= await AdminTokenAsync().ConfigureAwait(false);
            if (_adminToken is null) return null;
            using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "V2/orval-mobileapi/vtoproductdetails")
            {
                Content = new StringContent(JsonSerializer.Serialize(new { sku }), Encoding.UTF8, "application/json"),
            };
            req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _adminToken);
            using var r = await _http.SendAsync(req).ConfigureAwait(false);
            if (!r.IsSuccessStatusCode) return null;
            using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
            if (!doc.RootElement.TryGetProperty("productData", out var d) || d.ValueKind != JsonValueKind.Object) return null;
            string image = "";
            // The picture is the first gallery entry and needs a configured media base. The
            // slashes are trimmed on both sides so that exactly one joins them: "base/" and
            // "/a/b.jpg" give "base/a/b.jpg".
            if (d.TryGetProperty("media_gallery_entries", out var media) && media.ValueKind == JsonValueKind.Array && media.GetArrayLength() > 0
                && Str(media[0], "file") is { Length: > 0 } file && mediaBaseUrl.Length > 0)
                image = mediaBaseUrl.TrimEnd('/') + "/" + file.TrimStart('/');
            // The shop's own spelling of the SKU wins; the requested one is used when the answer
            // has none.
            return new ProductRow(Str(d, "sku") is { Length: > 0 } s ? s : sku, Str(d, "name"), Int(d, "price"), Int(d, "final_price"), image);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Network and JSON failures are thrown, not turned into null, so call it inside a try as both
    /// callers do.
    /// </summary>
    private async Task<string?> AdminTokenAsync()
    {
        using var r = await _http.PostAsync(baseUrl + "V1/orval-mobileapi/getadmintoken", new StringContent("", Encoding.UTF8, "application/json")).ConfigureAwait(false);
        if (!r.IsSuccessStatusCode) return null;
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync().ConfigureAwait(false));
        return doc.RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;
    }

    /// <summary>
    /// A missing member, a JSON null or another type gives "", so callers test the length, not
    /// null.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    /// <summary>
    /// A missing member, a fraction or a number beyond 32 bits gives 0. A value that is not a JSON
    /// number makes TryGetInt32 throw InvalidOperationException, which ProductAsync catches.
    /// </summary>
    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : 0;

    public void Dispose() => _http.Dispose();
}
