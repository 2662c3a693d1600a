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
        var ours = new OurScene(mesh, video);
        var peer = new PeerScene(window, mesh, video);

        // Warm-up: shaders, atlases, uploads.
        for (int i = 0; i < 20; i++) { ours.Frame(window); peer.Frame(); }
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0 && shots + 1 < args.Length)
        {
            Directory.CreateDirectory(args[shots + 1]);
            File.WriteAllBytes(Path.Combine(args[shots + 1], "render-bench-engine.png"), window.RunFrameAndCapture(1f / 60f).EncodeToPNG());
            var t = new Texture2D(W, H);
            peer.Frame(t);
            File.WriteAllBytes(Path.Combine(args[shots + 1], "render-bench-raylib.png"), t.EncodeToPNG());
        }

        var ratios = new List<double>();
        double oursTotal = 0, peerTotal = 0;
        long allocated = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < framesPerRound; i++) ours.Frame(window);
            Gl.glFinish();
            double a = sw.Elapsed.TotalMilliseconds / framesPerRound;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Restart();
            for (int i = 0; i < framesPerRound; i++) peer.Frame();
            Gl.glFinish();
            double b = sw.Elapsed.TotalMilliseconds / framesPerRound;
            ratios.Add(a / b);
            oursTotal += a; peerTotal += b;
        }
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        Console.WriteLine($"render: {rounds} rounds × {framesPerRound} frames, 1280x720 upload + {mesh.triangleCount} triangles in 3 materials + {Lines.Length} text lines");
        Console.WriteLine($"  engine frame   {oursTotal / rounds,7:0.00} ms (mean)");
        Console.WriteLine($"  bare raylib    {peerTotal / rounds,7:0.00} ms (mean)");
        Console.WriteLine($"  ratio median   {median:0.000}  (p10 {ratios[ratios.Count / 10]:0.000}, p90 {ratios[ratios.Count * 9 / 10]:0.000}); goal <= 1.25");
        Console.WriteLine($"  managed allocation per engine frame: {allocated / (double)(rounds * framesPerRound):0} bytes");
        peer.Dispose();
        return median <= 1.25 ? 0 : 1;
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
        px.Slice(row * W * 4, W * 4).Fill((byte)(frame * 7));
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

        public void Frame(EngineWindow w)
        {
            Touch(_video, _frame++);
            _video.Apply();
            w.RunFrame(1f / 60f);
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

    /// <summary>The same picture with raylib's own calls: UpdateTexture, DrawTexturePro, DrawMesh, DrawTextEx.</summary>
    private sealed class PeerScene : IDisposable
    {
        private readonly Texture2D _video;
        private readonly RL.Texture2D _tex;
        private readonly RL.Mesh[] _meshes = new RL.Mesh[3];
        private readonly RL.Material[] _mats = new RL.Material[3];
        private readonly RL.Shader _shader;
        private readonly RL.Font _font;
        private int _frame;

        public PeerScene(EngineWindow w, Mesh mesh, Texture2D video)
        {
            _video = video;
            fixed (byte* p = video.GetRawTextureData())
            {
                var img = new Image { Data = p, Width = W, Height = H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _tex = Raylib.LoadTextureFromImage(img);
            }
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
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_MainTex_ST"), new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
            for (int s = 0; s < 3; s++)
            {
                _meshes[s] = ToRaylib(mesh, s);
                _mats[s] = Raylib.LoadMaterialDefault();
                _mats[s].Shader = _shader;
            }
            var cps = Enumerable.Range(32, 95).Concat(string.Concat(Lines).Select(c => (int)c)).Distinct().ToArray();
            _font = Raylib.LoadFontEx(Font.Default.path, 28, cps, cps.Length);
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
            Raylib.DrawTexturePro(_tex, new Rectangle(0, 0, W, H), new Rectangle(0, 0, W, H), Vector2.Zero, 0, RL.Color.White);
            var cam = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60, CameraProjection.Perspective);
            Raylib.BeginMode3D(cam);
            for (int s = 0; s < 3; s++)
            {
                var c = Colors[s];
                Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Color"), new Vector4(c.r, c.g, c.b, 1), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Metallic"), s == 0 ? 1f : 0f, ShaderUniformDataType.Float);
                Raylib.DrawMesh(_meshes[s], _mats[s], Matrix4x4.Identity);
            }
            Raylib.EndMode3D();
            for (int i = 0; i < Lines.Length; i++)
                Raylib.DrawTextEx(_font, Lines[i], new Vector2(40, 80 + i * 40 - 28), 28, 0, RL.Color.White);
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
