/*
 * Measures how many analytics posts per second the service takes on each database, next to an
 * endpoint that only reads and answers. Run parses the options and blocks on RunAsync, which times
 * the peer first and then starts a fresh service for SQLite and for PostgreSQL. The phases share
 * one HttpClient and one array of prepared bodies, so they differ in the server and not in the
 * load. Around each database phase the store is counted, and the growth is compared with the
 * number of 200 answers. A mismatch or a request error turns the exit code to 1.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zelo.Services.Analytics;
using Zelo.Services.Hosting;
using Zelo.Services.Tests.Analytics;

namespace Zelo.Bench.Analytics;

/// <summary>
/// 64 clients post analytics records to the analytics service for 20 s, on SQLite and on a throwaway
/// PostgreSQL. Afterwards every accepted record must be counted in the store. The peer is the same
/// server stack reading the same bodies and answering the same way without checking or storing them,
/// so the ratio shows what validation and the committed write cost on top of HTTP.
/// </summary>
public sealed class AnalyticsLoad : IBenchmark
{
    public string Name => "analytics-load";
    public string Description => "64 clients posting analytics records for 20 s: requests/s, p99, accepted vs stored (SQLite, PostgreSQL); peer: the same POST unchecked and unstored";

    public int Run(string[] args)
    {
        // Unknown arguments are skipped, and so is --clients or --seconds without a value after
        // it, while a value that is no integer throws. Numbers out of range are clamped: --seconds
        // 500 runs 120. Giving both --sqlite-only and --postgres-only leaves just the peer phase.
        int clients = 64, seconds = 20;
        bool sqlite = true, postgres = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--clients" && i + 1 < args.Length) clients = Math.Clamp(int.Parse(args[++i]), 1, 256);
            else if (args[i] == "--seconds" && i + 1 < args.Length) seconds = Math.Clamp(int.Parse(args[++i]), 1, 120);
            else if (args[i] == "--sqlite-only") postgres = false;
            else if (args[i] == "--postgres-only") sqlite = false;
        }
        return RunAsync(clients, seconds, sqlite, postgres).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int clients, int seconds, bool sqlite, bool postgres)
    {
        var bodies = Bodies().ToArray();
        Console.WriteLine($"{clients} clients, {seconds} s per phase, loopback only, {bodies.Length} distinct records of {bodies.Average(b => b.Length):0} bytes");
        // With as many connections allowed as there are clients, no client waits for another's
        // connection. The lifetime of five minutes is longer than the longest phase of 120 s, so
        // connections are not retired by age while being timed.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler);
        var results = new List<HttpLoad.Result>();
        int lost = 0;

        var (peer, peerUrl) = await Peer();
        // The peer is disposed as soon as its phase ends, so it takes no processor time from the
        // database phases.
        await using (peer)
            results.Add(await Phase("peer: same POST, not kept", clients, seconds, http, peerUrl + "/pv1/addtoanalytics", "", bodies));
        foreach (var kind in new[] { "SQLite", "PostgreSQL" })
        {
            if (kind == "SQLite" ? !sqlite : !postgres) continue;
            string dir = Path.Combine(Path.GetTempPath(), "zelo-bench-analytics-" + Guid.NewGuid().ToString("N"));
            PostgresServer? pg = null;
            try
            {
                if (kind == "PostgreSQL")
                {
                    // This continue still passes through the finally below, with pg null and the
                    // data folder perhaps never made. The resulting DirectoryNotFoundException is
                    // an IOException and is swallowed there.
                    if (PostgresServer.FindBin() is null) { Console.WriteLine("PostgreSQL is not installed; its phase is left out"); continue; }
                    pg = new PostgresServer(durable: true);
                }
                // Declared inside the try, so the services are disposed before the finally stops
                // PostgreSQL and deletes the folder they work in.
                await using var services = await LocalServices.StartAsync(new ServicesOptions
                {
                    DataDir = dir, GenerateContent = false, AnalyticsConnectionString = pg?.ConnectionString ?? "",
                });
                long before = await services.AnalyticsStore.CountAsync();
                var r = await Phase($"analytics on {kind}", clients, seconds, http, services.AnalyticsUrl, services.AnalyticsKey, bodies);
                results.Add(r);
                long stored = await services.AnalyticsStore.CountAsync() - before;
                Console.WriteLine($"  {kind}: {r.Accepted} accepted (200), {stored} in the store, {r.Accepted - stored} lost");
                // Counts phases that disagree, not records. More stored than accepted fails too,
                // as when a record was written but its answer did not arrive.
                if (stored != r.Accepted) lost++;
            }
            finally
            {
                pg?.Dispose();
                // Pooled SQLite connections keep the database file open after they are closed, and
                // on Windows an open file would block deleting the folder.
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }

        HttpLoad.Report(results);
        return lost == 0 && results.All(r => r.Errors == 0) ? 0 : 1;
    }

    /// <summary>Records as a catalogue visit sends them: starts, changes and exits of many sessions.</summary>
    private static IEnumerable<string> Bodies()
    {
        string[] categories = ["eyeglasses", "sunglasses", "computerglasses"];
        string[] exits = ["close", "details", "buynow"];
        var t = new DateTime(2026, 3, 5, 14, 0, 0, DateTimeKind.Utc);
        string T(int s) => t.AddSeconds(s).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        // Of the 300 records 60 are exits, 80 are try-ons with an end time and 160 have a start
        // alone. For i = 4 both conditions hold: r gets an end time but only lends its SKU,
        // session and device to a "details" exit that runs from second 4 to second 49.
        for (int i = 0; i < 300; i++)
        {
            var r = AnalyticsSamples.TryOn($"ZL-{i % 60:00}-BLK", session: $"20260305140000{i:0000000}", start: T(i), category: categories[i % 3], uuid: $"device-{i % 40}");
            if (i % 3 == 1) r.skuArExperienceEndTime = T(i + 20);
            if (i % 5 == 4)
            {
                var e = AnalyticsSamples.Exit(exits[i % 3], r.skuId, r.sessionId, T(i), T(i + 45), r.uuid);
                yield return WireJson.Write(e);
            }
            else yield return WireJson.Write(r);
        }
    }

    /// <summary>The same Kestrel set-up as the services, with an endpoint that reads the record and answers without checking or storing it.</summary>
    private static async Task<(WebApplication app, string url)> Peer()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real address can be read only after
        // StartAsync, from the server's address feature.
        b.WebHost.UseKestrel(k => { k.Listen(IPAddress.Loopback, 0); k.AddServerHeader = false; });
        var app = b.Build();
        long id = 0;
        app.MapPost("/pv1/addtoanalytics", async (HttpRequest req) =>
        {
            var (_, error) = await WireJson.ReadTextAsync(req);
            // Requests run concurrently, so the id is raised atomically.
            return error ?? WireJson.Result(new AnalyticsAccepted { message = "Record stored", id = Interlocked.Increment(ref id) });
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, address.TrimEnd('/'));
    }

    /// <summary>Posts the records in turn with the install's key; a success is a 200.</summary>
    private static Task<HttpLoad.Result> Phase(string name, int clients, int seconds, HttpClient http, string url, string key, string[] bodies) =>
        HttpLoad.Phase(name, clients, seconds, async (_, i) =>
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, url);
            req.Headers.TryAddWithoutValidation("Accept-Language", "en");
            req.Headers.TryAddWithoutValidation("x-api-key", key);
            // The index wraps around, so the same 300 bodies are sent again and again, and the
            // lost count is right only if the store keeps repeats as separate records.
            req.Content = new StringContent(bodies[i % bodies.Length], Encoding.UTF8);
            // Replaces the text/plain type that StringContent sets by itself.
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var r = await http.SendAsync(req);
            await r.Content.ReadAsByteArrayAsync();
            return r.StatusCode == HttpStatusCode.OK;
        });
}
