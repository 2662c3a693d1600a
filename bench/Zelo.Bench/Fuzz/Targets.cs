using System.Text;
using Microsoft.Extensions.Logging;
using Zelo.app;
using Zelo.Engine;
using Zelo.Gltf;
using Zelo.Gltf.Draco;
using Zelo.TryOn;
using Zelo.TryOn.Platform;

namespace Zelo.Bench.Fuzz;

/// <summary>What one case came to: accepted, refused by the code's own error (expected), or a finding.</summary>
public readonly record struct Outcome(string kind, string detail)
{
    public const string Accepted = "ok", Refused = "refused";
    public bool isFinding => kind is not (Accepted or Refused);
    public static Outcome Ok(string detail = "") => new(Accepted, detail);
    public static Outcome No(string detail) => new(Refused, detail);
}

/// <summary>Something fuzzed: its seeds, and one case run in the worker process.</summary>
public abstract class FuzzTarget
{
    public abstract string Name { get; }
    /// <summary>Text-shaped inputs get text mutations too.</summary>
    public virtual bool text => false;
    public virtual void Setup() { }
    public abstract Outcome Run(byte[] input);

    /// <summary>The seed corpus: tests/fuzz/seeds/NAME, plus what the target adds.</summary>
    public virtual IEnumerable<byte[]> Seeds(string repo) => Files(Path.Combine(repo, "tests", "fuzz", "seeds", Name));

    protected static IEnumerable<byte[]> Files(string dir) =>
        Directory.Exists(dir) ? Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(File.ReadAllBytes) : [];

    public static readonly FuzzTarget[] All = [new GltfTarget(), new ImageTarget(), new JsonTarget(), new LaunchTarget()];

    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);

    protected static string Short(Exception e) => $"{e.GetType().Name}: {e.Message}";
}

/// <summary>The glTF loader, with Draco meshes inside .glb files; a raw Draco file ("DRACO…") goes to the Draco decoder alone.</summary>
public sealed class GltfTarget : FuzzTarget
{
    public override string Name => "gltf";
    private EngineTestHost? _host;

    /// <summary>The committed seeds and the module's built-in frames (real frames with their materials).</summary>
    public override IEnumerable<byte[]> Seeds(string repo) =>
        base.Seeds(repo).Concat(Files(Path.Combine(repo, "src", "Zelo.TryOn", "resources", "frames")));

    public override void Setup()
    {
        _host = new EngineTestHost();
        _host.world.rethrowExceptions = true;
    }

    public override Outcome Run(byte[] input)
    {
        if (input.AsSpan().StartsWith("DRACO"u8))
        {
            try { DracoDecoder.Decode(input); return Outcome.Ok("draco"); }
            catch (DracoException e) { return Outcome.No(e.Message); }
        }
        int before = _host!.world.Roots.Count;
        Outcome o;
        try
        {
            var root = GltfLoader.Load(input, "fuzz");
            var renderers = root.GetComponentsInChildren<MeshRenderer>(true);
            int textured = 0;
            foreach (var mr in renderers)
                foreach (var m in mr.sharedMaterials)
                    if (m?.mainTexture is { } t) { textured++; t.Destroy(); }
            // What loaded, coarsely: a new shape of result is worth keeping in the corpus.
            o = Outcome.Ok($"{root.GetComponentsInChildren<Transform>(true).Length} nodes, {renderers.Length} meshes, {textured} textured");
            SceneObject.DestroyImmediate(root);
        }
        catch (GltfLoadException e) { o = Outcome.No(e.Message); }
        // A failed load leaves nothing behind; a loaded one is gone once destroyed.
        if (_host.world.Roots.Count != before) return new Outcome("left-in-scene", $"{_host.world.Roots.Count - before} root objects after: {o.detail}");
        return o;
    }
}

/// <summary>The image decoder: every picture the app decodes.</summary>
public sealed class ImageTarget : FuzzTarget
{
    public override string Name => "images";

    public override IEnumerable<byte[]> Seeds(string repo) =>
        base.Seeds(repo).Concat(Files(Path.Combine(repo, "tests", "Zelo.Engine.Tests", "Fixtures", "images")));

    public override Outcome Run(byte[] input)
    {
        var px = ImageDecoder.DecodeRgba(input, out int w, out int h, out var error);
        if (px is null) return Outcome.No(error ?? "");
        if (px.Length != (long)w * h * 4) return new Outcome("wrong-size", $"{px.Length} bytes for {w} x {h}");
        return Outcome.Ok($"{w}x{h}");
    }
}

/// <summary>
/// JSON records: the first byte picks a record type of the module, the rest is the text. A text that
/// reads must write, and what it writes must read back to the same text.
/// </summary>
public sealed class JsonTarget : FuzzTarget
{
    public override string Name => "json";
    public override bool text => true;
    private static Type[]? _types;

