using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Zelo.Services.Shop;

/// <summary>Who a bearer token belongs to.</summary>
public readonly record struct Principal(bool IsAdmin, int CustomerId);

public sealed record Customer(int Id, string Email, string FirstName, string LastName, string CreatedAt);

/// <summary>
/// Customers, tokens, wishlists and comparisons in SQLite. Every statement is parameterised. Reads run on pooled
/// connections side by side (write-ahead log); every write goes through the one <see cref="SqliteWriter"/>.
/// </summary>
public sealed class ShopStore : IAsyncDisposable
{
    private readonly string _connectionString;
    private readonly SqliteWriter _writer;
    private readonly TimeSpan _tokenLifetime;
    private readonly TimeProvider _clock;
    private const int PasswordIterations = 100_000;

    public ShopStore(string databasePath, TimeSpan tokenLifetime, TimeProvider? clock = null, RateLimitOptions? limits = null)
    {
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        _tokenLifetime = tokenLifetime;
        _clock = clock ?? TimeProvider.System;
        Logins = new LoginThrottle(limits ?? new RateLimitOptions(), _clock);
        Hosting.OwnerOnlyFiles.PrepareDatabase(databasePath);
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, """
            CREATE TABLE IF NOT EXISTS customers (id INTEGER PRIMARY KEY, email TEXT NOT NULL UNIQUE COLLATE NOCASE,
              firstname TEXT NOT NULL, lastname TEXT NOT NULL, salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL,
              created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS tokens (hash BLOB PRIMARY KEY, customer_id INTEGER, expires_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS wishlist (id INTEGER PRIMARY KEY AUTOINCREMENT, customer_id INTEGER NOT NULL, product_id INTEGER NOT NULL,
              added_at TEXT NOT NULL, UNIQUE(customer_id, product_id));
            CREATE TABLE IF NOT EXISTS comparisons (id INTEGER PRIMARY KEY AUTOINCREMENT, customer_id INTEGER NOT NULL, skus TEXT NOT NULL,
              created_at TEXT NOT NULL);
            """);
        // One writer, fed by a queue and committing in batches: measured against per-request connections with
        // busy_timeout and synchronous=NORMAL (bench services-load), it keeps the p99 of 64 concurrent writers under
        // 10 ms while every accepted change is synced to disk before it is answered.
        var w = new SqliteConnection(new SqliteConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        w.Open();
        Exec(w, "PRAGMA synchronous=FULL;");
        // Another process on the same file (a second `vto services`) waits its turn rather than failing a batch.
        Exec(w, "PRAGMA busy_timeout=5000;");
        _writer = new SqliteWriter(w);
    }

    private Task<T> Write<T>(Func<SqliteConnection, T> apply, Action<SqliteConnection, T>? committed = null) =>
        _writer.WriteAsync(apply, committed);

    /// <summary>Waits for the queued writes to be committed, then closes the writer.</summary>
    public ValueTask DisposeAsync() => _writer.DisposeAsync();

