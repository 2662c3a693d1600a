/*
 * Tests the shop's write path at three depths. The first test posts from many clients over HTTP to
 * running services, shuts them down and reads the database file through a new store. The second
 * drives a SqliteWriter directly on its own connection, with two inserts that the table's
 * constraints reject. The third sends one invalid request through the shared fixture. The first
 * two work in their own data directory, which is removed when the test ends, so their counts
 * depend on nothing another test wrote.
 */
using Microsoft.Data.Sqlite;
using Zelo.Services.Hosting;
using Zelo.Services.Shop;

namespace Zelo.Services.Tests;

/// <summary>The shop's writes: many at once are all kept, each answered only once it is on disk, and one bad change spoils no other.</summary>
public class ShopWriteTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    [Fact]
    public async Task Concurrent_wishlist_and_comparison_writes_are_all_in_the_database_after_a_restart()
    {
        string dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        const int Clients = 12, Rounds = 8;
        var expected = new HashSet<int>[Clients];
        var ids = new int[Clients];
        var compared = new int[Clients];
        // The services live only inside this block. They are disposed before the file is opened
        // again below, so the final checks read what reached the disk and not what a running store
        // holds in memory.
        await using (var services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false }))
        {
            using var http = new HttpClient();
            var catalogue = services.Catalogue;
            // Each task writes only slot k of the three arrays and WhenAll finishes before they
            // are read, so they need no lock.
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(k => Task.Run(async () =>
            {
                int id = ids[k] = services.Store.UpsertCustomer($"writer{k}@example.com", "pw-" + k, "Writer", k.ToString());
                string token = (await services.Store.IssueTokenAsync(id)).token;
                var mine = expected[k] = new HashSet<int>();
                for (int r = 0; r < Rounds; r++)
                {
                    // Clients and rounds overlap on purpose: b of one round is a of the next, and
                    // client 0 in round 5 picks the same index as client 1 in round 0. With at
                    // least nine products, client 0 ends with indexes 1, 3, 5, 7 and 8, because
                    // even rounds remove their a again.
                    var a = catalogue[(k * 5 + r) % catalogue.Count];
                    var b = catalogue[(k * 5 + r + 1) % catalogue.Count];
                    async Task<int> Post(string path, string body)
                    {
                        using var req = new HttpRequestMessage(HttpMethod.Post, services.ShopBaseUrl + path);
                        req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
                        req.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                        using var resp = await http.SendAsync(req);
                        return (int)resp.StatusCode;
                    }
                    Assert.Equal(200, await Post("V2/orval-mobileapi/addWishList", $$"""{"customerId":{{id}},"productId":{{a.EntityId}}}"""));
                    mine.Add(a.EntityId);
                    Assert.Equal(200, await Post("V2/orval-mobileapi/addWishList", $$"""{"customerId":{{id}},"productId":{{b.EntityId}}}"""));
                    mine.Add(b.EntityId);
                    if (r % 2 == 0)
                    {
                        Assert.Equal(200, await Post("V2/orval-mobileapi/removewishlist", $$"""{"customerId":{{id}},"productId":{{a.EntityId}}}"""));
                        mine.Remove(a.EntityId);
                    }
                    // The body names no customer, so the comparison can only be credited through
                    // the bearer token. Eight rounds give a count of 8 per client.
                    Assert.Equal(200, await Post("V2/orval-mobileapi/CompareProduct", $$"""{"sku":["{{a.Sku}}","{{b.Sku}}"]}"""));
                    compared[k]++;
                    // What the list marks as saved follows each answered change at once.
                    Assert.True(mine.SetEquals(services.Store.WishlistProductIds(id)));
                }
            })));
        }

        await using var reopened = new ShopStore(Path.Combine(dir, "shop.db"), TimeSpan.FromHours(1));
        for (int k = 0; k < Clients; k++)
        {
            // Both sides are sorted, so the order of the list does not matter, but a product
            // stored twice would still fail the comparison.
            Assert.Equal(expected[k].Order(), reopened.Wishlist(ids[k]).Select(w => w.productId).Order());
            Assert.Equal(compared[k], reopened.ComparisonCount(ids[k]));
        }
    }

    [Fact]
    public async Task A_change_that_fails_is_refused_alone_and_the_rest_of_its_batch_is_stored()
    {
        string dir = TestDirs.NewDataDir();
        Directory.CreateDirectory(dir);
        using var cleanup = new DeleteOnDispose(dir);
        string path = Path.Combine(dir, "w.db");
        // Without pooling, closing the connection releases the file, so the directory can be
        // deleted afterwards.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL; CREATE TABLE t (v INTEGER NOT NULL UNIQUE);";
            cmd.ExecuteNonQuery();
        }
        int[] stored;
        await using (var writer = new SqliteWriter(c))
        {
            // A null has to become DBNull, since the provider refuses a parameter with no value.
            // That way the failure comes from the table's NOT NULL rule when the command runs.
            Task<int> Insert(int? v) => writer.WriteAsync(conn =>
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "INSERT INTO t (v) VALUES ($v);";
                cmd.Parameters.AddWithValue("$v", (object?)v ?? DBNull.Value);
                return cmd.ExecuteNonQuery();
            });
            // Queued together, so they share batches: a NULL and a duplicate among good values.
            var tasks = Enumerable.Range(0, 200).Select(i => Insert(i == 50 ? null : i == 120 ? 7 : i)).ToArray();
            // The empty continuations absorb failures, so this waits for all 200 inserts without
            // throwing. The asserts below then inspect the original tasks.
            await Task.WhenAll(tasks.Select(t => t.ContinueWith(_ => { })));
            Assert.IsType<SqliteException>(tasks[50].Exception!.InnerException);
            // Item 120 repeats the 7 that item 7 inserted, so this holds only if queued work runs
            // in order. Otherwise item 7 could be the one refused.
            Assert.IsType<SqliteException>(tasks[120].Exception!.InnerException);
            Assert.Equal(198, tasks.Count(t => t.IsCompletedSuccessfully));
            // Reading through the writer uses the same connection, after the inserts have been
            // answered.
            stored = await writer.WriteAsync(conn =>
            {
                using var cmd = conn.CreateCommand();
                cmd.CommandText = "SELECT v FROM t ORDER BY v;";
                using var r = cmd.ExecuteReader();
                var list = new List<int>();
                while (r.Read()) list.Add(r.GetInt32(0));
                return list.ToArray();
            });
        }
        Assert.Equal(Enumerable.Range(0, 200).Where(i => i is not 50 and not 120), stored);
        // Closed with the writer: nothing queued after it is lost silently.
        Assert.Equal(System.Data.ConnectionState.Closed, c.State);
    }

    [Fact]
    public async Task An_empty_comparison_is_refused_and_not_recorded()
    {
        string token = await f.LoginAsync(0);
        var (status, json) = await f.PostAsync("V2/orval-mobileapi/CompareProduct", """{"sku":[]}""", token);
        Assert.Equal(400, status);
        Assert.Contains("sku", json.GetProperty("message").GetString());
        // The fixture is shared by the class, so a zero count also relies on no other test here
        // recording a comparison for the first demo customer.
        Assert.Equal(0, f.Services.Store.ComparisonCount(f.Services.DemoCustomers[0].Id));
    }
}
