using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zelo.Services.Shop;

/// <summary>
/// The one connection that writes to the shop's database. Callers queue a change and await it; the writer takes
/// whatever is queued, applies it in one transaction (each change under its own savepoint, so one that fails leaves
/// the others alone), commits, and only then reports every change of the batch. SQLite lets one writer in at a time
/// anyway: queueing here replaces lock retries and one sync per request with one sync per batch.
/// </summary>
public sealed class SqliteWriter : IAsyncDisposable
{
    /// <summary>Most changes in one transaction, so a long queue still commits (and answers) in steady steps.</summary>
    public const int MaxBatch = 256;

    private abstract class Change
    {
        public Exception? error;
        public abstract void Apply(SqliteConnection c);
        public abstract void Committed(SqliteConnection c);
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class Change<T>(Func<SqliteConnection, T> apply, Action<SqliteConnection, T>? committed) : Change
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        public Task<T> Task => _done.Task;
        public override void Apply(SqliteConnection c) => _result = apply(c);
        public override void Committed(SqliteConnection c) => committed?.Invoke(c, _result!);
        public override void Complete() => _done.TrySetResult(_result!);
        public override void Fail(Exception e) => _done.TrySetException(e);
    }

    private readonly Channel<Change> _queue = Channel.CreateUnbounded<Change>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _connection;
    private readonly Task _loop;

    public SqliteWriter(SqliteConnection connection)
    {
        _connection = connection;
        _loop = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>
    /// Queues a change; the task ends once it is committed, with the change's result or its error.
    /// <paramref name="committed"/> runs on the writer after the commit and before the caller hears of it (cache upkeep).
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, T> apply, Action<SqliteConnection, T>? committed = null)
    {
        var change = new Change<T>(apply, committed);
        if (!_queue.Writer.TryWrite(change)) change.Fail(new ObjectDisposedException(nameof(SqliteWriter)));
        return change.Task;
    }

    private async Task Run()
    {
        var batch = new List<Change>(MaxBatch);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var c)) batch.Add(c);
            try
            {
                Exec("BEGIN IMMEDIATE;");
                foreach (var change in batch)
                {
                    Exec("SAVEPOINT change;");
                    try
                    {
                        change.Apply(_connection);
                        Exec("RELEASE change;");
                    }
                    catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 10 or 13 })
                    {
                        // A change that fails (a constraint, a bad value) takes back only its own statements; an I/O
                        // error or a full disk fails the whole batch below.
                        Exec("ROLLBACK TO change; RELEASE change;");
                        change.error = e;
                    }
                }
                Exec("COMMIT;");
            }
            catch (Exception e)
            {
                // Nothing of this batch is stored: every change in it fails.
                try { if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0) Exec("ROLLBACK;"); } catch (SqliteException) { }
                foreach (var change in batch) change.Fail(e);
                continue;
            }
            foreach (var change in batch)
            {
                if (change.error is { } e) { change.Fail(e); continue; }
                // Cache upkeep never fails a change that is stored.
                try { change.Committed(_connection); } catch (Exception) { }
                change.Complete();
            }
        }
    }

    private void Exec(string sql)
    {
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.ConfigureAwait(false);
        _connection.Dispose();
    }
}
