using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Tests.Shell;
using zelo.ui;

namespace Zelo.TryOn.Tests.FaceScanPage;

/// <summary>
/// A measurement service of the test's own on loopback: it answers every request the way the test
/// says (a status and a body, or never), and keeps what it was sent.
/// </summary>
public sealed class MeasurementStub : IAsyncDisposable
{
    public sealed record Received(string path, string contentType, string body);

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    public readonly ConcurrentQueue<Received> requests = new();
    public (int status, string body) answer = (200, "{}");
    /// <summary>Answer nothing until the test ends (a hung service).</summary>
    public bool hang;
    public string baseUrl { get; }

    public MeasurementStub()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024 * 1024);
        _app = b.Build();
        _app.Run(async ctx =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            string body = await reader.ReadToEndAsync();
            requests.Enqueue(new Received(ctx.Request.Path.Value ?? "", ctx.Request.ContentType ?? "", body));
            if (hang)
            {
                try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token).Token); }
                catch (OperationCanceledException) { }
                return;
            }
            var (status, text) = answer;
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(text);
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var addr = ((IServer)_app.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First();
        baseUrl = addr.TrimEnd('/') + "/measure/";
    }

    /// <summary>A base URL where nothing listens: a port that was just given back.</summary>
    public static string RefusingUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/measure/";
    }

    public async ValueTask DisposeAsync()
    {
        _stopping.Cancel();
        await _app.DisposeAsync();
    }
}

/// <summary>
/// The module's scene launched on a face scan page code, with the real face scan template, the host
/// activity recorded, and the measurement service at the given base URL.
/// </summary>
public sealed class FaceScanScene : IDisposable
{
    public readonly ShellFixture shell = new();
    public readonly List<string> pageRequests = new();
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "zelo-facescan-tests", Guid.NewGuid().ToString("N"));
    private readonly string _oldDataDir = Application.persistentDataPath;
    private readonly TryOnSettings _oldSettings = TryOnSettings.Current;

    public FaceScanScene(string measurementBaseUrl, int pageCode = 1)
    {
        Directory.CreateDirectory(_dataDir);
        Application.persistentDataPath = _dataDir;
        TryOnSettings.Current = new TryOnSettings { MeasurementBaseUrl = measurementBaseUrl };
        Resources.Register(FaceScanTemplate.Path, FaceScanTemplate.Build);
        var intent = ShellFixture.Intent(("PageStatus", pageCode.ToString()), ("customerToken", "tok"));
        shell.Start(intent, frames: 2);
        NativeComunication.loadSDKS += pageRequests.Add;
        page.requestTimeoutSeconds = 2;
    }

    public ModuleScene scene => shell.scene;
    public EngineTestHost host => shell.host;
    public FaceScan page => SceneObject.FindObjectsOfType<FaceScan>().Single(p => p);

    public static bool Shown(Component? c) => c is not null && c && c.sceneObject.activeInHierarchy;
    public static bool Shown(SceneObject? o) => o is not null && o && o.activeInHierarchy;

    /// <summary>A click in the middle of a shown control, through the event system: move, press, release.</summary>
    public void Click(Component control)
    {
        Assert.True(Shown(control), $"{control.sceneObject.name} is not shown, so it cannot be clicked");
        var r = control.sceneObject.rectTransform.worldRect;
        Input.SetMousePosition(new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
    }

    /// <summary>Presses the scan button and steps until the scan has its result or its failure.</summary>
    public void Scan(double seconds = 15)
    {
        var p = page;
        Click(p.takePicture!);
        Assert.True(host.StepUntil(() => !p.scanning, TimeSpan.FromSeconds(seconds)), "the scan did not end");
        host.Step(20);
    }

    public string stored => KeyValueStore.GetString(VTOPage.FaceScanKey, "");

    public void Dispose()
    {
        shell.Dispose();
        Resources.Unregister(FaceScanTemplate.Path);
        TryOnSettings.Current = _oldSettings;
        Application.persistentDataPath = _oldDataDir;
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
        AppData.Reset();
    }
}
