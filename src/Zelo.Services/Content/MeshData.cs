using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>A triangle mesh in metres with per-vertex normals and texture coordinates; triangles wind counter-clockwise seen from outside.</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];

    public int Add(Vector3 p, Vector2 uv)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Zero);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle turned so that its face normal points along <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (n.LengthSquared() < 1e-20f) return;
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>Smooth normals from the faces around each vertex (vertices are not shared across hard edges).</summary>
    public void ComputeNormals()
    {
        for (int i = 0; i < Normals.Count; i++) Normals[i] = Vector3.Zero;
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            Normals[a] += n; Normals[b] += n; Normals[c] += n;
        }
        for (int i = 0; i < Normals.Count; i++)
            Normals[i] = Normals[i].LengthSquared() > 0 ? Vector3.Normalize(Normals[i]) : Vector3.UnitZ;
    }

    public void Append(MeshData other)
    {
        int offset = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        foreach (var i in other.Indices) Indices.Add(i + offset);
    }

    public MeshData Transformed(Matrix4x4 m)
    {
        var r = new MeshData();
        for (int i = 0; i < Positions.Count; i++)
        {
            r.Positions.Add(Vector3.Transform(Positions[i], m));
            r.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(Normals[i], m)));
            r.Uvs.Add(Uvs[i]);
        }
        r.Indices.AddRange(Indices);
        return r;
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
