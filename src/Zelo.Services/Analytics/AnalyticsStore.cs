/*
 * Keeps analytics records in one SQL table, in SQLite or PostgreSQL, behind a small interface.
 * AddAsync puts a record on a bounded queue and waits; a single background loop takes what has
 * gathered, inserts it in one transaction and hands each waiting caller its id. Reads and counts
 * bypass the queue on connections of their own and so see committed rows. The constructor creates
 * the table before the loop starts, and disposal drains the queue before the data source is
 * closed.
 */
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Zelo.Services.Analytics;

/// <summary>
/// ReceivedAt is stored as Unix milliseconds, so a record read back has UTC offset zero and no
/// finer fraction.
/// </summary>
public sealed record StoredRecord(long Id, DateTimeOffset ReceivedAt, AnalyticsRecord Record);

/// <summary>Where analytics records are kept.</summary>
public interface IAnalyticsStore : IAsyncDisposable
{
    /// <summary>"SQLite" or "PostgreSQL".</summary>
    string Kind { get; }
    /// <summary>Stores a record; the id comes back once it is committed.</summary>
    Task<long> AddAsync(AnalyticsRecord record, DateTimeOffset receivedAt, CancellationToken cancel = default);
    Task<long> CountAsync(CancellationToken cancel = default);
    /// <summary>The records received in [from, to), in the order they were stored.</summary>
    Task<IReadOnlyList<StoredRecord>> ReadAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken cancel = default);
}

/// <summary>
/// The analytics store over SQL: SQLite in a file, or PostgreSQL. Writes from all requests are
/// committed together by one writer (a request is answered once its record is committed), so
/// many clients cost one transaction per batch rather than one each. Every statement is parameterised.
/// </summary>
public sealed class SqlAnalyticsStore : IAnalyticsStore
{
    /// <summary>
    /// One queued record with the promise its caller awaits. WriteLoop completes done with the id
    /// or the exception.
    /// </summary>
    private sealed record Pending(AnalyticsRecord record, long receivedMs, TaskCompletionSource<long> done);

