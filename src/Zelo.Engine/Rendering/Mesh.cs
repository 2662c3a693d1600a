using System.Numerics;

namespace Zelo.Engine;

public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size / 2;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public static Bounds MinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);
    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public Bounds Encapsulate(Bounds o) => MinMax(Vector3.Min(min, o.min), Vector3.Max(max, o.max));
}

/// <summary>Triangle mesh data in the engine's frame, with one index list per sub-mesh (clockwise front faces, left-handed).</summary>
public sealed class Mesh
{
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };

    public string name { get; set; } = "";
    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    /// <summary>xyz tangent, w the bitangent sign.</summary>
    public Vector4[] tangents { get; set; } = Array.Empty<Vector4>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    public Color[] colors { get; set; } = Array.Empty<Color>();
    public Bounds bounds { get; set; }

    /// <summary>Bumped by <see cref="UploadMeshData"/> and set calls, so the renderer re-uploads.</summary>
    public int version { get; private set; }
    internal object? gpuHandle;
    internal static Action<Mesh>? releaseGpu;
    public bool destroyed { get; private set; }

    public int vertexCount => vertices.Length;

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            version++;
        }
    }

    public int[] triangles
    {
        get => _subMeshes.SelectMany(s => s).ToArray();
        set { subMeshCount = 1; SetTriangles(value, 0); }
    }

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Count) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (indices.Length % 3 != 0) throw new ArgumentException("index count is not a multiple of 3");
        int bad = FirstIndexAtOrPast(indices, vertices.Length);
        if (bad >= 0) throw new ArgumentException($"index {indices[bad]} beyond the {vertices.Length} vertices");
        _subMeshes[subMesh] = indices;
        version++;
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    /// <summary>Where the first index that is negative or not below <paramref name="count"/> sits; -1 when there is none.</summary>
    // Compiled optimised from the first call: it runs over whole index lists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static int FirstIndexAtOrPast(ReadOnlySpan<int> indices, int count)
    {
        // Compared as unsigned, a negative index is past every count.
        var u = System.Runtime.InteropServices.MemoryMarshal.Cast<int, uint>(indices);
        int i = 0;
        if (Vector.IsHardwareAccelerated && u.Length >= Vector<uint>.Count)
        {
            var limit = new Vector<uint>((uint)Math.Max(0, count));
            var vs = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, Vector<uint>>(u);
            for (int k = 0; k < vs.Length; k++)
                if (Vector.GreaterThanOrEqualAny(vs[k], limit)) { i = k * Vector<uint>.Count; goto scalar; }
            i = vs.Length * Vector<uint>.Count;
        }
        scalar:
        for (; i < u.Length; i++) if (u[i] >= (uint)Math.Max(0, count)) return i;
        return -1;
    }

    public int triangleCount => _subMeshes.Sum(s => s.Length) / 3;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.MinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var sm in _subMeshes)
            for (int i = 0; i + 2 < sm.Length; i += 3)
            {
                var a = vertices[sm[i]]; var b = vertices[sm[i + 1]]; var c = vertices[sm[i + 2]];
                // Left-handed, clockwise seen from the front: (b - a) × (c - a) points out of the front face.
                var fn = Vector3.Cross(b - a, c - a);
                n[sm[i]] += fn; n[sm[i + 1]] += fn; n[sm[i + 2]] += fn;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        version++;
    }

    public void UploadMeshData() => version++;

    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        releaseGpu?.Invoke(this);
        gpuHandle = null;
    }
}