    private SqliteConnection Open()
    {
        // Busy waits come from the command timeout, which Microsoft.Data.Sqlite applies to locked databases.
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private string Now() => _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    // ---- customers ----

    /// <summary>Adds a customer, or resets the password of the one with this e-mail; returns the id.</summary>
    public int UpsertCustomer(string email, string password, string firstName, string lastName)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, PasswordIterations, HashAlgorithmName.SHA256, 32);
        string now = Now();
        return Write(c =>
        {
            using var cmd = Command(c, """
                INSERT INTO customers (email, firstname, lastname, salt, hash, iterations, created_at) VALUES ($e, $f, $l, $s, $h, $i, $t)
                ON CONFLICT(email) DO UPDATE SET salt = excluded.salt, hash = excluded.hash, iterations = excluded.iterations
                RETURNING id;
                """, ("$e", email), ("$f", firstName), ("$l", lastName), ("$s", salt), ("$h", hash), ("$i", PasswordIterations), ("$t", now));
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }).GetAwaiter().GetResult();
    }

    public Customer? FindCustomer(int id)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT id, email, firstname, lastname, created_at FROM customers WHERE id = $id;", ("$id", id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Customer(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)) : null;
    }

    /// <summary>The customer id when the password matches; the comparison takes the same time either way.</summary>
    public int? CheckPassword(string email, string password)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT id, salt, hash, iterations FROM customers WHERE email = $e;", ("$e", email));
        using var r = cmd.ExecuteReader();
        if (!r.Read())
        {
            // Same work for an unknown e-mail, so timing does not tell which e-mails exist.
            Rfc2898DeriveBytes.Pbkdf2(password, new byte[16], PasswordIterations, HashAlgorithmName.SHA256, 32);
            return null;
        }
        int id = r.GetInt32(0);
        var salt = (byte[])r[1];
        var hash = (byte[])r[2];
        int iterations = r.GetInt32(3);
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, 32);
        return CryptographicOperations.FixedTimeEquals(actual, hash) ? id : null;
    }

    // ---- sign-in throttling ----

    /// <summary>Failed sign-ins per client and account.</summary>
    public LoginThrottle Logins { get; }

    // ---- tokens ----

    /// <summary>Issues a random token; only its SHA-256 is stored. Null customer id means an admin (catalogue) token.</summary>
    public (string token, DateTimeOffset expires) IssueToken(int? customerId) => IssueTokenAsync(customerId).GetAwaiter().GetResult();

    public async Task<(string token, DateTimeOffset expires)> IssueTokenAsync(int? customerId)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = _clock.GetUtcNow();
        var expires = now + _tokenLifetime;
        var hash = HashToken(token);
        await Write(c =>
        {
            using (var purge = Command(c, "DELETE FROM tokens WHERE expires_at <= $now;", ("$now", now.ToUnixTimeSeconds()))) purge.ExecuteNonQuery();
            using var cmd = Command(c, "INSERT INTO tokens (hash, customer_id, expires_at) VALUES ($h, $c, $x);",
                ("$h", hash), ("$c", customerId), ("$x", expires.ToUnixTimeSeconds()));
            return cmd.ExecuteNonQuery();
        });
        return (token, expires);
    }

    private readonly SemaphoreSlim _adminGate = new(1, 1);
    private (string token, DateTimeOffset expires)? _admin;

    /// <summary>
    /// The admin token: it reads the catalogue only and names no one, so every caller gets the same one
    /// until half its life is over; a flood of token requests writes nothing.
    /// </summary>
    public async Task<(string token, DateTimeOffset expires)> AdminTokenAsync()
    {
        await _adminGate.WaitAsync();
        try
        {
            if (_admin is { } a && a.expires - _clock.GetUtcNow() > _tokenLifetime / 2) return a;
            var issued = await IssueTokenAsync(null);
            _admin = issued;
            return issued;
        }
        finally { _adminGate.Release(); }
    }

    public Principal? Resolve(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var hash = HashToken(token);
        string key = Convert.ToHexString(hash);
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        // Tokens are never revoked before they expire, so a known one need not be read again.
        if (_known.TryGetValue(key, out var known)) return known.expires > now ? known.who : null;
        using var c = Open();
        using var cmd = Command(c, "SELECT customer_id, expires_at FROM tokens WHERE hash = $h;", ("$h", hash));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var who = r.IsDBNull(0) ? new Principal(true, 0) : new Principal(false, r.GetInt32(0));
        long expires = r.GetInt64(1);
        if (_known.Count > 100_000) _known.Clear();
        _known[key] = (who, expires);
        return expires > now ? who : null;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (Principal who, long expires)> _known = new();

    private static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    // ---- wishlist ----

    /// <summary>
    /// The product ids on a customer's wishlist, kept in memory. The writer puts the committed set in place after every
    /// change; a reader that missed only adds what it read when nothing is there yet, so a read that raced a change
    /// never puts back the set from before it.
    /// </summary>
    public IReadOnlySet<int> WishlistProductIds(int customerId)
    {
        if (_wishes.TryGetValue(customerId, out var cached)) return cached;
        using var c = Open();
        var set = ReadWishlistIds(c, customerId);
        return _wishes.GetOrAdd(customerId, set);
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, IReadOnlySet<int>> _wishes = new();

    private static HashSet<int> ReadWishlistIds(SqliteConnection c, int customerId)
    {
        var set = new HashSet<int>();
        using var cmd = Command(c, "SELECT product_id FROM wishlist WHERE customer_id = $c;", ("$c", customerId));
        using var r = cmd.ExecuteReader();
        while (r.Read()) set.Add(r.GetInt32(0));
        return set;
    }

    private void Refresh(SqliteConnection c, int customerId)
    {
        try { _wishes[customerId] = ReadWishlistIds(c, customerId); }
        catch (SqliteException) { _wishes.TryRemove(customerId, out _); }
    }

    public List<(long itemId, int productId, string addedAt)> Wishlist(int customerId)
    {
        var list = new List<(long, int, string)>();
        using var c = Open();
        using var cmd = Command(c, "SELECT id, product_id, added_at FROM wishlist WHERE customer_id = $c ORDER BY id;", ("$c", customerId));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add((r.GetInt64(0), r.GetInt32(1), r.GetString(2)));
        return list;
    }

    /// <summary>True when added, false when it was already there.</summary>
    public bool AddWish(int customerId, int productId) => AddWishAsync(customerId, productId).GetAwaiter().GetResult();

    public Task<bool> AddWishAsync(int customerId, int productId)
    {
        string now = Now();
        return Write(c =>
        {
            using var cmd = Command(c, "INSERT OR IGNORE INTO wishlist (customer_id, product_id, added_at) VALUES ($c, $p, $t);",
                ("$c", customerId), ("$p", productId), ("$t", now));
            return cmd.ExecuteNonQuery() == 1;
        }, (c, _) => Refresh(c, customerId));
    }

    public bool RemoveWish(int customerId, int productId) => RemoveWishAsync(customerId, productId).GetAwaiter().GetResult();

    public Task<bool> RemoveWishAsync(int customerId, int productId) =>
        Write(c =>
        {
            using var cmd = Command(c, "DELETE FROM wishlist WHERE customer_id = $c AND product_id = $p;", ("$c", customerId), ("$p", productId));
            return cmd.ExecuteNonQuery() == 1;
        }, (c, _) => Refresh(c, customerId));

    // ---- comparisons ----

    public void RecordComparison(int customerId, IEnumerable<string> skus) => RecordComparisonAsync(customerId, skus).GetAwaiter().GetResult();

    public Task RecordComparisonAsync(int customerId, IEnumerable<string> skus)
    {
        string list = string.Join(",", skus), now = Now();
        return Write(c =>
        {
            using var cmd = Command(c, "INSERT INTO comparisons (customer_id, skus, created_at) VALUES ($c, $s, $t);",
                ("$c", customerId), ("$s", list), ("$t", now));
            return cmd.ExecuteNonQuery();
        });
    }

    public int ComparisonCount(int customerId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM comparisons WHERE customer_id = $c;", ("$c", customerId));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
