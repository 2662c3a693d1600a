using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Zelo.Gltf;

/// <summary>
/// glTF is right-handed (+Y up, +Z towards the viewer of the model's front, metres); the engine is
/// left-handed (X right, Y up, Z forward). Like importers for left-handed engines, the loader mirrors
/// the X axis, which is the whole conversion; every conversion goes through this class:
/// <list type="bullet">
/// <item>positions, normals and translations: (x, y, z) → (−x, y, z);</item>
/// <item>rotations: the mirror M·R·M of a quaternion (x, y, z, w) is (x, −y, −z, w);</item>
/// <item>scales are unchanged; a matrix A becomes M·A·M;</item>
/// <item>tangents: xyz mirrored like normals; the bitangent sign w is kept, because the mirror
///   flips it once and the V flip below flips it back;</item>
/// <item>triangles: a mirror turns glTF's counter-clockwise front faces into the engine's
///   clockwise ones only when the order is reversed too, so (a, b, c) → (a, c, b);</item>
/// <item>texture coordinates: glTF's V runs down the image, the engine's textures have rows
///   bottom to top, so (u, v) → (u, 1 − v), and a texture transform's offset follows.</item>
/// </list>
/// </summary>
internal static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(-p.X, p.Y, p.Z);
    public static Vector3 Point(float x, float y, float z) => new(-x, y, z);
    public static Quaternion Rotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
    public static Vector4 Tangent(float x, float y, float z, float w) => new(-x, y, z, w);
    public static Vector2 Uv(float u, float v) => new(u, 1f - v);

    /// <summary>Scale and offset of a texture transform (rotation aside) as the engine's tiling applies them to flipped UVs.</summary>
    public static (Vector2 scale, Vector2 offset) TextureTransform(Vector2 scale, Vector2 offset) =>
        (scale, new Vector2(offset.X, 1f - scale.Y - offset.Y));

    /// <summary>Appends a glTF triangle in the engine's winding.</summary>
    public static void Triangle(List<int> into, int a, int b, int c)
    {
        into.Add(a); into.Add(c); into.Add(b);
    }

    // ---- whole attribute streams, in place; the same results as the element rules above --------

    /// <summary>Points or normals (x, y, z after one another) mirrored in place; min and max of the mirrored points.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Points(Span<float> xyz, out Vector3 min, out Vector3 max)
    {
        var vs = MemoryMarshal.Cast<float, Vector3>(xyz);
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        int i = 0;
        if (Vector128.IsHardwareAccelerated && vs.Length >= 4)
        {
            // Four points are three vectors; x sits at lanes 0 and 3, 2, and 1 of them.
            var (s0, s1, s2) = XMasks();
            var n0 = Vector128.Create(float.MaxValue); var n1 = n0; var n2 = n0;
            var x0 = Vector128.Create(float.MinValue); var x1 = x0; var x2 = x0;
            ref float f = ref MemoryMarshal.GetReference(xyz);
            for (; i + 4 <= vs.Length; i += 4)
            {
                ref float b = ref Unsafe.Add(ref f, i * 3);
                var a0 = Vector128.LoadUnsafe(ref b) ^ s0;
                var a1 = Vector128.LoadUnsafe(ref b, 4) ^ s1;
                var a2 = Vector128.LoadUnsafe(ref b, 8) ^ s2;
                a0.StoreUnsafe(ref b); a1.StoreUnsafe(ref b, 4); a2.StoreUnsafe(ref b, 8);
                n0 = Vector128.Min(n0, a0); n1 = Vector128.Min(n1, a1); n2 = Vector128.Min(n2, a2);
                x0 = Vector128.Max(x0, a0); x1 = Vector128.Max(x1, a1); x2 = Vector128.Max(x2, a2);
            }
            // Lane j of vector k holds component (4k + j) mod 3.
            Span<float> lo = stackalloc float[12], hi = stackalloc float[12];
            n0.CopyTo(lo); n1.CopyTo(lo[4..]); n2.CopyTo(lo[8..]);
            x0.CopyTo(hi); x1.CopyTo(hi[4..]); x2.CopyTo(hi[8..]);
            for (int k = 0; k < 12; k += 3)
            {
                mn = Vector3.Min(mn, new Vector3(lo[k], lo[k + 1], lo[k + 2]));
                mx = Vector3.Max(mx, new Vector3(hi[k], hi[k + 1], hi[k + 2]));
            }
        }
        for (; i < vs.Length; i++)
        {
            var v = vs[i] = Point(vs[i]);
            mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v);
        }
        min = mn; max = mx;
    }

    /// <summary>Points or normals mirrored in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Points(Span<float> xyz)
    {
        var vs = MemoryMarshal.Cast<float, Vector3>(xyz);
        int i = 0;
        if (Vector128.IsHardwareAccelerated && vs.Length >= 4)
        {
            var (s0, s1, s2) = XMasks();
            ref float f = ref MemoryMarshal.GetReference(xyz);
            for (; i + 4 <= vs.Length; i += 4)
            {
                ref float b = ref Unsafe.Add(ref f, i * 3);
                (Vector128.LoadUnsafe(ref b) ^ s0).StoreUnsafe(ref b);
                (Vector128.LoadUnsafe(ref b, 4) ^ s1).StoreUnsafe(ref b, 4);
                (Vector128.LoadUnsafe(ref b, 8) ^ s2).StoreUnsafe(ref b, 8);
            }
        }
        for (; i < vs.Length; i++) vs[i] = Point(vs[i]);
    }

    /// <summary>The sign bit at every x of four packed points: negating a float is flipping its sign bit.</summary>
    private static (Vector128<float>, Vector128<float>, Vector128<float>) XMasks()
    {
        float z = 0f, s = -0f;
        return (Vector128.Create(s, z, z, s), Vector128.Create(z, z, s, z), Vector128.Create(z, s, z, z));
    }

    /// <summary>Texture coordinates (u, v after one another) flipped in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Uvs(Span<float> uv)
    {
        var us = MemoryMarshal.Cast<float, Vector2>(uv);
        int i = 0;
        if (Vector128.IsHardwareAccelerated && us.Length >= 2)
        {
            var vLanes = Vector128.Create(0, -1, 0, -1).AsSingle();
            var one = Vector128.Create(1f);
            ref float f = ref MemoryMarshal.GetReference(uv);
            for (; i + 2 <= us.Length; i += 2)
            {
                ref float b = ref Unsafe.Add(ref f, i * 2);
                var a = Vector128.LoadUnsafe(ref b);
                Vector128.ConditionalSelect(vLanes, one - a, a).StoreUnsafe(ref b);
            }
        }
        for (; i < us.Length; i++) us[i] = Uv(us[i].X, us[i].Y);
    }

    /// <summary>Tangents (x, y, z, w after one another) mirrored in place.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tangents(Span<Vector4> ts)
    {
        var sign = Vector128.Create(-0f, 0f, 0f, 0f);
        for (int i = 0; i < ts.Length; i++) ts[i] = (ts[i].AsVector128() ^ sign).AsVector4();
    }

    /// <summary>
    /// A triangle list in the engine's winding: every (a, b, c) of <paramref name="from"/> as (a, c, b) in
    /// <paramref name="to"/>, which may be the same memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Triangles(ReadOnlySpan<int> from, Span<int> to)
    {
        int n = from.Length / 3 * 3;
        if (to.Length < n) throw new ArgumentException("the destination is shorter than the list", nameof(to));
        ref int s = ref MemoryMarshal.GetReference(from);
        ref int d = ref MemoryMarshal.GetReference(to);
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // Four triangles are three vectors: a0 b0 c0 a1 | b1 c1 a2 b2 | c2 a3 b3 c3, each read before any is written.
            for (; i + 12 <= n; i += 12)
            {
                var v0 = Vector128.LoadUnsafe(ref s, (nuint)i);
                var v1 = Vector128.LoadUnsafe(ref s, (nuint)i + 4);
                var v2 = Vector128.LoadUnsafe(ref s, (nuint)i + 8);
                var o0 = Vector128.Shuffle(v0, Vector128.Create(0, 2, 1, 3));
                var o1 = Vector128.Shuffle(v1, Vector128.Create(1, 0, 2, 3)).WithElement(3, v2.GetElement(0));
                var o2 = Vector128.Shuffle(v2, Vector128.Create(0, 1, 3, 2)).WithElement(0, v1.GetElement(3));
                o0.StoreUnsafe(ref d, (nuint)i); o1.StoreUnsafe(ref d, (nuint)i + 4); o2.StoreUnsafe(ref d, (nuint)i + 8);
            }
        }
        for (; i < n; i += 3)
        {
            int a = Unsafe.Add(ref s, i), b = Unsafe.Add(ref s, i + 1), c = Unsafe.Add(ref s, i + 2);
            Unsafe.Add(ref d, i) = a; Unsafe.Add(ref d, i + 1) = c; Unsafe.Add(ref d, i + 2) = b;
        }
    }
}
