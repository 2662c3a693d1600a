using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>A small software renderer for product pictures: orthographic view, depth buffer, lit and textured triangles, blended glass, supersampled.</summary>
public sealed class Rasterizer
{
    public sealed record Item(MeshData Mesh, Vector4 Colour, float Metallic, float Roughness, Texture? Texture = null);
    public sealed record Texture(byte[] Rgba, int Width, int Height)
    {
        public static Texture FromPng(byte[] png)
        {
            var img = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(img.Data, img.Width, img.Height);
        }

        public Vector3 Sample(Vector2 uv)
        {
            int x = (int)((uv.X - MathF.Floor(uv.X)) * Width) % Width, y = (int)((uv.Y - MathF.Floor(uv.Y)) * Height) % Height;
            int i = (y * Width + x) * 4;
            return new Vector3(Rgba[i], Rgba[i + 1], Rgba[i + 2]) / 255f;
        }
    }

    /// <summary>Renders the items seen from yaw/pitch (degrees) into RGBA; background alpha 0 gives a transparent picture.</summary>
    public static byte[] Render(IReadOnlyList<Item> items, int width, int height, float yawDeg, float pitchDeg, Vector4 background, float margin = 0.08f, bool flat = false)
    {
        const int ss = 2;
        int w = width * ss, h = height * ss;
        var rot = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180) * Matrix4x4.CreateRotationX(pitchDeg * MathF.PI / 180);
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var it in items)
            foreach (var p in it.Mesh.Positions)
            {
                var q = Vector3.Transform(p, rot);
                min = Vector2.Min(min, new Vector2(q.X, q.Y)); max = Vector2.Max(max, new Vector2(q.X, q.Y));
            }
        var size = max - min;
        float scale = MathF.Min(w * (1 - 2 * margin) / size.X, h * (1 - 2 * margin) / size.Y);
        var centre = (min + max) / 2;
        Vector3 Screen(Vector3 p)
        {
            var q = Vector3.Transform(p, rot);
            return new Vector3(w / 2f + (q.X - centre.X) * scale, h / 2f - (q.Y - centre.Y) * scale, q.Z);
        }

        var colour = new Vector4[w * h];
        var depth = new float[w * h];
        Array.Fill(colour, background);
        Array.Fill(depth, float.MinValue);
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, 0.75f));
        var fill = Vector3.Normalize(new Vector3(0.6f, 0.1f, 0.5f));
        var view = Vector3.UnitZ;

        Vector4 Shade(Item it, Vector3 n, Vector2 uv)
        {
            var baseColour = it.Texture is null ? new Vector3(it.Colour.X, it.Colour.Y, it.Colour.Z) : it.Texture.Sample(uv);
            if (flat) return new Vector4(baseColour, it.Colour.W);
            if (Vector3.Dot(n, view) < 0) n = -n;
            float diffuse = MathF.Max(0, Vector3.Dot(n, light)) * 0.7f + MathF.Max(0, Vector3.Dot(n, fill)) * 0.25f;
            var half = Vector3.Normalize(light + view);
            float shininess = 8 + (1 - it.Roughness) * 90;
            float spec = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), shininess) * (0.25f + 0.6f * it.Metallic) * (1.2f - it.Roughness);
            // A soft studio environment: brighter from above, seen in metal.
            float env = 0.5f + 0.5f * n.Y;
            var lit = baseColour * (0.28f + diffuse) * (1 - 0.45f * it.Metallic) + baseColour * env * 0.55f * it.Metallic;
            var specColour = Vector3.Lerp(Vector3.One, baseColour, it.Metallic * 0.6f) * spec;
            var c = Vector3.Clamp(lit + specColour, Vector3.Zero, Vector3.One);
            float alpha = it.Colour.W < 1 ? MathF.Min(1, it.Colour.W + spec * 0.8f) : 1;
            return new Vector4(c, alpha);
        }

        void Draw(Item it, bool transparent)
        {
            var m = it.Mesh;
            var sp = m.Positions.Select(Screen).ToArray();
            var normals = m.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, rot))).ToArray();
            var order = Enumerable.Range(0, m.Indices.Count / 3);
            if (transparent) order = order.OrderBy(t => sp[m.Indices[3 * t]].Z + sp[m.Indices[3 * t + 1]].Z + sp[m.Indices[3 * t + 2]].Z);
            foreach (int t in order)
            {
                int ia = m.Indices[3 * t], ib = m.Indices[3 * t + 1], ic = m.Indices[3 * t + 2];
                var a = sp[ia]; var b = sp[ib]; var c = sp[ic];
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (MathF.Abs(area) < 1e-6f) continue;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                        float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                        float w2 = 1 - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                        int i = y * w + x;
                        if (z <= depth[i]) continue;
                        var n = Vector3.Normalize(w0 * normals[ia] + w1 * normals[ib] + w2 * normals[ic]);
                        var uv = w0 * m.Uvs[ia] + w1 * m.Uvs[ib] + w2 * m.Uvs[ic];
                        var s = Shade(it, n, uv);
                        if (!transparent) { colour[i] = s; depth[i] = z; }
                        else
                        {
                            var dst = colour[i];
                            float outA = s.W + dst.W * (1 - s.W);
                            var rgb = outA > 0 ? (new Vector3(s.X, s.Y, s.Z) * s.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - s.W)) / outA : Vector3.Zero;
                            colour[i] = new Vector4(rgb, outA);
                        }
                    }
            }
        }

        foreach (var it in items.Where(i => i.Colour.W >= 1)) Draw(it, false);
        foreach (var it in items.Where(i => i.Colour.W < 1)) Draw(it, true);

        var result = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int dy = 0; dy < ss; dy++)
                    for (int dx = 0; dx < ss; dx++)
                    {
                        var c = colour[(y * ss + dy) * w + x * ss + dx];
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= ss * ss;
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                int o = (y * width + x) * 4;
                result[o] = (byte)(Math.Clamp(rgb.X, 0, 1) * 255 + 0.5f);
                result[o + 1] = (byte)(Math.Clamp(rgb.Y, 0, 1) * 255 + 0.5f);
                result[o + 2] = (byte)(Math.Clamp(rgb.Z, 0, 1) * 255 + 0.5f);
                result[o + 3] = (byte)(Math.Clamp(sum.W, 0, 1) * 255 + 0.5f);
            }
        return result;
    }

    /// <summary>Half the size, each pixel the mean of four (alpha-weighted).</summary>
    public static byte[] Half(byte[] rgba, int width, int height)
    {
        int w = width / 2, h = height / 2;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int i = ((2 * y + dy) * width + 2 * x + dx) * 4;
                        float al = rgba[i + 3];
                        r += rgba[i] * al; g += rgba[i + 1] * al; b += rgba[i + 2] * al; a += al;
                    }
                int o = (y * w + x) * 4;
                if (a > 0) { result[o] = (byte)(r / a + 0.5f); result[o + 1] = (byte)(g / a + 0.5f); result[o + 2] = (byte)(b / a + 0.5f); }
                result[o + 3] = (byte)(a / 4 + 0.5f);
            }
        return result;
    }

    /// <summary>The whole frame assembled for a picture: temples at their hinges.</summary>
    public static List<Item> FrameItems(CatalogueProduct p, FrameParts parts, byte[]? tortoise)
    {
        var (frame, temple, lens, pads) = FrameBuilder.Materials(p, tortoise);
        var tex = tortoise is null ? null : Texture.FromPng(tortoise);
        Item I(MeshData m, FrameMaterial mat) => new(m, mat.Colour, mat.Metallic, mat.Roughness, mat.Texture is null ? null : tex);
        return
        [
            I(parts.Front, frame), I(parts.Pads, pads),
            I(parts.TempleLeft.Transformed(Matrix4x4.CreateTranslation(parts.HingeLeft)), temple),
            I(parts.TempleRight.Transformed(Matrix4x4.CreateTranslation(parts.HingeRight)), temple),
            I(parts.Lenses, lens),
        ];
    }
}
