using System.Collections;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zelo.Engine.Tests;

/// <summary>A real Kestrel server on 127.0.0.1 with an ephemeral port.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    private WebApplication? _app;
    public string baseUrl { get; private set; } = "";
    /// <summary>What the server saw of each request to /echo, by the request's "X-Id".</summary>
    public readonly ConcurrentDictionary<string, Seen> seen = new();
    public readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();

    public sealed record Seen(string method, List<KeyValuePair<string, string>> headers, byte[] body, long? contentLength, bool chunked);

    public TaskCompletionSource Gate(string id) => gates.GetOrAdd(id, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = b.Build();
        _app.Map("/echo", async (HttpContext c) =>
        {
            var ms = new MemoryStream();
            await c.Request.Body.CopyToAsync(ms);
            var headers = c.Request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
            var id = c.Request.Headers["X-Id"].ToString();
            seen[id] = new Seen(c.Request.Method, headers, ms.ToArray(), c.Request.ContentLength,
                c.Request.Headers.TransferEncoding.ToString().Contains("chunked"));
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync("echo:" + System.Text.Encoding.UTF8.GetString(ms.ToArray()));
        });
        _app.Map("/missing", async (HttpContext c) =>
        {
            c.Response.StatusCode = 404;
            await c.Response.WriteAsync("{\"message\":\"no such product\"}");
        });
        _app.Map("/gate/{id}", async (HttpContext c, string id) =>
        {
            await Gate(id).Task;
            await c.Response.WriteAsync("gate " + id);
        });
        _app.Map("/png", (HttpContext c) =>
        {
            var t = new Texture2D(3, 2);
            t.SetPixel(2, 1, new Color(1, 0, 0, 1));
            return Results.Bytes(t.EncodeToPNG(), "image/png");
        });
        _app.Map("/huge", () => Results.Bytes(HugePngHeader(), "image/png"));
        _app.Map("/text", () => Results.Text("<html>not a picture</html>", "text/html"));
        // A hostile server: a body without end, a length it never sends, a body that trickles forever.
        _app.Map("/forever", async (HttpContext c) =>
        {
            var chunk = new byte[64 * 1024];
            try { while (!c.RequestAborted.IsCancellationRequested) await c.Response.Body.WriteAsync(chunk, c.RequestAborted); }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        _app.Map("/declared", async (HttpContext c) =>
        {
            c.Response.ContentLength = 1L << 30;
            await c.Response.Body.WriteAsync(new byte[100]);
            try { await Task.Delay(Timeout.Infinite, c.RequestAborted); } catch (OperationCanceledException) { }
        });
        _app.Map("/trickle", async (HttpContext c) =>
        {
            try
            {
                while (!c.RequestAborted.IsCancellationRequested)
                {
                    await c.Response.Body.WriteAsync(new byte[] { 32 }, c.RequestAborted);
                    await c.Response.Body.FlushAsync(c.RequestAborted);
                    await Task.Delay(100, c.RequestAborted);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        await _app.StartAsync();
        baseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>A small PNG whose header claims 10000 × 10000 pixels (400 MB as RGBA).</summary>
    private static byte[] HugePngHeader()
    {
        var png = new Texture2D(3, 2).EncodeToPNG();
        foreach (int at in new[] { 16, 20 }) // IHDR width and height, big-endian
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(at), 10000);
        return png;
    }

    public async Task DisposeAsync()
    {
        foreach (var g in gates.Values) g.TrySetResult();
        if (_app is not null) await _app.DisposeAsync();
    }
}

public class WebRequestTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    private sealed class Caller : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator Fetch(WebRequest req, string label)
        {
            using (req)
            {
                yield return req.SendWebRequest();
                log.Add(req.result == WebRequest.Result.Success ? $"{label} ok {req.downloadHandler!.text}" : $"{label} {req.result} {req.error}");
            }
        }
    }

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private static WebRequest Run(EngineTestHost host, WebRequest req)
    {
        var op = req.SendWebRequest();
        Assert.True(host.StepUntil(() => op.isDone, Wait), "request did not finish");
        return req;
    }

    [Fact]
    public void Success_gives_body_code_and_byte_count()
    {
        using var host = new EngineTestHost();
        var req = Run(host, WebRequest.Post(server.baseUrl + "/echo", "héllo", "text/plain"));
        Assert.Equal((WebRequest.Result.Success, 200L, (string?)null), (req.result, req.responseCode, req.error));
        Assert.Equal("echo:héllo", req.downloadHandler!.text);
        Assert.Equal((ulong)"echo:héllo"u8.Length, req.downloadedBytes);
        Assert.Equal("text/plain; charset=utf-8", req.GetResponseHeader("content-type"));
    }

    [Fact]
    public void Not_found_is_a_protocol_error_with_its_body()
    {
        using var host = new EngineTestHost();
        var req = Run(host, WebRequest.Get(server.baseUrl + "/missing"));
        Assert.Equal((WebRequest.Result.ProtocolError, 404L, "HTTP/1.1 404 Not Found"), (req.result, req.responseCode, req.error));
        Assert.Equal("{\"message\":\"no such product\"}", req.downloadHandler!.text);
        Assert.True(req.isHttpError);
    }

    public static TheoryData<string, string> BadDestinations => new()
    {
        { "not a url", WebRequest.MalformedUrl },
        { "", WebRequest.MalformedUrl },
        { "ftp://127.0.0.1/file", WebRequest.MalformedUrl },
        { "http://", WebRequest.MalformedUrl },
        { "http://zelo-no-such-host.invalid/x", WebRequest.CannotResolveHost },
        { "refused", WebRequest.CannotConnect },
    };

    [Theory]
    [MemberData(nameof(BadDestinations))]
    public void Transport_failures_complete_with_their_text(string url, string text)
    {
        if (url == "refused")
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            url = $"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/";
            l.Stop();
        }
        using var host = new EngineTestHost();
        var o = new SceneObject("caller").AddComponent<Caller>();
        o.StartCoroutine(o.Fetch(WebRequest.Get(url), "r"));
        Assert.True(host.StepUntil(() => o.log.Count > 0, Wait));
        Assert.Equal($"r ConnectionError {text}", o.log.Single());
    }

    [Fact]
    public void Every_header_arrives_with_its_value()
    {
        using var host = new EngineTestHost();
        var req = new WebRequest(server.baseUrl + "/echo", "POST");
        var sent = new (string, string)[]
        {
            ("Content-Type", "application/json"), ("Accept-Language", "en"), ("Authorization", "Bearer abc.def"),
            ("Platform", "Desktop"), ("Accept", "*/*"), ("User-Agent", "runscope/0.1"), ("x-api-key", "k3y"), ("X-Id", "headers"),
        };
        foreach (var (n, v) in sent) req.SetRequestHeader(n, v);
        req.uploadHandler = new UploadHandlerRaw("{}"u8.ToArray()) { contentType = "application/json" };
        Run(host, req);
        var seen = server.seen["headers"];
        foreach (var (n, v) in sent)
            Assert.Equal(v, Assert.Single(seen.headers, h => string.Equals(h.Key, n, StringComparison.OrdinalIgnoreCase)).Value);
        Assert.Equal("{}", System.Text.Encoding.UTF8.GetString(seen.body));
    }

    [Theory]
    [InlineData("no-body", false, null, null)]                       // POST with nothing attached
    [InlineData("typed-empty", true, "application/json", "application/json")] // empty upload that declares its type
    [InlineData("header-only", false, "application/json", "application/json")] // header set, nothing uploaded
    public void Empty_body_posts(string id, bool upload, string? type, string? arrives)
    {
        using var host = new EngineTestHost();
        var req = new WebRequest(server.baseUrl + "/echo", "POST");
        req.SetRequestHeader("X-Id", id);
        if (upload) req.uploadHandler = new UploadHandlerRaw([]) { contentType = type };
        else if (type is not null) req.SetRequestHeader("Content-type", type);
        Run(host, req);
        var seen = server.seen[id];
        Assert.Equal("POST", seen.method);
        Assert.Empty(seen.body);
        Assert.False(seen.chunked);
        Assert.True(seen.contentLength is null or 0);
        Assert.Equal(arrives, seen.headers.Where(h => h.Key.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).SingleOrDefault());
    }

    [Fact]
    public void Header_values_cannot_carry_line_breaks()
    {
        var req = WebRequest.Get(server.baseUrl + "/echo");
        Assert.Throws<ArgumentException>(() => req.SetRequestHeader("Authorization", "Bearer x\r\nX-Admin: 1"));
        Assert.Throws<ArgumentException>(() => req.SetRequestHeader("Bad Name", "v"));
    }

    [Theory]
    [InlineData("/png", WebRequest.Result.Success, 200)]
    [InlineData("/text", WebRequest.Result.DataProcessingError, 200)]
    [InlineData("/missing", WebRequest.Result.ProtocolError, 404)]
    [InlineData("/huge", WebRequest.Result.DataProcessingError, 200)]
    public void Texture_download(string path, WebRequest.Result result, int code)
    {
        using var host = new EngineTestHost();
        var req = Run(host, WebRequest.GetTexture(server.baseUrl + path));
        Assert.Equal((result, (long)code), (req.result, req.responseCode));
        var tex = DownloadHandlerTexture.GetContent(req);
        if (result == WebRequest.Result.Success)
        {
            Assert.Equal((3, 2), (tex!.width, tex.height));
            var px = tex.GetPixels32();
            Assert.Equal((255, 0, 0, 255), (px[5].r, px[5].g, px[5].b, px[5].a)); // rows stay bottom to top
            Assert.Equal(0, px[0].a);
        }
        else
        {
            Assert.Null(tex);
            Assert.NotEmpty(req.downloadHandler!.data!);
            if (path == "/huge") Assert.Equal(DownloadHandlerTexture.TooLarge, req.error); // refused before decoding
        }
    }

    [Fact]
    public void Many_in_flight_finish_in_completion_order_within_one_frame()
    {
        using var host = new EngineTestHost();
        var o = new SceneObject("caller").AddComponent<Caller>();
        string[] ids = ["a", "b", "c"];
        foreach (var id in ids) o.StartCoroutine(o.Fetch(WebRequest.Get($"{server.baseUrl}/gate/{id}"), id));
        host.Step(3);
        Assert.Empty(o.log);
        // Finish c, then a, then b, all before the next frame: the tasks resume in that order.
        int before = MainThread.pending;
        foreach (var (id, n) in new[] { ("c", 1), ("a", 2), ("b", 3) })
        {
            server.Gate(id).SetResult();
            SpinWait.SpinUntil(() => MainThread.pending >= before + n, Wait);
        }
        host.Step();
        Assert.Equal(["c ok gate c", "a ok gate a", "b ok gate b"], o.log);
    }

    [Fact]
    public void Many_in_flight_each_get_their_own_answer()
    {
        using var host = new EngineTestHost();
        var o = new SceneObject("caller").AddComponent<Caller>();
        const int n = 64;
        for (int i = 0; i < n; i++)
        {
            var req = WebRequest.Post(server.baseUrl + "/echo", "body" + i, "text/plain");
            req.SetRequestHeader("X-Id", "many" + i);
            o.StartCoroutine(o.Fetch(req, "r" + i));
        }
        Assert.True(host.StepUntil(() => o.log.Count == n, Wait));
        Assert.Equal(Enumerable.Range(0, n).Select(i => $"r{i} ok echo:body{i}").Order(), o.log.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Owner_gone_mid_request_runs_no_callback(bool destroy)
    {
        using var host = new EngineTestHost();
        var o = new SceneObject("caller").AddComponent<Caller>();
        string id = "owner-" + destroy;
        var req = WebRequest.Get($"{server.baseUrl}/gate/{id}");
        o.StartCoroutine(o.Fetch(req, "x"));
        host.Step(2);
        if (destroy) SceneObject.Destroy(o.sceneObject);
        else o.sceneObject.SetActive(false);
        host.Step();
        server.Gate(id).SetResult();
        Assert.True(host.StepUntil(() => req.isDone, Wait));
        host.Step(2);
        Assert.Empty(o.log);
        Assert.Equal(WebRequest.Aborted, req.error); // the task's using released it when it ended
    }

    [Fact]
    public void Timeout_and_abort_end_as_connection_errors()
    {
        using var host = new EngineTestHost();
        var slow = WebRequest.Get($"{server.baseUrl}/gate/never-1");
        slow.timeout = 1;
        var aborted = WebRequest.Get($"{server.baseUrl}/gate/never-2");
        var op = aborted.SendWebRequest();
        Run(host, slow);
        aborted.Abort();
        Assert.True(host.StepUntil(() => op.isDone, Wait));
        Assert.Equal((WebRequest.Result.ConnectionError, WebRequest.RequestTimeout), (slow.result, slow.error));
        Assert.Equal((WebRequest.Result.ConnectionError, WebRequest.Aborted), (aborted.result, aborted.error));
    }

    private static void WithSetting(string key, string value, Action body)
    {
        Settings.Set(key, value);
        try { body(); }
        finally { Settings.Set(key, null); }
    }

    [Theory]
    [InlineData("/gate/never-3")]   // no answer at all
    [InlineData("/trickle")]        // an answer whose body never ends, a byte at a time
    public void A_hung_server_ends_in_request_timeout_by_default(string path)
    {
        Assert.Equal(30, NetLimits.timeoutSeconds);
        WithSetting(NetLimits.TimeoutSetting, "1", () =>
        {
            using var host = new EngineTestHost();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var req = Run(host, WebRequest.Get(server.baseUrl + path));
            Assert.Equal((WebRequest.Result.ConnectionError, WebRequest.RequestTimeout), (req.result, req.error));
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 10);
        });
    }

    [Theory]
    [InlineData("/forever", false)]    // streams without end: stopped at the limit
    [InlineData("/declared", false)]   // declares 1 GB: refused before reading it
    [InlineData("/forever", true)]     // a picture download has its own limit
    public void A_body_past_its_kinds_limit_is_dropped(string path, bool texture)
    {
        WithSetting(texture ? NetLimits.ImageBytesSetting : NetLimits.TextBytesSetting, (1 << 20).ToString(), () =>
        {
            using var host = new EngineTestHost();
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var req = Run(host, texture ? WebRequest.GetTexture(server.baseUrl + path) : WebRequest.Get(server.baseUrl + path));
            Assert.Equal((WebRequest.Result.DataProcessingError, WebRequest.BodyTooLarge), (req.result, req.error));
            Assert.Equal(200, req.responseCode);
            Assert.Equal(0ul, req.downloadedBytes);
            Assert.Equal("", req.downloadHandler!.text);
            Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 32 << 20, "the body was kept");
        });
    }

    [Fact]
    public void Each_kind_of_body_has_its_own_limit_and_a_request_may_set_its_own()
    {
        Assert.Equal(WebRequest.BodyKind.Text, WebRequest.Get("http://x/").bodyKind);
        Assert.Equal(WebRequest.BodyKind.Image, WebRequest.GetTexture("http://x/").bodyKind);
        Assert.Equal((8L << 20, 32L << 20, 128L << 20, 256L << 20),
            (NetLimits.MaxBytes(WebRequest.BodyKind.Text), NetLimits.MaxBytes(WebRequest.BodyKind.Image),
             NetLimits.MaxBytes(WebRequest.BodyKind.Model), NetLimits.MaxBytes(WebRequest.BodyKind.Video)));
        using var host = new EngineTestHost();
        var small = WebRequest.Post(server.baseUrl + "/echo", new string('x', 2000), "text/plain");
        small.maxBodyBytes = 1000;
        Assert.Equal(WebRequest.BodyTooLarge, Run(host, small).error);
        var model = WebRequest.Post(server.baseUrl + "/echo", new string('x', 2000), "text/plain");
        model.bodyKind = WebRequest.BodyKind.Model;
        WithSetting(NetLimits.TextBytesSetting, "1000", () => Assert.Equal(WebRequest.Result.Success, Run(host, model).result));
    }
}
