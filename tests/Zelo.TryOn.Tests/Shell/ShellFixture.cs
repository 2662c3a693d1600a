using Microsoft.Extensions.Logging;
using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Platform;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

/// <summary>A host activity that records every call the module makes, in order.</summary>
public sealed class RecordingActivity
{
    public Intent intent = new();
    public readonly List<string> calls = new();

    public Intent getIntent() => intent;
    public string onCloseClicked(string a) => Rec("onCloseClicked", a);
    public string onCatalogueClicked(string a) => Rec("onCatalogueClicked", a);
    public string onAddToCartClicked(string a, string b) => Rec("onAddToCartClicked", a, b);
    public string onCartViewLoad(string a) => Rec("onCartViewLoad", a);
    public string ForceLoginClicked(string a, string b) => Rec("ForceLoginClicked", a, b);
    public string comparisonsImages(string a, string b) => Rec("comparisonsImages", a, b);
    public string onFaceScanResult(string a, string b) => Rec("onFaceScanResult", a, b);

    private string Rec(string m, params string[] args)
    {
        calls.Add(m + "(" + string.Join(",", args) + ")");
        return "";
    }
}

/// <summary>A headless world with the module's scene, page templates that record their pages, and the log captured.</summary>
public sealed class ShellFixture : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly RecordingActivity activity = new();
    public readonly List<string> log = new();
    public readonly List<string> errors = new();
    public ModuleScene scene = null!;

    public static readonly Type[] PageTypes =
    {
        typeof(FaceScan), typeof(VTOPage), typeof(CameraClickCanvas), typeof(TryOnPanel), typeof(FiltersDialog),
        typeof(FramePreference), typeof(WishlistPanel), typeof(ComparisionPanel),
    };

    private readonly Action<LogLevel, string> _logHook;

    public ShellFixture()
    {
        AppData.Reset();
        ClearEvents();
        Input.Reset();
        Log.enabled = false;
        _logHook = (level, line) => (level >= LogLevel.Error ? errors : log).Add(line);
        Log.lineLogged += _logHook;
        HostPlatform.CurrentActivity = activity;
        foreach (var t in PageTypes) RegisterTemplate(t);
    }

    public static void RegisterTemplate(Type pageType, bool blockUserBack = false) =>
        Resources.Register("dialogs/" + pageType.Name, () =>
        {
            var o = SceneObject.CreateUI(pageType.Name);
            o.SetActive(false);
            var d = (Dialog)o.AddComponent(pageType);
            d._blockUserBack = blockUserBack;
            return o;
        });

    public ModuleScene Start(Intent? intent = null, bool readIntent = true, int frames = 1)
    {
        if (intent is not null) activity.intent = intent;
        scene = ModuleScene.Build(readIntent);
        host.Step(frames);
        return scene;
    }

    public static Intent Intent(params (string key, string value)[] extras)
    {
        var i = new Intent();
        foreach (var (k, v) in extras) i.putExtra(k, v);
        return i;
    }

    public string[] PageNames() =>
        scene.uiContainer.children.Where(c => !c.sceneObject.destroyedOrQueued()).Select(c => c.sceneObject.name).ToArray();

    public string[] StackNames() => scene.stack.dialogStack.Reverse().Select(i => i.GetType().Name).ToArray();

    public static void ClearEvents()
    {
        BackButtonHandler.onCloseClicked = null;
        PageHandler.ClearFace = null;
        PageHandler.OnVtoExit = null;
        NativeComunication.loadData = null;
        NativeComunication.loadSDKS = null;
        LoginDialogScript.onForceLogin = null;
        AppStart.onApplyFilterClicked = null;
        VTOPage.onCloseClicked = null; VTOPage.catalogue = null; VTOPage.onAddToCartClick = null;
        VTOPage.onCartViewClicked = null; VTOPage.loadGLBData = null;
        FaceScan.onCloseClicked = null; FaceScan.onFaceScanSuccessInvoke = null; FaceScan.onFaceScanResult = null;
        CameraClickCanvas.onCloseClicked = null; CameraClickCanvas._onScreenShotCaptured = null; CameraClickCanvas.loadGLBData = null;
        WishlistPanel.onAddToCartClick = null; WishlistPanel.onCartViewClicked = null;
        ComparisionPanel.onCartViewClicked = null; ComparisionDetails.onCartViewClicked = null;
        FiltersDialog.onCartViewClicked = null; FiltersDialog.onApplyFilterClicked = null;
        Zelo.Ui.UiLensManagerCanvas.onCloseClicked = null;
        GlbLoader.OnGltfLoadedComplete = null;
        GlbLoader.OnGlbLoadFailed = null;
        GlbLoader.instance = null;
        GlbCacher.instance = null;
    }

    public void Dispose()
    {
        Log.lineLogged -= _logHook;
        Log.enabled = true;
        Input.Reset();
        host.Dispose();
        ClearEvents();
        HostPlatform.CurrentActivity = null;
        foreach (var t in PageTypes) Resources.Unregister("dialogs/" + t.Name);
    }
}

internal static class SceneObjectTestExtensions
{
    // Destroy is deferred to the end of the frame; a test looks after the frame has run.
    public static bool destroyedOrQueued(this SceneObject o) => !o;
}
