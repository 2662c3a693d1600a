using System.Diagnostics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Gltf;
using Zelo.Host;
using Zelo.Services.Content;
using Zelo.Services.Hosting;
using Zelo.TryOn;

namespace Zelo.Bench.Pipeline;

/// <summary>
/// The model pipeline over loopback against loading the same files from disk: loadGLBData of a
/// three-component frame to OnGltfObjectLoadedComplete, cold (nothing on disk, first request) and
/// warm (same SKU again after eviction), beside three plain GltfLoader.Load calls of the same
/// files; then memory after 500 SKU switches with queue limit 1 against after 50.
/// </summary>
public sealed class PipelineBench : IBenchmark
{
    public string Name => "pipeline";
    public string Description => "SKU to announced frame (cold, warm) vs plain .glb loads; memory over 500 switches";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 15;
        var root = Path.Combine(Path.GetTempPath(), "zelo-bench-pipeline-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Log.enabled = false;
        try
        {
            var services = LocalServices.StartAsync(new ServicesOptions
            {
                DataDir = Path.Combine(root, "services"),
                ContentDir = Path.Combine(Path.GetTempPath(), "zelo-bench-pipeline-content"),
                GenerateContent = true,
            }).GetAwaiter().GetResult();
            try { return Measure(services, root, rounds); }
            finally { services.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        }
        finally
        {
            Log.enabled = true;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private sealed class Scene : IDisposable
    {
        public readonly EngineTestHost host;
        public readonly AppStart boot;
        public GlbGlassesWithTemples? last;
        public int announced;

        public Scene(string dataDir)
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
            host = new EngineTestHost(dataPath: dataDir);
            GlbLoader.instance = null;
            GlbCacher.instance = null;
            AppStart.OnAssembledSkuLoaded = null;
            GlbLoader.skuByteSize.Clear();
            GlbLoader.OnGltfObjectLoadedComplete = h => { last = h; announced++; };
            GlbLoader.OnGltfLoadedComplete = null;
            GlbCacher.OnGlbAvailable = null;
            ModelPipeline.Build(null, 1);
            boot = new SceneObject("AppStart").AddComponent<AppStart>();
            host.Step();
        }

        /// <summary>Seconds from loadGLBData to the announcement, the world stepped as fast as it goes.</summary>
        public double Load(string sku)
        {
            int before = announced;
            var sw = Stopwatch.StartNew();
            if (Environment.GetEnvironmentVariable("ZELO_BENCH_TRACE") == "1")
                Log.lineLogged = (_, line) => Console.WriteLine($"  {sw.Elapsed.TotalMilliseconds,8:F2} ms  frame {Time.frameCount}  {line}");
            boot.loadGLBData(sku);
            while (announced == before)
            {
                host.Step();
                if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("no frame announced for " + sku);
            }
            return sw.Elapsed.TotalSeconds;
        }

        public void Dispose()
        {
            GlbLoader.OnGltfObjectLoadedComplete = null;
            AppStart.OnAssembledSkuLoaded = null;
            host.Dispose();
        }
    }

    private static int Measure(LocalServices services, string root, int rounds)
    {
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, services);
        TryOnSettings.Current = settings;
        var components = services.Catalogue.Where(p => p.IsComponent).Select(p => p.Sku).ToList();
        var singles = services.Catalogue.Where(p => !p.IsComponent).Select(p => p.Sku).ToList();
        string sku = components[0], other = components[1];
        var files = new[] { "Frame", "L_Temple", "R_Temple" }
            .Select(c => Path.Combine(services.ContentRoot, ContentLayout.ComponentPath(sku, c))).ToArray();
        long bytes = files.Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"frame {sku}: three components, {bytes / 1024.0:F1} KiB");

        var cold = new List<double>();
        var warm = new List<double>();
        var plain = new List<double>();
        var transport = new List<double>();
        using var http = new HttpClient();
        var descriptorUrl = services.AssetApiBaseUrl + "getproductbyskuid?productQueryParam=" + AppStart.DescriptorQuery(services.OrganizationId, sku);
        var fileUrls = new[] { "Frame", "L_Temple", "R_Temple" }.Select(c => services.FileHostBaseUrl + ContentLayout.ComponentPath(sku, c)).ToArray();
        for (int r = 0; r < rounds; r++)
        {
            using var s = new Scene(Path.Combine(root, "data-" + r));
            cold.Add(s.Load(sku));
            s.Load(other); // evicts sku with the queue limit 1
            warm.Add(s.Load(sku));

            var sw = Stopwatch.StartNew();
            foreach (var f in files) SceneObject.DestroyImmediate(GltfLoader.Load(f));
            plain.Add(sw.Elapsed.TotalSeconds);

            // The transport alone: the descriptor, then the three files side by side.
            sw.Restart();
            var req = new HttpRequestMessage(HttpMethod.Get, descriptorUrl);
            req.Headers.Add("x-api-key", services.ApiKey);
            http.Send(req).Dispose();
            Task.WaitAll(fileUrls.Select(u => http.GetByteArrayAsync(u)).ToArray());
            transport.Add(sw.Elapsed.TotalSeconds);
        }
        double mc = Median(cold.Skip(1)), mw = Median(warm), mp = Median(plain);
        Console.WriteLine($"cold  loadGLBData -> announced: median {mc * 1000:F2} ms (first run {cold[0] * 1000:F1} ms)");
        Console.WriteLine($"warm  loadGLBData -> announced: median {mw * 1000:F2} ms");
        Console.WriteLine($"plain 3 x GltfLoader.Load from disk: median {mp * 1000:F2} ms");
        double mt = Median(transport);
        Console.WriteLine($"transport alone (descriptor + 3 files over loopback, HttpClient): median {mt * 1000:F2} ms");
        Console.WriteLine($"ratio warm / plain = {mw / mp:F2} (goal <= 1.3), cold / plain = {mc / mp:F2}, warm / (plain + transport) = {mw / (mp + mt):F2}");

        // Memory: switch between SKUs of both kinds; with limit 1 only the last frame stays.
        using (var s = new Scene(Path.Combine(root, "memory")))
        {
            var mix = components.Take(6).Concat(singles.Where(x => !services.Catalogue.First(p => p.Sku == x).WantsDraco).Take(4)).ToList();
            long at50 = 0;
            for (int i = 1; i <= 500; i++)
            {
                s.Load(mix[i % mix.Count]);
                if (i == 50) at50 = Settled(s);
            }
            long at500 = Settled(s);
            int frames = SceneObject.FindObjectsOfType<GlbGlassesWithTemples>(true).Length;
            Console.WriteLine($"memory after 50 switches {at50 / 1048576.0:F2} MiB, after 500 {at500 / 1048576.0:F2} MiB: ratio {(double)at500 / at50:F3} (goal <= 1.10); frames alive {frames}");
        }
        return 0;
    }

    private static long Settled(Scene s)
    {
        s.host.Step(3); // deferred destroys and file deletions
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }

    private static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }
}
