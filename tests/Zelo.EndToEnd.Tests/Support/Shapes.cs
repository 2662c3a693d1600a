using System.Numerics;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Support;

/// <summary>Small meshes for visual tests, in the engine's convention (left-handed, clockwise front faces).</summary>
public static class Shapes
{
    public static Mesh Cube(float size = 1f)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        float h = size / 2;
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // u × v = normal, so (p0, p1, p2) winds as a front face of this engine.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u = Vector3.Normalize(Vector3.Cross(u, normal)) * -1;
            var w = Vector3.Cross(normal, u);
            if (Vector3.Dot(Vector3.Cross(u, w), normal) < 0) w = -w;
            int b = v.Count;
            var c = normal * h;
            v.Add(c - u * h - w * h); v.Add(c + u * h - w * h); v.Add(c + u * h + w * h); v.Add(c - u * h + w * h);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            for (int i = 0; i < 4; i++) n.Add(normal);
            tri.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { name = "cube", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray() };
        m.triangles = tri.ToArray();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A UV sphere of about 2 × rings × segments triangles.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 16, int segments = 32)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>(); var tri = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * radius);
                uv.Add(new Vector2((float)s / segments, 1 - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tri.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        var m = new Mesh { name = "sphere", vertices = v.ToArray(), uv = uv.ToArray() };
        m.triangles = tri.ToArray();
        // Make the winding face outwards whatever the parametrisation turned out to be.
        var t = m.GetTriangles(0);
        var p0 = v[t[0]]; var p1 = v[t[1]]; var p2 = v[t[2]];
        var mid = (p0 + p1 + p2) / 3;
        if (mid.LengthSquared() > 0 && Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), mid) < 0)
        {
            for (int i = 0; i < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
            m.triangles = t;
        }
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The video background quad: corners at ±1, two triangles.</summary>
    public static Mesh ScreenQuad()
    {
        var m = new Mesh
        {
            name = "video quad",
            vertices = new[] { new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0), new Vector3(-1, -1, 0) },
            uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    public static SceneObject Object(string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterials = materials;
        o.transform.position = position;
        return o;
    }

    public static Camera MainCamera(Color background)
    {
        var o = new SceneObject("Main Camera") { tag = "MainCamera" };
        var c = o.AddComponent<Camera>();
        c.backgroundColor = background;
        c.fieldOfView = 60;
        return c;
    }

    public static Light KeyLight(Vector3 euler)
    {
        var o = new SceneObject("Key Light");
        o.transform.rotation = Quat.Euler(euler.X, euler.Y, euler.Z);
        return o.AddComponent<Light>();
    }

    public static Material Lit(string shader, Color color, float metallic = 0, float roughness = 0.5f)
    {
        var m = new Material(shader) { color = color };
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Roughness", roughness);
        return m;
    }
}
