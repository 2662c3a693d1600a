using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zelo.Tests.Shared;

/// <summary>What the proxy does to one request.</summary>
public enum Fault
{
    /// <summary>Forwarded as it came.</summary>
    Pass,
    /// <summary>The connection is reset before any answer, as a refusing host does.</summary>
    Refused,
    /// <summary>500 with a server's HTML error page.</summary>
    Status500,
    /// <summary>200 with an HTML page (a captive portal, a proxy's page) where JSON or a file was expected.</summary>
    Html200,
    /// <summary>200 with the real answer cut in half, its length saying so: the body reads, its content is broken.</summary>
    Truncated,
    /// <summary>The real answer's headers and half its body, then the connection is reset.</summary>
    DroppedMidBody,
    /// <summary>The real answer, trickled in pieces over <see cref="FaultProxy.slowFor"/>.</summary>
    Slow,
    /// <summary>The request is taken and never answered.</summary>
    Hung,
}

/// <summary>
/// A fault-injecting HTTP proxy in front of one real service, on loopback: every request is read,
/// matched to a fault by its path, and answered by the service, or broken as the fault says. Each
/// connection carries one request (the proxy answers "Connection: close"), so a fault hits exactly
/// the request it names. Answers that are text have the real services' addresses put back to the
/// proxies', so the files a descriptor or a product list names come through a proxy too.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly HttpClient _upstream;
    private readonly string _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    /// <summary>Base of the proxy, ending in "/": the same paths as the service behind it.</summary>
    public string baseUrl { get; }

    /// <summary>The fault of a request by its path and query ("/rest/V1/…"); none means <see cref="Fault.Pass"/>.</summary>
    public volatile Func<string, Fault>? rule;

    /// <summary>Every request taken, with what was done to it, in arrival order.</summary>
    public readonly ConcurrentQueue<(string path, Fault fault)> seen = new();

    /// <summary>How long a slow answer takes from its first byte to its last.</summary>
    public TimeSpan slowFor = TimeSpan.FromMilliseconds(120);

    /// <summary>Real addresses in text answers and what they become (another proxy's base).</summary>
    public readonly List<(string from, string to)> rewrites = new();

    public FaultProxy(string upstreamBase)
    {
        var u = new Uri(upstreamBase);
        _target = u.GetLeftPart(UriPartial.Authority);
        _upstream = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false, UseCookies = false, AutomaticDecompression = DecompressionMethods.None,
        }) { Timeout = TimeSpan.FromSeconds(60) };
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(256);
        baseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _accepting = Task.Run(Accept);
    }

    /// <summary>The proxy's URL for a URL of the service behind it.</summary>
    public string Map(string upstreamUrl) => upstreamUrl.StartsWith(_target, StringComparison.Ordinal)
        ? baseUrl.TrimEnd('/') + upstreamUrl[_target.Length..] : upstreamUrl;

    /// <summary>The paths requested so far that got this fault.</summary>
    public int Count(Func<string, bool> path, Fault? fault = null) => seen.Count(s => path(s.path) && (fault is null || s.fault == fault));

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            int generation = _generation;
            _ = Task.Run(() => Serve(client, generation));
        }
    }

    private sealed record Request(string method, string target, List<(string name, string value)> headers, byte[] body);

    private volatile int _generation;

    /// <summary>Sets the rule for the connections from now on; one taken before goes through untouched and unrecorded.</summary>
    public void Reset(Func<string, Fault>? next)
    {
        _generation++;
        rule = next;
        seen.Clear();
    }

    private async Task Serve(TcpClient client, int generation)
    {
        using var _ = client;
        client.NoDelay = true;
        var stream = client.GetStream();
        Request? req;
        try { req = await Read(stream); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { return; }
        if (req is null) return;
        bool current = generation == _generation;
        var fault = current ? rule?.Invoke(req.target) ?? Fault.Pass : Fault.Pass;
        if (current) seen.Enqueue((req.target, fault));
        try
        {
            switch (fault)
            {
                case Fault.Refused:
                    Reset(client);
                    return;
                case Fault.Hung:
                    // Held until the client gives up (its time limit) or the proxy stops.
                    var one = new byte[1];
                    while (await stream.ReadAsync(one, _stop.Token) > 0) { }
                    return;
                case Fault.Status500:
                    await Write(stream, 500, "Internal Server Error", [("Content-Type", "text/html")],
                        Encoding.UTF8.GetBytes("<html><head><title>500 Internal Server Error</title></head><body><h1>Internal Server Error</h1></body></html>"));
                    return;
                case Fault.Html200:
                    await Write(stream, 200, "OK", [("Content-Type", "text/html; charset=utf-8")],
                        Encoding.UTF8.GetBytes("<!DOCTYPE html><html><head><title>Sign in to the network</title></head><body><form>Accept the terms</form></body></html>"));
                    return;
            }
            var (status, reason, headers, body) = await Forward(req);
            switch (fault)
            {
                case Fault.Truncated:
                    await Write(stream, status, reason, headers, body[..(body.Length / 2)]);
                    break;
                case Fault.DroppedMidBody:
                    await WriteHead(stream, status, reason, headers, body.Length);
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    Reset(client);
                    break;
                case Fault.Slow:
                    await WriteHead(stream, status, reason, headers, body.Length);
                    const int pieces = 8;
                    for (int i = 0; i < pieces; i++)
                    {
                        int from = body.Length * i / pieces, to = body.Length * (i + 1) / pieces;
                        await stream.WriteAsync(body.AsMemory(from, to - from), _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                        await Task.Delay(slowFor / pieces, _stop.Token);
                    }
                    break;
                default:
                    await Write(stream, status, reason, headers, body);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or HttpRequestException) { }
    }

    // An abortive close: the peer sees its connection reset, not an orderly end.
    private static void Reset(TcpClient client)
    {
        try { client.Client.LingerState = new LingerOption(true, 0); client.Client.Close(); }
        catch (ObjectDisposedException) { }
    }

    private static readonly HashSet<string> HopHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Host", "Connection", "Keep-Alive", "Transfer-Encoding", "Content-Length", "Expect", "Proxy-Connection", "TE", "Upgrade",
    };

    private async Task<(int status, string reason, List<(string, string)> headers, byte[] body)> Forward(Request req)
    {
        using var m = new HttpRequestMessage(new HttpMethod(req.method), _target + req.target);
        if (req.body.Length > 0 || req.headers.Any(h => h.name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)))
            m.Content = new ByteArrayContent(req.body);
        foreach (var (name, value) in req.headers)
        {
            if (HopHeaders.Contains(name)) continue;
            if (!m.Headers.TryAddWithoutValidation(name, value)) m.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var r = await _upstream.SendAsync(m, _stop.Token);
        var body = await r.Content.ReadAsByteArrayAsync(_stop.Token);
        var headers = new List<(string, string)>();
        foreach (var h in r.Headers.Concat(r.Content.Headers))
            if (!HopHeaders.Contains(h.Key)) headers.Add((h.Key, string.Join(", ", h.Value)));
        string? type = r.Content.Headers.ContentType?.MediaType;
        if (rewrites.Count > 0 && type is not null && (type.Contains("json") || type.StartsWith("text/", StringComparison.Ordinal)))
        {
            string text = Encoding.UTF8.GetString(body);
            foreach (var (from, to) in rewrites) text = text.Replace(from, to, StringComparison.Ordinal);
            body = Encoding.UTF8.GetBytes(text);
        }
        return ((int)r.StatusCode, r.ReasonPhrase ?? "", headers, body);
    }

    private async Task Write(Stream s, int status, string reason, IEnumerable<(string, string)> headers, byte[] body)
    {
        await WriteHead(s, status, reason, headers, body.Length);
        await s.WriteAsync(body, _stop.Token);
        await s.FlushAsync(_stop.Token);
    }

    private Task WriteHead(Stream s, int status, string reason, IEnumerable<(string name, string value)> headers, long length)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var (name, value) in headers) sb.Append(name).Append(": ").Append(value).Append("\r\n");
        sb.Append("Content-Length: ").Append(length).Append("\r\nConnection: close\r\n\r\n");
        return s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token).AsTask();
    }

    private async Task<Request?> Read(Stream s)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int headEnd = -1;
        while (headEnd < 0)
        {
            int n = await s.ReadAsync(chunk, _stop.Token);
            if (n == 0) return null;
            buffer.Write(chunk, 0, n);
            if (buffer.Length > 256 * 1024) return null;
            headEnd = IndexOf(buffer.GetBuffer(), (int)buffer.Length, "\r\n\r\n"u8);
        }
        var all = buffer.GetBuffer();
        var lines = Encoding.ASCII.GetString(all, 0, headEnd).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 3) return null;
        var headers = new List<(string, string)>();
        long length = 0;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            headers.Add((name, value));
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = long.Parse(value);
        }
        var body = new MemoryStream();
        body.Write(all, headEnd + 4, (int)buffer.Length - headEnd - 4);
        while (body.Length < length)
        {
            int n = await s.ReadAsync(chunk, _stop.Token);
            if (n == 0) return null;
            body.Write(chunk, 0, n);
        }
        return new Request(first[0], first[1], headers, body.ToArray());
    }

    private static int IndexOf(byte[] data, int length, ReadOnlySpan<byte> what) => data.AsSpan(0, length).IndexOf(what);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try { await _accepting; } catch (Exception) { }
        _upstream.Dispose();
    }
}
