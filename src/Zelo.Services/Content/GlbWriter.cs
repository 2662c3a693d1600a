using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Zelo.Services.Content;

/// <summary>A material of a generated frame: colour (RGBA, linear 0..1), metal and roughness, optional base texture (PNG).</summary>
public sealed record FrameMaterial(string Name, Vector4 Colour, float Metallic, float Roughness, byte[]? Texture = null)
{
    public bool Transparent => Colour.W < 0.999f;

    public static Vector4 FromHex(string hex, float alpha)
    {
        int v = int.Parse(hex, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }
}

/// <summary>Writes binary glTF files of named nodes with meshes, through SharpGLTF.</summary>
public sealed class GlbWriter
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;
    private readonly Dictionary<FrameMaterial, Material> _materials = [];

    public GlbWriter() { _scene = _model.UseScene("Scene"); }

    public Node Root(string name) => _scene.CreateNode(name);

    public Node Child(Node parent, string name, Vector3 translation)
    {
        var n = parent.CreateNode(name);
        n.LocalMatrix = Matrix4x4.CreateTranslation(translation);
        return n;
    }

    public Node RootAt(string name, Vector3 translation)
    {
        var n = _scene.CreateNode(name);
        n.LocalMatrix = Matrix4x4.CreateTranslation(translation);
        return n;
    }

    public void SetMesh(Node node, string meshName, params (MeshData mesh, FrameMaterial material)[] primitives)
    {
        var mesh = _model.CreateMesh(meshName);
        foreach (var (data, material) in primitives)
        {
            if (data.Indices.Count == 0) continue;
            var prim = mesh.CreatePrimitive();
            prim.Material = UseMaterial(material);
            prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            prim.SetVertexAccessor("POSITION", Vertex(data.Positions.ToArray(), DimensionType.VEC3, bounds: true));
            prim.SetVertexAccessor("NORMAL", Vertex(data.Normals.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", Vertex(data.Uvs.ToArray(), DimensionType.VEC2));
            var indices = data.Indices.Select(i => (uint)i).ToArray();
            var view = _model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var acc = _model.CreateAccessor();
            acc.SetIndexData(view, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(acc);
        }
        node.Mesh = mesh;
    }

    private Accessor Vertex<T>(T[] items, DimensionType dims, bool bounds = false) where T : unmanaged
    {
        var view = _model.UseBufferView(MemoryMarshal.AsBytes(items.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = _model.CreateAccessor();
        acc.SetVertexData(view, 0, items.Length, new AttributeFormat(dims, EncodingType.FLOAT, false));
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    private Material UseMaterial(FrameMaterial m)
    {
        if (_materials.TryGetValue(m, out var existing)) return existing;
        var mat = _model.CreateMaterial(m.Name);
        mat.InitializePBRMetallicRoughness();
        mat.DoubleSided = m.Transparent;
        mat.Alpha = m.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        var baseColor = mat.FindChannel("BaseColor")!.Value;
        baseColor.Color = m.Texture is null ? m.Colour : new Vector4(1, 1, 1, m.Colour.W);
        if (m.Texture is not null)
        {
            var image = _model.CreateImage(m.Name);
            image.Content = new MemoryImage(m.Texture);
            baseColor.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        var mr = mat.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", m.Metallic);
        mr.SetFactor("RoughnessFactor", m.Roughness);
        _materials[m] = mat;
        return mat;
    }

    public byte[] ToBytes()
    {
        _model.MergeBuffers();
        return _model.WriteGLB().ToArray();
    }
}
