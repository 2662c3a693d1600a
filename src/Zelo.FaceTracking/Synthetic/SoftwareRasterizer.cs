using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>Pinhole intrinsics in continuous pixel coordinates (a pixel's centre is at +0.5).</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Square pixels, principal point at the image centre, horizontal field of view in radians.</summary>
    public static CameraIntrinsics FromHorizontalFov(int width, int height, double fovxRadians)
    {
        double f = width / 2.0 / Math.Tan(fovxRadians / 2);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0);
    }

    /// <summary>Camera-frame point (x right, y down, z forward) to continuous pixel coordinates.</summary>
    public Vector2 Project(Vector3 p) => new((float)(Fx * p.X / p.Z + Cx), (float)(Fy * p.Y / p.Z + Cy));
}

/// <summary>An RGBA image used as a texture: bilinear sampling at texture coordinates u right, v down, both 0..1.</summary>
public sealed class RgbaTexture
{
    public byte[] Pixels { get; }
    public int Width { get; }
    public int Height { get; }

    public RgbaTexture(byte[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4) throw new ArgumentException("buffer smaller than width × height × 4");
        Pixels = pixels; Width = width; Height = height;
    }

    public Vector3 Sample(float u, float v)
    {
        float x = Math.Clamp(u * Width - 0.5f, 0, Width - 1), y = Math.Clamp(v * Height - 0.5f, 0, Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float fx = x - x0, fy = y - y0;
        var a = Px(x0, y0); var b = Px(x1, y0); var c = Px(x0, y1); var d = Px(x1, y1);
        return Vector3.Lerp(Vector3.Lerp(a, b, fx), Vector3.Lerp(c, d, fx), fy);
    }

    Vector3 Px(int x, int y) { int i = (y * Width + x) * 4; return new Vector3(Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
}

/// <summary>
/// A small software rasterizer: perspective-correct textured or flat-coloured triangles with a depth
/// buffer into an RGBA image (top row first), for rendering scenes with exactly known geometry.
/// </summary>
public sealed class SoftwareRasterizer
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Color { get; }
    public float[] Depth { get; }
    /// <summary>Per-pixel marks: what is drawn with <see cref="MaskWrite"/> set marks its pixels; with <see cref="MaskTest"/> set, only pixels of that mark are drawn (a stencil).</summary>
    internal byte[] Mask => _mask ??= new byte[Width * Height];
    byte[]? _mask;
    internal byte MaskWrite, MaskTest;
    /// <summary>Off: triangles are drawn over what is there, whatever its depth.</summary>
    internal bool DepthTest = true;
    const float Near = 1e-3f;
    // Scratch kept with the rasterizer, so a camera that renders every frame allocates nothing.
    Vector2[] _screen = [];
    Vector3[] _points = [];
    float[] _shade = [];

    /// <summary>Scratch arrays of at least n entries for posed points and shades, valid until the next call.</summary>
    internal (Vector3[] points, float[] shade) Scratch(int n)
    {
        if (_points.Length < n) { _points = new Vector3[n]; _shade = new float[n]; }
        return (_points, _shade);
    }

    public SoftwareRasterizer(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        Color = new byte[width * height * 4];
        Depth = new float[width * height];
    }

    /// <summary>Fills colour from a background image of the same size (or black) and resets depth.</summary>
    public void Clear(ReadOnlySpan<byte> background)
    {
        if (background.Length == Color.Length) background.CopyTo(Color);
        else Array.Clear(Color);
        Array.Fill(Depth, float.PositiveInfinity);
        if (_mask is not null) Array.Clear(_mask);
    }

    /// <summary>Resets only depth, so what is drawn next lies over everything drawn so far.</summary>
    public void ClearDepth() => Array.Fill(Depth, float.PositiveInfinity);

    /// <summary>
    /// Draws triangles whose vertices are in the camera frame (x right, y down, z forward). Each vertex
    /// carries a texture coordinate (sampled from <paramref name="texture"/>) or, with no texture, takes
    /// <paramref name="flat"/>; <paramref name="shade"/> (optional, per vertex) multiplies the colour.
    /// Triangles crossing the near plane are skipped.
    /// </summary>
    public void DrawMesh(ReadOnlySpan<Vector3> points, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> triangles,
        RgbaTexture? texture, in CameraIntrinsics k, ReadOnlySpan<float> shade = default, Vector3 flat = default)
    {
        if (_screen.Length < points.Length) _screen = new Vector2[points.Length];
        var scr = _screen;
        for (int i = 0; i < points.Length; i++) scr[i] = points[i].Z > Near ? k.Project(points[i]) : new Vector2(float.NaN);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (points[a].Z <= Near || points[b].Z <= Near || points[c].Z <= Near) continue;
            DrawTriangle(scr[a], scr[b], scr[c], points[a].Z, points[b].Z, points[c].Z,
                uv.IsEmpty ? default : uv[a], uv.IsEmpty ? default : uv[b], uv.IsEmpty ? default : uv[c],
                shade.IsEmpty ? 1 : shade[a], shade.IsEmpty ? 1 : shade[b], shade.IsEmpty ? 1 : shade[c], texture, flat);
        }
    }

    void DrawTriangle(Vector2 p0, Vector2 p1, Vector2 p2, float z0, float z1, float z2,
        Vector2 t0, Vector2 t1, Vector2 t2, float s0, float s1, float s2, RgbaTexture? tex, Vector3 flat)
    {
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (!(MathF.Abs(area) > 1e-9f)) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        float iz0 = 1 / z0, iz1 = 1 / z1, iz2 = 1 / z2, inv = 1 / area;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = ((p1.X - px) * (p2.Y - py) - (p1.Y - py) * (p2.X - px)) * inv;
                float w1 = ((p2.X - px) * (p0.Y - py) - (p2.Y - py) * (p0.X - px)) * inv;
                float w2 = 1 - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float iz = w0 * iz0 + w1 * iz1 + w2 * iz2;
                float z = 1 / iz;
                int idx = y * Width + x;
                if (MaskTest != 0 && Mask[idx] != MaskTest) continue;
                if (DepthTest)
                {
                    if (z >= Depth[idx]) continue;
                    Depth[idx] = z;
                }
                if (MaskWrite != 0) Mask[idx] = MaskWrite;
                // Perspective-correct weights.
                float a = w0 * iz0 * z, b = w1 * iz1 * z, c = w2 * iz2 * z;
                Vector3 col = tex is null ? flat : tex.Sample(a * t0.X + b * t1.X + c * t2.X, a * t0.Y + b * t1.Y + c * t2.Y);
                col *= a * s0 + b * s1 + c * s2;
                int o = idx * 4;
                Color[o] = (byte)Math.Clamp(col.X + 0.5f, 0, 255);
                Color[o + 1] = (byte)Math.Clamp(col.Y + 0.5f, 0, 255);
                Color[o + 2] = (byte)Math.Clamp(col.Z + 0.5f, 0, 255);
                Color[o + 3] = 255;
            }
        }
    }
}
