using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Zelo.Engine;
using EMesh = Zelo.Engine.Mesh;

namespace Zelo.Gltf;

/// <summary>Floats of one attribute, written straight into the mesh's own arrays.</summary>
internal abstract class FloatSource
{
    public abstract void CopyTo(Span<float> dest);
}

internal sealed class ArrayFloats(float[] values) : FloatSource
{
    public override void CopyTo(Span<float> dest) => values.AsSpan(0, dest.Length).CopyTo(dest);
}

internal sealed class AccessorFloats : FloatSource
{
    private readonly Accessor _a;
    private readonly int _dims;
    private readonly string _where;
    private readonly BufferTable _views;

    public AccessorFloats(Accessor a, int dims, string where, BufferTable views)
    {
        AccessorReader.Check(a, dims, where, views);
        (_a, _dims, _where, _views) = (a, dims, where, views);
    }

    public override void CopyTo(Span<float> dest) => AccessorReader.ReadFloatsInto(_a, _dims, _where, _views, dest);
}

/// <summary>One primitive's data as read, still in glTF's frame.</summary>
internal sealed class PrimitiveData
{
    public required FloatSource Positions;
    public required int VertexCount;
    public FloatSource? Normals, Tangents, Uv, Colors;
    public int ColorComponents = 4;
    /// <summary>Indices (the first <see cref="IndexCount"/>), this primitive's own: a triangle list is turned over in place.</summary>
    public int[]? Indices;
    /// <summary>Whether <see cref="Indices"/> already hold the triangle list in the engine's winding.</summary>
    public bool IndicesTurned;
    public int IndexCount;
    public PrimitiveType Mode = PrimitiveType.TRIANGLES;
}

/// <summary>Joins primitives into one engine mesh, one sub-mesh each, converted to the engine's frame.</summary>
internal static class MeshAssembly
{
    public static EMesh Build(string name, List<PrimitiveData> prims)
    {
        long total = 0;
        foreach (var p in prims) total += p.VertexCount;
        if (total > int.MaxValue / 4) throw new GltfLoadException($"mesh '{name}': {total} vertices are too many");
        int n = (int)total;
        bool anyUv = prims.Any(p => p.Uv is not null);
        bool anyColor = prims.Any(p => p.Colors is not null);
        bool allTangents = prims.All(p => p.Tangents is not null);

        // Every element is written below (ranges a primitive lacks are cleared), so skip the zeroing.
        var verts = GC.AllocateUninitializedArray<Vector3>(n);
        var normals = GC.AllocateUninitializedArray<Vector3>(n);
        var tangents = allTangents ? GC.AllocateUninitializedArray<Vector4>(n) : Array.Empty<Vector4>();
        var uv = anyUv ? GC.AllocateUninitializedArray<Vector2>(n) : Array.Empty<Vector2>();
        var colors = anyColor ? GC.AllocateUninitializedArray<Color>(n) : Array.Empty<Color>();
        var subMeshes = new List<int[]>(prims.Count);

        int baseVertex = 0;
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var p in prims)
        {
            int c = p.VertexCount;
            var vs = verts.AsSpan(baseVertex, c);
            p.Positions.CopyTo(MemoryMarshal.Cast<Vector3, float>(vs));
            Handedness.Points(MemoryMarshal.Cast<Vector3, float>(vs), out var pmn, out var pmx);
            mn = Vector3.Min(mn, pmn); mx = Vector3.Max(mx, pmx);
            GltfLoader.phase?.Invoke("positions, bounds");
            if (p.Uv is { } t)
            {
                var us = uv.AsSpan(baseVertex, c);
                t.CopyTo(MemoryMarshal.Cast<Vector2, float>(us));
                Handedness.Uvs(MemoryMarshal.Cast<Vector2, float>(us));
            }
            else if (anyUv) uv.AsSpan(baseVertex, c).Clear();
            GltfLoader.phase?.Invoke("uv");
            if (anyColor)
            {
                var cs = colors.AsSpan(baseVertex, c);
                if (p.Colors is { } col && p.ColorComponents == 4) col.CopyTo(MemoryMarshal.Cast<Color, float>(cs));
                else if (p.Colors is { } col3)
                {
                    var tmp = new float[c * 3];
                    col3.CopyTo(tmp);
                    for (int i = 0; i < c; i++) cs[i] = new Color(tmp[3 * i], tmp[3 * i + 1], tmp[3 * i + 2], 1f);
                }
                else cs.Fill(Color.white);
            }
            if (allTangents)
            {
                var ts = tangents.AsSpan(baseVertex, c);
                p.Tangents!.CopyTo(MemoryMarshal.Cast<Vector4, float>(ts));
                Handedness.Tangents(ts);
            }

            var tris = Triangulate(p, baseVertex);
            subMeshes.Add(tris);
            GltfLoader.phase?.Invoke("winding");
            if (p.Normals is { } nr)
            {
                var ns = normals.AsSpan(baseVertex, c);
                nr.CopyTo(MemoryMarshal.Cast<Vector3, float>(ns));
                Handedness.Points(MemoryMarshal.Cast<Vector3, float>(ns));
            }
            else
            {
                normals.AsSpan(baseVertex, c).Clear();
                SmoothNormals(verts, normals, tris, baseVertex, c);
            }
            GltfLoader.phase?.Invoke("normals");
            baseVertex += c;
        }

