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
/// warm (same SKU again after eviction), beside three plain GltfLoader.Load calls of the same files
/// and the transport alone (the descriptor, then the files, then any textures, as the pipeline must
/// fetch them). The warm load's own timeline comes from the pipeline's milestones; what it spends
/// beyond plain load + transport is taken per round, against that round's own baseline. Then memory
/// after 500 SKU switches with queue limit 1 against after 50.
/// </summary>
public sealed class PipelineBench : IBenchmark
{
    public string Name => "pipeline";
    public string Description => "SKU to announced frame (cold, warm) vs plain .glb loads; memory over 500 switches";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 61;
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
            marks.Clear();
            textures.Clear();
            ModelPipeline.milestone = (w, a) =>
            {
                lock (marks)
                {
                    marks.Add((w, sw.Elapsed.TotalSeconds));
                    if (w == "texture") textures.Add(a);
                }
            };
            boot.loadGLBData(sku);
            while (announced == before)
            {
                host.Step();
                if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException("no frame announced for " + sku);
            }
            double total = sw.Elapsed.TotalSeconds;
            ModelPipeline.milestone = null;
            return total;
        }

        /// <summary>The milestones of the last load, in seconds from its start.</summary>
        public readonly List<(string what, double at)> marks = new();
        /// <summary>The textures the last load downloaded for its materials.</summary>
        public readonly List<string> textures = new();

        /// <summary>
        /// Where the last load's time went, along its timeline: descriptor, component transport (the reads
        /// of the files happen in it, where each body arrives), making the objects after the last download,
        /// assembly, textures (with the frame's wait for them), announce; then the reads and the object
        /// making of all components together.
        /// </summary>
        public double[] Breakdown(double total)
        {
            double At(string w) => marks.Where(m => m.what == w).Select(m => m.at).DefaultIfEmpty(double.NaN).Max();
            double descriptor = At("descriptor"), downloaded = At("downloaded"), loaded = At("loaded");
            double joined = At("assembled in place"), assembled = At("assembled");
            double Spans(string from, string to)
            {
                double sum = 0;
                var open = new Stack<double>();
                // Spans of one kind may overlap (reads on several threads): each end closes the latest start.
                foreach (var m in marks)
                    if (m.what == from) open.Push(m.at);
                    else if (m.what == to && open.Count > 0) sum += m.at - open.Pop();
                return sum;
            }
            return new[]
            {
                descriptor,
                downloaded - descriptor,
                Math.Max(0, loaded - downloaded),
                joined - Math.Max(loaded, downloaded),
                assembled - joined,
                total - assembled,
                Spans("read", "read done"),
                Spans("load", "loaded"),
            };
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
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores; {rounds} rounds");
        Console.WriteLine($"frame {sku}: three components, {bytes / 1024.0:F1} KiB");

        var cold = new List<double>();
        var warm = new List<double>();
        var plain = new List<double>();
        var transport = new List<double>();
        var phases = new List<double[]>();
        int texturesAsked = 0;
        using var http = new HttpClient();
        var descriptorUrl = services.AssetApiBaseUrl + "getproductbyskuid?productQueryParam=" + AppStart.DescriptorQuery(services.OrganizationId, sku);
        var fileUrls = new[] { "Frame", "L_Temple", "R_Temple" }.Select(c => services.FileHostBaseUrl + ContentLayout.ComponentPath(sku, c)).ToArray();
        for (int r = 0; r < rounds; r++)
        {
            using var s = new Scene(Path.Combine(root, "data-" + r));
            cold.Add(s.Load(sku));
            s.Load(other); // evicts sku with the queue limit 1
            warm.Add(s.Load(sku));
            phases.Add(s.Breakdown(warm[^1]));

            var sw = Stopwatch.StartNew();
            foreach (var f in files) SceneObject.DestroyImmediate(GltfLoader.Load(f));
            plain.Add(sw.Elapsed.TotalSeconds);

            // The transport alone, in the order the Parts impose: the descriptor, then the three files
            // side by side, then the textures the materials ask for (none when the frame has none).
            var textureUrls = s.textures.ToArray();
            sw.Restart();
            var req = new HttpRequestMessage(HttpMethod.Get, descriptorUrl);
            req.Headers.Add("x-api-key", services.ApiKey);
            http.Send(req).Dispose();
            Task.WaitAll(fileUrls.Select(u => http.GetByteArrayAsync(u)).ToArray());
            if (textureUrls.Length > 0) Task.WaitAll(textureUrls.Select(u => http.GetByteArrayAsync(u)).ToArray());
            transport.Add(sw.Elapsed.TotalSeconds);
            texturesAsked = textureUrls.Length;
        }

        double mc = Median(cold.Skip(1)), mw = Median(warm), mp = Median(plain);
        Console.WriteLine($"cold  loadGLBData -> announced: median {mc * 1000:F2} ms (first run {cold[0] * 1000:F1} ms)");
        Console.WriteLine($"warm  loadGLBData -> announced: median {mw * 1000:F2} ms");
        Console.WriteLine($"plain 3 x GltfLoader.Load from disk: median {mp * 1000:F2} ms");
        double mt = Median(transport);
        Console.WriteLine($"transport alone (descriptor, then 3 files{(texturesAsked > 0 ? $", then {texturesAsked} textures" : "")} over loopback, HttpClient): median {mt * 1000:F2} ms");
        Console.WriteLine($"ratio warm / plain = {mw / mp:F2}, cold / plain = {mc / mp:F2}, warm / (plain + transport) = {mw / (mp + mt):F2}");
        double P(int i) => Median(phases.Select(p => p[i])) * 1000;
        Console.WriteLine($"a warm load, by the Parts: the descriptor query (asked every time), three component downloads (fetched every time; each file written, not read back), three loads, assembly (holders, materials, {texturesAsked} texture download(s), scale and position), the cache (evicting the frame before) and the two events");
        Console.WriteLine($"warm, along its timeline (medians): descriptor {P(0):F2} ms | component transport {P(1):F2} (each file written and read where it arrives: reads {P(6):F2} in all, side by side) | objects made after the last download {P(2):F2} (all three {P(7):F2}) | assembly {P(3):F2} | textures and the end-of-frame check {P(4):F2} | announce {P(5):F2}");
        // What the Parts ask of a warm load beyond a plain load and the transport: writing the component
        // files, the frame waits of the tasks, joining and dressing the frame, the cache and the events.
        // Per round, beside that round's own plain load and transport: the machine's load comes and goes.
        var beyond = Enumerable.Range(0, rounds).Select(i => (warm[i] - plain[i] - transport[i]) / (plain[i] + transport[i])).OrderBy(x => x).ToList();
        double mb = Median(beyond);
        Console.WriteLine($"beyond plain load + transport, per round: median {mb:P0} (p10 {beyond[rounds / 10]:P0}, p90 {beyond[rounds * 9 / 10]:P0}) of it; {(mw - mp - mt) * 1000:F2} ms of {(mp + mt) * 1000:F2} ms by the medians (goal < 30 %) {(mb < 0.3 ? "met" : "MISSED")}");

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
