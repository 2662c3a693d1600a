using System.Net;
using Zelo.Services.Analytics;
using Zelo.Services.Analytics.Dashboard;

namespace Zelo.Services.Tests.Analytics;

/// <summary>The dashboard's figures from records, and who may see it.</summary>
public sealed class DashboardTests(ServicesFixture fx) : IClassFixture<ServicesFixture>
{
    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset now = now;
        public override DateTimeOffset GetUtcNow() => now;
    }

    private static string T(int seconds) => new DateTime(2026, 3, 5, 14, 0, 0, DateTimeKind.Utc).AddSeconds(seconds).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'");

    [Fact]
    public void Frames_are_timed_from_one_put_on_to_the_next_or_the_exit_and_sessions_end_as_their_last_exit_says()
    {
        var day = new DateTimeOffset(2026, 3, 5, 14, 0, 0, TimeSpan.Zero);
        var records = new List<AnalyticsRecord>();
        // A: three frames put on by the catalogue (each a start record), then add to cart.
        records.Add(AnalyticsSamples.TryOn("A1", "sA", T(0)));
        records.Add(AnalyticsSamples.TryOn("A2", "sA", T(30)));
        records.Add(AnalyticsSamples.TryOn("A3", "sA", T(90)));
        var exitA = AnalyticsSamples.Exit("details", "A3", "sA", T(90), T(150));
        exitA.sessionStartTime = T(90);
        records.Add(exitA);
        // B: a start, a product change (the new frame with the old one's times), then close; on a desktop.
        var b1 = AnalyticsSamples.TryOn("B1", "sB", T(0), "sunglasses");
        var b2 = AnalyticsSamples.TryOn("B2", "sB", T(0), "sunglasses");
        b2.skuArExperienceEndTime = T(20);
        var exitB = AnalyticsSamples.Exit("close", "B2", "sB", T(20), T(50));
        foreach (var r in new[] { b1, b2, exitB }) { r.deviceType = "Desktop"; r.osType = "Linux"; }
        records.AddRange([b1, b2, exitB]);
        // C: one frame, no exit yet; and an interaction record that is no try-on.
        records.Add(AnalyticsSamples.TryOn("A1", "sC", T(0)));
        var shape = AnalyticsSamples.TryOn("", "sC", T(5));
        shape.isSkuClicked = false;
        shape.isShapeClicked = true;
        records.Add(shape);

        // Stored out of order: posts finish in any order.
        var stored = records.Select((r, i) => new StoredRecord(i + 1, day.AddSeconds(i), r)).Reverse().ToList();
        var m = DashboardModel.Build(stored, day.UtcDateTime.Date.AddDays(-6), 7);

        Assert.Equal((9, 3, 6, 5), (m.Records, m.Sessions, m.TryOns, m.FramesTried));
        Assert.Equal([("A1", 2.0), ("A2", 1), ("A3", 1), ("B1", 1), ("B2", 1)], m.MostTried.Select(s => (s.Label, s.Value)));
        Assert.Equal([("A2", 60.0), ("A3", 60), ("A1", 30), ("B2", 30), ("B1", 20)], m.FrameSeconds.Select(s => (s.Label, s.Value)));
        Assert.Equal(40, m.AverageFrameSeconds);
        Assert.Equal(100, m.AverageSessionSeconds);
        Assert.Equal([3.0, 3, 1, 0], m.Funnel.Select(s => s.Value));
        Assert.Equal([("Closed", 1.0), ("Details / cart", 1), ("Buy now", 0), ("Other exit", 0), ("No exit reported", 1)],
            m.Endings.Select(s => (s.Label, s.Value)));
        Assert.Equal([("Eyeglasses", 4.0), ("Sunglasses", 2)], m.Categories.Select(s => (s.Label, s.Value)));
        Assert.Equal([("Handheld", 2.0), ("Desktop", 1)], m.Devices.Select(s => (s.Label, s.Value)));
        Assert.Equal([("Android", 2.0), ("Linux", 1)], m.Systems.Select(s => (s.Label, s.Value)));
        Assert.Equal(7, m.SessionsPerDay.Count);
        Assert.Equal(("2026-03-05", 3.0), (m.SessionsPerDay[^1].Label, m.SessionsPerDay[^1].Value));
        Assert.All(m.SessionsPerDay.SkipLast(1), d => Assert.Equal(0, d.Value));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 12)]
    [InlineData(61, 80)]
    [InlineData(100, 100)]
    [InlineData(1234, 2000)]
    public void The_day_axis_ends_four_whole_round_steps_up(double max, double top) => Assert.Equal(top, Charts.NiceMax(max));

    private HttpClient Browser(CookieContainer? cookies = null) =>
        new(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = cookies ?? new CookieContainer(), UseCookies = true });

    private static FormUrlEncodedContent Key(string key) => new([new("key", key)]);

    [Fact]
    public async Task The_dashboard_is_shown_only_with_the_key_or_after_signing_in_with_it()
    {
        string dash = fx.Services.DashboardUrl;
        Assert.EndsWith("/dashboard", dash);
        using var anon = Browser();
        foreach (var auth in new[] { null, "Bearer ", "Bearer " + fx.Services.AnalyticsKey, "Bearer " + fx.Services.DashboardKey[..^1], fx.Services.DashboardKey })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, dash + "?days=7");
            if (auth is not null) req.Headers.TryAddWithoutValidation("Authorization", auth);
            using var r = await anon.SendAsync(req);
            Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
            Assert.Equal("/dashboard/login", r.Headers.Location!.OriginalString);
            Assert.DoesNotContain("data-chart", await r.Content.ReadAsStringAsync());
        }

        using (var req = new HttpRequestMessage(HttpMethod.Get, dash))
        {
            req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + fx.Services.DashboardKey);
            using var r = await anon.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Equal("no-store", r.Headers.CacheControl!.ToString());
            Assert.Contains("data-chart=\"sessions-per-day\"", await r.Content.ReadAsStringAsync());
        }

        var cookies = new CookieContainer();
        using var browser = Browser(cookies);
        var login = await browser.GetStringAsync(dash + "/login");
        Assert.Contains("name=\"key\"", login);
        Assert.Contains("secrets.json", login);
        Assert.DoesNotContain(fx.Services.DashboardKey, login);

        using (var wrong = await browser.PostAsync(dash + "/login", Key("not-the-key")))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("That key does not open this dashboard.", await wrong.Content.ReadAsStringAsync());
            Assert.Empty(cookies.GetCookies(new Uri(dash)));
        }
        using (var foreign = new HttpRequestMessage(HttpMethod.Post, dash + "/login") { Content = Key(fx.Services.DashboardKey) })
        {
            foreign.Headers.TryAddWithoutValidation("Origin", "http://shop.example");
            using var r = await browser.SendAsync(foreign);
            Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        }
        using (var right = await browser.PostAsync(dash + "/login", Key(fx.Services.DashboardKey)))
        {
            Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
            var setCookie = right.Headers.GetValues("Set-Cookie").Single();
            Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=strict", setCookie, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(fx.Services.DashboardKey, setCookie);
        }
        using (var page = await browser.GetAsync(dash))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("Try-on sessions per day", await page.Content.ReadAsStringAsync());
        }
        using (var signOut = await browser.PostAsync(dash + "/logout", new StringContent("")))
            Assert.Equal(HttpStatusCode.Redirect, signOut.StatusCode);
        using (var after = await browser.GetAsync(dash))
            Assert.Equal(HttpStatusCode.Redirect, after.StatusCode);
    }

    [Fact]
    public void Wrong_keys_lock_the_address_out_for_a_while_and_a_session_ends_after_its_lifetime()
    {
        var clock = new ManualClock(DateTimeOffset.Parse("2026-03-05T14:00:00Z"));
        var access = new DashboardAccess("k-" + new string('x', 30), clock);
        for (int i = 0; i < DashboardAccess.MaxFailures; i++)
        {
            Assert.False(access.Locked("10.0.0.1"));
            Assert.Null(access.SignIn("10.0.0.1", "guess" + i));
        }
        Assert.True(access.Locked("10.0.0.1"));
        Assert.False(access.Locked("10.0.0.2"));
        clock.now += DashboardAccess.Lockout;
        Assert.False(access.Locked("10.0.0.1"));

        var token = access.SignIn("10.0.0.1", "k-" + new string('x', 30));
        Assert.NotNull(token);
        var ctx = new Microsoft.AspNetCore.Http.DefaultHttpContext();
        ctx.Request.Headers.Cookie = DashboardAccess.CookieName + "=" + token;
        Assert.True(access.Allowed(ctx.Request));
        clock.now += DashboardAccess.SessionLifetime;
        Assert.False(access.Allowed(ctx.Request));
    }
}
