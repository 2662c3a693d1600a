using Zelo.Engine;
using Zelo.FaceTracking;
using Zelo.TryOn.Tests.Model;
using Zelo.TryOn.Tests.Shell;
using Zelo.TryOn.Tests.Support;
using Zelo.TryOn.Tests.Tracking;
using zelo.ui;

namespace Zelo.TryOn.Tests.Capture;

/// <summary>
/// The module's scene launched on page code 6 with the real photo page, the try-on view driven by a
/// scripted tracker (a face straight ahead), and the local services' shop, asset service and files.
/// Headless captures are black pictures of the screen's size: the files, their names and their order
/// are what is checked here, the pixels in the window tests.
/// </summary>
internal sealed class CaptureScene : PageScene
{
    public readonly ScriptedTracker tracker = new();
    public readonly List<string> requested = new();
    /// <summary>For each photo, when its file first appeared: the frame on the face and whether the controls were hidden.</summary>
    public readonly Dictionary<int, (string frame, bool controlsHidden)> photos = new();
    private readonly IFaceTracker _oldTracker = xzimgAugmentedFace.Tracker;

    public CaptureScene(ModelServicesFixture fx, string skus, Action<string>? prepareData = null) : base("capture")
    {
        prepareData?.Invoke(dataDir);
        Screen.SetSize(1280, 720);
        xzimgAugmentedFace.Tracker = tracker;
        xmgAugmentedFaceBridge.m_videoActivity = null;
        xmgAugmentedFaceBridge.cameraInstance = () => null;
        fx.Configure();
        var s = TryOnSettings.Current;
        s.CameraSource = "sample";
        s.ProductionBaseURL = s.DevBaseURL = fx.services.ShopBaseUrl;
        UseTemplate(CameraClickCanvasTemplate.Path, CameraClickCanvasTemplate.Build);
        shell.Start(ShellFixture.Intent(("PageStatus", "6"), ("SKUs", skus)), frames: 2);
        CameraClickCanvas.loadGLBData += requested.Add;
        page.loadTimeoutSeconds = 20;
    }

    public CameraClickCanvas page => SceneObject.FindObjectsOfType<CameraClickCanvas>().Single(p => p);
    public TryOnScene tryOn => scene.tryOnScene!;

    public string Photo(int i) => Path.Combine(dataDir, $"modelScreen{i}.png");

    public IEnumerable<string> HostCalls(string method) => shell.activity.calls.Where(c => c.StartsWith(method + "(", StringComparison.Ordinal));

    /// <summary>Steps until the condition holds, noting each photo as its file appears.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 60) =>
        host.StepUntil(() => { Watch(); return done(); }, TimeSpan.FromSeconds(seconds));

    private void Watch()
    {
        for (int i = 1; i <= CameraClickCanvas.MaxPhotos; i++)
        {
            if (photos.ContainsKey(i) || !File.Exists(Photo(i))) continue;
            var frame = tryOn.manager.lastGlbTransform is { destroyed: false } g && g.parent == tryOn.glassHolder.transform ? g.sceneObject.name : "";
            photos[i] = (frame, page._uiPanel.All(o => !o.activeSelf));
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        xmgAugmentedFaceBridge.cameraInstance = null;
        xmgAugmentedFaceBridge.m_videoActivity = null;
        xzimgAugmentedFace.Tracker = _oldTracker;
        SimpleAugmentedFaceManager.OnGltfLoadedComplete = null;
        SimpleAugmentedFace.HasDetectedFace = null;
    }
}
