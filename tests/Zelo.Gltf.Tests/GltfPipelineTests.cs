using System.Numerics;
using SharpGLTF.Schema2;
using Zelo.Engine;

namespace Zelo.Gltf.Tests;

/// <summary>Draco .glb files made by gltf-pipeline from SharpGLTF sources, loaded and compared with their source.</summary>
public class GltfPipelineTests
{
    private static byte[] Source()
    {
        var m = ModelRoot.CreateModel();
        var mesh = m.CreateMesh("frame");
        void Add(Vector3 off, int rings, int sides, bool hole, string material)
        {
            var (pos, nrm, uv, tris) = PeerTools.Torus(rings, sides, off, hole);
            var p = mesh.CreatePrimitive();
            p.SetVertexAccessor("POSITION", Fixtures.Vec3(m, pos));
            p.SetVertexAccessor("NORMAL", Fixtures.Vec3(m, nrm));
            p.SetVertexAccessor("TEXCOORD_0", Fixtures.Vec2(m, uv));
            p.SetIndexAccessor(Fixtures.Indices(m, tris));
            var mat = m.CreateMaterial(material);
            mat.InitializePBRMetallicRoughness();
            p.Material = mat;
        }
        Add(Vector3.Zero, 24, 12, true, "frame");
        Add(new Vector3(3, 0.5f, 0), 16, 8, false, "glass");
        m.UseScene(0).CreateNode("frame mesh").Mesh = mesh;
        return Fixtures.Write(m);
    }

    [Theory]
    [InlineData("default", 11, 8, 10)]
    [InlineData("fine", 16, 12, 14, "--draco.compressionLevel", "10")]
    [InlineData("coarse", 8, 6, 8, "--draco.compressionLevel", "4")]
    [InlineData("sequential", 12, 10, 12, "--draco.compressionLevel", "0")]
    public void DecodedMeshesMatchTheirSourceWithinTheQuantizationStep(string name, int qp, int qn, int qt, params string[] extra)
    {
        using var host = new EngineTestHost();
        var dir = Fixtures.TempDir("gltf-pipeline");
        var src = Path.Combine(dir, name + "-src.glb");
        var dst = Path.Combine(dir, name + "-draco.glb");
        File.WriteAllBytes(src, Source());
        PeerTools.Node(new[] { PeerTools.GltfPipeline, "-i", src, "-o", dst, "-d",
            "--draco.quantizePositionBits", qp.ToString(), "--draco.quantizeNormalBits", qn.ToString(),
            "--draco.quantizeTexcoordBits", qt.ToString() }.Concat(extra).ToArray());
        Assert.Contains("KHR_draco_mesh_compression", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(dst)));

        var expected = GltfLoader.Load(src).GetComponentInChildren<MeshFilter>()!;
        var actualRoot = GltfLoader.Load(dst);
        Assert.Equal("frame mesh", actualRoot.transform.GetChild(0).sceneObject.name);
        var actual = actualRoot.GetComponentInChildren<MeshFilter>()!;
        Assert.Equal(new[] { "frame", "glass" }, actualRoot.GetComponentInChildren<MeshRenderer>()!.sharedMaterials.Select(x => x.name));
        var e = expected.sharedMesh!; var a = actual.sharedMesh!;
        Assert.Equal(2, a.subMeshCount);

        // Positions are quantized over the primitive's largest extent; one step is the tolerance.
        for (int s = 0; s < 2; s++)
        {
            var eIdx = e.GetTriangles(s); var aIdx = a.GetTriangles(s);
            var eVerts = eIdx.Distinct().ToArray();
            var ext = eVerts.Aggregate((min: new Vector3(float.MaxValue), max: new Vector3(float.MinValue)),
                (acc, i) => (Vector3.Min(acc.min, e.vertices[i]), Vector3.Max(acc.max, e.vertices[i])));
            var size = ext.max - ext.min;
            float posStep = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / ((1 << qp) - 1);
            float uvStep = 1f / ((1 << qt) - 1);
            float nTol = 4f / ((1 << qn) - 1);

            // Each decoded vertex is the source vertex nearest in position and texture coordinates.
            var map = new Dictionary<int, int>();
            foreach (int ai in aIdx.Distinct())
            {
                int best = -1; float bestD = float.MaxValue;
                foreach (int ei in eVerts)
                {
                    float d = Vector3.Distance(a.vertices[ai], e.vertices[ei]) / posStep + Vector2.Distance(a.uv[ai], e.uv[ei]) / uvStep;
                    if (d < bestD) { bestD = d; best = ei; }
                }
                map[ai] = best;
                var dp = Vector3.Abs(a.vertices[ai] - e.vertices[best]);
                Assert.True(MathF.Max(dp.X, MathF.Max(dp.Y, dp.Z)) <= posStep, $"{name}: position {a.vertices[ai]} vs {e.vertices[best]}, step {posStep}");
                var du = Vector2.Abs(a.uv[ai] - e.uv[best]);
                Assert.True(MathF.Max(du.X, du.Y) <= uvStep, $"{name}: uv {a.uv[ai]} vs {e.uv[best]}");
                Assert.True(Vector3.Distance(a.normals[ai], e.normals[best]) <= nTol, $"{name}: normal {a.normals[ai]} vs {e.normals[best]}");
            }
            Assert.Equal(Canonical(eIdx, i => i), Canonical(aIdx, i => map[i]));
        }
    }

    /// <summary>Triangles as sorted rotations of their corners: the same set up to order, winding kept.</summary>
    private static List<(int, int, int)> Canonical(int[] tris, Func<int, int> id)
    {
        var list = new List<(int, int, int)>();
        for (int i = 0; i < tris.Length; i += 3)
        {
            int a = id(tris[i]), b = id(tris[i + 1]), c = id(tris[i + 2]);
            if (b < a && b < c) (a, b, c) = (b, c, a);
            else if (c < a && c < b) (a, b, c) = (c, a, b);
            list.Add((a, b, c));
        }
        list.Sort();
        return list;
    }

    [Fact]
    public void CorruptDracoBytesInAGlbFailAsLoadErrors()
    {
        using var host = new EngineTestHost();
        var dir = Fixtures.TempDir("gltf-pipeline");
        var src = Path.Combine(dir, "corrupt-src.glb");
        var dst = Path.Combine(dir, "corrupt-draco.glb");
        File.WriteAllBytes(src, Source());
        PeerTools.Node(PeerTools.GltfPipeline, "-i", src, "-o", dst, "-d");
        var good = File.ReadAllBytes(dst);
        int draco = IndexOf(good, "DRACO"u8.ToArray());
        int before = host.world.Roots.Count;
        int failed = 0;
        // Header, connectivity and attribute bytes of the first primitive's stream.
        foreach (int at in new[] { 0, 5, 7, 9, 12, 20, 40, 80, 200, 400 })
        {
            var bad = (byte[])good.Clone();
            bad[draco + at] ^= 0xA5;
            try { GltfLoader.Load(bad); }
            catch (GltfLoadException ex) { failed++; Assert.Contains("primitive", ex.Message); }
        }
        Assert.True(failed >= 5, $"only {failed} corruptions were noticed");
        Assert.Equal(before + 10 - failed, host.world.Roots.Count);
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
