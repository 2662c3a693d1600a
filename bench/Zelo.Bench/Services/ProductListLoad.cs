using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelo.Services.Content;
using Zelo.Services.Hosting;

namespace Zelo.Bench.Services;

/// <summary>
/// Bounded load on loopback: 64 concurrent clients post product-list requests (pages, filters, price ranges, a customer
/// token so wishlist marks are looked up) for 20 s. The peer is the same server stack answering a fixed 64-byte file,
/// so the ratio shows what the catalogue query, the token check and the JSON cost on top of HTTP itself.
/// </summary>
public sealed class ProductListLoad : IBenchmark
{
    public string Name => "services-load";
    public string Description => "64 clients on the shop's product list for 20 s: requests/s, p50/p99, errors; peer: a fixed small file";

    public int Run(string[] args)
    {
        int clients = 64, seconds = 20;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--clients") clients = Math.Clamp(int.Parse(args[++i]), 1, 256);
            else if (args[i] == "--seconds") seconds = Math.Clamp(int.Parse(args[++i]), 1, 120);
        }
        return RunAsync(clients, seconds).GetAwaiter().GetResult();
    }

    private sealed record Result(string Name, long Requests, long Errors, double Seconds, double P50, double P99, double Max)
    {
        public double Rps => Requests / Seconds;
    }

    private static async Task<int> RunAsync(int clients, int seconds)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zelo-bench-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false });
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler);
            var c = services.DemoCustomers[0];
            var login = await http.PostAsync(services.ShopBaseUrl + "V1/integration/customer/token",
                new StringContent(JsonSerializer.Serialize(new { email = c.Email, password = c.Password }), Encoding.UTF8, "application/json"));
            string token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            services.Store.AddWish(c.Id, services.Catalogue[0].EntityId);

            var bodies = Bodies().ToArray();
            Console.WriteLine($"{clients} clients, {seconds} s per phase, loopback only");
            var peer = await Phase("peer: fixed 64-byte file", clients, seconds, async (i, client) =>
            {
                using var r = await client.GetAsync(services.FileHostBaseUrl + "fixture/bytes/64");
                await r.Content.ReadAsByteArrayAsync();
                return r.IsSuccessStatusCode;
            }, http);
            var list = await Phase("shop: product list", clients, seconds, async (i, client) =>
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, services.ShopBaseUrl + "V2/orval-mobileapi/getvtoproductlist");
                req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                req.Content = new StringContent(bodies[i % bodies.Length], Encoding.UTF8);
                req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var r = await client.SendAsync(req);
                await r.Content.ReadAsByteArrayAsync();
                return r.IsSuccessStatusCode;
            }, http);
            foreach (var r in new[] { peer, list })
                Console.WriteLine($"{r.Name,-28} {r.Rps,9:0} req/s   p50 {r.P50,6:0.00} ms   p99 {r.P99,6:0.00} ms   max {r.Max,7:0.0} ms   errors {r.Errors}");
            Console.WriteLine($"product list / peer: {list.Rps / peer.Rps:0.00} of the throughput, p99 {list.P99 / Math.Max(peer.P99, 1e-6):0.00}x");
            return list.Errors == 0 && peer.Errors == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static IEnumerable<string> Bodies()
    {
        string Shape(string s) => Attributes.OptionId("frame_front_shape", s);
        foreach (var type in new[] { "eyeglasses", "sunglasses", "computerglasses" })
            for (int page = 1; page <= 3; page++)
            {
                yield return $$"""{"type":"{{type}}","page":{{page}},"min_price":"","max_price":"","filters":[],"sort_by":[]}""";
                yield return $$"""{"type":"{{type}}","page":{{page}},"min_price":"500","max_price":"3000","filters":[{"attribute_code":"frame_front_shape","attribute_value":"{{Shape("Aviator")}},{{Shape("Round")}},{{Shape("Square")}}"}],"sort_by":[]}""";
                yield return $$"""{"type":"{{type}}","page":1,"min_price":"2000","max_price":"","filters":[{"attribute_code":"frame_size","attribute_value":"{{Attributes.OptionId("frame_size", "Medium")}}"}],"sort_by":[]}""";
            }
    }

    private static async Task<Result> Phase(string name, int clients, int seconds, Func<int, HttpClient, Task<bool>> send, HttpClient http)
    {
        // Warm the connections and the JIT first; the measured window follows.
        var warm = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async k => { while (warm.Elapsed < TimeSpan.FromSeconds(1)) await send(k, http); }));

        const long MaxRequests = 5_000_000;
        long requests = 0, errors = 0;
        var latencies = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
        {
            var mine = latencies[k] = new List<double>(1 << 16);
            int i = k;
            while (clock.Elapsed < end && Interlocked.Increment(ref requests) <= MaxRequests)
            {
                long t0 = Stopwatch.GetTimestamp();
                bool ok;
                try { ok = await send(i++, http); }
                catch (HttpRequestException) { ok = false; }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref errors);
            }
        })));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(name, all.Length, errors, elapsed, P(0.5), P(0.99), all.Length == 0 ? 0 : all[^1]);
    }
}
