using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>The parts of one frame in metres, glTF axes: +Y up, the front facing +Z, the wearer's left at +X, temples running to −Z.</summary>
public sealed class FrameParts
{
    public MeshData Front = new();
    public MeshData Pads = new();
    public MeshData Lenses = new();
    /// <summary>Each temple in its own space: the hinge at the origin.</summary>
    public MeshData TempleLeft = new();
    public MeshData TempleRight = new();
    public Vector3 HingeLeft, HingeRight;
}

/// <summary>Builds frames from their product attributes: rims following the lens shape, bridge, end pieces, nose pads, lenses and temples.</summary>
public static class FrameGeometry
{
    private const float Mm = 0.001f;
    private const int OutlinePoints = 96;

    /// <summary>The lens contour in millimetres, counter-clockwise, centred; u grows towards the temple, v upwards.</summary>
    public static List<Vector2> Outline(string shape, float width, float height)
    {
        var pts = new List<Vector2>(OutlinePoints);
        for (int i = 0; i < OutlinePoints; i++)
        {
            float th = MathF.Tau * i / OutlinePoints;
            float c = MathF.Cos(th), s = MathF.Sin(th);
            Vector2 p = shape switch
            {
                "Round" => Super(c, s, 2f),
                "Oval" => Super(c, s, 2.1f),
                "Rectangle" => Super(c, s, 5f),
                "Square" => Super(c, s, 4.2f),
                "Hexagon" => Hexagon(th),
                "Wayfarer" => Wayfarer(c, s),
                "Clubmaster" => s >= 0 ? Super(c, s, 4.5f) : Super(c, s, 2.4f),
                "Aviator" => Aviator(c, s),
                "Sports" => Sports(c, s),
                _ => CatEye(c, s),
            };
            pts.Add(p);
        }
        // Fit the contour to the lens width and height exactly.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var centre = (min + max) / 2; var size = max - min;
        for (int i = 0; i < pts.Count; i++)
            pts[i] = new Vector2((pts[i].X - centre.X) / size.X * width, (pts[i].Y - centre.Y) / size.Y * height);
        return pts;
    }

