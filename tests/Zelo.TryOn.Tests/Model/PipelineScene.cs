using Microsoft.Extensions.Logging;
using Zelo.Engine;

namespace Zelo.TryOn.Tests.Model;

/// <summary>A headless world with the model loader and the cache, a private data folder, and a record of what was announced.</summary>
internal sealed class PipelineScene : IDisposable
{
    public readonly EngineTestHost host;
    public readonly string dataDir;
    public readonly GlbLoader loader;
    public readonly GlbCacher cache;
    public readonly List<string> events = new();
    public readonly List<GlbGlassesWithTemples> announced = new();
    public readonly List<string> errors = new();
    public readonly List<string> infos = new();

    public PipelineScene(int queueLimit = 1)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "zelo-pipeline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        host = new EngineTestHost(dataPath: dataDir);
        GlbLoader.instance = null;
        GlbCacher.instance = null;
        GlbLoader.skuByteSize.Clear();
        GlbLoader.OnGltfLoadedComplete = s => events.Add("loaded:" + s);
        GlbLoader.OnGltfObjectLoadedComplete = h => { events.Add("object:" + h.name); announced.Add(h); };
        GlbLoader.OnGlbLoadFailed = s => events.Add("failed:" + s);
        GlbLoader.OnDownloadComplete = s => events.Add("download:" + s);
        GlbCacher.OnGlbAvailable = h => events.Add("available:" + h.name);
        AppStart.OnAssembledSkuLoaded = null;
        Log.lineLogged = (level, line) => (level >= LogLevel.Error ? errors : infos).Add(line);
        Log.enabled = false;

        cache = new SceneObject("GlbCacher").AddComponent<GlbCacher>();
        cache.queueLimit = queueLimit;
        var l = new SceneObject("GlbLoader");
        loader = l.AddComponent<GlbLoader>();
    }

    public string glbs => Path.Combine(dataDir, "Glbs");

    public static string BuiltIn(string sku) => Path.Combine(AppContext.BaseDirectory, "resources", "frames", sku + ".glb");

    public bool StepUntil(Func<bool> cond, int seconds = 20) => host.StepUntil(cond, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Log.lineLogged = null;
        Log.enabled = true;
        GlbLoader.OnGltfLoadedComplete = null;
        GlbLoader.OnGltfObjectLoadedComplete = null;
        GlbLoader.OnGlbLoadFailed = null;
        GlbLoader.OnDownloadComplete = null;
        GlbCacher.OnGlbAvailable = null;
        AppStart.OnAssembledSkuLoaded = null;
        GlbLoader.instance = null;
        GlbCacher.instance = null;
        host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
