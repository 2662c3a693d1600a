using System.Numerics;

namespace Zelo.Gltf.Tests;

/// <summary>The whole-stream conversions give exactly what the element rules give, vectorised blocks and tails alike.</summary>
public sealed class HandednessStreamTests
{
    private static float[] Values(int count, int seed)
    {
        var rnd = new Random(seed);
        var special = new[] { 0f, -0f, 1f, -1f, float.MaxValue, float.MinValue, float.Epsilon, 1e-30f };
        return Enumerable.Range(0, count).Select(i => i % 5 == 4 ? special[rnd.Next(special.Length)] : (float)(rnd.NextDouble() * 20 - 10)).ToArray();
    }

    private static void Same(float[] expected, float[] actual)
    {
        // Bit for bit: a sign of zero or a rounding the element rules would not make is a fault.
        Assert.Equal(expected.Select(BitConverter.SingleToInt32Bits), actual.Select(BitConverter.SingleToInt32Bits));
    }

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(8)] [InlineData(13)] [InlineData(1001)]
    public void Points_normals_uvs_tangents_and_triangles_match_the_element_rules(int elements)
    {
        var p = Values(elements * 3, elements);
        var expected = new float[p.Length];
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        for (int i = 0; i < elements; i++)
        {
            var v = Handedness.Point(p[3 * i], p[3 * i + 1], p[3 * i + 2]);
            (expected[3 * i], expected[3 * i + 1], expected[3 * i + 2]) = (v.X, v.Y, v.Z);
            mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v);
        }
        var points = (float[])p.Clone();
        Handedness.Points(points, out var min, out var max);
        Same(expected, points);
        Assert.Equal(mn, min);
        Assert.Equal(mx, max);
        var normals = (float[])p.Clone();
        Handedness.Points(normals);
        Same(expected, normals);

        var uv = Values(elements * 2, elements + 1);
        var uvExpected = new float[uv.Length];
        for (int i = 0; i < elements; i++) { var u = Handedness.Uv(uv[2 * i], uv[2 * i + 1]); (uvExpected[2 * i], uvExpected[2 * i + 1]) = (u.X, u.Y); }
        Handedness.Uvs(uv);
        Same(uvExpected, uv);

        var t = Values(elements * 4, elements + 2);
        var tangents = Enumerable.Range(0, elements).Select(i => new Vector4(t[4 * i], t[4 * i + 1], t[4 * i + 2], t[4 * i + 3])).ToArray();
        var tExpected = tangents.Select(v => Handedness.Tangent(v.X, v.Y, v.Z, v.W)).ToArray();
        Handedness.Tangents(tangents);
        Same(tExpected.SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }).ToArray(), tangents.SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }).ToArray());

        var tris = Enumerable.Range(0, elements * 3).Select(i => i * 7 + 1).ToArray();
        var list = new List<int>();
        for (int i = 0; i < tris.Length; i += 3) Handedness.Triangle(list, tris[i], tris[i + 1], tris[i + 2]);
        var copied = new int[tris.Length];
        Handedness.Triangles(tris, copied);
        Assert.Equal(list, copied);
        Handedness.Triangles(tris, tris);   // in place
        Assert.Equal(list, tris);
    }
}
