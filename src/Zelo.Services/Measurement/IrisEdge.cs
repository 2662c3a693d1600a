using System.Numerics;
using OpenCvSharp;

namespace Zelo.Services.Measurement;

/// <summary>
/// The iris' radius from the picture itself, to a fraction of a pixel: where the dark iris meets the
/// white of the eye, found along rays near the eye's horizontal (the lids cover the top and bottom),
/// and a circle fitted to those edge points. The iris model's circle says where to look; its own
/// radius is kept when the edges do not make a clean circle.
/// </summary>
internal static class IrisEdge
{
    const double MaxArcDegrees = 28, StepDegrees = 2;
    const int Scale = 16;
    /// <summary>
    /// How far (patch pixels, the radius being <see cref="Scale"/>) an edge point may lie off its circle:
    /// a clean edge's points scatter by about ±0.5; a lid's run bends a circle drawn through it by more.
    /// </summary>
    const double Tolerance = 1.25;

    /// <summary>The iris' circle from its edge near the model's circle (centre, radius <paramref name="r0"/>, pixels), null where the edge makes no clean circle.</summary>
    public static (Vector2 centre, double radius)? Fit(Mat gray, Vector2 centre, double r0, float eyeAngle, Func<Vector2, bool>? inOpening = null)
    {
        if (!(r0 > 1.5)) return null;
        var (points, toImage) = EdgePoints(gray, centre, r0, eyeAngle, 0.6, 1.55);
        // The iris meets the white only inside the lids' opening; a step beyond it is the lid's.
        if (inOpening is not null) points = points.Where(p => inOpening(toImage(p))).ToList();
        int perSide = points.Count(p => p.X > 0);
        if (perSide < 5 || points.Count - perSide < 5) return null;
        // Each pass drops the one point farthest off the last circle, so this ends: when the points
        // agree with their circle, or too few are left to refine it further. One at a time: a run of
        // stray points (where a lid crosses the iris, or the corner of a narrow white) pulls the first
        // circle so far that a cut of all points beyond a distance keeps them and drops the true edge.
        while (true)
        {
            if (FitCircle(points) is not { } f) return null;
            int worst = -1; double worstOff = Tolerance;
            for (int i = 0; i < points.Count; i++)
            {
                double off = Math.Abs(Vector2.Distance(points[i], f.centre) - f.radius);
                if (off >= worstOff) { worstOff = off; worst = i; }
            }
            var kept = worst < 0 ? points : points.Where((_, i) => i != worst).ToList();
            if (kept.Count == points.Count || kept.Count < 10)
            {
                double r = f.radius / Scale * r0;
                if (Math.Abs(r - r0) > 0.3 * r0 || f.centre.Length() > 0.5 * Scale) return null;
                // The fitted centre, back in the picture (its height is loosely held by arcs near the horizontal).
                return (toImage(f.centre), r);
            }
            points = kept;
        }
    }

    /// <summary>
    /// The centre of an iris whose radius is known (<paramref name="radius"/>, pixels: the other eye's,
    /// brought to this one's depth), from its edge near the model's centre: one side's arc is enough,
    /// where a free circle needs both (the other may hide in the eye's corner or under a lid). Null
    /// where too few edge points agree with a circle of that radius.
    /// </summary>
    public static Vector2? FitCentre(Mat gray, Vector2 centre, double radius, float eyeAngle)
    {
        if (!(radius > 1.5)) return null;
        // Around the known radius, allowing for the model's centre being off; not so far in as the pupil.
        var (points, toImage) = EdgePoints(gray, centre, radius, eyeAngle, 0.65, 1.4);
        const double r = Scale;
        while (points.Count >= 6)
        {
            var c = FitCentre(points, r);
            var kept = points.Where(p => Math.Abs(Vector2.Distance(p, c) - r) < 1.5).ToList();
            if (kept.Count == points.Count)
                return c.Length() > 0.5 * Scale ? null : toImage(c);
            points = kept;
        }
        return null;
    }