        var mesh = new EMesh
        {
            name = name,
            vertices = verts,
            normals = normals,
            tangents = tangents,
            uv = uv,
            colors = colors,
            subMeshCount = prims.Count,
        };
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        mesh.bounds = n == 0 ? default : Bounds.MinMax(mn, mx);
        GltfLoader.phase?.Invoke("mesh (index check)");
        return mesh;
    }

    /// <summary>Triangle list in the engine's winding, indices offset by the primitive's first vertex.</summary>
    private static int[] Triangulate(PrimitiveData p, int baseVertex)
    {
        int count = p.Indices is null ? p.VertexCount : p.IndexCount;
        var idx = p.Indices;
        if (p.Mode == PrimitiveType.TRIANGLES)
        {
            int n = count / 3 * 3;
            // The primitive's own index array becomes the sub-mesh when it is exactly the list; else a copy.
            var r = idx is not null && idx.Length == n ? idx : GC.AllocateUninitializedArray<int>(n);
            // (a, b, c) becomes (a, c, b): see Handedness.Triangle.
            if (idx is null)
                for (int i = 0; i < n; i += 3) { r[i] = i + baseVertex; r[i + 1] = i + 2 + baseVertex; r[i + 2] = i + 1 + baseVertex; }
            else
            {
                if (p.IndicesTurned && p.IndexCount == n) { if (!ReferenceEquals(r, idx)) idx.AsSpan(0, n).CopyTo(r); }
                else Handedness.Triangles(idx.AsSpan(0, n), r.AsSpan(0, n));
                if (baseVertex != 0) Offset(r.AsSpan(0, n), baseVertex);
            }
            return r;
        }
        int Idx(int i) => (idx is null ? i : idx[i]) + baseVertex;
        var list = new List<int>(Math.Max(0, (count - 2) * 3));
        if (p.Mode == PrimitiveType.TRIANGLE_STRIP)
            for (int i = 0; i + 2 < count; i++)
            {
                int a = Idx(i), b = Idx(i + 1 + (i & 1)), c = Idx(i + 2 - (i & 1));
                if (a != b && b != c && a != c) Handedness.Triangle(list, a, b, c);
            }
        else
            for (int i = 1; i + 1 < count; i++)
            {
                int a = Idx(i), b = Idx(i + 1), c = Idx(0);
                if (a != b && b != c && a != c) Handedness.Triangle(list, a, b, c);
            }
        return list.ToArray();
    }

    // Compiled optimised from the first call: it runs over whole index lists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Offset(Span<int> values, int by)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var v = MemoryMarshal.Cast<int, Vector<int>>(values);
            var add = new Vector<int>(by);
            for (int k = 0; k < v.Length; k++) v[k] += add;
            i = v.Length * Vector<int>.Count;
        }
        for (; i < values.Length; i++) values[i] += by;
    }

    /// <summary>Normals for a primitive that has none, from its triangles (already in the engine's frame and winding).</summary>
    private static void SmoothNormals(Vector3[] v, Vector3[] n, int[] tris, int start, int count)
    {
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = v[tris[i]]; var b = v[tris[i + 1]]; var c = v[tris[i + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
        }
        for (int i = start; i < start + count; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
    }
}
