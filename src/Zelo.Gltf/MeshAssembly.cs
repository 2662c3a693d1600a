using System.Numerics;
using SharpGLTF.Schema2;
using Zelo.Engine;
using EMesh = Zelo.Engine.Mesh;

namespace Zelo.Gltf;

/// <summary>One primitive's data as read, still in glTF's frame.</summary>
internal sealed class PrimitiveData
{
    public required float[] Positions;
    public float[]? Normals, Tangents, Uv, Colors;
    public int ColorComponents = 4;
    public int[]? Indices;
    public PrimitiveType Mode = PrimitiveType.TRIANGLES;
    public int VertexCount => Positions.Length / 3;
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

        var verts = new Vector3[n];
        var normals = new Vector3[n];
        var tangents = allTangents ? new Vector4[n] : Array.Empty<Vector4>();
        var uv = anyUv ? new Vector2[n] : Array.Empty<Vector2>();
        var colors = anyColor ? new Color[n] : Array.Empty<Color>();
        var subMeshes = new List<int[]>(prims.Count);

        int baseVertex = 0;
        foreach (var p in prims)
        {
            int c = p.VertexCount;
            var pos = p.Positions;
            for (int i = 0; i < c; i++) verts[baseVertex + i] = Handedness.Point(pos[3 * i], pos[3 * i + 1], pos[3 * i + 2]);
            if (p.Uv is { } t)
                for (int i = 0; i < c; i++) uv[baseVertex + i] = Handedness.Uv(t[2 * i], t[2 * i + 1]);
            if (anyColor)
            {
                if (p.Colors is { } col)
                {
                    int k = p.ColorComponents;
                    for (int i = 0; i < c; i++)
                        colors[baseVertex + i] = new Color(col[k * i], col[k * i + 1], col[k * i + 2], k == 4 ? col[k * i + 3] : 1f);
                }
                else for (int i = 0; i < c; i++) colors[baseVertex + i] = Color.white;
            }
            if (allTangents)
            {
                var tg = p.Tangents!;
                for (int i = 0; i < c; i++) tangents[baseVertex + i] = Handedness.Tangent(tg[4 * i], tg[4 * i + 1], tg[4 * i + 2], tg[4 * i + 3]);
            }

            var tris = Triangulate(p, baseVertex);
            subMeshes.Add(tris);
            if (p.Normals is { } nr)
                for (int i = 0; i < c; i++) normals[baseVertex + i] = Handedness.Point(nr[3 * i], nr[3 * i + 1], nr[3 * i + 2]);
            else SmoothNormals(verts, normals, tris, baseVertex, c);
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
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Triangle list in the engine's winding, indices offset by the primitive's first vertex.</summary>
    private static int[] Triangulate(PrimitiveData p, int baseVertex)
    {
        int count = p.Indices?.Length ?? p.VertexCount;
        int Idx(int i) => (p.Indices is null ? i : p.Indices[i]) + baseVertex;
        var list = new List<int>(p.Mode == PrimitiveType.TRIANGLES ? count : Math.Max(0, (count - 2) * 3));
        switch (p.Mode)
        {
            case PrimitiveType.TRIANGLES:
                for (int i = 0; i + 2 < count; i += 3) Handedness.Triangle(list, Idx(i), Idx(i + 1), Idx(i + 2));
                break;
            case PrimitiveType.TRIANGLE_STRIP:
                for (int i = 0; i + 2 < count; i++)
                {
                    int a = Idx(i), b = Idx(i + 1 + (i & 1)), c = Idx(i + 2 - (i & 1));
                    if (a != b && b != c && a != c) Handedness.Triangle(list, a, b, c);
                }
                break;
            case PrimitiveType.TRIANGLE_FAN:
                for (int i = 1; i + 1 < count; i++)
                {
                    int a = Idx(i), b = Idx(i + 1), c = Idx(0);
                    if (a != b && b != c && a != c) Handedness.Triangle(list, a, b, c);
                }
                break;
        }
        return list.ToArray();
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
