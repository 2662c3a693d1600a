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

    public static unsafe (Vector2 centre, double radius)? Fit(Mat gray, Vector2 centre, double r0, float eyeAngle)
    {
        if (!(r0 > 1.5)) return null;
        // An upsampled patch along the eye line: r0 becomes Scale pixels.
        double q = Scale / r0;
        int n = Scale * 4;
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
                double bestD = 0, bestR = 0;
                int steps = (int)((1.55 - 0.6) * Scale / step);
                var d = new double[steps + 1];
                for (int j = 0; j <= steps; j++)
                {
                    double rr = 0.6 * Scale + j * step;
                    d[j] = Sample(mid + dx * (rr + 1.5), mid + dy * (rr + 1.5)) - Sample(mid + dx * (rr - 1.5), mid + dy * (rr - 1.5));
                }
                int best = -1;
                for (int j = 1; j < steps; j++)
                    if (d[j] > bestD) { bestD = d[j]; best = j; }
                if (best < 1 || bestD < 12) continue;
                // Sub-pixel: the top of the parabola through the strongest step and its neighbours.
                double den = d[best - 1] - 2 * d[best] + d[best + 1];
                double off = Math.Abs(den) > 1e-9 ? Math.Clamp(0.5 * (d[best - 1] - d[best + 1]) / den, -0.5, 0.5) : 0;
                bestR = 0.6 * Scale + (best + off) * step;
                // The outside must be the white of the eye, not a lid or lashes.
                double inner = Sample(mid + dx * (bestR - 4), mid + dy * (bestR - 4)), outer = Sample(mid + dx * (bestR + 4), mid + dy * (bestR + 4));
                if (outer - inner < 20) continue;
                points.Add(new Vector2((float)(dx * bestR), (float)(dy * bestR)));
            }
        int perSide = points.Count(p => p.X > 0);
        if (perSide < 5 || points.Count - perSide < 5) return null;
        for (int pass = 0; pass < 3; pass++)
        {
            var fit = FitCircle(points);
            if (fit is not { } f) return null;
            var kept = points.Where(p => Math.Abs(Vector2.Distance(p, f.centre) - f.radius) < 1.5).ToList();
            if (kept.Count == points.Count || kept.Count < 10)
            {
                double r = f.radius / q;
                if (Math.Abs(r - r0) > 0.3 * r0 || f.centre.Length() > 0.5 * Scale) return null;
                // The fitted centre, back in the picture (its height is loosely held by arcs near the horizontal).
                var at = new Vector2(centre.X + (c * f.centre.X - s * f.centre.Y) / (float)q, centre.Y + (s * f.centre.X + c * f.centre.Y) / (float)q);
                return (at, r);
            }
            points = kept;
        }
        return null;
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
