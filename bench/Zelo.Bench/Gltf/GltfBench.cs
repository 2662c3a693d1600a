/*
 * Measures glTF loading and Draco decoding against native peers on models it generates itself, and
 * turns the result into an exit code. Run writes a torus to a temporary folder in each format
 * needed, opens a hidden window for the GPU uploads, and passes a pair of timing functions per
 * comparison to Report, which runs them in alternation and judges the median ratio. The loads need
 * the open window; the Draco part runs after it has closed. Ours leaves a static flag telling
 * whether the last load touched fresh memory, and Report reads it after each round.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Raylib_cs;
using SharpGLTF.Schema2;
using Zelo.Engine;
using Zelo.Engine.Rendering.Backend;
using Zelo.Gltf;
using Zelo.Gltf.Draco;

namespace Zelo.Bench.Gltf;

/// <summary>
/// Loads the same .glb files with our loader and with raylib's LoadModel (cgltf and stb_image), each up
/// to the same point: every mesh and texture in GPU memory, textures with one mip level (raylib's glTF
/// loader makes none; the file's sampler asks for none). Decodes the same Draco mesh with our decoder
/// and with Debian's draco_decoder (its own reported decode time). Prints the medians of the per-round
/// ratios; the goals are 1.5 and 2.
/// </summary>
public sealed class GltfBench : IBenchmark
{
    public string Name => "gltf";
    public string Description => "glTF load vs raylib LoadModel, Draco decode vs draco_decoder";

    public int Run(string[] args)
    {
        // The round count is read from the first argument only. "30 --phases" gives 90 load rounds
        // and 30 Draco rounds; "--phases" alone does not parse as a number and leaves 15.
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 15;
        bool phases = args.Contains("--phases");
        // The process id keeps two runs at once out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), $"zelo-gltf-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        VirtualDisplay? xvfb = null;
        try
        {
            var frame = Path.Combine(dir, "frame.glb");
            var mesh = Path.Combine(dir, "mesh.glb");
            File.WriteAllBytes(frame, Model(120, 48, texture: 512));
            // Under 65 536 vertices: raylib keeps indices in 16 bits, and a larger mesh would come out broken on its side.
            File.WriteAllBytes(mesh, Model(360, 180, texture: 0));
            Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores; loads {rounds * 3} rounds, Draco {rounds}");
            Console.WriteLine($"files: frame.glb {new FileInfo(frame).Length / 1e6:F2} MB (textured), mesh.glb {new FileInfo(mesh).Length / 1e6:F2} MB");

            xvfb = VirtualDisplay.EnsureOpen("640x480x24");
            Log.enabled = false;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // Window flags take effect when the window is created, so this has to come before the
            // open below.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            bool loadOk = true;
            // The window supplies the graphics context that both loaders upload into.
            using (EngineWindow.Open(320, 240, "gltf bench", msaa: false, vsync: false))
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                foreach (var f in new[] { frame, mesh })
                {
                    // Both sides' uploads are listed first, so a reader can check that the timings
                    // below compare equal work.
                    Console.WriteLine($"  {Path.GetFileName(f)}: ours {Work(OursWork(f))}; raylib {Work(TheirsWork(f))}");
                    // &= does not short-circuit: the second file is measured even when the first
                    // missed its goal.
                    loadOk &= Report($"load {Path.GetFileName(f)}", rounds * 3, 1.5, () => Ours(f), () => Theirs(f), warmup: 40, fresh: () => _lastLoadFresh);
                    if (phases) Timeline(f, rounds * 3);
                }
            }

            var drc = Path.Combine(dir, "mesh.drc");
            // 481 x 181 points, 87,061 vertices: this mesh never goes to raylib, so the 16-bit
            // index limit does not bind it.
            File.WriteAllText(Path.Combine(dir, "mesh.obj"), Obj(480, 180));
            RunTool("draco_encoder", "-i", Path.Combine(dir, "mesh.obj"), "-o", drc, "-cl", "7");
            var bytes = File.ReadAllBytes(drc);
            Console.WriteLine($"draco: mesh.drc {bytes.Length / 1e6:F2} MB, {DracoDecoder.Decode(bytes).Faces.Length / 3} faces");
            var ply = Path.Combine(dir, "out.ply");
            // Neither side's figure includes process start: ours times the decode of bytes already
            // in memory, the peer's is the decode time the tool prints about itself.
            bool dracoOk = Report("draco decode", rounds, 2.0,
                () => { var sw = Stopwatch.StartNew(); DracoDecoder.Decode(bytes); return sw.Elapsed.TotalMilliseconds; },
                () => DracoDecoderMs(drc, ply));
            return loadOk && dracoOk ? 0 : 1;
        }
        finally
        {
            // The window was closed when its using block ended, so the display goes only after its
            // user.
            xvfb?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Times the two sides round by round, prints the medians and the spread, and returns whether
    /// the median ratio is within the goal. Each function returns its own milliseconds, so it
    /// decides what is timed and what is cleanup.
    /// </summary>
    private static bool Report(string what, int rounds, double goal, Func<double> ours, Func<double> theirs, int warmup = 3, Func<bool>? fresh = null)
    {
        // Our code is compiled by the runtime as it runs (quickly first, optimised once it is hot, in the
        // background); raylib's is compiled ahead. The ratio is taken once that has settled; the rounds
        // before are shown beside it, for what the first loads of a session cost.
        var wo = new List<double>(); var wt = new List<double>();
        for (int i = 0; i < warmup; i++) { wo.Add(ours()); wt.Add(theirs()); }
        if (warmup > 3)
        {
            // The pause lets background compilation finish; the three uncounted rounds after it
            // then run the new code before measuring starts.
            Thread.Sleep(500);
            for (int i = 0; i < 3; i++) { ours(); theirs(); }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    first {warmup} rounds (our code still being compiled): ours {Median(wo):F2} ms, peer {Median(wt):F2} ms, ratio {Median(wo) / Math.Max(Median(wt), 1e-3):F2}; the first one ours {wo[0]:F2} ms, peer {wt[0]:F2} ms"));
        }
        var ratios = new List<double>(); var o = new List<double>(); var t = new List<double>();
        var freshRounds = new HashSet<int>();
        for (int i = 0; i < rounds; i++)
        {
            // Turn about, so neither side always runs in the other's wake (caches, collections).
            double a, b;
            if (i % 2 == 0) { a = ours(); b = theirs(); }
            else { b = theirs(); a = ours(); }
            // The floor of a microsecond keeps a peer time of zero from dividing by zero.
            o.Add(a); t.Add(b); ratios.Add(a / Math.Max(b, 1e-3));
            // The flag describes the latest call of ours. The peer does not touch it, so it holds
            // in either order of the round.
            if (fresh?.Invoke() == true) freshRounds.Add(i);
        }
        // The median of the ratios, not the ratio of the medians: a slow spell of the machine that
        // hits both halves of a round largely cancels out. With 45 rounds, p10 is the sorted
        // element 4 and p90 element 40.
        double med = Median(ratios);
        var sorted = ratios.OrderBy(x => x).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-22} ours {Median(o),8:F2} ms  peer {Median(t),8:F2} ms  ratio {med:F2} (p10 {sorted[sorted.Count / 10]:F2}, p90 {sorted[sorted.Count * 9 / 10]:F2}; goal ≤ {goal:F1}) {(med <= goal ? "met" : "MISSED")}"));
        if (fresh is not null)
        {
            // The collector gives a load either memory of meshes it has already freed or memory never touched,
            // each page of which faults on first use; raylib's allocator hands back the block just freed.
            var onFresh = ratios.Where((_, i) => freshRounds.Contains(i)).ToList();
            var onFreed = ratios.Where((_, i) => !freshRounds.Contains(i)).ToList();
            // An empty group prints "-", because Median would index into an empty list.
            string R(List<double> l) => l.Count == 0 ? "-" : Median(l).ToString("F2", CultureInfo.InvariantCulture);
            Console.WriteLine($"    ours on fresh memory in {onFresh.Count} of {rounds} rounds: ratio {R(onFresh)} there, {R(onFreed)} on memory the collector had freed");
        }
        return med <= goal;
    }

    /// <summary>Our load step by step: the median time of each step over the rounds.</summary>
    private static void Timeline(string path, int rounds)
    {
        // Times are gathered under each step's name; the separate list keeps the order in which
        // the steps first appeared, for printing.
        var steps = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var sw = new Stopwatch();
        double last = 0;
        var faults = new List<double>(); var totals = new List<double>();
        long gcs = 0;
        // Books the time since the previous mark under this step: marks at 2.0 and 5.5 ms give
        // steps of 2.0 and 3.5 ms. The loader calls it through its phase hook, and the upload
        // steps below call it directly.
        void Mark(string step)
        {
            double now = sw.Elapsed.TotalMilliseconds;
            if (!steps.TryGetValue(step, out var l)) { steps[step] = l = new(); order.Add(step); }
            l.Add(now - last);
            last = now;
        }
        // The hook is static, so the finally below clears it; otherwise later loads would go on
        // calling Mark.
        GltfLoader.phase = Mark;
        try
        {
            for (int i = 0; i < rounds + 3; i++)
            {
                // The first three rounds only warm up, and everything they gathered is dropped
                // here.
                if (i == 3) { steps.Clear(); order.Clear(); faults.Clear(); totals.Clear(); gcs = 0; }
                last = 0;
                // Both counters are read before the clock restarts, so reading them is not part of
                // the load.
                long faults0 = MinorFaults(), gcs0 = GC.CollectionCount(0);
                sw.Restart();
                var root = GltfLoader.Load(path);
                // Asking for the GPU mesh is what makes the upload happen; the result itself is
                // not needed.
                foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
                    if (f.sharedMesh is { } m) GpuResources.MeshOf(m);
                Mark("mesh upload");
                foreach (var t in Textures(root)) GpuResources.TextureId(t);
                Mark("texture upload");
                faults.Add(MinorFaults() - faults0); gcs += GC.CollectionCount(0) - gcs0;
                totals.Add(sw.Elapsed.TotalMilliseconds);
                // Textures and meshes are found by walking the tree, so they are destroyed before
                // its root. All of this falls after the total was taken.
                foreach (var t in Textures(root)) t.Destroy();
                foreach (var f in root.GetComponentsInChildren<MeshFilter>(true)) f.sharedMesh?.Destroy();
                SceneObject.DestroyImmediate(root);
                GpuResources.ReleasePending();
            }
        }
        finally { GltfLoader.phase = null; }
        Console.WriteLine("    " + string.Join(", ", order.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {Median(steps[s]):F2}"))) + " ms"
            + string.Create(CultureInfo.InvariantCulture, $"; {Median(faults):F0} page faults a load (median), {gcs} collections in {rounds} loads"));
        // faults and totals get one entry per load, so the same index means the same load in both.
        var fresh = totals.Where((_, i) => faults[i] > FreshFaults).ToList();
        var reused = totals.Where((_, i) => faults[i] <= FreshFaults).ToList();
        if (fresh.Count > 0 && reused.Count > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    loads on fresh memory ({fresh.Count}): {Median(fresh):F2} ms; on memory the collector had freed ({reused.Count}): {Median(reused):F2} ms"));
    }

    /// <summary>Minor page faults of this thread so far: first touches of memory the process had not used.</summary>
    private static long MinorFaults() =>
        long.Parse(File.ReadAllText("/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries)[7], CultureInfo.InvariantCulture);

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 1, 2, 3, 4 gives 3. The
    /// list must not be empty.
    /// </summary>
    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

    /// <summary>What a load put in GPU memory: meshes, vertices, indices, textures with their sizes and mip levels.</summary>
    private readonly record struct LoadWork(int meshes, int vertices, int indices, List<(int w, int h, int mips)> textures);

    private static string Work(LoadWork w) =>
        $"{w.meshes} mesh(es), {w.vertices} vertices, {w.indices} indices, " +
        (w.textures.Count == 0 ? "no texture" : string.Join(", ", w.textures.Select(t => $"texture {t.w}x{t.h} with {t.mips} mip level(s)"))) + " uploaded";

    private static double Ours(string path) => Ours(path, null);

    /// <summary>Page faults past which a load counts as one on fresh memory (a mesh of ours touches hundreds of new pages).</summary>
    private const int FreshFaults = 100;
    /// <summary>
    /// Overwritten by every call of Ours; Report reads it through the callback that Run passes in.
    /// </summary>
    private static bool _lastLoadFresh;

    /// <summary>
    /// Does one ordinary load and counts through the inspect callback, which runs while the tree
    /// and its GPU resources still exist.
    /// </summary>
    private static LoadWork OursWork(string path)
    {
        var w = new LoadWork(0, 0, 0, new());
        Ours(path, root =>
        {
            int meshes = 0, vertices = 0, indices = 0;
            foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
            {
                // A filter without a mesh, or a mesh without a GPU counterpart, is left out, so
                // the counts cover only what was uploaded.
                if (f.sharedMesh is not { } m || GpuResources.MeshOf(m) is not { } h) continue;
                meshes++; vertices += m.vertexCount; indices += h.subMeshCount.Sum();
            }
            w = new LoadWork(meshes, vertices, indices, new());
            // Width and height come from the texture; the mip count is the fixed 1 written here,
            // not a value read back.
            foreach (var t in Textures(root)) if (GpuResources.TextureId(t) != 0) w.textures.Add((t.width, t.height, 1));
        });
        return w;
    }

    /// <summary>Our load up to raylib's point: the tree built, every mesh and texture uploaded.</summary>
    private static double Ours(string path, Action<SceneObject>? inspect)
    {
        // The fault counter is read outside the timed stretch at both ends, since reading it means
        // opening and parsing a file.
        long faults = MinorFaults();
        var sw = Stopwatch.StartNew();
        var root = GltfLoader.Load(path);
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(true))
            if (f.sharedMesh is { } m) GpuResources.MeshOf(m);
        foreach (var t in Textures(root)) GpuResources.TextureId(t);
        double ms = sw.Elapsed.TotalMilliseconds;
        // Exactly 100 faults still counts as reused memory; 101 counts as fresh.
        _lastLoadFresh = MinorFaults() - faults > FreshFaults;
        // After the time is taken, so inspecting costs nothing in the result, and before the
        // teardown, so there is still something to inspect.
        inspect?.Invoke(root);
        // The same order as in Timeline: what hangs on the tree first, then the tree, then the
        // pending GPU releases, so that one round's memory does not pile up into the next.
        foreach (var t in Textures(root)) t.Destroy();
        foreach (var f in root.GetComponentsInChildren<MeshFilter>(true)) f.sharedMesh?.Destroy();
        SceneObject.DestroyImmediate(root);
        GpuResources.ReleasePending();
        return ms;
    }

    /// <summary>
    /// Walks the renderers' materials lazily and yields each texture once. A texture shared by
    /// several slots or materials is therefore uploaded, counted and destroyed a single time.
    /// </summary>
    private static IEnumerable<Zelo.Engine.Texture2D> Textures(SceneObject root)
    {
        var seen = new HashSet<Zelo.Engine.Texture2D>();
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var m in mr.sharedMaterials)
                foreach (var name in new[] { "_MainTex", "_MetallicGlossMap", "_BumpMap", "_OcclusionMap", "_EmissionMap" })
                    if (m.GetTexture(name) is Zelo.Engine.Texture2D t && seen.Add(t)) yield return t;
    }

    /// <summary>
    /// Unloading comes after the time is taken, just as our side leaves its teardown out.
    /// </summary>
    private static double Theirs(string path)
    {
        var sw = Stopwatch.StartNew();
        var model = Raylib.LoadModel(path);
        double ms = sw.Elapsed.TotalMilliseconds;
        Raylib.UnloadModel(model);
        return ms;
    }

    private static unsafe LoadWork TheirsWork(string path)
    {
        var model = Raylib.LoadModel(path);
        int vertices = 0, indices = 0;
        for (int i = 0; i < model.MeshCount; i++)
        {
            var m = model.Meshes[i];
            // Without a vertex array on the GPU the mesh adds no vertices or indices; the mesh
            // count below is still the model's own.
            if (m.VaoId == 0) continue;
            vertices += m.VertexCount;
            // A mesh without an index buffer adds no indices, although it has triangles.
            indices += m.Indices != null ? m.TriangleCount * 3 : 0;
        }
        var w = new LoadWork(model.MeshCount, vertices, indices, new());
        // raylib puts its default texture in maps the file leaves unset. That one was not loaded
        // from the file, so it is skipped below.
        uint defaultTex = Rlgl.GetTextureIdDefault();
        var seen = new HashSet<uint>();
        for (int i = 0; i < model.MaterialCount; i++)
            for (int k = 0; k < 12; k++)
            {
                // Materials can share a texture, so ids already seen are not counted again.
                var t = model.Materials[i].Maps[k].Texture;
                if (t.Id != 0 && t.Id != defaultTex && seen.Add(t.Id)) w.textures.Add((t.Width, t.Height, t.Mipmaps));
            }
        Raylib.UnloadModel(model);
        return w;
    }

    /// <summary>
    /// Takes the figure out of the tool's own text: "(12 ms to decode)" gives 12, and a fraction
    /// such as 12.5 is accepted too. Output without such a figure throws, so that no made-up time
    /// enters the ratios.
    /// </summary>
    private static double DracoDecoderMs(string drc, string ply)
    {
        var output = RunTool("draco_decoder", "-i", drc, "-o", ply);
        var m = Regex.Match(output, @"\((\d+(?:\.\d+)?) ms to decode\)");
        if (!m.Success) throw new InvalidOperationException("draco_decoder did not report its decode time: " + output);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Runs a command-line tool to its end; its output, or an exception naming it when it fails.</summary>
    internal static string RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are joined, so a failing tool's messages end up in the exception whichever
        // stream it used.
        string o = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {o}");
        return o;
    }



    // ---- inputs --------------------------------------------------------------------------------

    internal static (Vector3[] p, Vector3[] n, Vector2[] uv, uint[] idx) Torus(int rings, int sides)
    {
        // A ring of radius 0.05 with a tube of radius 0.01. Both loops include their end value, so
        // the seam's vertices exist twice and the texture coordinates can run all the way to 1.
        // 120 rings by 48 sides give 121 x 49 = 5,929 vertices and 120 x 48 x 6 = 34,560 indices.
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<uint>();
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= sides; j++)
            {
                // a runs around the ring and b around the tube.
                float a = 2 * MathF.PI * i / rings, b = 2 * MathF.PI * j / sides;
                p.Add(new Vector3((0.05f + 0.01f * MathF.Cos(b)) * MathF.Cos(a), 0.01f * MathF.Sin(b), (0.05f + 0.01f * MathF.Cos(b)) * MathF.Sin(a)));
                // Already of unit length, since the squares of the sine and cosine of each angle
                // add up to 1.
                n.Add(new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), MathF.Cos(b) * MathF.Sin(a)));
                uv.Add(new Vector2((float)i / rings, (float)j / sides));
            }
        // Vertices lie ring by ring, sides + 1 to a ring: with 48 sides, V(1, 0) is 49. This has
        // to match the order of the loops above.
        uint V(int i, int j) => (uint)(i * (sides + 1) + j);
        // Each grid cell becomes two triangles sharing the diagonal from (i, j) to (i + 1, j + 1),
        // both wound so that they face outwards like the normals.
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++) idx.AddRange(new[] { V(i, j), V(i + 1, j + 1), V(i + 1, j), V(i, j), V(i, j + 1), V(i + 1, j + 1) });
        return (p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static byte[] Model(int rings, int sides, int texture)
    {
        var m = ModelRoot.CreateModel();
        var (p, n, uv, idx) = Torus(rings, sides);
        var mesh = m.CreateMesh("frame");
        var prim = mesh.CreatePrimitive();
        // Gives each array a buffer view of its own. The buffer mode decides whether the accessor
        // is set up as 32-bit indices, where d and e go unused, or as a vertex attribute of the
        // given shape.
        Accessor Acc(byte[] data, int count, DimensionType d, EncodingType e, BufferMode mode)
        {
            var view = m.UseBufferView(data, 0, null, 0, mode);
            var a = m.CreateAccessor();
            if (mode == BufferMode.ELEMENT_ARRAY_BUFFER) a.SetIndexData(view, 0, count, IndexEncodingType.UNSIGNED_INT);
            else a.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(d, e, false));
            return a;
        }
        // A Vector3 is three packed floats, 12 bytes, which is exactly the VEC3 FLOAT layout, so
        // the arrays go in as raw bytes without conversion.
        prim.SetVertexAccessor("POSITION", Acc(MemoryMarshal.AsBytes(p.AsSpan()).ToArray(), p.Length, DimensionType.VEC3, EncodingType.FLOAT, BufferMode.ARRAY_BUFFER));
        prim.SetVertexAccessor("NORMAL", Acc(MemoryMarshal.AsBytes(n.AsSpan()).ToArray(), n.Length, DimensionType.VEC3, EncodingType.FLOAT, BufferMode.ARRAY_BUFFER));
        prim.SetVertexAccessor("TEXCOORD_0", Acc(MemoryMarshal.AsBytes(uv.AsSpan()).ToArray(), uv.Length, DimensionType.VEC2, EncodingType.FLOAT, BufferMode.ARRAY_BUFFER));
        prim.SetIndexAccessor(Acc(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), idx.Length, DimensionType.SCALAR, EncodingType.UNSIGNED_INT, BufferMode.ELEMENT_ARRAY_BUFFER));
        var mat = m.CreateMaterial("frame");
        // Sets up the metallic-roughness channels; the BaseColor lookup below relies on them being
        // there.
        mat.InitializePBRMetallicRoughness();
        if (texture > 0)
        {
            var tex = new Zelo.Engine.Texture2D(texture, texture);
            var px = tex.GetRawTextureData();
            // A fixed seed gives the same picture in every run. Noise hardly compresses, so the
            // PNG stays large and costs real decoding work.
            var rnd = new Random(7);
            // Four bytes a pixel: offsets 3, 7, 11 and so on are alpha and stay at 255, the rest
            // are random.
            for (int i = 0; i < px.Length; i++) px[i] = (i & 3) == 3 ? (byte)255 : (byte)rnd.Next(256);
            var img = m.UseImage(new SharpGLTF.Memory.MemoryImage(tex.EncodeToPNG()));
            // The plain LINEAR minification filter is the part of the sampler that asks for no mip
            // levels.
            mat.FindChannel("BaseColor")!.Value.SetTexture(0, img, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
        }
        prim.Material = mat;
        // The mesh has to hang on a node of a scene, or a loader that builds the scene's nodes
        // would have nothing to show for it.
        m.UseScene(0).CreateNode("frame mesh").Mesh = mesh;
        return m.WriteGLB().ToArray();
    }

    /// <summary>
    /// Writes the torus as OBJ text, the form handed to draco_encoder.
    /// </summary>
    internal static string Obj(int rings, int sides)
    {
        var (p, n, uv, idx) = Torus(rings, sides);
        var sb = new StringBuilder();
        // The invariant culture keeps the decimal point a point; a comma from the system's locale
        // would break the format.
        foreach (var v in p) sb.Append(string.Create(CultureInfo.InvariantCulture, $"v {v.X} {v.Y} {v.Z}\n"));
        foreach (var v in uv) sb.Append(string.Create(CultureInfo.InvariantCulture, $"vt {v.X} {v.Y}\n"));
        foreach (var v in n) sb.Append(string.Create(CultureInfo.InvariantCulture, $"vn {v.X} {v.Y} {v.Z}\n"));
        // OBJ counts from 1, and position, texture coordinate and normal share one numbering, so
        // each corner repeats its index plus one. With 180 sides the first triangle, 0, 182, 181,
        // becomes "f 1/1/1 183/183/183 182/182/182".
        for (int i = 0; i < idx.Length; i += 3)
            sb.Append($"f {idx[i] + 1}/{idx[i] + 1}/{idx[i] + 1} {idx[i + 1] + 1}/{idx[i + 1] + 1}/{idx[i + 1] + 1} {idx[i + 2] + 1}/{idx[i + 2] + 1}/{idx[i + 2] + 1}\n");
        return sb.ToString();
    }
}
