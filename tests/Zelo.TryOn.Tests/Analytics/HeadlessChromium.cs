using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Zelo.TryOn.Tests.Analytics;

/// <summary>
/// Debian's Chromium, headless with a new empty profile, driven over its DevTools protocol: one
/// page to navigate, evaluate script in and capture.
/// </summary>
public sealed partial class HeadlessChromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _ws = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _receiver = Task.CompletedTask;
    private string _session = "";
    private int _nextId;

    [DllImport("libc")] private static extern uint geteuid();

    /// <summary>ZELO_CHROMIUM, else chromium or chromium-browser on PATH.</summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable("ZELO_CHROMIUM") is { Length: > 0 } set) return File.Exists(set) ? set : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    public static async Task<HeadlessChromium> StartAsync(int width = 1400, int height = 1000)
    {
        string exe = Find() ?? throw new InvalidOperationException("chromium is not installed (Debian package chromium; ./vto setup installs it)");
        string profile = Directory.CreateTempSubdirectory("zelo-chromium-").FullName;
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                     "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile, "--remote-debugging-port=0",
                     $"--window-size={width},{height}", "--hide-scrollbars", "about:blank" })
            psi.ArgumentList.Add(a);
        // Its sandbox cannot start as root; users run it sandboxed.
        if (geteuid() == 0) psi.ArgumentList.Insert(0, "--no-sandbox");
        var process = Process.Start(psi)!;
        var chromium = new HeadlessChromium(process, profile);
        try
        {
            var endpoint = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var stderr = new StringBuilder();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) { endpoint.TrySetException(new InvalidOperationException("chromium exited: " + stderr)); return; }
                lock (stderr) stderr.AppendLine(e.Data);
                if (DevTools().Match(e.Data) is { Success: true } m) endpoint.TrySetResult(m.Groups[1].Value);
            };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            string url = await endpoint.Task.WaitAsync(TimeSpan.FromSeconds(30));
            await chromium._ws.ConnectAsync(new Uri(url), CancellationToken.None);
            chromium._receiver = Task.Run(chromium.Receive);
            var target = await chromium.Browser("Target.createTarget", new { url = "about:blank" });
            var attached = await chromium.Browser("Target.attachToTarget", new { targetId = target.GetProperty("targetId").GetString(), flatten = true });
            chromium._session = attached.GetProperty("sessionId").GetString()!;
            await chromium.Send("Page.enable");
            await chromium.Send("Runtime.enable");
            await chromium.Send("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile = false });
            return chromium;
        }
        catch
        {
            await chromium.DisposeAsync();
            throw;
        }
    }

    [GeneratedRegex(@"DevTools listening on (ws://\S+)")]
    private static partial Regex DevTools();

    private Task<JsonElement> Browser(string method, object? args = null) => Call(method, args, null);

    /// <summary>A command to the page.</summary>
    public Task<JsonElement> Send(string method, object? args = null) => Call(method, args, _session);

    private async Task<JsonElement> Call(string method, object? args, string? session)
    {
        int id = Interlocked.Increment(ref _nextId);
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = done;
        var message = new Dictionary<string, object?> { ["id"] = id, ["method"] = method, ["params"] = args ?? new { } };
        if (session is not null) message["sessionId"] = session;
        await _ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(message), WebSocketMessageType.Text, true, CancellationToken.None);
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task Receive()
    {
        var buffer = new byte[1 << 16];
        using var message = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open && !_stop.IsCancellationRequested)
            {
                var r = await _ws.ReceiveAsync(buffer, _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                using var doc = JsonDocument.Parse(message.ToArray());
                message.SetLength(0);
                var root = doc.RootElement;
                if (!root.TryGetProperty("id", out var idProp) || !_pending.TryRemove(idProp.GetInt32(), out var done)) continue;
                if (root.TryGetProperty("error", out var error)) done.TrySetException(new InvalidOperationException("DevTools: " + error));
                else done.TrySetResult(root.GetProperty("result").Clone());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
        foreach (var p in _pending.Values) p.TrySetCanceled();
    }

    /// <summary>The value of a script expression (awaited when it is a promise).</summary>
    public async Task<JsonElement> Evaluate(string expression)
    {
        var r = await Send("Runtime.evaluate", new { expression, returnByValue = true, awaitPromise = true });
        if (r.TryGetProperty("exceptionDetails", out var ex)) throw new InvalidOperationException("script failed: " + ex);
        return r.GetProperty("result").TryGetProperty("value", out var v) ? v.Clone() : default;
    }

    public async Task Navigate(string url)
    {
        await Send("Page.navigate", new { url });
        await WaitForPage(_ => true);
    }

    /// <summary>Waits until a page has loaded whose path passes the test.</summary>
    public async Task<string> WaitForPage(Func<string, bool> path, double seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var state = await Evaluate("document.readyState + ' ' + location.pathname");
            var parts = (state.GetString() ?? "").Split(' ', 2);
            if (parts is ["complete", var p] && path(p)) return p;
            if (DateTime.UtcNow > until) throw new TimeoutException("the page did not load: " + state);
            await Task.Delay(50);
        }
    }

    /// <summary>Runs a script that leaves the page (a form submitted) and waits for the next page to load.</summary>
    public async Task<string> Leave(string script, double seconds = 20)
    {
        await Evaluate("window.zeloLeaving = true; 1");
        await Evaluate(script + "; 1");
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var state = (await Evaluate("(window.zeloLeaving ? 'old' : document.readyState) + ' ' + location.pathname")).GetString() ?? "";
            if (state.StartsWith("complete ", StringComparison.Ordinal)) return state["complete ".Length..];
            if (DateTime.UtcNow > until) throw new TimeoutException("the next page did not load: " + state);
            await Task.Delay(50);
        }
    }

    /// <summary>A PNG of the whole page, as tall as its content.</summary>
    public async Task<byte[]> Screenshot(int width)
    {
        int height = (await Evaluate("Math.ceil(document.documentElement.scrollHeight)")).GetInt32();
        await Send("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile = false });
        var shot = await Send("Page.captureScreenshot", new { format = "png" });
        return Convert.FromBase64String(shot.GetProperty("data").GetString()!);
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open) await Browser("Browser.close").WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or WebSocketException or TaskCanceledException) { }
        _stop.Cancel();
        try { await _receiver.WaitAsync(TimeSpan.FromSeconds(5)); } catch (TimeoutException) { }
        if (!_process.WaitForExit(5000)) _process.Kill(true);
        _process.Dispose();
        _ws.Dispose();
        try { Directory.Delete(_profile, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
