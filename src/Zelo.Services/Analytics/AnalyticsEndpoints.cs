/*
 * Wires the HTTP routes of the analytics service: an endpoint that checks and stores one JSON
 * record per POST, and a dashboard of server-rendered pages behind a key. The handlers capture the
 * arguments of Map, so concurrent requests share one store, access object and clock. A record
 * passes the key check, the content type, the body read, the parser and the store, and the first
 * step that fails decides the answer. A dashboard visitor without a session is redirected to the
 * login page, whose POST trades the key for a cookie that later requests present.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelo.Services.Analytics.Dashboard;
using Zelo.Services.Hosting;

namespace Zelo.Services.Analytics;

/// <summary>The answer to a stored record.</summary>
public sealed class AnalyticsAccepted
{
    public string message = "";
    public long id;
}

/// <summary>The maker's analytics service: one record per POST, and the dashboard over what is stored.</summary>
public static class AnalyticsEndpoints
{
    public const string RecordPath = "pv1/addtoanalytics";
    public const string DashboardPath = "/dashboard";

    public static void Map(WebApplication app, IAnalyticsStore store, string apiKey, DashboardAccess access, TimeProvider clock)
    {
        var keyBytes = Encoding.UTF8.GetBytes(apiKey);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zelo.Analytics");

        app.MapPost("/" + RecordPath, async (HttpRequest req, CancellationToken cancel) =>
        {
            var sent = Encoding.UTF8.GetBytes(req.Headers["x-api-key"].ToString());
            // An empty configured key refuses every record; without the length test a request with
            // no header would match it, since both give zero bytes. FixedTimeEquals returns false
            // when the lengths differ, so no length check is needed before it.
            if (keyBytes.Length == 0 || !CryptographicOperations.FixedTimeEquals(sent, keyBytes))
                return WireJson.Error(401, "Invalid or missing API key");
            // Key and content type are checked before the body is read, so a refused request costs
            // no reading or parsing.
            if (!IsJson(req.ContentType)) return WireJson.Error(415, "The record must be sent as application/json.");
            var (text, error) = await WireJson.ReadTextAsync(req);
            if (error is not null) return error;
            var record = AnalyticsRecord.Parse(text, out string reason);
            if (record is null) return WireJson.Error(400, reason);
            long id;
            // The await ends once the record is committed, so the id in the answer belongs to a
            // stored row. A cancelled wait is rethrown instead of becoming a 503, because it is
            // not a failure of the store.
            try { id = await store.AddAsync(record, clock.GetUtcNow(), cancel); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                log.LogError("analytics record not stored: {Error}", e.GetType().Name + ": " + e.Message);
                return WireJson.Error(503, "The record could not be stored; send it again later.");
            }
            return WireJson.Result(new AnalyticsAccepted { message = "Record stored", id = id });
        });

        // Read once at set-up and kept in memory; a missing resource throws here and stops the
        // start, not a later request.
        var css = ReadResource("Zelo.Services.Analytics.dashboard.css");
        string fontDir = Path.Combine(AppContext.BaseDirectory, "dashboard-fonts");
        string keyHint = "The key of this install is \"dashboardKey\" in secrets.json, in the data folder of the local services.";

        app.MapGet(DashboardPath + "/assets/dashboard.css", (HttpResponse res) =>
        {
            res.Headers.CacheControl = "no-cache";
            return Results.Text(css, "text/css; charset=utf-8");
        });
        foreach (var font in new[] { "Inter-Regular.otf", "Inter-SemiBold.otf" })
        {
            // The route exists whether or not the font is installed. The file is looked up per
            // request, so a missing one gives 404 and one added later is served without a restart.
            app.MapGet(DashboardPath + "/assets/" + font, (HttpResponse res) =>
            {
                string path = Path.Combine(fontDir, font);
                if (!File.Exists(path)) return Results.NotFound();
                // Browsers may keep a font for a day (86,400 seconds), while "no-cache" makes them
                // check the stylesheet again before reuse.
                res.Headers.CacheControl = "max-age=86400";
                return Results.File(path, "font/otf");
            });
        }

        app.MapGet(DashboardPath, async (HttpContext ctx) =>
        {
            // Set before the first return, so the redirect and the 503 carry the headers as well
            // as the page.
            Secure(ctx.Response);
            if (!access.Allowed(ctx.Request)) return Results.Redirect(DashboardPath + "/login", false, false);
            // NumberStyles.None takes digits alone, so "+30" and " 30" fail to parse. A missing,
            // repeated or unlisted value falls back to 30 days instead of an error.
            int days = ctx.Request.Query["days"] is { Count: 1 } q && int.TryParse(q[0], NumberStyles.None, CultureInfo.InvariantCulture, out int d)
                && DashboardPage.Periods.Contains(d) ? d : 30;
            var now = clock.GetUtcNow().UtcDateTime;
            // The window is whole UTC days with today as the last: for 30 days it starts 29 days
            // back at 00:00 and ends, exclusive, at the coming midnight.
            var from = now.Date.AddDays(1 - days);
            IReadOnlyList<StoredRecord> records;
            try { records = await store.ReadAsync(new DateTimeOffset(from, TimeSpan.Zero), new DateTimeOffset(from.AddDays(days), TimeSpan.Zero), ctx.RequestAborted); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e)
            {
                log.LogError("analytics dashboard: the store cannot be read: {Error}", e.GetType().Name + ": " + e.Message);
                return Results.Content("The analytics store cannot be read just now.", "text/plain; charset=utf-8", Encoding.UTF8, 503);
            }
            var model = DashboardModel.Build(records, from, days);
            // The heading takes the most frequent non-empty organization name of the period. The
            // sort is stable, so on a tie the name that occurs first in the records wins; with no
            // name it is "".
            string org = records.GroupBy(r => r.Record.organizationName).Where(g => g.Key.Length > 0).OrderByDescending(g => g.Count()).FirstOrDefault()?.Key ?? "";
            return Html(DashboardPage.Render(model, store.Kind, now, org));
        });

        app.MapGet(DashboardPath + "/login", (HttpContext ctx) =>
        {
            Secure(ctx.Response);
            if (access.Allowed(ctx.Request)) return Results.Redirect(DashboardPath, false, false);
            return Html(DashboardPage.Login(null, keyHint));
        });

        app.MapPost(DashboardPath + "/login", async (HttpContext ctx) =>
        {
            Secure(ctx.Response);
            if (!SameOrigin(ctx.Request)) return Results.Content("Cross-site sign-in refused.", "text/plain; charset=utf-8", Encoding.UTF8, 403);
            // Wrong keys are counted against this string, so clients without a remote address
            // share the entry "".
            string client = ctx.Connection.RemoteIpAddress?.ToString() ?? "";
            // Tested before the body is read and the key is tried, so even the right key gets 429
            // while the client is locked.
            if (access.Locked(client))
                return Html(DashboardPage.Login("Too many wrong keys. Try again in a few minutes.", keyHint), 429);
            var (text, error) = await WireJson.ReadTextAsync(ctx.Request);
            if (error is not null) return error;
            var form = QueryHelpers.ParseQuery(text);
            // A missing or repeated field gives null; spaces around a pasted key are dropped.
            string? key = form.TryGetValue("key", out var k) && k.Count == 1 ? k[0]?.Trim() : null;
            var token = access.SignIn(client, key);
            if (token is null) return Html(DashboardPage.Login("That key does not open this dashboard.", keyHint), 401);
            // Secure follows the scheme of the request, because a browser would not keep a Secure
            // cookie set over plain HTTP and the sign-in would not last. The path keeps the cookie
            // off the record endpoint.
            ctx.Response.Cookies.Append(DashboardAccess.CookieName, token, new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Path = DashboardPath, MaxAge = DashboardAccess.SessionLifetime,
                Secure = ctx.Request.IsHttps,
            });
            // Answering the POST with a temporary redirect makes the browser load the dashboard
            // with GET, so a reload does not send the key again.
            return Results.Redirect(DashboardPath, false, false);
        });

        app.MapPost(DashboardPath + "/logout", (HttpContext ctx) =>
        {
            Secure(ctx.Response);
            if (!SameOrigin(ctx.Request)) return Results.Content("Cross-site request refused.", "text/plain; charset=utf-8", Encoding.UTF8, 403);
            access.SignOut(ctx.Request);
            // The path has to equal the one the cookie was set with, or the browser keeps the
            // cookie.
            ctx.Response.Cookies.Delete(DashboardAccess.CookieName, new CookieOptions { Path = DashboardPath });
            return Results.Redirect(DashboardPath + "/login", false, false);
        });
    }

    /// <summary>
    /// Parameters after the semicolon are ignored: "application/json; charset=utf-8" passes,
    /// "text/json" does not.
    /// </summary>
    private static bool IsJson(string? contentType) =>
        contentType is not null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>A form posted from another site carries its own Origin; ours has none or this host.</summary>
    private static bool SameOrigin(HttpRequest req)
    {
        var origin = req.Headers.Origin.ToString();
        // No Origin header passes; the literal "null", which browsers send for an opaque origin,
        // is refused.
        if (origin.Length == 0 || origin == "null") return origin.Length == 0;
        // Authority is host plus any non-default port, the same form as the Host header: an origin
        // on shop:8443 matches Host "shop:8443" but not "shop".
        return Uri.TryCreate(origin, UriKind.Absolute, out var o) && string.Equals(o.Authority, req.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    // The pages load only their own stylesheet and fonts, run no script and cannot be framed. The referrer
    // stays on this origin; "no-referrer" would make the browser send "Origin: null" with our own forms.
    private static void Secure(HttpResponse res)
    {
        res.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        res.Headers.XContentTypeOptions = "nosniff";
        res.Headers["Referrer-Policy"] = "same-origin";
        res.Headers.CacheControl = "no-store";
    }

    private static IResult Html(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", Encoding.UTF8, status);

    private static string ReadResource(string name)
    {
        using var s = typeof(AnalyticsEndpoints).Assembly.GetManifestResourceStream(name) ?? throw new InvalidOperationException("missing resource " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
