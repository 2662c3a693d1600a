using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zelo.Bench;

/// <summary>
/// A virtual X display for benchmarks that open a window, started only when there is no display.
/// Xvfb picks a free display number itself (-displayfd), so stale sockets of earlier servers
/// cannot make us talk to a display that is not there.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    readonly Process? _server;

    VirtualDisplay(Process? server) => _server = server;

    public static VirtualDisplay EnsureOpen(string screen = "1920x1080x24")
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null);
        // Its chatter goes nowhere: an unread pipe would fill and stall the server.
        var p = Process.Start(new ProcessStartInfo("sh", $"-c \"exec Xvfb -displayfd 1 -screen 0 {screen} -nolisten tcp 2>/dev/null\"")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb could not be started");
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int n))
        {
            // The window library ends the process when it finds no display; fail before that, tidily.
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start (is the xvfb package installed?)");
        }
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        setenv("DISPLAY", $":{n}", 1); // the window's native side reads the C environment
        return new VirtualDisplay(p);
    }

    [DllImport("libc")]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    public void Dispose()
    {
        if (_server is null) return;
        try { _server.Kill(); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