    /// <summary>
    /// The iris' edge points, in a patch along the eye line where <paramref name="r0"/> becomes
    /// <see cref="Scale"/> pixels and the model's centre is the origin: on rays near the horizontal,
    /// the strongest dark-to-light step between <paramref name="from"/> and <paramref name="to"/> × r0
    /// with the white of the eye outside it; with the way back to the picture.
    /// </summary>
    static unsafe (List<Vector2> points, Func<Vector2, Vector2> toImage) EdgePoints(Mat gray, Vector2 centre, double r0, float eyeAngle, double from, double to)
    {
        // An upsampled patch along the eye line: r0 becomes Scale pixels.
        double q = Scale / r0;
        int n = (int)Math.Ceiling(Scale * (to + 0.45)) * 2;
        float c = MathF.Cos(eyeAngle), s = MathF.Sin(eyeAngle);
        using var affine = new Mat(2, 3, MatType.CV_64F);
        double k = 1 / q;
        affine.Set(0, 0, c * k); affine.Set(0, 1, -s * k);
        affine.Set(1, 0, s * k); affine.Set(1, 1, c * k);
        // Patch pixel (u, v) → image: centre + R · ((u − (n − 1) / 2) / q, (v − (n − 1) / 2) / q).
        affine.Set(0, 2, centre.X - (c * (n - 1) / 2.0 - s * (n - 1) / 2.0) * k);
        affine.Set(1, 2, centre.Y - (s * (n - 1) / 2.0 + c * (n - 1) / 2.0) * k);
        using var patch = new Mat();
        using (var g32 = new Mat())
        {
            gray.ConvertTo(g32, MatType.CV_32F);
            Cv2.WarpAffine(g32, patch, affine, new OpenCvSharp.Size(n, n), InterpolationFlags.Cubic | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        }
        float* px = (float*)patch.DataPointer;
        float Sample(double x, double y)
        {
            x = Math.Clamp(x, 0, n - 1.001); y = Math.Clamp(y, 0, n - 1.001);
            int x0 = (int)x, y0 = (int)y;
            float fx = (float)(x - x0), fy = (float)(y - y0);
            float a = px[y0 * n + x0], b = px[y0 * n + x0 + 1], cc = px[(y0 + 1) * n + x0], d = px[(y0 + 1) * n + x0 + 1];
            return (a + (b - a) * fx) * (1 - fy) + (cc + (d - cc) * fx) * fy;
        }
        double mid = (n - 1) / 2.0;
        var points = new List<Vector2>();
        foreach (double baseAngle in new[] { 0.0, 180.0 })
            for (double deg = -MaxArcDegrees; deg <= MaxArcDegrees + 1e-9; deg += StepDegrees)
            {
                double th = (baseAngle + deg) * Math.PI / 180, dx = Math.Cos(th), dy = Math.Sin(th);
                const double step = 0.25;
                double bestD = 0;
                int steps = (int)((to - from) * Scale / step);
                var d = new double[steps + 1];
                for (int j = 0; j <= steps; j++)
                {
                    double rr = from * Scale + j * step;
                    d[j] = Sample(mid + dx * (rr + 1.5), mid + dy * (rr + 1.5)) - Sample(mid + dx * (rr - 1.5), mid + dy * (rr - 1.5));
                }
                int best = -1;
                for (int j = 1; j < steps; j++)
                    if (d[j] > bestD) { bestD = d[j]; best = j; }
                if (best < 1 || bestD < 12) continue;
                // Sub-pixel: the top of the parabola through the strongest step and its neighbours.
                double den = d[best - 1] - 2 * d[best] + d[best + 1];
                double off = Math.Abs(den) > 1e-9 ? Math.Clamp(0.5 * (d[best - 1] - d[best + 1]) / den, -0.5, 0.5) : 0;
                double bestR = from * Scale + (best + off) * step;
                // The outside must be the white of the eye, not a lid or lashes.
                double inner = Sample(mid + dx * (bestR - 4), mid + dy * (bestR - 4)), outer = Sample(mid + dx * (bestR + 4), mid + dy * (bestR + 4));
                if (outer - inner < 20) continue;
                points.Add(new Vector2((float)(dx * bestR), (float)(dy * bestR)));
            }
        Vector2 ToImage(Vector2 p) => new(centre.X + (c * p.X - s * p.Y) / (float)q, centre.Y + (s * p.X + c * p.Y) / (float)q);
        return (points, ToImage);
    }

    /// <summary>The centre of a circle of radius <paramref name="r"/> through points (least squares, Gauss–Newton from the origin).</summary>
    static Vector2 FitCentre(List<Vector2> pts, double r)
    {
        double cx = 0, cy = 0;
        for (int it = 0; it < 20; it++)
        {
            // Residual e = |p − c| − r, its gradient in c is −(p − c)/|p − c|.
            double a11 = 0, a12 = 0, a22 = 0, b1 = 0, b2 = 0;
            foreach (var p in pts)
            {
                double dx = p.X - cx, dy = p.Y - cy, len = Math.Sqrt(dx * dx + dy * dy);
                if (len < 1e-9) continue;
                double ux = dx / len, uy = dy / len, e = len - r;
                a11 += ux * ux; a12 += ux * uy; a22 += uy * uy; b1 += ux * e; b2 += uy * e;
            }
            double det = a11 * a22 - a12 * a12;
            if (Math.Abs(det) < 1e-9) break;
            double sx = (a22 * b1 - a12 * b2) / det, sy = (a11 * b2 - a12 * b1) / det;
            cx += sx; cy += sy;
            if (sx * sx + sy * sy < 1e-8) break;
        }
        return new Vector2((float)cx, (float)cy);
    }

    /// <summary>Least-squares circle through points (Kåsa): centre and radius.</summary>
    static (Vector2 centre, double radius)? FitCircle(List<Vector2> pts)
    {
        double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0, sz = 0, sxz = 0, syz = 0;
        foreach (var p in pts)
        {
            double x = p.X, y = p.Y, z = x * x + y * y;
            sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; sz += z; sxz += x * z; syz += y * z;
        }
        int n = pts.Count;
        // Solve [sxx sxy sx; sxy syy sy; sx sy n] · [a b c] = [sxz syz sz] for x² + y² = a x + b y + c.
        var m = new double[,] { { sxx, sxy, sx }, { sxy, syy, sy }, { sx, sy, n } };
        var v = new[] { sxz, syz, sz };
        double det = Det(m);
        if (Math.Abs(det) < 1e-9) return null;
        var sol = new double[3];
        for (int col = 0; col < 3; col++)
        {
            var mc = (double[,])m.Clone();
            for (int row = 0; row < 3; row++) mc[row, col] = v[row];
            sol[col] = Det(mc) / det;
        }
        double cx = sol[0] / 2, cy = sol[1] / 2, r2 = sol[2] + cx * cx + cy * cy;
        return r2 > 0 ? (new Vector2((float)cx, (float)cy), Math.Sqrt(r2)) : null;
    }

    static double Det(double[,] m) =>
        m[0, 0] * (m[1, 1] * m[2, 2] - m[1, 2] * m[2, 1]) - m[0, 1] * (m[1, 0] * m[2, 2] - m[1, 2] * m[2, 0]) + m[0, 2] * (m[1, 0] * m[2, 1] - m[1, 1] * m[2, 0]);
}
