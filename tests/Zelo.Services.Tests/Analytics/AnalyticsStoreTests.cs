using Zelo.Services.Analytics;

namespace Zelo.Services.Tests.Analytics;

/// <summary>One PostgreSQL server for the store tests, started on first use.</summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly Lazy<PostgresServer> _server = new(() => new PostgresServer());
    public string ConnectionString => _server.Value.ConnectionString;
    public void Dispose() { if (_server.IsValueCreated) _server.Value.Dispose(); }
}

/// <summary>The analytics store, the same tests on SQLite and on PostgreSQL.</summary>
public sealed class AnalyticsStoreTests(PostgresFixture pg) : IClassFixture<PostgresFixture>, IDisposable
{
    private readonly string _dir = TestDirs.NewDataDir();

    public static TheoryData<string> Backends => new() { "SQLite", "PostgreSQL" };

    private SqlAnalyticsStore Open(string kind) => Place(kind)();

    /// <summary>A new empty place for a store; the function opens a store on it (again).</summary>
    private Func<SqlAnalyticsStore> Place(string kind)
    {
        if (kind == "SQLite")
        {
            Directory.CreateDirectory(_dir);
            string path = Path.Combine(_dir, "analytics.db");
            return () => SqlAnalyticsStore.Sqlite(path);
        }
        // Each test its own database, so counts start at zero.
        string db = "t" + Guid.NewGuid().ToString("N");
        using (var c = new Npgsql.NpgsqlConnection(pg.ConnectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {db};";
            cmd.ExecuteNonQuery();
        }
        string cs = new Npgsql.NpgsqlConnectionStringBuilder(pg.ConnectionString) { Database = db }.ToString();
        return () => SqlAnalyticsStore.Postgres(cs);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Every_member_comes_back_as_it_was_stored_in_order_and_within_the_asked_period(string kind)
    {
        await using var store = Open(kind);
        Assert.Equal(kind, store.Kind);
        var t0 = DateTimeOffset.Parse("2026-03-05T14:00:00Z");
        var first = AnalyticsSamples.TryOn("ZL-ÄÖ-😀", category: "computerglasses");
        first.isFaceScanned = first.isWhatsappClicked = true;
        first.bandwidthConsumption = int.MaxValue;
        first.geoLocation = "12.97,77.59";
        first.bridgeMaterial = "Acetate 'quoted' \"twice\"; DROP TABLE analytics_records;--";
        var second = AnalyticsSamples.Exit("details", "ZL-2", first.sessionId, "2026-03-05T14:00:00Z", "2026-03-05T14:01:30Z");
        long id1 = await store.AddAsync(first, t0);
        long id2 = await store.AddAsync(second, t0.AddMinutes(1));
        await store.AddAsync(AnalyticsSamples.TryOn("ZL-LATER"), t0.AddDays(1));
        Assert.True(id2 > id1);

        var got = await store.ReadAsync(t0, t0.AddHours(1));
        Assert.Equal([id1, id2], got.Select(r => r.Id));
        Assert.Equal(t0, got[0].ReceivedAt);
        Assert.Equal(AnalyticsSamples.Json(first), AnalyticsSamples.Json(got[0].Record));
        Assert.Equal(AnalyticsSamples.Json(second), AnalyticsSamples.Json(got[1].Record));
        Assert.Equal(3, await store.CountAsync());
    }

    [Theory, MemberData(nameof(Backends))]
    public async Task Records_from_many_clients_at_once_are_all_committed_and_closing_waits_for_the_queue(string kind)
    {
        var place = Place(kind);
        var store = place();
        var now = DateTimeOffset.UtcNow;
        var adds = Enumerable.Range(0, 2000).Select(i => Task.Run(() => store.AddAsync(AnalyticsSamples.TryOn("ZL-" + i), now))).ToList();
        var ids = await Task.WhenAll(adds);
        Assert.Equal(2000, ids.Distinct().Count());
        // Queued but not awaited: still written before the store closes.
        var late = Enumerable.Range(0, 300).Select(i => store.AddAsync(AnalyticsSamples.TryOn("LATE-" + i), now)).ToList();
        await store.DisposeAsync();
        await Task.WhenAll(late);
        await using var again = place();
        Assert.Equal(2300, await again.CountAsync());
    }
}
