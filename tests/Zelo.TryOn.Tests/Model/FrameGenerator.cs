using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Zelo.TryOn.Tests.Model;

/// <summary>
/// Makes the built-in single-file frames shipped under src/Zelo.TryOn/resources/frames/:
/// real size in metres, glTF axes (+Y up, the front facing +Z, temples running to -Z),
/// nodes "frame", "glass", "Temple_L" (wearer's left, +X) and "Temple_R", hinged at the end pieces.
/// Deterministic, so the shipped files can be checked against it.
/// </summary>
internal static class FrameGenerator
{
    public sealed record Style(string sku, float lensWidth, float lensHeight, float bridge, float roundness,
        float rimWidth, float rimDepth, Vector4 frameColor, float metallic, float roughness, Vector4 lensColor);

    public static readonly Style[] Styles =
    {
        new("ZL-ROUND-BLK", 0.049f, 0.044f, 0.021f, 1.0f, 0.0025f, 0.003f, new(0.04f, 0.04f, 0.045f, 1), 0.9f, 0.3f, new(0.55f, 0.6f, 0.65f, 0.22f)),
        new("ZL-RECT-TRT", 0.053f, 0.038f, 0.018f, 0.18f, 0.0045f, 0.005f, new(0.45f, 0.16f, 0.07f, 1), 0.05f, 0.45f, new(0.35f, 0.3f, 0.25f, 0.3f)),
    };

    private sealed class MeshData
    {
        public readonly List<Vector3> positions = new();
        public readonly List<Vector3> normals = new();
        public readonly List<int> indices = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            int i = positions.Count;
            positions.AddRange(new[] { a, b, c, d });
            normals.AddRange(new[] { n, n, n, n });
            indices.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }

