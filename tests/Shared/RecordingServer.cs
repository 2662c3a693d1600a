/*
 * Runs one handler for all requests: it reads the whole body, queues the request, waits if its
 * path is held, then sends the answer set for that path. Tests fill answers and held, point a
 * client at baseUrl, then inspect requests and answered. Handlers can run in parallel with the
 * test, hence the concurrent collections and interlocked counter.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zelo.Tests.Shared;

/// <summary>A loopback HTTP server that records each request as it arrives and answers with a set status and body.</summary>
public sealed class RecordingServer : IAsyncDisposable
{
    public sealed record Received(string method, string path, List<KeyValuePair<string, string>> headers, byte[] body, bool hasBody);

    private readonly WebApplication _app;
    public readonly ConcurrentQueue<Received> requests = new();
    /// <summary>
    /// Keyed by full path with its leading slash, such as "/rest/" plus the call's path; a path
    /// without an entry gets 200 and "{}".
    /// </summary>
    public readonly ConcurrentDictionary<string, (int status, string body)> answers = new();
    /// <summary>Paths whose answer waits until the test releases it.</summary>
    public readonly ConcurrentDictionary<string, TaskCompletionSource> held = new();
    public int answered;
    public string baseUrl { get; }

    public RecordingServer()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, known only after the start.
        b.WebHost.UseUrls("http://127.0.0.1:0");
        // Room for a whole screen capture in Base64, as the face scan posts it.
        b.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024 * 1024);
        _app = b.Build();
        _app.Run(async ctx =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            var headers = ctx.Request.Headers.SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? ""))).ToList();
            // A declared length of 0 still counts, so an empty body differs from none.
            bool hasBody = ctx.Request.ContentLength is not null || ctx.Request.Headers.TransferEncoding.Count > 0;
            requests.Enqueue(new Received(ctx.Request.Method, ctx.Request.Path.Value ?? "", headers, ms.ToArray(), hasBody));
            // The request is already queued here, and its answer is looked up only after release,
            // so a test can still change it.
            if (held.TryGetValue(ctx.Request.Path.Value ?? "", out var gate)) await gate.Task;
            var (status, body) = answers.TryGetValue(ctx.Request.Path.Value ?? "", out var a) ? a : (200, "{}");
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(body);
            Interlocked.Increment(ref answered);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var addr = _app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First() : throw new InvalidOperationException("no server");
        baseUrl = addr.TrimEnd('/') + "/rest/";
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
