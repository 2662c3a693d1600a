using System.Numerics;
using Microsoft.Extensions.Logging;
using SharpGLTF.Schema2;
using Zelo.Engine;
using EMaterial = Zelo.Engine.Material;

namespace Zelo.Gltf.Tests;

public class LoaderTests
{
    private static SharpGLTF.Schema2.Material Mat(ModelRoot m, string name, Vector4 color, AlphaMode alpha = AlphaMode.OPAQUE)
    {
        var mat = m.CreateMaterial(name);
        mat.InitializePBRMetallicRoughness();
        var ch = mat.FindChannel("BaseColor")!.Value;
        ch.Color = color;
        mat.Alpha = alpha;
        return mat;
    }

    /// <summary>The frame shape the module relies on: nested named nodes, a repeated name, an unnamed node, three primitives.</summary>
    private static byte[] FrameFile()
    {
        var m = ModelRoot.CreateModel();
        var scene = m.UseScene("Scene");
        var front = scene.CreateNode("frame mesh");
        front.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(2, 2, 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), new Vector3(1, 2, 3));
        var mesh = m.CreateMesh("front");
        Fixtures.AddQuad(m, mesh, Mat(m, "frame", new Vector4(1, 0, 0, 1)));
        Fixtures.AddQuad(m, mesh, Mat(m, "glassLens", new Vector4(1, 1, 1, 0.5f), AlphaMode.BLEND), 0.1f);
        Fixtures.AddQuad(m, mesh, Mat(m, "hinge", new Vector4(0, 0, 1, 0.4f), AlphaMode.BLEND), 0.2f);
        front.Mesh = mesh;
        front.CreateNode("ltempleholder").LocalMatrix = Matrix4x4.CreateTranslation(-0.07f, 0, 0.01f);
        front.CreateNode("rtempleholder").LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0.07f, 0, 0.01f));
        var twin = scene.CreateNode("Temple_L");
        twin.CreateNode("Temple_L").CreateNode(null);
        scene.CreateNode("Temple_R");
        return Fixtures.Write(m);
    }

    [Fact]
    public void NodeTreeKeepsNamesOrderTransformsAndPrimitiveMaterials()
    {
        using var host = new EngineTestHost();
        var root = GltfLoader.Load(FrameFile(), "frame");
        Assert.Equal("frame", root.name);
        Assert.Equal(new[] { "frame mesh", "Temple_L", "Temple_R" }, root.transform.children.Select(c => c.sceneObject.name));
        var front = root.transform.GetChild(0);
        Assert.Equal(new[] { "ltempleholder", "rtempleholder" }, front.children.Select(c => c.sceneObject.name));
        var inner = root.transform.GetChild(1).GetChild(0);
        Assert.Equal("Temple_L", inner.sceneObject.name);
        string generated = inner.GetChild(0).sceneObject.name;
        Assert.False(string.IsNullOrEmpty(generated));
        Assert.Equal(generated, GltfLoader.Load(FrameFile()).transform.GetChild(1).GetChild(0).GetChild(0).sceneObject.name);

        // Mirrored X: translation x negated, rotation about Y reversed, scale kept.
        AssertNear(new Vector3(-1, 2, 3), front.localPosition);
        AssertNear(new Vector3(2, 2, 2), front.localScale);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, front.localRotation)) > 0.9999f, $"rotation {front.localRotation}");
        AssertNear(new Vector3(0.07f, 0, 0.01f), front.GetChild(0).localPosition);
        AssertNear(new Vector3(-0.07f, 0, 0.01f), front.GetChild(1).localPosition);

        var mesh = front.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        var mats = front.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(3, mesh.subMeshCount);
        Assert.Equal(new[] { "frame", "glassLens", "hinge" }, mats.Select(x => x.name));
        Assert.Equal(new[] { "Zelo/Opaque", "Zelo/Refractive", "Zelo/Transparent" }, mats.Select(x => x.shader.name));
        Assert.Equal(0.4f, mats[2].GetFloat("_Alpha"), 5);
        for (int s = 0; s < 3; s++)
            Assert.All(mesh.GetTriangles(s), i => Assert.InRange(i, 4 * s, 4 * s + 3));
    }

    [Fact]
    public void GeometryIsMirroredWithFrontFacesKept()
    {
        using var host = new EngineTestHost();
        var m = ModelRoot.CreateModel();
        var mesh = m.CreateMesh("quad");
        Fixtures.AddQuad(m, mesh, null);
        m.UseScene(0).CreateNode("quad").Mesh = mesh;
        var root = GltfLoader.Load(Fixtures.Write(m));
        var got = root.transform.GetChild(0).sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        AssertNear(new Vector3(-1, 0, 0), got.vertices[1]);
        AssertNear(new Vector3(0, 0, 1), got.normals[0]);
        Assert.Equal(new Vector2(0, 0), got.uv[0]);   // glTF (0,1) is the image's bottom-left
        Assert.Equal(new Vector2(1, 1), got.uv[2]);
        // The engine's own normals from the converted winding agree with the file's normals.
        var given = got.normals.ToArray();
        got.RecalculateNormals();
        for (int i = 0; i < given.Length; i++) AssertNear(given[i], got.normals[i]);
    }

    [Theory]
    [InlineData("4", new[] { 0, 2, 1 })]             // triangles: the fourth index starts no triangle
    [InlineData("5", new[] { 0, 2, 1, 1, 2, 0 })]    // strip: (0,1,2) and the odd one (1,0,2)
    [InlineData("6", new[] { 1, 0, 2 })]             // fan: (1,2,0); (2,0,0) is degenerate and dropped
    public void StripsAndFansBecomeTriangles(string mode, int[] engineTriangles)
    {
        using var host = new EngineTestHost();
        // Indices 0 1 2 0 in the file, each triangle reversed for the engine's winding.
        var data = Fixtures.Triangle(j => j.Replace("\"count\":3,\"type\":\"SCALAR\"", "\"count\":4,\"type\":\"SCALAR\"").Replace("\"byteLength\":6}", "\"byteLength\":8}"), mode);
        var mesh = GltfLoader.Load(data).GetComponentInChildren<MeshFilter>()!.sharedMesh!;
        Assert.Equal(engineTriangles, mesh.triangles);
    }

    /// <summary>A tree as text: names, transforms, meshes and what their materials wear.</summary>
    private static string Describe(SceneObject root)
    {
        var sb = new System.Text.StringBuilder();
        void Walk(Transform t, int depth)
        {
            sb.Append(' ', depth * 2).Append(t.sceneObject.name).Append(' ').Append(t.localPosition).Append(t.localRotation);
            if (t.sceneObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
                sb.Append(" mesh ").Append(mesh.vertexCount).Append('/').Append(mesh.triangleCount).Append(' ').Append(string.Join(",", mesh.triangles.Take(12)));
            foreach (var m in t.sceneObject.GetComponent<MeshRenderer>()?.sharedMaterials ?? Array.Empty<EMaterial>())
                sb.Append(" [").Append(m.shader.name).Append(' ').Append(m.GetColor("_Color")).Append(m.mainTexture is Texture2D tex ? $" {tex.width}x{tex.height} {(Color32)tex.GetPixel(0, 0)}" : "").Append(']');
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        Walk(root.transform, 0);
        return sb.ToString();
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("textured")]
    [InlineData("malformed")]
    public void LoadsBegunTogetherOnWorkersFinishAsPlainLoadsDo(string file)
    {
        using var host = new EngineTestHost();
        byte[] data = file switch
        {
            "frame" => FrameFile(),
            "malformed" => Fixtures.Triangle(j => j.Replace("\"count\":3,\"type\":\"SCALAR\"", "\"count\":3,\"type\":\"SCALAR\",\"byteOffset\":2")),
            _ => Textured(),
        };
        string? expected = null, fault = null;
        try { var plain = GltfLoader.Load(data, "m"); expected = Describe(plain); SceneObject.DestroyImmediate(plain); }
        catch (GltfLoadException e) { fault = e.Message; }
        Assert.Equal(file == "malformed", fault is not null);
        int before = SceneObject.FindObjectsOfType<Transform>(true).Length;

        var loads = Enumerable.Range(0, 6).Select(_ => GltfLoader.BeginLoad(data, "m")).ToList();
        // Half are read at once on threads of their own, as a download's thread reads a body; ReadNow returns read.
        var readers = loads.Where((_, i) => i % 2 == 0).Select(l => Task.Run(() => { l.ReadNow(); return l.isRead; })).ToArray();
        Assert.All(readers, r => Assert.True(r.Result));
        // Finished in the reverse order: some are read by then, others are read by Finish itself.
        for (int i = loads.Count - 1; i >= 0; i--)
        {
            if (fault is not null)
            {
                Assert.Equal(fault, Assert.Throws<GltfLoadException>(() => loads[i].Finish()).Message);
                continue;
            }
            var root = loads[i].Finish();
            Assert.Equal(expected, Describe(root));
            SceneObject.DestroyImmediate(root);
        }
        Assert.Equal(before, SceneObject.FindObjectsOfType<Transform>(true).Length);
        Assert.Throws<InvalidOperationException>(() => loads[0].Finish());

        static byte[] Textured()
        {
            var m = ModelRoot.CreateModel();
            var img = m.UseImage(new SharpGLTF.Memory.MemoryImage(Fixtures.Png(64, 32, new Color32(10, 200, 30, 255))));
            var mat = m.CreateMaterial("painted");
            mat.InitializePBRMetallicRoughness();
            mat.FindChannel("BaseColor")!.Value.SetTexture(0, img);
            var mesh = m.CreateMesh("q");
            Fixtures.AddQuad(m, mesh, mat);
            m.UseScene(0).CreateNode("quad").Mesh = mesh;
            return Fixtures.Write(m);
        }
    }

    [Theory]
    [InlineData(5121, 200, -1, 0u)]
    [InlineData(5121, 200, 40, 250u)]
    [InlineData(5123, 40000, -1, 0u)]            // values past 32 767: widened without sign
    [InlineData(5123, 40000, 50, 40000u)]        // in the vectorised part
    [InlineData(5123, 40000, 97, 65535u)]        // in the tail
    [InlineData(5125, 70000, -1, 0u)]
    [InlineData(5125, 70000, 5, 0x80000000u)]    // past int.MaxValue
    [InlineData(5125, 70000, 98, 70000u)]
    public void IndicesOfEveryWidthComeThroughExactlyAndOnePastTheVerticesIsRefused(int componentType, int vertices, int badAt, uint badValue)
    {
        using var host = new EngineTestHost();
        const int count = 99;
        var rnd = new Random(componentType);
        var idx = Enumerable.Range(0, count).Select(_ => (uint)rnd.Next(vertices)).ToArray();
        idx[0] = (uint)vertices - 1;
        if (badAt >= 0) idx[badAt] = badValue;
        byte[] indexBytes = componentType switch
        {
            5121 => idx.Select(i => (byte)i).ToArray(),
            5123 => Fixtures.Bytes(idx.Select(i => (ushort)i).ToArray()),
            _ => Fixtures.Bytes(idx),
        };
        int posBytes = vertices * 12;
        var bin = new byte[posBytes].Concat(indexBytes).Concat(new byte[(4 - indexBytes.Length % 4) % 4]).ToArray();
        var glb = Fixtures.Glb($$"""
            {"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":{{vertices}},"type":"VEC3"},
                          {"bufferView":1,"componentType":{{componentType}},"count":{{count}},"type":"SCALAR"}],
             "bufferViews":[{"buffer":0,"byteLength":{{posBytes}}},{"buffer":0,"byteOffset":{{posBytes}},"byteLength":{{indexBytes.Length}}}],
             "buffers":[{"byteLength":{{bin.Length}}}]}
            """, bin);
        if (badAt >= 0)
        {
            var e = Assert.Throws<GltfLoadException>(() => GltfLoader.Load(glb));
            Assert.Contains($"index {badValue} at position {badAt}", e.Message);
            return;
        }
        var tris = GltfLoader.Load(glb).GetComponentInChildren<MeshFilter>()!.sharedMesh!.GetTriangles(0);
        // Each triangle (a, b, c) of the file is (a, c, b) in the engine's winding.
        var expected = new int[count];
        for (int i = 0; i < count; i += 3) { expected[i] = (int)idx[i]; expected[i + 1] = (int)idx[i + 2]; expected[i + 2] = (int)idx[i + 1]; }
        Assert.Equal(expected, tris);
    }

    [Theory]
    [InlineData(5121, "VEC4", new byte[] { 255, 0, 0, 255, 0, 255, 0, 51, 0, 0, 255, 0 }, 0f, 1f, 0f, 0.2f)]
    [InlineData(5123, "VEC4", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 255, 255, 0, 0, 255, 127, 0, 0, 0, 0, 0, 0, 0, 0 }, 0f, 1f, 0f, 0.498f)]
    [InlineData(5126, "VEC3", new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 63, 0, 0, 128, 62, 0, 0, 128, 63, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0.5f, 0.25f, 1f, 1f)]
    public void VertexColoursAreNormalised(int componentType, string type, byte[] data, float r, float g, float b, float a)
    {
        using var host = new EngineTestHost();
        var bin = Fixtures.Bytes(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f).Concat(Fixtures.Bytes<ushort>(0, 1, 2, 0)).Concat(data).ToArray();
        bool norm = componentType != 5126;
        var glb = Fixtures.Glb($$"""
            {"asset":{"version":"2.0"},"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"COLOR_0":2},"indices":1}]}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"},
                          {"bufferView":2,"componentType":{{componentType}},"normalized":{{(norm ? "true" : "false")}},"count":3,"type":"{{type}}"}],
             "bufferViews":[{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6},{"buffer":0,"byteOffset":44,"byteLength":{{data.Length}}}],
             "buffers":[{"byteLength":{{bin.Length}}}]}
            """, bin);
        var c = GltfLoader.Load(glb).GetComponentInChildren<MeshFilter>()!.sharedMesh!.colors[1];
        Assert.Equal(r, c.r, 2); Assert.Equal(g, c.g, 2); Assert.Equal(b, c.b, 2); Assert.Equal(a, c.a, 2);
    }

    [Fact]
    public void MaterialsMapToBuiltInShadersAndShareImages()
    {
        using var host = new EngineTestHost();
        var m = ModelRoot.CreateModel();
        var img = m.UseImage(new SharpGLTF.Memory.MemoryImage(Fixtures.Png(4, 2, new Color32(10, 200, 30, 255))));
        SharpGLTF.Schema2.Material Textured(string name, params string[] extra)
        {
            var mat = m.CreateMaterial(name);
            mat.InitializePBRMetallicRoughness(extra);
            var ch = mat.FindChannel("BaseColor")!.Value;
            ch.SetTexture(0, img, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR, TextureInterpolationFilter.LINEAR);
            return mat;
        }
        var a = Textured("plastic");
        a.FindChannel("BaseColor")!.Value.SetTransform(new Vector2(0.25f, 0.5f), new Vector2(2, 4), 0, null);
        a.FindChannel("MetallicRoughness")!.Value.SetFactor("MetallicFactor", 0.3f);
        a.FindChannel("MetallicRoughness")!.Value.SetFactor("RoughnessFactor", 0.6f);
        var b = Textured("lens", "Transmission");
        var mesh = m.CreateMesh("m");
        Fixtures.AddQuad(m, mesh, a);
        Fixtures.AddQuad(m, mesh, b);
        m.UseScene(0).CreateNode("n").Mesh = mesh;

        var mats = GltfLoader.Load(Fixtures.Write(m)).GetComponentInChildren<MeshRenderer>()!.sharedMaterials;
        Assert.Equal("Zelo/Opaque", mats[0].shader.name);
        Assert.Equal("Zelo/Refractive", mats[1].shader.name);
        Assert.Equal(0.3f, mats[0].GetFloat("_Metallic"), 5);
        Assert.Equal(0.6f, mats[0].GetFloat("_Roughness"), 5);
        var tex = Assert.IsType<Texture2D>(mats[0].mainTexture);
        Assert.Same(tex, mats[1].mainTexture);
        Assert.Equal((4, 2), (tex.width, tex.height));
        Assert.Equal(new Color32(10, 200, 30, 255), (Color32)tex.GetPixel(0, 0));
        Assert.Equal(new Vector2(2, 4), mats[0].mainTextureScale);
        // Offset (0.25, 0.5) in glTF's downward V is 1 - 4 - 0.5 in the engine's upward V.
        AssertNear(new Vector2(0.25f, -3.5f), mats[0].mainTextureOffset);
    }

    [Theory]
    [InlineData("""{"alphaMode":"MASK","alphaCutoff":0.3}""", "Zelo/Opaque", "_Cutoff", 0.3f)]
    [InlineData("""{"name":"LensGLASS","alphaMode":"BLEND"}""", "Zelo/Refractive", "_Alpha", 1f)]
    [InlineData("""{"alphaMode":"BLEND","pbrMetallicRoughness":{"baseColorFactor":[1,1,1,0.25]}}""", "Zelo/Transparent", "_Alpha", 0.25f)]
    [InlineData("""{"extensions":{"KHR_materials_transmission":{"transmissionFactor":0.8}}}""", "Zelo/Refractive", "_Transmission", 0.8f)]
    [InlineData("""{"pbrMetallicRoughness":{"metallicFactor":0.1,"roughnessFactor":0.7}}""", "Zelo/Opaque", "_Roughness", 0.7f)]
    public void MaterialTable(string material, string shader, string property, float value)
    {
        using var host = new EngineTestHost();
        var data = Fixtures.Triangle(j => j.Replace("\"mode\":4", "\"mode\":4,\"material\":0"),
            extra: ",\"extensionsUsed\":[\"KHR_materials_transmission\"],\"materials\":[" + material + "]");
        var m = GltfLoader.Load(data).GetComponentInChildren<MeshRenderer>()!.sharedMaterials.Single();
        Assert.Equal(shader, m.shader.name);
        Assert.Equal(value, m.GetFloat(property), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WarningsLoadAndAreLoggedOnce(bool begunOnAWorker)
    {
        using var host = new EngineTestHost();
        var lines = new List<string>();
        var threads = new HashSet<int>();
        Action<LogLevel, string> h = (_, s) => { lock (lines) { lines.Add(s); threads.Add(Environment.CurrentManagedThreadId); } };
        Log.lineLogged += h;
        try
        {
            // An optional extension we do not know, and a texture whose image is not in the file.
            var data = Fixtures.Triangle(j => j.Replace("\"mode\":4", "\"mode\":4,\"material\":0"), extra: """
                ,"extensionsUsed":["EXT_unknown_thing"],
                "images":[{"uri":"lens.png"}],"textures":[{"source":0}],
                "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}]
                """.Replace("\n", "")).Select(x => x).ToArray();
            SceneObject root;
            if (begunOnAWorker)
            {
                var loading = GltfLoader.BeginLoad(data);
                Task.Run(loading.ReadNow).Wait();
                Assert.Empty(lines);   // a read off the main thread keeps its warnings for Finish
                root = loading.Finish();
            }
            else root = GltfLoader.Load(data);
            Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads);
            Assert.NotNull(root.GetComponentInChildren<MeshFilter>());
            Assert.Single(lines, l => l.Contains("EXT_unknown_thing"));
            Assert.Single(lines, l => l.Contains("lens.png"));
            Assert.Null(root.GetComponentInChildren<MeshRenderer>()!.sharedMaterials[0].mainTexture);
        }
        finally { Log.lineLogged -= h; }
    }

    internal static void AssertNear(Vector3 e, Vector3 a, float tol = 1e-5f) =>
        Assert.True(Vector3.Distance(e, a) <= tol, $"expected {e}, got {a}");

    internal static void AssertNear(Vector2 e, Vector2 a, float tol = 1e-5f) =>
        Assert.True(Vector2.Distance(e, a) <= tol, $"expected {e}, got {a}");
}
