using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SharpGLTF.Schema2;
using Zelo.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zelo.Gltf.Tests;

/// <summary>Test files: models written by SharpGLTF, and hand-made containers for broken ones.</summary>
internal static class Fixtures
{
    /// <summary>A binary glTF container around the given JSON and BIN chunk.</summary>
    public static byte[] Glb(string json, byte[]? bin = null)
    {
        var j = Encoding.UTF8.GetBytes(json);
        int jl = (j.Length + 3) & ~3;
        int bl = bin is null ? 0 : (bin.Length + 3) & ~3;
        int total = 12 + 8 + jl + (bin is null ? 0 : 8 + bl);
        var o = new byte[total];
        var s = o.AsSpan();
        BitConverter.TryWriteBytes(s[0..], 0x46546C67u);
        BitConverter.TryWriteBytes(s[4..], 2u);
        BitConverter.TryWriteBytes(s[8..], (uint)total);
        BitConverter.TryWriteBytes(s[12..], (uint)jl);
        BitConverter.TryWriteBytes(s[16..], 0x4E4F534Au);
        j.CopyTo(s[20..]);
        for (int i = 20 + j.Length; i < 20 + jl; i++) o[i] = (byte)' ';
        if (bin is not null)
        {
            int b = 20 + jl;
            BitConverter.TryWriteBytes(s[b..], (uint)bl);
            BitConverter.TryWriteBytes(s[(b + 4)..], 0x004E4942u);
            bin.CopyTo(s[(b + 8)..]);
        }
        return o;
    }

    public static byte[] Bytes<T>(params T[] values) where T : struct => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    /// <summary>One triangle in a hand-written document; <paramref name="patch"/> edits the JSON text.</summary>
    public static byte[] Triangle(Func<string, string>? patch = null, string mode = "4", string extra = "")
    {
        var bin = Bytes(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f).Concat(Bytes<ushort>(0, 1, 2, 0)).ToArray();
        string json = """
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
         "nodes":[{"name":"tri","mesh":0}],
         "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1,"mode":MODE}]}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},
                      {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}],
         "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
         "buffers":[{"byteLength":44}]EXTRA}
        """.Replace("MODE", mode).Replace("EXTRA", extra);
        return Glb(patch is null ? json : patch(json), bin);
    }

    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.SetPixels32(Enumerable.Repeat(c, w * h).ToArray());
        return t.EncodeToPNG();
    }

    public static Accessor Vec3(ModelRoot m, Vector3[] v)
    {
        var view = m.UseBufferView(Bytes(v), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = m.CreateAccessor();
        a.SetVertexData(view, 0, v.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return a;
    }

    public static Accessor Vec2(ModelRoot m, Vector2[] v)
    {
        var view = m.UseBufferView(Bytes(v), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = m.CreateAccessor();
        a.SetVertexData(view, 0, v.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return a;
    }

    public static Accessor Indices(ModelRoot m, params int[] idx)
    {
        var view = m.UseBufferView(Bytes(idx.Select(i => (uint)i).ToArray()), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var a = m.CreateAccessor();
        a.SetIndexData(view, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        return a;
    }

    /// <summary>A triangle primitive (quad as two triangles when <paramref name="quad"/>) added to a SharpGLTF mesh.</summary>
    public static MeshPrimitive AddQuad(ModelRoot m, SharpGLTF.Schema2.Mesh mesh, SharpGLTF.Schema2.Material? mat, float z = 0)
    {
        var p = mesh.CreatePrimitive();
        p.SetVertexAccessor("POSITION", Vec3(m, new[] { new Vector3(0, 0, z), new Vector3(1, 0, z), new Vector3(1, 1, z), new Vector3(0, 1, z) }));
        p.SetVertexAccessor("NORMAL", Vec3(m, Enumerable.Repeat(Vector3.UnitZ, 4).ToArray()));
        p.SetVertexAccessor("TEXCOORD_0", Vec2(m, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }));
        p.SetIndexAccessor(Indices(m, 0, 1, 2, 0, 2, 3));
        p.DrawPrimitiveType = PrimitiveType.TRIANGLES;
        p.Material = mat;
        return p;
    }

    public static byte[] Write(ModelRoot m) => m.WriteGLB().ToArray();

    public static string TempDir(string name)
    {
        var root = Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT") ?? Path.GetTempPath();
        var d = Path.Combine(root, "zelo-gltf-tests", name);
        Directory.CreateDirectory(d);
        return d;
    }
}