    private static Vector2 Super(float c, float s, float n) =>
        new(MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2f / n), MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2f / n));

    private static Vector2 Hexagon(float th)
    {
        // Flat top and bottom, points at the nose and the temple, corners slightly rounded by blending with a superellipse.
        float sector = MathF.Tau / 6;
        float local = ((th % sector) + sector) % sector - sector / 2;
        float r = MathF.Cos(sector / 2) / MathF.Cos(local);
        var hex = new Vector2(MathF.Cos(th) * r, MathF.Sin(th) * r);
        var soft = Super(MathF.Cos(th), MathF.Sin(th), 3f) * 0.93f;
        return Vector2.Lerp(hex, soft, 0.18f);
    }

    private static Vector2 Wayfarer(float c, float s)
    {
        var p = Super(c, s, 3.6f);
        p.X *= 1 + 0.14f * p.Y;                        // wider at the top
        if (p.X > 0 && p.Y > 0) p.Y += 0.16f * p.X * p.Y; // raised outer top corner
        return p;
    }

    private static Vector2 Aviator(float c, float s)
    {
        var p = s >= 0 ? Super(c, s, 3.2f) : Super(c, s, 2f);
        if (p.Y < 0)
        {
            float d = -p.Y;
            p.X = p.X * (1 - 0.3f * d) - 0.12f * d;    // narrower below, the drop leaning towards the nose
            p.Y *= 1 + 0.12f * MathF.Max(0, -p.X);     // deeper on the nose side
        }
        return p;
    }

    private static Vector2 Sports(float c, float s)
    {
        var p = Super(c, s, 2.6f);
        p.X *= 1 + 0.12f * p.Y;
        if (p.X > 0 && p.Y < 0) p.Y *= 1 - 0.4f * p.X;  // swept-up outer bottom
        if (p.X > 0 && p.Y > 0) p.Y += 0.1f * p.X;
        return p;
    }

    private static Vector2 CatEye(float c, float s)
    {
        var p = Super(c, s, 2.4f);
        if (p.Y > 0)
        {
            if (p.X > 0) { p.Y += 0.55f * p.X * p.X * p.Y; p.X += 0.22f * p.X * p.Y; } // upswept, pointed outer corner
            else p.Y *= 1 - 0.18f * -p.X;                                             // lower towards the nose
        }
        else p.X *= 1 - 0.15f * -p.Y;
        return p;
    }

    public static FrameParts Build(CatalogueProduct p) => Build(p.Shape, p.LensWidthMm, p.LensHeightMm, p.BridgeMm, p.TempleLengthMm, p.Material, p.FrameType);

    public static FrameParts Build(string shape, float lensW, float lensH, float bridgeMm, float templeMm, string material, string frameType)
    {
        bool metal = material == "Metal";
        float rim = metal ? 1.5f : material == "TR90" ? 3.6f : 4.4f;
        float depth = metal ? 1.8f : material == "TR90" ? 3.6f : 4.6f;
        if (frameType == "Rimless") { rim = 0.5f; depth = 1.4f; }
        float brow = shape switch { "Clubmaster" => 1.4f, "Wayfarer" => 0.45f, "CatEye" => 0.5f, _ => 0.12f };
        float wrapK = shape == "Sports" ? 0.0042f : 0.0016f;
        float Wrap(float xmm) => -wrapK * xmm * xmm;

        var outline = Outline(shape, lensW, lensH);
        float halfH = lensH / 2;
        float cx = bridgeMm / 2 + lensW / 2;
        var parts = new FrameParts();
        var front = new MeshData();
        var pads = new MeshData();
        var lenses = new MeshData();

        var hinge = new Vector3[2];
        for (int side = 0; side < 2; side++)
        {
            float sgn = side == 0 ? 1 : -1;
            Vector3 To3(Vector2 uv, float dz) { float x = sgn * (cx + uv.X); return new Vector3(x, uv.Y, Wrap(x) + dz); }

            int n = outline.Count;
            var inner = new Vector2[n]; var outer = new Vector2[n]; var normal = new Vector2[n];
            for (int i = 0; i < n; i++)
            {
                var t = outline[(i + 1) % n] - outline[(i - 1 + n) % n];
                normal[i] = Vector2.Normalize(new Vector2(t.Y, -t.X));
                float v = outline[i].Y / halfH;
                float thick = rim * (1 + brow * MathF.Max(0, v) * MathF.Max(0, v));
                if (frameType == "Half Rim" && v < -0.1f) thick = 0.45f;
                inner[i] = outline[i];
                outer[i] = outline[i] + normal[i] * thick;
            }
            Vector3 N3(Vector2 n2) => new(sgn * n2.X, n2.Y, 0);
            float dzF = depth / 2, dzB = -depth / 2;
            // Front face, back face, outer wall, inner wall: each its own vertices so that edges stay sharp.
            Band(front, n, i => To3(inner[i], dzF), i => To3(outer[i], dzF), _ => Vector3.UnitZ, i => Uv(To3(inner[i], dzF)), i => Uv(To3(outer[i], dzF)));
            Band(front, n, i => To3(inner[i], dzB), i => To3(outer[i], dzB), _ => -Vector3.UnitZ, i => Uv(To3(inner[i], dzB)), i => Uv(To3(outer[i], dzB)));
            Band(front, n, i => To3(outer[i], dzF), i => To3(outer[i], dzB), i => N3(normal[i]), i => Uv(To3(outer[i], dzF)), i => Uv(To3(outer[i], dzB)) + new Vector2(0, 0.02f));
            Band(front, n, i => To3(inner[i], dzF), i => To3(inner[i], dzB), i => -N3(normal[i]), i => Uv(To3(inner[i], dzF)), i => Uv(To3(inner[i], dzB)) + new Vector2(0, 0.02f));

            // Lens: a fan over the contour, set into the rim's groove, gently domed.
            var lensEdge = outline.Select((q, i) => q + normal[i] * MathF.Min(rim * 0.4f, 1.2f)).ToList();
            float maxR = lensEdge.Max(q => q.Length());
            int centre = lenses.Add(To3(Vector2.Zero, 1.2f), Uv(To3(Vector2.Zero, 0)));
            int first = lenses.Positions.Count;
            foreach (var q in lensEdge)
            {
                float r = q.Length() / maxR;
                lenses.Add(To3(q, 1.2f * (1 - r * r)), Uv(To3(q, 0)));
            }
            for (int i = 0; i < n; i++) lenses.Triangle(centre, first + i, first + (i + 1) % n, Vector3.UnitZ);

            // End piece from the rim's outer edge back to the hinge.
            int ei = BestIndex(outline, q => q.Y > 0.05f * halfH && q.Y < 0.6f * halfH ? q.X : float.MinValue);
            var e = To3(outer[ei] - normal[ei] * 0.6f, 0);
            float back = depth / 2 + (metal ? 3.5f : 5.5f);
            var h = new Vector3(e.X + sgn * 3.2f, e.Y, e.Z - back);
            var endPath = new List<Vector3> { e, new(e.X + sgn * 2.6f, e.Y, e.Z - 0.4f), new(e.X + sgn * 3.2f, e.Y, e.Z - back * 0.5f), h };
            Sweep(front, endPath, _ => metal ? (1.6f, 3.2f) : (3.2f, 6.0f), Vector3.UnitY, caps: true);
            hinge[side] = h;

            // Nose pad on the lower nose side of the rim.
            int pi = BestIndex(outline, q => q.Y < -0.05f * halfH && q.Y > -0.6f * halfH ? -q.X : float.MinValue);
            var pc = To3(inner[pi] + new Vector2(metal ? 2.2f : 1.2f, 0), -depth / 2 - (metal ? 3.8f : 1.6f));
            Ellipsoid(pads, pc, new Vector3(metal ? 1.1f : 1.6f, metal ? 5.2f : 4.2f, metal ? 3.2f : 2.4f), sgn);
        }

        // Bridge between the upper nose-side points of the two rims, slightly arched.
        int bi = BestIndex(outline, q => q.Y > 0.2f * halfH ? -q.X : float.MinValue);
        var bq = outline[bi];
        float bx = cx + bq.X + 0.3f * rim;
        float archTop = bq.Y + 2.4f;
        var bridgePath = new List<Vector3>();
        for (int k = 0; k <= 12; k++)
        {
            float x = -bx + 2 * bx * k / 12f;
            float a = x / bx;
            bridgePath.Add(new Vector3(x, bq.Y + (archTop - bq.Y) * (1 - a * a), Wrap(x) + depth * 0.1f));
        }
        Sweep(front, bridgePath, _ => metal ? (1.6f, 1.8f) : (depth * 0.9f, 3.8f), Vector3.UnitY, caps: true);

        if (shape == "Aviator" || (metal && shape == "Square"))
        {
            // Brow bar over the bridge, from lens top to lens top.
            int ti = BestIndex(outline, q => q.Y - 0.4f * MathF.Abs(q.X));
            float tx = cx + outline[ti].X - 4f, ty = outline[ti].Y + rim + 0.6f;
            var browPath = new List<Vector3>();
            for (int k = 0; k <= 10; k++) { float x = -tx + 2 * tx * k / 10f; browPath.Add(new Vector3(x, ty + 0.8f * (1 - (x / tx) * (x / tx)), Wrap(x))); }
            Sweep(front, browPath, _ => (1.6f, 1.6f), Vector3.UnitY, caps: true);
        }

        parts.TempleLeft = Temple(templeMm, metal, +1);
        parts.TempleRight = Temple(templeMm, metal, -1);
        front.ComputeNormals(); pads.ComputeNormals(); lenses.ComputeNormals();
        var toMetres = Matrix4x4.CreateScale(Mm);
        parts.Front = front.Transformed(toMetres);
        parts.Pads = pads.Transformed(toMetres);
        parts.Lenses = lenses.Transformed(toMetres);
        parts.HingeLeft = hinge[0] * Mm;
        parts.HingeRight = hinge[1] * Mm;
        return parts;
    }

    private static Vector2 Uv(Vector3 mm) => new((mm.X + 75f) / 150f, (30f - mm.Y) / 60f);

    private static int BestIndex(List<Vector2> pts, Func<Vector2, float> score)
    {
        int best = 0; float bestScore = float.MinValue;
        for (int i = 0; i < pts.Count; i++) { float s = score(pts[i]); if (s > bestScore) { bestScore = s; best = i; } }
        return best;
    }

    /// <summary>A closed strip between two rings of points, facing along the given normals.</summary>
    private static void Band(MeshData m, int n, Func<int, Vector3> a, Func<int, Vector3> b, Func<int, Vector3> outward, Func<int, Vector2> uvA, Func<int, Vector2> uvB)
    {
        int start = m.Positions.Count;
        for (int i = 0; i < n; i++) { m.Add(a(i), uvA(i)); m.Add(b(i), uvB(i)); }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            int a0 = start + 2 * i, b0 = a0 + 1, a1 = start + 2 * j, b1 = a1 + 1;
            m.Quad(a0, b0, b1, a1, outward(i));
        }
    }

    /// <summary>A rectangular tube along a path; size gives (width across, height along up) per sample.</summary>
    private static void Sweep(MeshData m, List<Vector3> path, Func<int, (float w, float h)> size, Vector3 upHint, bool caps)
    {
        int n = path.Count;
        var corners = new Vector3[n, 4];
        var ups = new Vector3[n]; var sides = new Vector3[n]; var tangents = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            var t = Vector3.Normalize(path[Math.Min(k + 1, n - 1)] - path[Math.Max(k - 1, 0)]);
            var hint = MathF.Abs(Vector3.Dot(t, upHint)) > 0.95f ? Vector3.UnitZ : upHint;
            var u = Vector3.Normalize(hint - t * Vector3.Dot(hint, t));
            var s = Vector3.Normalize(Vector3.Cross(t, u));
            var (w, h) = size(k);
            tangents[k] = t; ups[k] = u; sides[k] = s;
            corners[k, 0] = path[k] + s * (w / 2) + u * (h / 2);
            corners[k, 1] = path[k] - s * (w / 2) + u * (h / 2);
            corners[k, 2] = path[k] - s * (w / 2) - u * (h / 2);
            corners[k, 3] = path[k] + s * (w / 2) - u * (h / 2);
        }
        float length = 0;
        var along = new float[n];
        for (int k = 1; k < n; k++) { length += Vector3.Distance(path[k], path[k - 1]); along[k] = length; }
        for (int face = 0; face < 4; face++)
        {
            int c0 = face, c1 = (face + 1) % 4;
            int start = m.Positions.Count;
            for (int k = 0; k < n; k++)
            {
                float v = along[k] / MathF.Max(length, 1e-3f);
                m.Add(corners[k, c0], new Vector2(v, face * 0.25f));
                m.Add(corners[k, c1], new Vector2(v, face * 0.25f + 0.2f));
            }
            for (int k = 0; k + 1 < n; k++)
            {
                var outward = face switch { 0 => ups[k], 1 => -sides[k], 2 => -ups[k], _ => sides[k] };
                int a0 = start + 2 * k, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                m.Quad(a0, b0, b1, a1, outward);
            }
        }
        if (!caps) return;
        foreach (var (k, dir) in new[] { (0, -tangents[0]), (n - 1, tangents[n - 1]) })
        {
            int s0 = m.Positions.Count;
            for (int c = 0; c < 4; c++) m.Add(corners[k, c], new Vector2(0.5f, 0.5f));
            m.Quad(s0, s0 + 1, s0 + 2, s0 + 3, dir);
        }
    }

    private static void Ellipsoid(MeshData m, Vector3 centre, Vector3 radii, float sgn)
    {
        const int rings = 8, segments = 12;
        int start = m.Positions.Count;
        var tilt = Matrix4x4.CreateRotationY(sgn * 0.5f) * Matrix4x4.CreateRotationZ(-sgn * 0.25f);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var local = new Vector3(MathF.Sin(phi) * MathF.Cos(th) * radii.X, MathF.Cos(phi) * radii.Y, MathF.Sin(phi) * MathF.Sin(th) * radii.Z);
                m.Add(centre + Vector3.Transform(local, tilt), new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                var mid = (m.Positions[a] + m.Positions[b + 1]) / 2;
                m.Quad(a, b, b + 1, a + 1, mid - centre);
            }
    }

    /// <summary>A temple from its hinge (the origin) back along −Z, with the earpiece bending down and in towards the head.</summary>
    private static MeshData Temple(float lengthMm, bool metal, float sgn)
    {
        float knee = lengthMm * 0.72f;
        var path = new List<Vector3>();
        for (int k = 0; k <= 14; k++) path.Add(new Vector3(0, 0, -knee * k / 14f));
        var p = path[^1];
        float rest = lengthMm - knee;
        const int bendSteps = 10;
        for (int k = 1; k <= bendSteps; k++)
        {
            float f = k / (float)bendSteps;
            float angle = 38f * MathF.PI / 180f * MathF.Min(1, f / 0.45f);
            var dir = new Vector3(-sgn * 0.1f, -MathF.Sin(angle), -MathF.Cos(angle));
            p += Vector3.Normalize(dir) * (rest / bendSteps);
            path.Add(p);
        }
        int count = path.Count;
        var m = new MeshData();
        Sweep(m, path, k =>
        {
            float f = k / (float)(count - 1);
            if (metal) return f > 0.62f ? (2.2f, 3.0f) : (1.3f, 2.2f);
            return (2.6f, f < 0.5f ? 5.6f - 2.4f * f : 3.6f + 0.6f * (f - 0.5f));
        }, Vector3.UnitY, caps: true);
        m.ComputeNormals();
        return m.Transformed(Matrix4x4.CreateScale(Mm));
    }
}
