using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Zelo.Host.Tests;

/// <summary>A test that starts the host with a window; skipped where there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() { if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run under Xvfb: ./vto test)"; }
}

public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() { if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display (run under Xvfb: ./vto test)"; }
}

/// <summary>The program `vto` as a newcomer runs it: its own process, its output, its signals.</summary>
public sealed class ProcessTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zelo-host-process", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A running host whose output lines are collected as they come.</summary>
    sealed class Running : IDisposable
    {
        public readonly Process process;
        readonly StringBuilder _out = new();

        public Running(string[] args, IDictionary<string, string?> env)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vto.dll"));
            foreach (var a in args) start.ArgumentList.Add(a);
            foreach (var (k, v) in env) start.Environment[k] = v;
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string output { get { lock (_out) return _out.ToString(); } }

        public bool WaitFor(string text, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            while (!output.Contains(text))
            {
                if (process.HasExited || DateTime.UtcNow > until) return false;
                Thread.Sleep(100);
            }
            return true;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SIGINT = 2, SIGTERM = 15;

    // Content shared with the other tests of this run, so nothing is generated twice.
    static string? ContentDir => Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT") is { Length: > 0 } root
        ? Path.Combine(root, "zelo-services-content") : null;

    [DisplayTheory]
    [InlineData(SIGINT)]
    [InlineData(SIGTERM)]
    public void A_signal_stops_the_app_and_its_services_in_the_data_folder_the_script_names(int signal)
    {
        var env = new Dictionary<string, string?> { ["ZELO_DATA_DIR"] = _dir, ["ZELO_CONTENT_DIR"] = ContentDir };
        using var vto = new Running(["--camera", "sample"], env);
        Assert.True(vto.WaitFor("vto: local shop at ", TimeSpan.FromSeconds(120)), "the app did not start: " + vto.output);
        Assert.Contains("vto: data folder " + _dir, vto.output);
        Assert.True(File.Exists(Path.Combine(_dir, "services", "secrets.json")), "the services keep their data elsewhere");
        var shop = new Uri(vto.output.Split('\n').First(l => l.StartsWith("vto: local shop at ")).Trim()["vto: local shop at ".Length..]);
        Thread.Sleep(1500);

        Assert.Equal(0, kill(vto.process.Id, signal));
        Assert.True(vto.process.WaitForExit(TimeSpan.FromSeconds(20)), "the app is still running after the signal: " + vto.output);
        Assert.Equal(0, vto.process.ExitCode);
        Assert.Contains("vto: local services stopped", vto.output);
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect(shop.Host, shop.Port));
        // The shop's database was closed, not left with its write-ahead log.
        Assert.False(File.Exists(Path.Combine(_dir, "services", "shop.db-wal")), "the shop's database was not closed");
    }

    [DisplayFact]
    public void A_missing_webcam_is_reported_once_without_the_camera_librarys_warnings()
    {
        using var vto = new Running(["tryon", "--camera", "/dev/video97", "--frames", "75"], new Dictionary<string, string?> { ["ZELO_DATA_DIR"] = _dir });
        Assert.True(vto.process.WaitForExit(TimeSpan.FromSeconds(60)), "vto tryon did not finish: " + vto.output);
        vto.process.WaitForExit();
        string output = vto.output;
        Assert.Equal(1, output.Split('\n').Count(l => l.Contains("cannot open webcam /dev/video97")));
        Assert.DoesNotContain("VIDEOIO", output);
    }

    static (int code, string output) RunMain(params string[] args)
    {
        var before = Console.Out;
        var text = new StringWriter();
        Console.SetOut(text);
        try { return (Program.Main(args), text.ToString()); }
        finally { Console.SetOut(before); }
    }

    [Theory]
    [InlineData("--help", "--page N")]
    [InlineData("tryon --help", "--camera SOURCE")]
    [InlineData("gallery --help", "--screenshot FILE")]
    [InlineData("services --help", "--shop-port")]
    public void Every_command_answers_help(string args, string mentioned)
    {
        var (code, output) = RunMain(args.Split(' '));
        Assert.Equal(0, code);
        Assert.Contains(mentioned, output);
    }

    [Fact]
    public async Task The_script_prints_the_hosts_help_without_building_or_a_display()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Zelo.slnx"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "vto", "run", "--help" }) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment["ZELO_CONFIG"] = config;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("--page N", await stdout);
        string errors = await stderr;
        Assert.DoesNotContain("building", errors);
        Assert.DoesNotContain("Xvfb", errors);
    }
}
