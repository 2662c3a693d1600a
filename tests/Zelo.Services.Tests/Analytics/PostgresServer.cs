using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zelo.Services.Tests.Analytics;

/// <summary>
/// A throwaway PostgreSQL server (Debian's postgresql package) in a temporary folder, listening
/// only on a Unix socket there. PostgreSQL refuses to run as root, so as root it runs as nobody.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    private readonly string _dir;
    private readonly Process _server;
    public string ConnectionString { get; }

    [DllImport("libc", SetLastError = true)] private static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] private static extern int kill(int pid, int sig);
    private const int SIGINT = 2;

    public static string? FindBin()
    {
        var root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "postgres")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    /// <param name="durable">Commit to disk as a real server does; tests skip that for speed.</param>
    public PostgresServer(bool durable = false)
    {
        string bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (Debian package postgresql; ./vto setup installs it): no initdb under /usr/lib/postgresql/*/bin");
        bool root = geteuid() == 0;
        // Under /tmp, not the test data root: that may be a folder only root can enter.
        _dir = Path.Combine("/tmp", "zelo-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(_dir);
        if (root) Run("chown", ["nobody:nogroup", _dir]);
        string data = Path.Combine(_dir, "data");
        Run(As(root), [.. AsArgs(root, Path.Combine(bin, "initdb")), "-D", data, "-U", "zelo", "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
        var start = new ProcessStartInfo(As(root))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in (string[])[.. AsArgs(root, Path.Combine(bin, "postgres")), "-D", data, "-k", _dir, "-c", "listen_addresses=",
                     "-c", "fsync=" + (durable ? "on" : "off"), "-c", "synchronous_commit=" + (durable ? "on" : "off"),
                     "-c", "full_page_writes=" + (durable ? "on" : "off"), "-c", "max_connections=120", "-c", "shared_buffers=32MB"])
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        _server.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        _server.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        ConnectionString = $"Host={_dir};Port=5432;Username=zelo;Database=postgres;Pooling=true;Maximum Pool Size=100";
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(Path.Combine(_dir, ".s.PGSQL.5432")))
        {
            if (_server.HasExited || DateTime.UtcNow > until)
            {
                Dispose();
                lock (log) throw new InvalidOperationException("PostgreSQL did not start: " + log);
            }
            Thread.Sleep(50);
        }
        // The socket exists a moment before the server accepts logins.
        until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            try
            {
                using var c = new Npgsql.NpgsqlConnection(ConnectionString);
                c.Open();
                break;
            }
            catch (Npgsql.NpgsqlException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
    }

    // As root, setpriv runs the tool as nobody in this very process (no parent left between), so a signal reaches it.
    private static string As(bool root) => root ? "setpriv" : "env";
    private static string[] AsArgs(bool root, string tool) =>
        root ? ["--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", tool] : [tool];

    private static void Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {err.Result}");
    }

    public void Dispose()
    {
        Npgsql.NpgsqlConnection.ClearAllPools();
        try
        {
            if (!_server.HasExited)
            {
                kill(_server.Id, SIGINT); // fast shutdown: ends the sessions and stops
                if (!_server.WaitForExit(10_000)) _server.Kill(true);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
