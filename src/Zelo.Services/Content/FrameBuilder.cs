using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>The model files of one product: three component files and one single-file frame.</summary>
public static class FrameBuilder
{
    public static readonly string[] ComponentNames = ["Frame", "L_Temple", "R_Temple"];

    public static string TortoiseTextureName(CatalogueProduct p) => "tortoise_" + p.Sku;

    public static (FrameMaterial frame, FrameMaterial temple, FrameMaterial lens, FrameMaterial pads) Materials(CatalogueProduct p, byte[]? tortoise)
    {
        bool metal = p.Material == "Metal";
        var frame = new FrameMaterial("frame", FrameMaterial.FromHex(p.ColourHex, 1), metal ? 0.9f : 0.05f, metal ? 0.3f : 0.35f, tortoise);
        var temple = new FrameMaterial("temple", FrameMaterial.FromHex(p.TempleHex, 1), metal ? 0.9f : 0.05f, metal ? 0.3f : 0.35f, tortoise);
        var lens = new FrameMaterial("glass", FrameMaterial.FromHex(p.LensHex, p.LensAlpha), 0.0f, 0.05f);
        var pads = metal ? new FrameMaterial("pads", new Vector4(0.86f, 0.88f, 0.9f, 0.7f), 0, 0.2f) : frame with { Name = "pads" };
        return (frame, temple, lens, pads);
    }

    /// <summary>Component files: the front (children "frame mesh", "glassmesh", "ltempleholder", "rtempleholder") and one file per temple.</summary>
    public static Dictionary<string, byte[]> ComponentFiles(CatalogueProduct p, FrameParts parts, byte[]? tortoise)
    {
        var (frame, temple, lens, pads) = Materials(p, tortoise);
        var result = new Dictionary<string, byte[]>();

        var front = new GlbWriter();
        front.SetMesh(front.Root("frame mesh"), "frame", (parts.Front, frame), (parts.Pads, pads));
        front.SetMesh(front.Root("glassmesh"), "glass", (parts.Lenses, lens));
        front.RootAt("ltempleholder", parts.HingeLeft);
        front.RootAt("rtempleholder", parts.HingeRight);
        result["Frame"] = front.ToBytes();

        var left = new GlbWriter();
        left.SetMesh(left.Root("ltemplemesh"), "ltemple", (parts.TempleLeft, temple));
        result["L_Temple"] = left.ToBytes();

        var right = new GlbWriter();
        right.SetMesh(right.Root("rtemplemesh"), "rtemple", (parts.TempleRight, temple));
        result["R_Temple"] = right.ToBytes();
        return result;
    }

    /// <summary>One file with the whole frame under a root named after the SKU; the temples are the nodes "Temple_L" and "Temple_R" at their hinges.</summary>
    public static byte[] SingleFile(CatalogueProduct p, FrameParts parts, byte[]? tortoise)
    {
        var (frame, temple, lens, pads) = Materials(p, tortoise);
        var w = new GlbWriter();
        var root = w.Root(p.Sku);
        w.SetMesh(w.Child(root, "Frame", Vector3.Zero), "frame", (parts.Front, frame), (parts.Pads, pads));
        w.SetMesh(w.Child(root, "Lens", Vector3.Zero), "glass", (parts.Lenses, lens));
        w.SetMesh(w.Child(root, "Temple_L", parts.HingeLeft), "temple_l", (parts.TempleLeft, temple));
        w.SetMesh(w.Child(root, "Temple_R", parts.HingeRight), "temple_r", (parts.TempleRight, temple));
        return w.ToBytes();
    }

    /// <summary>A tortoiseshell pattern: dark and amber patches from warped value noise.</summary>
    public static byte[] TortoiseTexture(int seed, int size = 256)
    {
        var px = new byte[size * size * 4];
        var amber = new Vector3(0.80f, 0.52f, 0.22f);
        var mid = new Vector3(0.45f, 0.22f, 0.08f);
        var dark = new Vector3(0.13f, 0.06f, 0.03f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * 6, v = y / (float)size * 6;
                float wx = Noise.Fbm(u + 3.1f, v + 1.7f, seed, 3) * 2.2f;
                float wy = Noise.Fbm(u - 2.3f, v + 4.4f, seed + 1, 3) * 2.2f;
                float n = Noise.Fbm(u + wx, v * 1.15f + wy, seed + 2, 4);
                var c = n < 0.45f ? Vector3.Lerp(amber, mid, n / 0.45f) : Vector3.Lerp(mid, dark, MathF.Min(1, (n - 0.45f) / 0.2f));
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.X * 255); px[i + 1] = (byte)(c.Y * 255); px[i + 2] = (byte)(c.Z * 255); px[i + 3] = 255;
            }
        return Png.Encode(px, size, size);
    }
}

/// <summary>Deterministic value noise.</summary>
public static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Value(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fbm(float x, float y, int seed, int octaves)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++) { sum += Value(x, y, seed + o * 17) * amp; norm += amp; amp *= 0.5f; x *= 2; y *= 2; }
        return sum / norm;
    }
}
