using System.Diagnostics;

namespace Zelo.Engine.Tests;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    public readonly string path = Path.Combine(Path.GetTempPath(), "zelo-core-tests", Guid.NewGuid().ToString("N"));

    public TempDataDir()
    {
        Directory.CreateDirectory(path);
        Application.persistentDataPath = path;
        KeyValueStore.Reload();
    }

    public void Dispose()
    {
        KeyValueStore.Reload();
        try { Directory.Delete(path, true); } catch (IOException) { }
    }
}

public class KeyValueStoreTests
{
    [Fact]
    public void Values_persist_across_loads()
    {
        using var dir = new TempDataDir();
        KeyValueStore.SetString("faceScan", """{"gender":"Female","pd":61.5}""");
        KeyValueStore.SetString("ünï", "line1\nline2");
        KeyValueStore.SetString("gone", "x");
        KeyValueStore.DeleteKey("gone");
        KeyValueStore.Reload();
        Assert.Equal("""{"gender":"Female","pd":61.5}""", KeyValueStore.GetString("faceScan"));
        Assert.Equal("line1\nline2", KeyValueStore.GetString("ünï"));
        Assert.False(KeyValueStore.HasKey("gone"));
        Assert.Equal("fallback", KeyValueStore.GetString("gone", "fallback"));
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"faceScan\":\"{\\\"gen")]        // cut short
    [InlineData("[1,2,3]")]                          // not an object
    [InlineData("{\"faceScan\":42}")]               // not a string value
    [InlineData("\0\0\0\0")]                         // zero-filled
    public void A_corrupt_store_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDataDir();
        File.WriteAllText(KeyValueStore.path, content);
        var errors = new List<string>();
        Log.lineLogged = (level, line) => { if (level == Microsoft.Extensions.Logging.LogLevel.Error) errors.Add(line); };
        try
        {
            Assert.False(KeyValueStore.HasKey("faceScan"));
            var aside = Assert.Single(Directory.GetFiles(dir.path, KeyValueStore.FileName + ".corrupt-*"));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Contains(errors, e => e.Contains("moved aside"));
            KeyValueStore.SetString("faceScan", "new");
            KeyValueStore.Reload();
            Assert.Equal("new", KeyValueStore.GetString("faceScan"));
        }
        finally { Log.lineLogged = null; }
    }

    private static string ChildPath()
    {
        // tests/Zelo.Engine.Tests/bin/<configuration>/<framework>/ → tests/Zelo.KvChild/bin/<configuration>/<framework>/
        var dir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string framework = dir.Name, configuration = dir.Parent!.Name;
        var tests = dir.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "Zelo.KvChild", "bin", configuration, framework, "Zelo.KvChild.dll");
    }

    /// <summary>The dotnet host that runs these tests (the runtime's folder sits three levels under it).</summary>
    private static string DotnetHost()
    {
        var fromEnv = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromEnv) && File.Exists(fromEnv)) return fromEnv;
        var runtime = new DirectoryInfo(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory().TrimEnd('/'));
        var root = runtime.Parent?.Parent?.Parent?.FullName;
        var host = root is null ? null : Path.Combine(root, "dotnet");
        return host is not null && File.Exists(host) ? host : "dotnet";
    }

    [Fact]
    public void A_writer_killed_mid_write_leaves_the_old_value_or_the_new_one()
    {
        using var dir = new TempDataDir();
        var child = ChildPath();
        Assert.True(File.Exists(child), $"missing {child}");
        var dotnet = DotnetHost();
        var random = new Random(7);
        int lastGen = 0;
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(child);
            psi.ArgumentList.Add(dir.path);
            using var p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(1, 40));
            p.Kill(); // SIGKILL: no handler, no flush
            p.WaitForExit();

            KeyValueStore.Reload();
            Assert.Empty(Directory.GetFiles(dir.path, "*.corrupt-*"));
            int gen = int.Parse(KeyValueStore.GetString("gen"));
            var value = KeyValueStore.GetString("value");
            int colon = value.IndexOf(':');
            int valueGen = int.Parse(value[..colon]);
            // The value is written before its generation number.
            Assert.True(valueGen == gen || valueGen == gen + 1, $"value of generation {valueGen} with gen {gen}");
            Assert.Equal(20_000 + valueGen % 5000, value.Length - colon - 1);
            Assert.True(value[(colon + 1)..].All(c => c == (char)('a' + valueGen % 26)), "torn value");
            Assert.True(gen >= lastGen);
            lastGen = gen;
        }
        Assert.True(lastGen > 8, "the child wrote too little to test anything");
        Assert.Empty(Directory.GetFiles(dir.path, "*.tmp")); // the killed writers' leftovers were cleared
    }

    [Fact]
    public void Two_processes_writing_one_folder_keep_each_others_keys()
    {
        using var dir = new TempDataDir();
        KeyValueStore.SetString("parent", "before");
        const int n = 150;
        var children = new[] { "a", "b" }.Select(prefix =>
        {
            var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            foreach (var a in new[] { ChildPath(), dir.path, "keys", prefix, n.ToString() }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            return p;
        }).ToList();
        foreach (var p in children) p.StandardInput.WriteLine("go");
        foreach (var p in children)
        {
            Assert.Equal("done", p.StandardOutput.ReadLine());
            Assert.True(p.WaitForExit(30_000));
            p.Dispose();
        }
        // This process sees their keys without reloading, and its own write keeps them.
        Assert.Equal("a0", KeyValueStore.GetString("a0"));
        KeyValueStore.SetString("parent", "after");
        KeyValueStore.Reload();
        var missing = new[] { "a", "b" }.SelectMany(prefix => Enumerable.Range(0, n).Select(i => prefix + i)).Where(k => KeyValueStore.GetString(k) != k).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} keys lost, e.g. {string.Join(", ", missing.Take(5))}");
        Assert.Equal("after", KeyValueStore.GetString("parent"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]   // it checks the files' Unix modes
    public void The_store_is_the_owners_only()
    {
        using var dir = new TempDataDir();
        // A store left readable by others (as older builds wrote it) is tightened when read.
        File.WriteAllText(KeyValueStore.path, "{\"old\":\"1\"}");
        File.SetUnixFileMode(KeyValueStore.path, (UnixFileMode)0b110_100_100);
        Assert.Equal("1", KeyValueStore.GetString("old"));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(KeyValueStore.path));
        KeyValueStore.SetString("faceScan", "{}");
        foreach (var f in Directory.GetFiles(dir.path))
            Assert.True((File.GetUnixFileMode(f) & (UnixFileMode)0b000_111_111) == 0, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
        // A data folder the engine makes is the owner's only too.
        var fresh = Path.Combine(dir.path, "fresh");
        Application.persistentDataPath = fresh;
        try { Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(Application.persistentDataPath)); }
        finally { Application.persistentDataPath = dir.path; }
    }
}