    public static Type[] Types => _types ??= typeof(TryOnModule).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false, IsPublic: true } && !typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
        .Where(t => { try { JsonRecords.FromJson("{}", t); return true; } catch (Exception) { return false; } })
        .OrderBy(t => t.FullName, StringComparer.Ordinal).ToArray();

    public override IEnumerable<byte[]> Seeds(string repo) =>
        base.Seeds(repo).Concat(Types.Select((t, i) => new[] { (byte)i }.Concat(Encoding.UTF8.GetBytes(JsonRecords.ToJson(Activator.CreateInstance(t)))).ToArray()));

    public override Outcome Run(byte[] input)
    {
        if (input.Length == 0) return Outcome.No("empty");
        var type = Types[input[0] % Types.Length];
        var text = Encoding.UTF8.GetString(input, 1, input.Length - 1);
        object record;
        try { record = JsonRecords.FromJson(text, type); }
        catch (JsonRecordException e) { return Outcome.No(e.Message); }
        string once = JsonRecords.ToJson(record);
        string twice;
        try { twice = JsonRecords.ToJson(JsonRecords.FromJson(once, type)); }
        catch (JsonRecordException e) { return new Outcome("unreadable-output", $"{type.Name}: what it wrote does not read back: {e.Message}"); }
        return once == twice ? Outcome.Ok(type.Name) : new Outcome("unstable-output", $"{type.Name}: {once} then {twice}");
    }
}

/// <summary>
/// The launch request, into the module's real scene and pages: the first byte picks the iOS ";"
/// message or the Android intent (lines "key=value" become extras), the rest is the text.
/// </summary>
public sealed class LaunchTarget : FuzzTarget
{
    public override string Name => "launch";
    public override bool text => true;
    private string? _logged;

    public sealed class Activity
    {
        public Intent intent = new();
        public Intent getIntent() => intent;
        public string onCloseClicked(string a) => "";
        public string onCatalogueClicked(string a) => "";
        public string onAddToCartClicked(string a, string b) => "";
        public string onCartViewLoad(string a) => "";
        public string ForceLoginClicked(string a, string b) => "";
        public string comparisonsImages(string a, string b) => "";
        public string onFaceScanResult(string a, string b) => "";
    }

    public override void Setup()
    {
        Log.enabled = false;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), $"zelo-fuzz-launch-{Environment.ProcessId}");
        // An exception a behaviour or task let through is logged with its stack: that is a finding here.
        Log.lineLogged = (level, line) => { if (level >= LogLevel.Error && line.Contains("Exception") && line.Contains("   at ")) _logged ??= line; };
    }

    public override Outcome Run(byte[] input)
    {
        if (input.Length == 0) return Outcome.No("empty");
        bool ios = (input[0] & 1) == 1;
        var text = Encoding.UTF8.GetString(input, 1, input.Length - 1);
        _logged = null;
        AppData.Reset();
        ClearEvents();
        TryOnSettings.Current = new TryOnSettings();
        var activity = new Activity();
        if (!ios)
            foreach (var line in text.Split('\n'))
            {
                int eq = line.IndexOf('=');
                if (eq > 0) activity.intent.putExtra(line[..eq], line[(eq + 1)..]);
            }
        using var host = new EngineTestHost();
        host.world.rethrowExceptions = true;
        try
        {
            HostPlatform.CurrentActivity = activity;
            var scene = ModuleScene.Build(readIntent: !ios);
            host.Step(2);
            if (ios) HostPlatform.SendMessage(NativeComunication.MessageReceiverName, "loadIOS", text);
            host.Step(4);
            var pages = string.Join(",", scene.stack.dialogStack.Select(d => d.GetType().Name));
            return _logged is not null ? new Outcome("logged-exception", _logged) : Outcome.Ok(pages);
        }
        finally
        {
            TryOnModule.Stop();
            ClearEvents();
        }
    }

    /// <summary>The process-wide events a scene subscribes to: one scene per case, so none outlives its case.</summary>
    private static void ClearEvents()
    {
        BackButtonHandler.onCloseClicked = null;
        PageHandler.ClearFace = null;
        PageHandler.OnVtoExit = null;
        NativeComunication.loadData = null;
        NativeComunication.loadSDKS = null;
        LoginDialogScript.onForceLogin = null;
        AppStart.onApplyFilterClicked = null;
        zelo.ui.VTOPage.onCloseClicked = null; zelo.ui.VTOPage.catalogue = null; zelo.ui.VTOPage.onAddToCartClick = null;
        zelo.ui.VTOPage.onCartViewClicked = null; zelo.ui.VTOPage.loadGLBData = null;
        zelo.ui.FaceScan.onCloseClicked = null; zelo.ui.FaceScan.onFaceScanSuccessInvoke = null; zelo.ui.FaceScan.onFaceScanResult = null;
        zelo.ui.CameraClickCanvas.onCloseClicked = null; zelo.ui.CameraClickCanvas._onScreenShotCaptured = null; zelo.ui.CameraClickCanvas.loadGLBData = null;
        zelo.ui.WishlistPanel.onAddToCartClick = null; zelo.ui.WishlistPanel.onCartViewClicked = null;
        zelo.ui.ComparisionPanel.onCartViewClicked = null; zelo.ui.ComparisionDetails.onCartViewClicked = null;
        zelo.ui.FiltersDialog.onCartViewClicked = null; zelo.ui.FiltersDialog.onApplyFilterClicked = null;
        Zelo.Ui.UiLensManagerCanvas.onCloseClicked = null;
        GlbLoader.OnGltfLoadedComplete = null;
        GlbLoader.OnGlbLoadFailed = null;
        GlbLoader.instance = null;
        GlbCacher.instance = null;
    }
}
