using System.Diagnostics;

namespace Zelo.Bench;

/// <summary>Closed-loop load on loopback: each client sends its next request when the last is answered.</summary>
internal static class HttpLoad
{
    /// <summary>Requests, errors and latencies of the measured window; accepted counts the warm-up's successes too, as a store does.</summary>
    public sealed record Result(string Name, long Requests, long Accepted, long Errors, double Seconds, double P50, double P99, double Max)
    {
        public double Rps => Requests / Seconds;
    }

    private const long MaxRequests = 5_000_000;

    /// <summary>
    /// One second of warm-up (connections, the JIT), then the clients for the given seconds.
    /// send(client, i) sends the client's i-th request and says whether it succeeded.
    /// </summary>
    public static async Task<Result> Phase(string name, int clients, int seconds, Func<int, int, Task<bool>> send)
    {
        var warm = Stopwatch.StartNew();
        long warmAccepted = 0;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async k =>
        {
            int i = k;
            while (warm.Elapsed < TimeSpan.FromSeconds(1))
                if (await send(k, i++)) Interlocked.Increment(ref warmAccepted);
        }));

        long requests = 0, accepted = 0, errors = 0;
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
                try { ok = await send(k, i++); }
                catch (HttpRequestException) { ok = false; }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                Interlocked.Increment(ref ok ? ref accepted : ref errors);
            }
        })));
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Result(name, all.Length, accepted + warmAccepted, errors, elapsed, P(0.5), P(0.99), all.Length == 0 ? 0 : all[^1]);
    }

    /// <summary>Each phase's figures, then each one against the first (the peer).</summary>
    public static void Report(IReadOnlyList<Result> results)
    {
        foreach (var r in results)
            Console.WriteLine($"{r.Name,-32} {r.Rps,9:0} req/s   p50 {r.P50,6:0.00} ms   p99 {r.P99,6:0.00} ms   max {r.Max,7:0.0} ms   errors {r.Errors}");
        var peer = results[0];
        foreach (var r in results.Skip(1))
            Console.WriteLine($"{r.Name} / peer: {r.Rps / peer.Rps:0.00} of the throughput, p99 {r.P99 / Math.Max(peer.P99, 1e-6):0.00}x");
    }
}
