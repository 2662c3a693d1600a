using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zelo.Engine;
using Zelo.Engine.Rendering.Backend;
using Color = Zelo.Engine.Color;
using Font = Zelo.Engine.Font;
using Material = Zelo.Engine.Material;
using Mesh = Zelo.Engine.Mesh;
using Texture2D = Zelo.Engine.Texture2D;
using Camera = Zelo.Engine.Camera;
using Shader = Zelo.Engine.Shader;
using RL = Raylib_cs;

namespace Zelo.Bench.Rendering;

/// <summary>
/// One try-on-like frame — a 1280 × 720 video upload behind everything, a 20 000-triangle mesh in
/// three materials, a few lines of text — drawn by the engine and by a bare Raylib-cs program
/// with the same shader, in the same window, alternating. Reports the median of the per-round ratios.
/// Both sides must do the same work for the ratio to mean anything: the same buffers cleared (colour,
/// depth and stencil), the same opaque, bilinear video quad, back faces culled and no blending on the
/// mesh, the same glyph atlas and text positions. The driver's pipeline statistics of one frame of each
/// side, the draws and uploads each issues and a pixel comparison are printed beside the ratio as the proof.
/// </summary>
public sealed unsafe class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "engine frame vs bare Raylib-cs drawing the same (ratio, lower is better; goal <= 1.25)";

    private const int W = 1280, H = 720;
    private static readonly string[] Lines = { "Zelo Try-On", "Aviator Classic · Gold", "€ 129.00", "Try on · Compare · Wishlist" };

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 40;
        int framesPerRound = 10;
        using var xvfb = VirtualDisplay.EnsureOpen();
        using var window = EngineWindow.Open(W, H, vsync: false);
        window.pollInput = false;
        var mesh = BenchMesh();
        var video = new Texture2D(W, H);
        // An opaque picture, as a camera's is.
        var vpx = video.GetRawTextureData();
        for (int i = 3; i < vpx.Length; i += 4) vpx[i] = 255;
        var ours = new OurScene(mesh, video);
        var peer = new PeerScene(window, mesh, video);

        // Warm-up: shaders, atlases, uploads.
        for (int i = 0; i < 20; i++) { ours.Frame(window); peer.Frame(); }
        // The same frame of each side, compared pixel by pixel.
        var shotOurs = ours.Frame(window, capture: true)!;
        var shotPeer = new Texture2D(W, H);
        peer.Frame(shotPeer);
        double differing = DifferingPixels(shotOurs, shotPeer);
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0 && shots + 1 < args.Length)
        {
            Directory.CreateDirectory(args[shots + 1]);
            File.WriteAllBytes(Path.Combine(args[shots + 1], "render-bench-engine.png"), shotOurs.EncodeToPNG());
            File.WriteAllBytes(Path.Combine(args[shots + 1], "render-bench-raylib.png"), shotPeer.EncodeToPNG());
        }

        var (workOurs, workPeer) = CountWork(window, ours, peer);

        // Each round times the engine, raylib and raylib again, in a rotating order so neither side
        // always follows the other; raylib against itself is the noise floor of the ratio.
        var ratios = new List<double>();
        var control = new List<double>();
        double oursTotal = 0, peerTotal = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        var ms = new double[3];
        var cpuMain = new double[3]; var cpuAll = new double[3];
        var proc = Process.GetCurrentProcess();
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < 3; k++)
            {
                int side = (round + k) % 3;
                long before = GC.GetAllocatedBytesForCurrentThread();
                double t0 = ThreadCpuMs(); proc.Refresh(); double p0 = proc.TotalProcessorTime.TotalMilliseconds;
                sw.Restart();
                if (side == 0) for (int i = 0; i < framesPerRound; i++) ours.Frame(window);
                else for (int i = 0; i < framesPerRound; i++) peer.Frame();
                Gl.glFinish();
                ms[side] = sw.Elapsed.TotalMilliseconds / framesPerRound;
                cpuMain[side] += (ThreadCpuMs() - t0) / framesPerRound; proc.Refresh(); cpuAll[side] += (proc.TotalProcessorTime.TotalMilliseconds - p0) / framesPerRound;
                if (side == 0) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            ratios.Add(ms[0] / ms[1]);
            control.Add(ms[2] / ms[1]);
            oursTotal += ms[0]; peerTotal += ms[1];
        }
        control.Sort();
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        Console.WriteLine($"render: {rounds} rounds × {framesPerRound} frames, 1280x720 upload + {mesh.triangleCount} triangles in 3 materials + {Lines.Length} text lines; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        Console.WriteLine($"  engine frame   {oursTotal / rounds,7:0.00} ms (mean)");
        Console.WriteLine($"  bare raylib    {peerTotal / rounds,7:0.00} ms (mean)");
        Console.WriteLine($"  ratio median   {median:0.000}  (p10 {ratios[ratios.Count / 10]:0.000}, p90 {ratios[ratios.Count * 9 / 10]:0.000}); goal <= 1.25");
        Console.WriteLine($"  raylib/raylib  {control[control.Count / 2]:0.000}  (p10 {control[control.Count / 10]:0.000}, p90 {control[control.Count * 9 / 10]:0.000}): the same program timed twice, the noise floor");
        Console.WriteLine("  cpu a frame      main thread  all threads (Mesa's rasteriser included)");
        Console.WriteLine($"    engine         {cpuMain[0] / rounds,8:0.00} ms  {cpuAll[0] / rounds,8:0.00} ms");
        Console.WriteLine($"    bare raylib    {cpuMain[1] / rounds,8:0.00} ms  {cpuAll[1] / rounds,8:0.00} ms");
        Console.WriteLine($"  managed allocation per engine frame: {allocated / (double)(rounds * framesPerRound):0} bytes");
        Console.WriteLine("  work of one frame (both: colour, depth and stencil cleared; video opaque, bilinear; mesh culled, unblended)");
        Console.WriteLine("                               engine     raylib");
        foreach (var (name, a, b) in workOurs.Zip(workPeer, (a, b) => (a.name, a.value, b.value)))
            Console.WriteLine($"    {name,-24} {Count(a),9} {Count(b),10}{(a == b || a < 0 || b < 0 ? "" : "  DIFFERS")}");
        Console.WriteLine($"    pixels differing (> 16 of 255) {differing:P2}");
        bool same = workOurs.Zip(workPeer).All(p => p.First.value == p.Second.value || p.First.value < 0 || p.Second.value < 0);
        Console.WriteLine(same ? "  both sides do the same work" : "  the sides do NOT do the same work: the ratio proves nothing");
        peer.Dispose();
        return median <= 1.25 ? 0 : 1;
    }

    private static double DifferingPixels(Texture2D a, Texture2D b)
    {
        var pa = a.GetRawTextureData(); var pb = b.GetRawTextureData();
        if (a.width != b.width || a.height != b.height) return 1;
        int n = 0;
        for (int i = 0; i < pa.Length; i += 4)
            if (Math.Abs(pa[i] - pb[i]) > 16 || Math.Abs(pa[i + 1] - pb[i + 1]) > 16 || Math.Abs(pa[i + 2] - pb[i + 2]) > 16) n++;
        return n / (double)(a.width * a.height);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Rusage { public long utimeS, utimeUs, stimeS, stimeUs; public fixed long rest[14]; }
    [System.Runtime.InteropServices.DllImport("libc")] private static extern int getrusage(int who, out Rusage usage);

    /// <summary>CPU time of the calling thread (RUSAGE_THREAD).</summary>
    private static double ThreadCpuMs()
    {
        getrusage(1, out var u);
        return (u.utimeS + u.stimeS) * 1e3 + (u.utimeUs + u.stimeUs) / 1e3;
    }

    private static string Count(long v) => v < 0 ? "n/a" : v.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// One frame of each side under the driver's counters, with the draws and uploads each issues:
    /// the engine's from its renderer and texture cache, the bare program's by construction.
    /// </summary>
    private static (List<(string name, long value)> ours, List<(string name, long value)> peer) CountWork(EngineWindow window, OurScene ours, PeerScene peer)
    {
        using var gpu = new GpuWork();
        int creates = GpuResources.textureCreates, updates = GpuResources.textureUpdates;
        gpu.Begin();
        ours.Frame(window);
        var o = gpu.End();
        int oursUploads = GpuResources.textureCreates - creates + GpuResources.textureUpdates - updates;
        int oursDraws3D = window.renderer.drawCalls;
        gpu.Begin();
        peer.Frame();
        var p = gpu.End();
        int glyphs = Lines.Sum(l => l.Count(c => c != ' '));
        var a = new List<(string, long)> { ("3D draw calls", oursDraws3D), ("texture uploads", oursUploads), ("glyph quads (rlgl batch)", glyphs) };
        var b = new List<(string, long)> { ("3D draw calls", PeerScene.Draws3D), ("texture uploads", PeerScene.Uploads), ("glyph quads (rlgl batch)", glyphs) };
        for (int i = 0; i < GpuWork.Counters.Length; i++) { a.Add((GpuWork.Counters[i].name, o[i])); b.Add((GpuWork.Counters[i].name, p[i])); }
        return (a, b);
    }

    /// <summary>A sphere of 20 000 triangles cut into three sub-meshes (frame front, temples, lenses).</summary>
    private static Mesh BenchMesh()
    {
        int rings = 100, segs = 100;
        var v = new List<Vector3>(); var uv = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= segs; j++)
            {
                float phi = MathF.PI * i / rings, th = 2 * MathF.PI * j / segs;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 1.2f);
                uv.Add(new Vector2((float)j / segs, (float)i / rings));
            }
        var subs = new[] { new List<int>(), new List<int>(), new List<int>() };
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segs; j++)
            {
                int a = i * (segs + 1) + j, b = a + segs + 1;
                var s = subs[j * 3 / segs];
                // Clockwise seen from outside, the engine's front faces.
                s.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { name = "bench", vertices = v.ToArray(), uv = uv.ToArray() };
        m.subMeshCount = 3;
        for (int s = 0; s < 3; s++) m.SetTriangles(subs[s].ToArray(), s);
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>Changes the video picture a little each frame, the same way for both sides.</summary>
    private static void Touch(Texture2D video, int frame)
    {
        var px = video.GetRawTextureData();
        int row = frame % H;
        var line = px.Slice(row * W * 4, W * 4);
        line.Fill((byte)(frame * 7));
        for (int i = 3; i < line.Length; i += 4) line[i] = 255;
    }

    private static readonly Color[] Colors = { new(0.85f, 0.7f, 0.3f), new(0.2f, 0.2f, 0.22f), new(0.6f, 0.75f, 0.9f) };

    private sealed class OurScene
    {
        private readonly Texture2D _video;
        private int _frame;

        public OurScene(Mesh mesh, Texture2D video)
        {
            _video = video;
            World.Reset();
            var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.Depth;
            var light = new SceneObject("light").AddComponent<Light>();
            light.transform.rotation = Quat.Euler(30, -20, 0);
            var bg = new SceneObject("video");
            bg.AddComponent<MeshFilter>().sharedMesh = Quad();
            var vm = new Material("Custom/VideoShader") { mainTexture = video };
            bg.AddComponent<MeshRenderer>().sharedMaterial = vm;
            bg.transform.position = new Vector3(0, 0, 1);
            var obj = new SceneObject("frame");
            obj.AddComponent<MeshFilter>().sharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().sharedMaterials = Colors.Select((c, i) =>
            {
                var m = new Material("Zelo/Opaque") { color = c };
                m.SetFloat("_Metallic", i == 0 ? 1 : 0);
                m.SetFloat("_Roughness", 0.35f);
                return m;
            }).ToArray();
            obj.transform.position = new Vector3(0, 0, 4);
            new SceneObject("text").AddComponent<TextPainter>();
        }

        public Texture2D? Frame(EngineWindow w, bool capture = false)
        {
            Touch(_video, _frame++);
            _video.Apply();
            if (capture) return w.RunFrameAndCapture(1f / 60f);
            w.RunFrame(1f / 60f);
            return null;
        }

        private static Mesh Quad()
        {
            var m = new Mesh
            {
                vertices = new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0) },
                uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
            };
            m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
            m.RecalculateNormals();
            return m;
        }
    }

    private sealed class TextPainter : Behaviour
    {
        protected override void OnGui()
        {
            for (int i = 0; i < Lines.Length; i++)
                Draw2D.Text(Font.Default, Lines[i], new Vector2(40, H - 80 - i * 40), 28, Color.white);
        }
    }

    /// <summary>
    /// The same picture with raylib's own calls: UpdateTexture, DrawTexturePro, DrawMesh, DrawTextEx,
    /// in the state the engine draws each part: the video opaque and filtered bilinearly, the mesh
    /// with back faces culled and blending off, the text from an atlas of the same glyphs, filtered the same.
    /// </summary>
    private sealed class PeerScene : IDisposable
    {
        /// <summary>What one frame issues: the video quad and three meshes; one video upload.</summary>
        public const int Draws3D = 4, Uploads = 1;
        private readonly Texture2D _video;
        private readonly RL.Texture2D _tex;
        private readonly RL.Mesh[] _meshes = new RL.Mesh[3];
        private readonly RL.Material[] _mats = new RL.Material[3];
        private readonly RL.Shader _shader;
        private readonly RL.Font _font;
        private readonly int _colorLoc, _metallicLoc;
        private int _frame;

        public PeerScene(EngineWindow w, Mesh mesh, Texture2D video)
        {
            _video = video;
            fixed (byte* p = video.GetRawTextureData())
            {
                var img = new Image { Data = p, Width = W, Height = H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(_tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_tex, TextureWrap.Clamp);
            // Same lighting program as the engine's: the model is placed in world space (u_model = identity) so raylib's mvp is the view-projection.
            _shader = Raylib.LoadShaderFromMemory(ShaderLibrary.Source("lit.vs"), ShaderLibrary.Source("lit.fs"));
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "u_viewProj");
            _shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(_shader, "_MainTex");
            SetV3("u_cameraPos", Vector3.Zero);
            var ld = Vector3.Transform(Vector3.UnitZ, Quat.Euler(30, -20, 0));
            SetV3("u_lightDir", new Vector3(ld.X, ld.Y, -ld.Z));
            SetV3("u_lightColor", Vector3.One);
            SetV3("u_ambient", new Vector3(0.35f, 0.35f, 0.38f));
            Raylib.SetShaderValueMatrix(_shader, Raylib.GetShaderLocation(_shader, "u_model"), Matrix4x4.Identity);
            Raylib.SetShaderValueMatrix(_shader, Raylib.GetShaderLocation(_shader, "u_normalMatrix"), Matrix4x4.Identity);
            SetF("_Alpha", 1); SetF("_Roughness", 0.35f);
            // Looked up once, as the engine's shader cache does.
            _colorLoc = Raylib.GetShaderLocation(_shader, "_Color");
            _metallicLoc = Raylib.GetShaderLocation(_shader, "_Metallic");
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_MainTex_ST"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            for (int s = 0; s < 3; s++)
            {
                _meshes[s] = ToRaylib(mesh, s);
                _mats[s] = Raylib.LoadMaterialDefault();
                _mats[s].Shader = _shader;
            }
            var cps = RaylibDraw2D.Codepoints;
            _font = Raylib.LoadFontEx(Font.Default.path, 28, cps, cps.Length);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }

        private void SetV3(string n, Vector3 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, n), v, ShaderUniformDataType.Vec3);
        private void SetF(string n, float v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, n), v, ShaderUniformDataType.Float);

        private static RL.Mesh ToRaylib(Mesh m, int sub)
        {
            // Placed at z = -4 in raylib's right-handed world, the engine's z = 4; winding turned for GL.
            var tri = m.GetTriangles(sub);
            var rm = new RL.Mesh(m.vertexCount, tri.Length / 3);
            rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
            var verts = rm.VerticesAs<Vector3>(); var norms = rm.NormalsAs<Vector3>(); var uvs = rm.TexCoordsAs<Vector2>();
            for (int i = 0; i < m.vertexCount; i++)
            {
                var p = m.vertices[i] + new Vector3(0, 0, 4);
                verts[i] = new Vector3(p.X, p.Y, -p.Z);
                norms[i] = new Vector3(m.normals[i].X, m.normals[i].Y, -m.normals[i].Z);
                uvs[i] = m.uv[i];
            }
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                idx[i] = (ushort)tri[i]; idx[i + 1] = (ushort)tri[i + 2]; idx[i + 2] = (ushort)tri[i + 1];
            }
            Raylib.UploadMesh(ref rm, false);
            return rm;
        }

        public void Frame(Texture2D? readInto = null)
        {
            Touch(_video, _frame++);
            fixed (byte* p = _video.GetRawTextureData()) Raylib.UpdateTexture(_tex, p);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RL.Color.Black);
            // The engine clears the stencil too (the UI's masks use it). Mesa clears depth and stencil
            // together in one store, but depth alone by keeping the stencil bits of every sample: leaving
            // this out costs the bare program a read-modify-write of the whole depth buffer per frame.
            Gl.glClearStencil(0);
            Gl.glClear(Gl.STENCIL_BUFFER_BIT);
            // The video is opaque: no blending, as the engine draws it.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(_tex, new Rectangle(0, 0, W, -H), new Rectangle(0, 0, W, H), Vector2.Zero, 0, RL.Color.White);
            Rlgl.DrawRenderBatchActive();
            var cam = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60, CameraProjection.Perspective);
            Raylib.BeginMode3D(cam);
            // Opaque materials: back faces culled, nothing blended.
            Rlgl.EnableBackfaceCulling();
            for (int s = 0; s < 3; s++)
            {
                var c = Colors[s];
                Raylib.SetShaderValue(_shader, _colorLoc, new Vector4(c.r, c.g, c.b, 1), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_shader, _metallicLoc, s == 0 ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib.DrawMesh(_meshes[s], _mats[s], Matrix4x4.Identity);
            }
            Raylib.EndMode3D();
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableColorBlend();
            // Where the engine puts a 28-pixel line whose box starts at y (bottom-left origin): its glyphs centred in a 34-pixel box.
            for (int i = 0; i < Lines.Length; i++)
            {
                float y = H - 80 - i * 40, lh = RaylibDraw2D.LineHeight(28);
                Raylib.DrawTextEx(_font, Lines[i], new Vector2(40, MathF.Round(H - (y + lh) + (lh - 28) / 2)), 28, 0, RL.Color.White);
            }
            if (readInto is not null)
            {
                Rlgl.DrawRenderBatchActive();
                fixed (byte* p = readInto.GetRawTextureData()) Gl.glReadPixels(0, 0, W, H, Gl.RGBA, Gl.UNSIGNED_BYTE, p);
            }
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            for (int s = 0; s < 3; s++) Raylib.UnloadMesh(_meshes[s]);
            Raylib.UnloadShader(_shader);
            Raylib.UnloadTexture(_tex);
            Raylib.UnloadFont(_font);
        }
    }
}