    /// <summary>
    /// Gives an open connection that the caller has to dispose.
    /// </summary>
    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    /// <summary>
    /// The PostgreSQL connection source this store owns and closes; null for SQLite, which has
    /// nothing to dispose here.
    /// </summary>
    private readonly IAsyncDisposable? _dataSource;
    /// <summary>
    /// With 8192 records waiting, WriteAsync holds further callers back instead of dropping records
    /// or growing without limit. SingleReader is a promise to the channel: WriteLoop has to stay
    /// the sole reader.
    /// </summary>
    private readonly Channel<Pending> _queue = Channel.CreateBounded<Pending>(new BoundedChannelOptions(8192)
    {
        SingleReader = true, FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Task _writer;
    /// <summary>
    /// Upper limit of one transaction, not a target: 600 waiting records are committed as 512 and
    /// then 88, and a lone record goes at once.
    /// </summary>
    public const int MaxBatch = 512;

    public string Kind { get; }

    /// <summary>
    /// Built from the fixed member names and never from input, which is why it may be pasted into
    /// SQL text. It has to stay above InsertSql, which reads it during static initialisation.
    /// </summary>
    private static readonly string Columns = string.Join(", ", AnalyticsRecord.Members.Select(m => m.name));
    private static readonly string InsertSql =
        $"INSERT INTO analytics_records (received_at, {Columns}) VALUES (@p0, {string.Join(", ", AnalyticsRecord.Members.Select((_, i) => "@p" + (i + 1)))}) RETURNING id;";

    private SqlAnalyticsStore(string kind, Func<CancellationToken, Task<DbConnection>> open, IAsyncDisposable? dataSource, string schema)
    {
        Kind = kind;
        _open = open;
        _dataSource = dataSource;
        // Blocks until the schema stands, so a database that cannot be opened fails the
        // construction and no writer is started.
        using (var c = open(CancellationToken.None).GetAwaiter().GetResult())
        {
            // Statements are separated by a semicolon at the end of a line and run one by one; the
            // SQLite text gives three, the PostgreSQL text two. A new statement has to end the
            // same way.
            foreach (var statement in schema.Split(";\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = statement;
                cmd.ExecuteNonQuery();
            }
        }
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>A store in an SQLite file, created when missing.</summary>
    public static SqlAnalyticsStore Sqlite(string path)
    {
        Hosting.OwnerOnlyFiles.PrepareDatabase(path);
        // DefaultTimeout is in seconds: a command that meets a locked database keeps trying for up
        // to 30 before it fails.
        string cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new SqlAnalyticsStore("SQLite", async cancel =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(cancel);
            // WAL lets reads go on while the writer commits. The mode is stored in the database
            // file, so setting it once here also covers connections opened later.
            return c;
        }, null, "PRAGMA journal_mode=WAL;\n" + Schema("INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER"));
    }

    /// <summary>A store in a PostgreSQL database; the table is created when missing.</summary>
    public static SqlAnalyticsStore Postgres(string connectionString)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        // The insert is the same statement every time: prepared once per connection, not parsed per record.
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 8;
        var source = NpgsqlDataSource.Create(csb.ConnectionString);
        try
        {
            return new SqlAnalyticsStore("PostgreSQL", async cancel => await source.OpenConnectionAsync(cancel), source,
                Schema("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BOOLEAN"));
        }
        catch
        {
            // A failed constructor leaves no store to dispose the source, so it is closed here
            // before the error goes on.
            source.Dispose();
            throw;
        }
    }

    private static string Schema(string idType, string boolType)
    {
        // The switch binds tighter than +, so a line reads "isSkuClicked BOOLEAN NOT NULL" in
        // PostgreSQL and "isSkuClicked INTEGER NOT NULL" in SQLite. Times fall under TEXT.
        string cols = string.Join(", ", AnalyticsRecord.Members.Select(m => m.name + " " + m.kind switch
        {
            AnalyticsRecord.Kind.Bool => boolType,
            AnalyticsRecord.Kind.Count => "INTEGER",
            _ => "TEXT",
        } + " NOT NULL"));
        // IF NOT EXISTS leaves an existing table as it is, so a member added to the record gets no
        // column there from this statement.
        return $"CREATE TABLE IF NOT EXISTS analytics_records (id {idType}, received_at BIGINT NOT NULL, {cols});\n" +
               "CREATE INDEX IF NOT EXISTS analytics_records_received ON analytics_records (received_at);\n";
    }

    public async Task<long> AddAsync(AnalyticsRecord record, DateTimeOffset receivedAt, CancellationToken cancel = default)
    {
        // RunContinuationsAsynchronously keeps the waiting request's code off the writer, which
        // would otherwise run it inside TrySetResult before it got to the next record.
        var p = new Pending(record, receivedAt.ToUnixTimeMilliseconds(), new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
        // Cancelling while waiting for room means the record is not queued. Once DisposeAsync has
        // closed the queue, this throws ChannelClosedException.
        await _queue.Writer.WriteAsync(p, cancel);
        // Once queued the record is written even if the caller gives up waiting.
        return await p.done.Task.WaitAsync(cancel);
    }

    private async Task WriteLoop()
    {
        var batch = new List<Pending>(MaxBatch);
        var reader = _queue.Reader;
        // Turns false when the queue is completed and empty, so records still waiting at shutdown
        // are written first. True means at least one record is ready, as nobody else reads, so the
        // batch below is not empty.
        while (await reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var p)) batch.Add(p);
            try
            {
                var ids = await InsertAsync(batch);
                // InsertAsync returns the ids in batch order, so position i matches the caller to
                // its own row. The Try form does no harm if the promise is already completed.
                for (int i = 0; i < batch.Count; i++) batch[i].done.TrySetResult(ids[i]);
            }
            catch (Exception) when (batch.Count > 1)
            {
                // One bad record must not sink the others: write them one at a time.
                foreach (var p in batch)
                {
                    // A statement that failed left its transaction uncommitted, so the batch's
                    // rows were rolled back and this retry does not store them twice. Each record
                    // now gets its own transaction and its own outcome.
                    try { p.done.TrySetResult((await InsertAsync([p]))[0]); }
                    catch (Exception e) { p.done.TrySetException(e); }
                }
            }
            catch (Exception e)
            {
                // The filter above took the larger batches, so one record is left and its caller
                // gets the exception. The loop carries on with the next batch.
                batch[0].done.TrySetException(e);
            }
        }
    }

    private async Task<long[]> InsertAsync(IReadOnlyList<Pending> batch)
    {
        // Opened and begun without the callers' tokens, since one caller giving up must not undo
        // the records of the others. Leaving before the commit disposes the transaction, which
        // rolls it back.
        await using var c = await _open(CancellationToken.None);
        await using var tx = await c.BeginTransactionAsync();
        var ids = new long[batch.Count];
        if (c.CanCreateBatch)
        {
            // One round trip for the whole batch (PostgreSQL).
            await using var b = c.CreateBatch();
            b.Transaction = tx;
            foreach (var p in batch)
            {
                var cmd = b.CreateBatchCommand();
                cmd.CommandText = InsertSql;
                var values = p.record.Values();
                // Runs to values.Length inclusive because parameter 0 is the time of receipt: 40
                // members make 41 parameters.
                for (int i = 0; i <= values.Length; i++)
                {
                    var param = cmd.CreateParameter();
                    param.ParameterName = "@p" + i;
                    param.Value = i == 0 ? p.receivedMs : values[i - 1];
                    cmd.Parameters.Add(param);
                }
                b.BatchCommands.Add(cmd);
            }
            await using var r = await b.ExecuteReaderAsync();
            // Every insert yields a result set of one row, in the order the commands were added,
            // so result i belongs to record i. The reader is disposed at the end of this block,
            // before the commit needs the connection.
            for (int i = 0; i < batch.Count; i++)
            {
                if (!await r.ReadAsync()) throw new InvalidOperationException("the store returned no id for a record");
                ids[i] = r.GetInt64(0);
                await r.NextResultAsync();
            }
        }
        else
        {
            await using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = InsertSql;
            // One command with one set of parameters serves the whole batch; the loop below swaps
            // the values and runs it again per record.
            var parameters = new DbParameter[AnalyticsRecord.Members.Length + 1];
            for (int i = 0; i < parameters.Length; i++)
            {
                parameters[i] = cmd.CreateParameter();
                parameters[i].ParameterName = "@p" + i;
                cmd.Parameters.Add(parameters[i]);
            }
            for (int b = 0; b < batch.Count; b++)
            {
                parameters[0].Value = batch[b].receivedMs;
                var values = batch[b].record.Values();
                for (int i = 0; i < values.Length; i++) parameters[i + 1].Value = values[i];
                ids[b] = Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        await tx.CommitAsync();
        return ids;
    }

    /// <summary>
    /// Counts committed rows; records still queued are not included.
    /// </summary>
    public async Task<long> CountAsync(CancellationToken cancel = default)
    {
        await using var c = await _open(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM analytics_records;";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<StoredRecord>> ReadAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken cancel = default)
    {
        await using var c = await _open(cancel);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT id, received_at, {Columns} FROM analytics_records WHERE received_at >= @from AND received_at < @to ORDER BY id;";
        // Both bounds use the same milliseconds as received_at. The end is exclusive, so adjoining
        // ranges share no record.
        var pf = cmd.CreateParameter(); pf.ParameterName = "@from"; pf.Value = from.ToUnixTimeMilliseconds(); cmd.Parameters.Add(pf);
        var pt = cmd.CreateParameter(); pt.ParameterName = "@to"; pt.Value = to.ToUnixTimeMilliseconds(); cmd.Parameters.Add(pt);
        var list = new List<StoredRecord>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var members = AnalyticsRecord.Members;
        var values = new object[members.Length];
        while (await r.ReadAsync(cancel))
        {
            for (int i = 0; i < members.Length; i++)
            {
                // Columns 0 and 1 are id and received_at, hence the shift by 2. The typed getters
                // matter: SQLite holds bools as integers and FromValues needs a real bool and int.
                values[i] = members[i].kind switch
                {
                    AnalyticsRecord.Kind.Bool => r.GetBoolean(i + 2),
                    AnalyticsRecord.Kind.Count => r.GetInt32(i + 2),
                    _ => r.GetString(i + 2),
                };
            }
            // FromValues copies the values out, so the one array can serve the next row.
            list.Add(new StoredRecord(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)), AnalyticsRecord.FromValues(values)));
        }
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        // Everything queued is written before the store closes.
        _queue.Writer.TryComplete();
        // Has to come before the data source is closed, because the loop still opens connections
        // for the remaining batches.
        await _writer;
        if (_dataSource is not null) await _dataSource.DisposeAsync();
    }
}
