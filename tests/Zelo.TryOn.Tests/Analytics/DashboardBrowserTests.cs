/*
 * Replays five scripted visits through the analytics module, then opens the dashboard in a
 * headless browser and compares its charts with figures worked out from the stored records. Visit
 * writes the data, one world per visit, and must finish before the page is loaded. ReadPage
 * collects what the page shows in one script call, and the test takes each chart apart from that
 * single reading. Access is checked around this: no figures before sign-in or with a wrong key,
 * and the sign-in page again after signing out.
 */
using System.Text.Json;
using Zelo.app;
using zelo.ui;
using Zelo.TryOn.Tests.Support;

namespace Zelo.TryOn.Tests.Analytics;

/// <summary>
/// The dashboard in a real browser after scripted visits of the module: it opens only with the
/// key, and its charts show the numbers in the store.
/// </summary>
public sealed class DashboardBrowserTests(LocalShop service) : IClassFixture<LocalShop>
{
    private static string Screenshots
    {
        get
        {
            var root = Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT");
            // An unset or empty variable falls back to the temporary directory. Creating the
            // directory on each read does no harm when it already exists.
            var dir = Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>One visit of the catalogue: each frame on for its seconds, then the exit button (null: the visit just stops).</summary>
    private void Visit(int minutesAgo, string category, (string sku, int seconds)[] frames, string? exit)
    {
        using var w = new AnalyticsWorld(service);
        // Based on the real time instead of the world's fixed date, because the sessions-per-day
        // chart is checked under today's date.
        w.clock.now = DateTime.UtcNow.AddMinutes(-minutesAgo);
        AppData.selectedGlassType = category;
        int sent = 0;
        foreach (var (sku, seconds) in frames)
        {
            VTOPage.OnVtoStarted!(sku, category, "", "Round");
            VTOPage.onSKUChanged!(sku, category, "", "Round");
            // The two events above must give one record. Waiting for it before the clock moves
            // keeps this frame's start time right.
            Assert.Equal(++sent, w.WaitFor(sent).Count);
            w.clock.now = w.clock.now.AddSeconds(seconds);
        }
        // With no exit there is no closing record, so the last frame of such a visit has no known
        // duration.
        if (exit is null) return;
        // The exit report names the last frame, so a visit with an exit needs at least one frame.
        PageHandler.OnVtoExit!(exit, frames[^1].sku, "");
        Assert.Equal(sent + 1, w.WaitFor(sent + 1).Count);
    }

    /// <summary>
    /// Returns everything as one JSON string, so the figures come from a single state of the page.
    /// Each chart item becomes a label, a number and its visible text. The script also lists
    /// resources loaded from another origin, which the test expects to be none.
    /// </summary>
    private static readonly string ReadPage = """
        JSON.stringify({
          kpis: Object.fromEntries([...document.querySelectorAll('[data-kpi]')].map(k => [k.dataset.kpi, +k.dataset.value])),
          kpiText: Object.fromEntries([...document.querySelectorAll('[data-kpi]')].map(k => [k.dataset.kpi, k.querySelector('.kpi-value').textContent])),
          charts: Object.fromEntries([...document.querySelectorAll('[data-chart]')].map(f =>
            [f.dataset.chart, [...f.querySelectorAll('.item')].map(e => [e.dataset.label, +e.dataset.value, e.textContent])])),
          bars: [...document.querySelectorAll('[data-chart="most-tried"] .item rect:last-of-type')].map(r => r.getBBox().width),
          elsewhere: performance.getEntriesByType('resource').map(e => e.name).filter(n => !n.startsWith(location.origin)),
          font: document.fonts.check('600 14px Inter'),
        })
        """;

    [Fact]
    public async Task After_scripted_visits_the_dashboard_opens_only_with_the_key_and_its_charts_show_the_stored_numbers()
    {
        Visit(50, "eyeglasses", [("ZL-AVI-BLK", 40), ("ZL-RND-TRT", 25), ("ZL-CAT-GLD", 70)], "details");
        Visit(40, "eyeglasses", [("ZL-AVI-BLK", 30), ("ZL-HEX-BLK", 15)], "close");
        Visit(30, "sunglasses", [("ZL-SUN-WAY", 50), ("ZL-AVI-BLK", 10)], "buynow");
        Visit(20, "computerglasses", [("ZL-CAT-GLD", 20)], null);
        Visit(10, "sunglasses", [("ZL-SUN-WAY", 35)], "close");
        var stored = service.StoredAnalytics().Select(r => r.Record).ToList();
        // Nine frames put on plus four exits. The visit without an exit adds only its frame.
        Assert.Equal(13, stored.Count);

        await using var browser = await HeadlessChromium.StartAsync();
        string dashboard = service.services.DashboardUrl;

        // Without the key: the sign-in page, and no figures.
        await browser.Navigate(dashboard + "?days=7");
        Assert.Equal("/dashboard/login", await browser.WaitForPage(_ => true));
        Assert.Equal(0, (await browser.Evaluate("document.querySelectorAll('[data-chart],[data-kpi]').length")).GetInt32());
        await File.WriteAllBytesAsync(Path.Combine(Screenshots, "dashboard-login.png"), await browser.Screenshot(1400));
        // Submitting a wrong key must land on the sign-in page again, this time with a message and
        // still no charts.
        Assert.Equal("/dashboard/login", await browser.Leave("document.getElementById('key').value = 'not the key'; document.querySelector('form').submit()"));
        Assert.Equal("That key does not open this dashboard.", (await browser.Evaluate("document.querySelector('.error')?.textContent ?? document.body.innerText")).GetString());
        Assert.Equal(0, (await browser.Evaluate("document.querySelectorAll('[data-chart]').length")).GetInt32());

        // Signed in with the install's key, as a shopkeeper would type it.
        Assert.Equal("/dashboard", await browser.Leave($"document.getElementById('key').value = {JsonSerializer.Serialize(service.services.DashboardKey)}; document.querySelector('form').submit()"));
        // Fonts load separately from the page, so without this wait the font check and the
        // screenshot could come too early.
        await browser.Evaluate("document.fonts.ready.then(() => 1)");
        // The script's result is itself a JSON text, so it has to be parsed once more here.
        using var page = JsonDocument.Parse((await browser.Evaluate(ReadPage)).GetString()!);
        await File.WriteAllBytesAsync(Path.Combine(Screenshots, "dashboard.png"), await browser.Screenshot(1400));
        var p = page.RootElement;
        Assert.Empty(p.GetProperty("elsewhere").EnumerateArray());
        Assert.True(p.GetProperty("font").GetBoolean(), "the page's own font did not load");

        // A label that appeared twice in a chart would throw here instead of hiding one of its
        // values.
        Dictionary<string, double> Chart(string name) =>
            p.GetProperty("charts").GetProperty(name).EnumerateArray().ToDictionary(e => e[0].GetString()!, e => e[1].GetDouble());
        string Text(string chart, string label) =>
            p.GetProperty("charts").GetProperty(chart).EnumerateArray().Single(e => e[0].GetString() == label)[2].GetString()!;

        // The store's own numbers, counted here from the records.
        var tryOns = stored.Where(r => r.isSkuClicked && r.sessionEndTime == "").ToList();
        // Exit reports have isSkuClicked set as well, so the session end time is what tells the
        // two kinds apart. Counting by the flag alone would give 13 try-ons instead of 9.
        var exits = stored.Where(r => r.sessionEndTime != "").ToList();
        var sessions = stored.Select(r => (r.uuid, r.sessionId)).Distinct().Count();
        Assert.Equal(5, sessions);
        Assert.Equal(sessions, p.GetProperty("kpis").GetProperty("sessions").GetDouble());
        Assert.Equal(tryOns.Count, p.GetProperty("kpis").GetProperty("tryons").GetDouble());
        Assert.Equal("9", p.GetProperty("kpiText").GetProperty("tryons").GetString());

        var mostTried = tryOns.GroupBy(r => r.skuId).ToDictionary(g => g.Key, g => (double)g.Count());
        Assert.Equal(mostTried, Chart("most-tried"));
        Assert.Contains("ZL-AVI-BLK", Text("most-tried", "ZL-AVI-BLK"));
        // Bars are drawn to scale: ZL-AVI-BLK (3) is the longest, the frames tried once a third of it.
        var bars = p.GetProperty("bars").EnumerateArray().Select(b => b.GetDouble()).ToList();
        Assert.Equal(mostTried.Count, bars.Count);
        // Compares the last bar with the first, so it also relies on the bars being sorted from
        // most to least tried. The margin allows for rounding in the drawing.
        Assert.InRange(bars[^1] / bars[0], 1 / 3.0 - 0.01, 1 / 3.0 + 0.01);

        // Each frame is on from its start to the next frame or the exit; the visit without an exit leaves its last frame untimed.
        var frameTime = Chart("frame-time");
        // These are averages per timed try-on. ZL-SUN-WAY has (50 + 35) / 2 = 42.5 and ZL-AVI-BLK
        // (40 + 30 + 10) / 3, rounded to 26.67. ZL-CAT-GLD stays at 70 because its second try-on,
        // in the visit without an exit, does not count as zero or as 20.
        Assert.Equal(new Dictionary<string, double>
        {
            ["ZL-CAT-GLD"] = 70, ["ZL-SUN-WAY"] = 42.5, ["ZL-AVI-BLK"] = 26.67, ["ZL-RND-TRT"] = 25, ["ZL-HEX-BLK"] = 15,
        }, frameTime);
        Assert.Contains("1m 10s", Text("frame-time", "ZL-CAT-GLD"));

        // Buying also counts as reaching the details or cart step, so that step is 2 and the last
        // one 1.
        Assert.Equal(new Dictionary<string, double>
        {
            ["Sessions"] = sessions, ["Tried on a frame"] = 5,
            ["Went to details / cart"] = exits.Count(r => r.isDetailsClicked || r.isBuyNowClicked), ["Bought now"] = exits.Count(r => r.isBuyNowClicked),
        }, Chart("funnel"));
        // Here each session falls under one ending: 2 closed, 1 details, 1 buy now and 5 - 4 = 1
        // with no exit reported, which adds up to the five sessions.
        Assert.Equal(new Dictionary<string, double>
        {
            ["Closed"] = exits.Count(r => r.isBackClicked), ["Details / cart"] = exits.Count(r => r.isDetailsClicked),
            ["Buy now"] = exits.Count(r => r.isBuyNowClicked), ["No exit reported"] = sessions - exits.Count,
        }, Chart("endings"));
        Assert.Equal(new Dictionary<string, double> { ["Eyeglasses"] = 5, ["Sunglasses"] = 3, ["Computer glasses"] = 1 }, Chart("categories"));
        // The chart's labels differ from the stored category names, so only the sorted counts are
        // compared with the records.
        Assert.Equal(tryOns.GroupBy(r => r.skuArCategory).Select(g => (double)g.Count()).OrderDescending(), Chart("categories").Values.OrderDescending());
        // Counts sessions, not records: with one device behind the visits, its bar shows 5 and not
        // 13.
        Assert.Equal(stored.GroupBy(r => r.deviceType).ToDictionary(g => g.Key, _ => (double)sessions), Chart("devices"));
        Assert.Equal(stored.GroupBy(r => r.osType).ToDictionary(g => g.Key, _ => (double)sessions), Chart("systems"));
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var perDay = Chart("sessions-per-day");
        // Days without visits are listed too. Today holds the five sessions and the sum is also
        // five, so the other 29 days add nothing.
        Assert.Equal(30, perDay.Count);
        Assert.Equal(sessions, perDay[today]);
        Assert.Equal(sessions, perDay.Values.Sum());

        // Signing out closes it again.
        Assert.Equal("/dashboard/login", await browser.Leave("document.querySelector('.signout').submit()"));
        // Asks for the dashboard again, to show that the session itself has ended and not just
        // that the browser was sent elsewhere.
        await browser.Navigate(dashboard);
        Assert.Equal("/dashboard/login", await browser.WaitForPage(_ => true));
    }
}
