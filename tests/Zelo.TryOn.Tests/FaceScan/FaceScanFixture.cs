using Zelo.Engine;
using Zelo.TryOn.Tests.Shell;
using Zelo.TryOn.Tests.Support;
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
public sealed class FaceScanScene : PageScene
{
    public readonly List<string> pageRequests = new();

    public FaceScanScene(string measurementBaseUrl, int pageCode = 1) : base("facescan")
    {
        TryOnSettings.Current = new TryOnSettings { MeasurementBaseUrl = measurementBaseUrl };
        UseTemplate(FaceScanTemplate.Path, FaceScanTemplate.Build);
        var intent = ShellFixture.Intent(("PageStatus", pageCode.ToString()), ("customerToken", "tok"));
        shell.Start(intent, frames: 2);
        NativeComunication.loadSDKS += pageRequests.Add;
        page.requestTimeoutSeconds = 2;
    }

    public FaceScan page => SceneObject.FindObjectsOfType<FaceScan>().Single(p => p);

    public static bool Shown(Component? c) => c is not null && c && c.sceneObject.activeInHierarchy;
    public static bool Shown(SceneObject? o) => o is not null && o && o.activeInHierarchy;

    /// <summary>Presses the scan button and steps until the scan has its result or its failure.</summary>
    public void Scan(double seconds = 15)
    {
        var p = page;
        Click(p.takePicture!);
        Assert.True(host.StepUntil(() => !p.scanning, TimeSpan.FromSeconds(seconds)), "the scan did not end");
        host.Step(20);
    }

    public string stored => KeyValueStore.GetString(VTOPage.FaceScanKey, "");
}