        /// <summary>A box from p to q, w wide across the direction and h deep along the hint (roughly).</summary>
        public void Bar(Vector3 p, Vector3 q, float w, float h, Vector3? hint = null)
        {
            var dir = Vector3.Normalize(q - p);
            var side = Vector3.Cross(dir, hint ?? Vector3.UnitY);
            if (side.LengthSquared() < 1e-6f) side = Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side) * (w / 2);
            var up = Vector3.Normalize(Vector3.Cross(side, dir)) * (h / 2);
            Vector3[] s = { -side - up, side - up, side + up, -side + up };
            for (int k = 0; k < 4; k++)
            {
                var a = s[k]; var b = s[(k + 1) % 4];
                Quad(p + a, q + a, q + b, p + b);
            }
            Quad(p + s[3], p + s[2], p + s[1], p + s[0]);
            Quad(q + s[0], q + s[1], q + s[2], q + s[3]);
        }
    }

    // A superellipse outline: roundness 1 is an ellipse, towards 0 a rounded rectangle.
    private static Vector2[] Outline(float w, float h, float roundness, int n = 48)
    {
        float e = 2f / (2f + (1f - roundness) * 6f);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / n;
            double c = Math.Cos(t), s = Math.Sin(t);
            pts[i] = new Vector2((float)(Math.Sign(c) * Math.Pow(Math.Abs(c), e) * w / 2), (float)(Math.Sign(s) * Math.Pow(Math.Abs(s), e) * h / 2));
        }
        return pts;
    }

    private static (MeshData frame, MeshData glass, MeshData templeL, MeshData templeR, float hingeX) Build(Style st)
    {
        var frame = new MeshData();
        var glass = new MeshData();
        float cx = st.bridge / 2 + st.lensWidth / 2;
        var outline = Outline(st.lensWidth, st.lensHeight, st.roundness);
        foreach (float sx in new[] { -1f, 1f })
        {
            var centre = new Vector3(sx * cx, 0, 0);
            for (int i = 0; i < outline.Length; i++)
            {
                var a = outline[i]; var b = outline[(i + 1) % outline.Length];
                frame.Bar(centre + new Vector3(a, 0), centre + new Vector3(b, 0), st.rimWidth, st.rimDepth, Vector3.UnitZ);
            }
            // Lens: a fan, slightly behind the rim's front face.
            int start = glass.positions.Count;
            glass.positions.Add(centre + new Vector3(0, 0, -0.0005f));
            glass.normals.Add(Vector3.UnitZ);
            foreach (var p in outline)
            {
                glass.positions.Add(centre + new Vector3(p * 0.97f, -0.0005f));
                glass.normals.Add(Vector3.UnitZ);
            }
            for (int i = 0; i < outline.Length; i++)
                glass.indices.AddRange(new[] { start, start + 1 + i, start + 1 + (i + 1) % outline.Length });
            // Nose pad arm.
            frame.Bar(centre + new Vector3(-sx * (st.lensWidth / 2 - 0.004f), -st.lensHeight * 0.15f, 0),
                      centre + new Vector3(-sx * (st.lensWidth / 2 - 0.006f), -st.lensHeight * 0.25f, -0.007f), 0.0015f, 0.0015f);
        }
        float top = st.lensHeight * 0.22f;
        frame.Bar(new Vector3(-cx + st.lensWidth * 0.42f, top, 0), new Vector3(cx - st.lensWidth * 0.42f, top, 0), st.rimWidth * 0.9f, st.rimDepth, Vector3.UnitZ);
        float hingeX = cx + st.lensWidth / 2 + st.rimWidth + 0.004f;
        foreach (float sx in new[] { -1f, 1f })
            frame.Bar(new Vector3(sx * (hingeX - 0.004f - st.rimWidth * 1.5f), top, 0), new Vector3(sx * hingeX, top, -0.006f), st.rimDepth * 1.3f, st.rimWidth * 1.6f);

        MeshData Temple()
        {
            var t = new MeshData();
            t.Bar(new Vector3(0, 0, -0.006f), new Vector3(0, 0, -0.105f), 0.003f, 0.005f);
            t.Bar(new Vector3(0, 0, -0.105f), new Vector3(0, -0.028f, -0.14f), 0.003f, 0.004f);
            return t;
        }
        return (frame, glass, Temple(), Temple(), hingeX);
    }

    /// <summary>The .glb bytes of one style.</summary>
    public static byte[] Glb(Style st)
    {
        var (frame, glass, templeL, templeR, hingeX) = Build(st);
        float top = st.lensHeight * 0.22f;
        var bin = new MemoryStream();
        var bufferViews = new JsonArray();
        var accessors = new JsonArray();
        var meshes = new JsonArray();

        int View(byte[] data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            bufferViews.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = (int)bin.Length, ["byteLength"] = data.Length, ["target"] = target });
            bin.Write(data);
            return bufferViews.Count - 1;
        }

        int Vec3Accessor(List<Vector3> v, bool withBounds)
        {
            var bytes = new byte[v.Count * 12];
            for (int i = 0; i < v.Count; i++)
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), v[i].X);
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), v[i].Y);
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), v[i].Z);
            }
            var acc = new JsonObject { ["bufferView"] = View(bytes, 34962), ["componentType"] = 5126, ["count"] = v.Count, ["type"] = "VEC3" };
            if (withBounds)
            {
                var mn = v.Aggregate(Vector3.Min); var mx = v.Aggregate(Vector3.Max);
                acc["min"] = new JsonArray(mn.X, mn.Y, mn.Z);
                acc["max"] = new JsonArray(mx.X, mx.Y, mx.Z);
            }
            accessors.Add(acc);
            return accessors.Count - 1;
        }

        int IndexAccessor(List<int> idx)
        {
            var bytes = new byte[idx.Count * 4];
            for (int i = 0; i < idx.Count; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)idx[i]);
            accessors.Add(new JsonObject { ["bufferView"] = View(bytes, 34963), ["componentType"] = 5125, ["count"] = idx.Count, ["type"] = "SCALAR" });
            return accessors.Count - 1;
        }

        int MeshOf(string name, MeshData m, int material)
        {
            meshes.Add(new JsonObject
            {
                ["name"] = name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = Vec3Accessor(m.positions, true), ["NORMAL"] = Vec3Accessor(m.normals, false) },
                    ["indices"] = IndexAccessor(m.indices),
                    ["material"] = material,
                }),
            });
            return meshes.Count - 1;
        }

        int frameMesh = MeshOf("frame", frame, 0);
        int glassMesh = MeshOf("glass", glass, 1);
        int templeLMesh = MeshOf("templeL", templeL, 0);
        int templeRMesh = MeshOf("templeR", templeR, 0);

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Zelo built-in frames" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = st.sku, ["children"] = new JsonArray(1, 2, 3, 4) },
                new JsonObject { ["name"] = "frame", ["mesh"] = frameMesh },
                new JsonObject { ["name"] = "glass", ["mesh"] = glassMesh },
                new JsonObject { ["name"] = "Temple_L", ["mesh"] = templeLMesh, ["translation"] = new JsonArray(hingeX, top, 0f) },
                new JsonObject { ["name"] = "Temple_R", ["mesh"] = templeRMesh, ["translation"] = new JsonArray(-hingeX, top, 0f) }),
            ["meshes"] = meshes,
            ["materials"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "frame",
                    ["pbrMetallicRoughness"] = new JsonObject
                    {
                        ["baseColorFactor"] = new JsonArray(st.frameColor.X, st.frameColor.Y, st.frameColor.Z, st.frameColor.W),
                        ["metallicFactor"] = st.metallic,
                        ["roughnessFactor"] = st.roughness,
                    },
                },
                new JsonObject
                {
                    ["name"] = "glass",
                    ["alphaMode"] = "BLEND",
                    ["doubleSided"] = true,
                    ["pbrMetallicRoughness"] = new JsonObject
                    {
                        ["baseColorFactor"] = new JsonArray(st.lensColor.X, st.lensColor.Y, st.lensColor.Z, st.lensColor.W),
                        ["metallicFactor"] = 0f,
                        ["roughnessFactor"] = 0.05f,
                    },
                }),
            ["accessors"] = accessors,
            ["bufferViews"] = bufferViews,
        };
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = (int)bin.Length });

        var jsonBytes = Encoding.UTF8.GetBytes(json.ToJsonString()).ToList();
        while (jsonBytes.Count % 4 != 0) jsonBytes.Add((byte)' ');
        var binBytes = bin.ToArray();
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jsonBytes.Count + 8 + binBytes.Length));
        w.Write((uint)jsonBytes.Count); w.Write(0x4E4F534Au); w.Write(jsonBytes.ToArray());
        w.Write((uint)binBytes.Length); w.Write(0x004E4942u); w.Write(binBytes);
        w.Flush();
        return glb.ToArray();
    }

    /// <summary>src/Zelo.TryOn/resources/frames of the source tree this test was built from.</summary>
    public static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zelo.slnx")))
                return Path.Combine(d.FullName, "src", "Zelo.TryOn", "resources", "frames");
        throw new DirectoryNotFoundException("source tree not found above " + AppContext.BaseDirectory);
    }
}
