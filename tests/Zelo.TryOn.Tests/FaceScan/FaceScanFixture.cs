using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Tests.Shell;
using zelo.ui;

namespace Zelo.TryOn.Tests.FaceScanPage;

/// <summary>A measurement service of the test's own: the recording server, answering the measurement path as told.</summary>
public static class MeasurementStub
{
    public const string Path = "/rest/" + FaceScan.MeasurementPath;

    public static RecordingServer Answering(int status, string body)
    {
        var server = new RecordingServer();
        server.answers[Path] = (status, body);
        return server;
    }

    /// <summary>A base URL where nothing listens: a port that was just given back.</summary>
    public static string RefusingUrl()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/rest/";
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
