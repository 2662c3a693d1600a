using System.Diagnostics;

namespace Zelo.Host.Tests;

/// <summary>
/// A short fuzzing pass with a fixed seed over every target (the glTF/Draco loader, images, JSON
/// records, the launch message), each case in a worker process with a time and memory limit, and the
/// regression fixtures of earlier findings replayed first. Long runs: `vto bench fuzz NAME --minutes N`.
/// </summary>
public class FuzzTests
{
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zelo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    private static string BenchPath()
    {
        // tests/Zelo.Host.Tests/bin/<configuration>/<framework>/ → bench/Zelo.Bench/bin/<configuration>/<framework>/
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        return Path.Combine(Repo(), "bench", "Zelo.Bench", "bin", dir.Parent!.Name, dir.Name, "Zelo.Bench.dll");
    }

    [Fact]
    public async Task A_fixed_seed_pass_over_every_target_finds_nothing()
    {
        var bench = BenchPath();
        Assert.True(File.Exists(bench), $"missing {bench}");
        var outDir = Directory.CreateTempSubdirectory("zelo-fuzz-test").FullName;
        try
        {
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { bench, "fuzz", "all", "--seconds", "20", "--seed", "22", "--replay", Path.Combine(Repo(), "tests", "fuzz", "regressions"), "--out", outDir })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the fuzzing pass did not end");
            Assert.True(p.ExitCode == 0, output + await stderr);
            foreach (var target in new[] { "gltf", "images", "json", "launch" })
                Assert.Matches($@"(?m)^{target}: .* execs .* 0 findings", output);
        }
        finally { Directory.Delete(outDir, true); }
    }
}
