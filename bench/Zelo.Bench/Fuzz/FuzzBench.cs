using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zelo.Bench.Fuzz;

/// <summary>
/// `vto bench fuzz NAME [--minutes N | --seconds N] [--seed S] [--jobs J] [--out DIR] [--replay DIR]`:
/// mutates the seed corpus of a target (gltf, images, json, launch, or all) and runs every case in
/// a worker process with a time and memory limit. A case that hangs, crashes the worker, passes the
/// memory limit or throws anything but the code's own error is a finding: it is run again alone in a
/// fresh worker and, if it repeats, written to the output folder. Inputs with an outcome not seen
/// before join the corpus. Exit code 0 when there is no finding.
/// </summary>
public sealed class FuzzBench : IBenchmark
{
    public string Name => "fuzz";
    public string Description => "mutation fuzzing of the glTF/Draco loader, images, JSON records, launch message";

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--worker") return Worker.Serve(args[1]);
        if (args.Length == 1 && args[0] == "--write-seeds") return SeedWriter.Write(RepoRoot());
        if (args.Length == 0) { Console.WriteLine("usage: vto bench fuzz gltf|images|json|launch|all [--minutes N] [--seconds N] [--seed S] [--jobs J] [--out DIR] [--replay DIR]"); return 2; }
        var names = args[0] == "all" ? FuzzTarget.All.Select(t => t.Name).ToArray() : [args[0]];
        if (names.Any(n => FuzzTarget.Find(n) is null)) { Console.Error.WriteLine($"no fuzz target '{args[0]}' (gltf, images, json, launch, all)"); return 2; }
        double seconds = 60;
        int seed = Environment.TickCount, jobs = 1;
        string? outDir = null, replay = null;
        for (int i = 1; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--minutes": seconds = 60 * double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--out": outDir = Next(); break;
                case "--replay": replay = Next(); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var repo = RepoRoot();
        int findings = 0;
        foreach (var name in names)
        {
            var dir = outDir ?? Path.Combine(Zelo.Engine.Application.persistentDataPath, "fuzz", name);
            var run = new Campaign(FuzzTarget.Find(name)!, repo, seed, jobs, dir);
            if (replay is not null) findings += run.Replay(Path.Combine(replay, name));
            findings += run.Fuzz(TimeSpan.FromSeconds(seconds / names.Length));
        }
        return findings == 0 ? 0 : 1;
    }

    /// <summary>The repository above the program, or ZELO_REPO (for a copy of the program run from elsewhere).</summary>
    internal static string RepoRoot()
    {
        if (Environment.GetEnvironmentVariable("ZELO_REPO") is { Length: > 0 } set) return set;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zelo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (Zelo.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>One target's run: the corpus, the workers, the counts.</summary>
internal sealed class Campaign(FuzzTarget target, string repo, int seed, int jobs, string outDir)
{
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);
    public const long MemoryLimit = 512L << 20;

    private readonly List<byte[]> _corpus = new();
    private readonly HashSet<string> _seen = new();
    private readonly Dictionary<string, int> _kinds = new();
    private readonly List<string> _findings = new();
    private long _execs;
    private long _peakRss;
    private int _flaky, _refusedKept;

    public int Replay(string dir)
    {
        if (!Directory.Exists(dir)) return 0;
        using var w = new Worker(target.Name);
        int found = 0, n = 0;
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            n++;
            var r = w.Run(File.ReadAllBytes(file), CaseLimit);
            _peakRss = Math.Max(_peakRss, r.peakRss);
            if (r.outcome.isFinding) { found++; Console.WriteLine($"{target.Name}: regression {Path.GetFileName(file)}: {r.outcome.kind} {r.outcome.detail}"); }
            if (w.dead) w.Restart();
        }
        Console.WriteLine($"{target.Name}: replayed {n} regression fixtures, {found} findings");
        return found;
    }

    public int Fuzz(TimeSpan duration)
    {
        foreach (var seedInput in target.Seeds(repo)) _corpus.Add(seedInput);
        int seeds = _corpus.Count;
        if (seeds == 0) _corpus.Add([]);
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, jobs).Select(j => (w: new Worker(target.Name), m: new Mutator(new Random(seed + 7919 * j)))).ToList();
        try
        {
            // The seeds first, as they are; then mutants until the time is up.
            Parallel.ForEach(Enumerable.Range(0, jobs), j =>
            {
                for (int i = j; i < seeds; i += jobs) Take(workers[j].w, _corpus[i]);
                while (clock.Elapsed < duration)
                {
                    byte[] parent;
                    lock (_corpus) parent = _corpus[workers[j].m.PickIndex(_corpus.Count)];
                    byte[] input;
                    lock (_corpus) input = workers[j].m.Mutate(parent, _corpus, target);
                    Take(workers[j].w, input);
                }
            });
        }
        finally
        {
            foreach (var (w, _) in workers) { _peakRss = Math.Max(_peakRss, w.peakRss); w.Dispose(); }
        }
        double s = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{target.Name}: {s / 60:F1} min, {_execs} execs ({_execs / s:F0}/s), corpus {seeds} seeds + {_corpus.Count - seeds} found, " +
            $"outcomes {string.Join(" ", _kinds.OrderBy(k => k.Key).Select(k => $"{k.Key}={k.Value}"))}, " +
            $"{_findings.Count} findings, {_flaky} not repeated, peak worker memory {_peakRss / (1 << 20)} MB"));
        foreach (var f in _findings) Console.WriteLine("  " + f);
        return _findings.Count;
    }

    private void Take(Worker w, byte[] input)
    {
        var r = w.Run(input, CaseLimit);
        lock (_corpus)
        {
            _execs++;
            _peakRss = Math.Max(_peakRss, r.peakRss);
            _kinds[r.outcome.kind] = _kinds.GetValueOrDefault(r.outcome.kind) + 1;
            // Accepted inputs with a new outcome feed the corpus freely; refused ones (most mutants) only a little.
            if (!r.outcome.isFinding && _corpus.Count < 4096 && (r.outcome.kind == Outcome.Accepted || _refusedKept < 512) && _seen.Add(Signature(r.outcome)))
            {
                _corpus.Add(input);
                if (r.outcome.kind != Outcome.Accepted) _refusedKept++;
            }
        }
        if (w.dead) w.Restart();
        if (!r.outcome.isFinding) return;
        // Again, alone, in a fresh worker with more time: a machine under load is no finding.
        using var again = new Worker(target.Name);
        var second = again.Run(input, CaseLimit * 3);
        lock (_corpus)
        {
            _peakRss = Math.Max(_peakRss, again.peakRss);
            if (!second.outcome.isFinding) { _flaky++; return; }
            Directory.CreateDirectory(outDir);
            var name = $"{second.outcome.kind}-{Convert.ToHexString(SHA256.HashData(input))[..12].ToLowerInvariant()}";
            File.WriteAllBytes(Path.Combine(outDir, name + ".bin"), input);
            File.WriteAllText(Path.Combine(outDir, name + ".txt"), second.outcome.detail);
            _findings.Add($"{name}: {second.outcome.detail.Split('\n')[0]}");
        }
    }

    /// <summary>An outcome with its numbers blurred, so "offset 1234" and "offset 1240" count as one.</summary>
    private static string Signature(Outcome o)
    {
        var sb = new StringBuilder(o.kind).Append(':');
        foreach (char c in o.detail.Length > 48 ? o.detail[..48] : o.detail) sb.Append(char.IsDigit(c) ? '#' : c);
        return sb.ToString();
    }
}
