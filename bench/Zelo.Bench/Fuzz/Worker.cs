/*
 * Runs fuzz cases in a child process and reports whatever becomes of that process as an Outcome,
 * holding both ends of the pipe between them. The parent starts this same assembly in worker mode
 * and waits for a "ready" line. After that each case is one length-prefixed input out and one
 * answer line back, with memory and time polled in between. The child's loop in Serve reads the
 * input, runs the target and writes the answer. Only one case is in flight at a time, and once a
 * case has ended the process, Restart has to come before the next Run.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Zelo.Bench.Fuzz;

/// <summary>
/// A worker process that runs cases of one target: the coordinator writes each input (length, then
/// bytes) to its standard input and reads one line back. A case that takes longer than its limit, a
/// worker that dies, or one whose resident memory passes the limit ends the worker; the coordinator
/// starts another.
/// </summary>
internal sealed class Worker : IDisposable
{
    private readonly string _target;
    private Process? _p;
    private Stream? _in;
    private StreamReader? _out;
    private Task<string?>? _pending;

    /// <summary>
    /// Set when a case ends the process and cleared once a new one has said "ready". Run does not
    /// test it, so the caller has to.
    /// </summary>
    public bool dead { get; private set; }
    /// <summary>The most resident memory any process of this worker reached, in bytes.</summary>
    public long peakRss { get; private set; }

    public Worker(string target)
    {
        _target = target;
        Start();
    }

    public readonly record struct Result(Outcome outcome, long peakRss);

    private void Start()
    {
        // The child is this assembly again, run by the dotnet host as "fuzz --worker NAME".
        var self = typeof(Worker).Assembly.Location;
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("fuzz");
        psi.ArgumentList.Add("--worker");
        psi.ArgumentList.Add(_target);
        // The managed heap is held under the memory limit too, so a runaway allocation fails in the worker.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + Campaign.MemoryLimit.ToString("X");
        // One workstation heap instead of one per core keeps the resident memory of a worker low.
        psi.Environment["DOTNET_gcServer"] = "0";
        psi.Environment["DOTNET_TieredPGO"] = "0";
        _p = Process.Start(psi)!;
        // Standard error is read and thrown away; left unread, a full pipe would block the child
        // in the middle of a case.
        _p.ErrorDataReceived += (_, _) => { };
        _p.BeginErrorReadLine();
        _in = _p.StandardInput.BaseStream;
        _out = _p.StandardOutput;
        // Serve writes this line after the target's Setup, so setup time does not count against
        // the first case's limit. A child that exits early gives null here.
        var ready = _out.ReadLine();
        if (ready != "ready") throw new InvalidOperationException($"fuzz worker for {_target} did not start: {ready}");
        dead = false;
    }

    public void Restart()
    {
        Kill();
        Start();
    }

    public Result Run(byte[] input, TimeSpan limit)
    {
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, input.Length);
        try
        {
            _in!.Write(head);
            _in.Write(input);
            _in.Flush();
        }
        catch (IOException) { return Died("crash", "the worker was gone before the case"); }
        // The read runs as a task so that the loop below can watch the process while it waits.
        _pending = _out!.ReadLineAsync();
        var clock = Stopwatch.StartNew();
        // Each pass waits up to 25 ms, so a case answered in 5 ms never enters the body and is
        // measured only by the peak check after the loop.
        while (!_pending.Wait(TimeSpan.FromMilliseconds(25)))
        {
            long rss = Rss("VmRSS");
            peakRss = Math.Max(peakRss, rss);
            if (rss > Campaign.MemoryLimit) return Died("memory", $"resident memory passed {Campaign.MemoryLimit >> 20} MB ({rss >> 20} MB)");
            if (clock.Elapsed > limit) return Died("hang", $"no answer after {limit.TotalSeconds:F0} s");
            if (_p!.HasExited) break;
        }
        string? line = _pending.IsCompletedSuccessfully ? _pending.Result : null;
        // The kernel's high-water mark catches a spike that came and went between two polls. It
        // covers the process's whole life, not this case alone.
        long hwm = Rss("VmHWM");
        peakRss = Math.Max(peakRss, hwm);
        // Null means the output closed or the process exited with the read unfinished. The short
        // wait gives the exit code time to arrive; -1 stands for none.
        if (line is null)
        {
            _p!.WaitForExit(2000);
            return Died("crash", $"the worker died (exit code {(_p.HasExited ? _p.ExitCode : -1)})");
        }
        if (hwm > Campaign.MemoryLimit) return Died("memory", $"resident memory peaked at {hwm >> 20} MB");
        // The kind ends at the first space: "ok 64x64" gives kind "ok" and detail "64x64". Line
        // breaks that Serve escaped are restored.
        int sp = line.IndexOf(' ');
        var kind = sp < 0 ? line : line[..sp];
        var detail = sp < 0 ? "" : line[(sp + 1)..].Replace("\\n", "\n");
        return new Result(new Outcome(kind, detail), peakRss);
    }

    private Result Died(string kind, string detail)
    {
        Kill();
        dead = true;
        return new Result(new Outcome(kind, detail), peakRss);
    }

    /// <summary>
    /// Reads one field of the kernel's status text, given in kB: "VmRSS: 2048 kB" gives 2,097,152
    /// bytes. A process already gone, or a missing field, gives 0, which cannot trip the limit.
    /// </summary>
    private long Rss(string field)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{_p!.Id}/status"))
                if (l.StartsWith(field + ":", StringComparison.Ordinal))
                    return long.Parse(l.AsSpan(field.Length + 1).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>
    /// Does nothing when the process is already gone, so Dispose after Died is harmless.
    /// </summary>
    private void Kill()
    {
        if (_p is null) return;
        try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _p.Dispose();
        _p = null;
    }

    public void Dispose() => Kill();

    /// <summary>
    /// Prefers the host named by the environment, then this process's own executable if it is
    /// dotnet, then whatever "dotnet" the search path finds.
    /// </summary>
    private static string DotnetHost()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        return Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
    }

    // ---- the worker's side ----------------------------------------------------------------------

    /// <summary>Runs cases from standard input until it closes; one answer line a case.</summary>
    public static int Serve(string name)
    {
        var target = FuzzTarget.Find(name) ?? throw new ArgumentException("no fuzz target " + name);
        Zelo.Engine.Log.enabled = false;
        target.Setup();
        var stdin = Console.OpenStandardInput();
        var stdout = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        stdout.WriteLine("ready");
        var head = new byte[4];
        while (true)
        {
            // A closed input is the normal end of a worker. A length of zero is still a case: the
            // second read succeeds at once with an empty array.
            if (!ReadExactly(stdin, head)) return 0;
            var input = new byte[BinaryPrimitives.ReadInt32LittleEndian(head)];
            if (!ReadExactly(stdin, input)) return 0;
            Outcome o;
            // A managed exception is answered as a finding and the worker lives on; a stack
            // overflow cannot be caught and reaches the parent as a crash.
            try { o = target.Run(input); }
            catch (Exception e) { o = new Outcome("exception", $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}"); }
            stdout.WriteLine(o.kind + " " + o.detail.Replace("\r", "").Replace("\n", "\\n"));
            // Garbage is no use to measure: what stays resident should be what the code keeps.
            if (GC.GetTotalMemory(false) > 96 << 20)
            {
                // The large object heap is compacted only on request, and the setting reverts
                // after the next blocking full collection, so it is set again each time.
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
        }
    }

    /// <summary>
    /// A pipe may hand over fewer bytes than asked for, hence the loop. False means the stream
    /// ended before the buffer was full.
    /// </summary>
    private static bool ReadExactly(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}
