using System.Numerics;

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
}
