using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zelo.Services.Content;
using Zelo.Services.Hosting;
using Zelo.Services.Shop;

namespace Zelo.Bench.Services;

/// <summary>
/// Bounded load on loopback: 64 concurrent clients post product-list requests (pages, filters, price ranges, a customer
/// token so wishlist marks are looked up) for 20 s. The peer is the same server stack answering a fixed 64-byte file,
/// so the ratio shows what the catalogue query, the token check and the JSON cost on top of HTTP itself.
/// The write mix gives each client a customer of its own that adds and removes wishlist frames and records
/// comparisons; afterwards the database, opened again after the services stop, must hold exactly what was accepted.
/// </summary>
public sealed class ProductListLoad : IBenchmark
{
    public string Name => "services-load";
    public string Description => "64 clients on the shop's product list, then on wishlist and comparison writes, 20 s each: requests/s, p50/p99, errors, lost writes; peer: a fixed small file";

    public int Run(string[] args)
    {
        int clients = 64, seconds = 20;
        string only = "all";
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--clients") clients = Math.Clamp(int.Parse(args[++i]), 1, 256);
            else if (args[i] == "--seconds") seconds = Math.Clamp(int.Parse(args[++i]), 1, 120);
            else if (args[i] == "--only") only = args[++i];
        }
        if (only is not ("all" or "list" or "writes"))
        {
            Console.Error.WriteLine("--only takes list or writes");
            return 2;
        }
        return RunAsync(clients, seconds, only).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int clients, int seconds, string only)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zelo-bench-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            var results = new List<HttpLoad.Result>();
            WriteMix? writes = null;
            await using (var services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false }))
            {
                using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
                using var http = new HttpClient(handler);
                Console.WriteLine($"{clients} clients, {seconds} s per phase, loopback only");
                results.Add(await HttpLoad.Phase("peer: fixed 64-byte file", clients, seconds, async (_, _) =>
                {
                    using var r = await http.GetAsync(services.FileHostBaseUrl + "fixture/bytes/64");
                    await r.Content.ReadAsByteArrayAsync();
                    return r.IsSuccessStatusCode;
                }));
                if (only is "all" or "list") results.Add(await ListPhase(services, http, clients, seconds));
                if (only is "all" or "writes")
                {
                    writes = await WriteMix.CreateAsync(services, clients);
                    results.Add(await HttpLoad.Phase("shop: wishlist + compare writes", clients, seconds, (k, _) => writes.SendAsync(k, http)));
                }
            }

            HttpLoad.Report(results);
            int lost = 0;
            if (writes is not null)
            {
                // The services are stopped: what the database holds now is what a restart would find.
                lost = await writes.CountLostAsync(Path.Combine(dir, "shop.db"));
                Console.WriteLine($"writes accepted {writes.Accepted}, missing or extra in the database afterwards: {lost}");
            }
            return results.All(r => r.Errors == 0) && lost == 0 ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<HttpLoad.Result> ListPhase(LocalServices services, HttpClient http, int clients, int seconds)
    {
        var c = services.DemoCustomers[0];
        var login = await http.PostAsync(services.ShopBaseUrl + "V1/integration/customer/token",
            new StringContent(JsonSerializer.Serialize(new { email = c.Email, password = c.Password }), Encoding.UTF8, "application/json"));
        string token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        services.Store.AddWish(c.Id, services.Catalogue[0].EntityId);
        var bodies = Bodies().ToArray();
        return await HttpLoad.Phase("shop: product list", clients, seconds, async (_, i) =>
        {
            using var r = await Post(http, services.ShopBaseUrl + "V2/orval-mobileapi/getvtoproductlist", token, bodies[i % bodies.Length]);
            await r.Content.ReadAsByteArrayAsync();
            return r.IsSuccessStatusCode;
        });
    }

    private static async Task<HttpResponseMessage> Post(HttpClient client, string url, string token, string body)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url);
        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        req.Content = new StringContent(body, Encoding.UTF8);
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await client.SendAsync(req);
    }

    /// <summary>
    /// One customer per client, each working through its own cycle: add A, add B, remove A, compare A and B, then the
    /// next pair. A client waits for each answer, so it knows exactly what its customer's wishlist and comparison count
    /// must be; all clients together keep the database's writer busy.
    /// </summary>
    private sealed class WriteMix
    {
        private readonly LocalServices _services;
        private readonly (int id, string token)[] _customers;
        private readonly HashSet<int>[] _expected;
        private readonly int[] _comparisons;
        private readonly int[] _step;
        private long _accepted;

        private WriteMix(LocalServices services, (int, string)[] customers)
        {
            _services = services;
            _customers = customers;
            _expected = customers.Select(_ => new HashSet<int>()).ToArray();
            _comparisons = new int[customers.Length];
            _step = new int[customers.Length];
        }

        public long Accepted => Interlocked.Read(ref _accepted);

        public static async Task<WriteMix> CreateAsync(LocalServices services, int clients)
        {
            var customers = await Task.WhenAll(Enumerable.Range(0, clients).Select(k => Task.Run(() =>
            {
                int id = services.Store.UpsertCustomer($"bench{k}@example.com", Guid.NewGuid().ToString("N"), "Bench", k.ToString(CultureInfo.InvariantCulture));
                return (id, services.Store.IssueToken(id).token);
            })));
            return new WriteMix(services, customers);
        }

        public async Task<bool> SendAsync(int client, HttpClient http)
        {
            var (customer, token) = _customers[client];
            int step = _step[client]++;
            var catalogue = _services.Catalogue;
            var a = catalogue[(client * 7 + step / 4) % catalogue.Count];
            var b = catalogue[(client * 7 + step / 4 + 1) % catalogue.Count];
            string shop = _services.ShopBaseUrl + "V2/orval-mobileapi/";
            HttpResponseMessage r = (step % 4) switch
            {
                0 => await Post(http, shop + "addWishList", token, $$"""{"customerId":{{customer}},"productId":{{a.EntityId}}}"""),
                1 => await Post(http, shop + "addWishList", token, $$"""{"customerId":{{customer}},"productId":{{b.EntityId}}}"""),
                2 => await Post(http, shop + "removewishlist", token, $$"""{"customerId":{{customer}},"productId":{{a.EntityId}}}"""),
                _ => await Post(http, shop + "CompareProduct", token, $$"""{"sku":["{{a.Sku}}","{{b.Sku}}"]}"""),
            };
            using (r)
            {
                await r.Content.ReadAsByteArrayAsync();
                if (!r.IsSuccessStatusCode) return false;
            }
            switch (step % 4)
            {
                case 0: _expected[client].Add(a.EntityId); break;
                case 1: _expected[client].Add(b.EntityId); break;
                case 2: _expected[client].Remove(a.EntityId); break;
                default: _comparisons[client]++; break;
            }
            Interlocked.Increment(ref _accepted);
            return true;
        }

        /// <summary>Customers whose stored wishlist or comparison count differs from what was accepted.</summary>
        public async Task<int> CountLostAsync(string databasePath)
        {
            await using var store = new ShopStore(databasePath, TimeSpan.FromHours(1));
            int lost = 0;
            for (int k = 0; k < _customers.Length; k++)
            {
                var stored = store.Wishlist(_customers[k].id).Select(w => w.productId).ToHashSet();
                lost += stored.Except(_expected[k]).Count() + _expected[k].Except(stored).Count();
                lost += Math.Abs(store.ComparisonCount(_customers[k].id) - _comparisons[k]);
            }
            return lost;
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
}
