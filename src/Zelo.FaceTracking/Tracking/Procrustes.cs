using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>A similarity transform: <c>p ≈ Scale · Rotation · m + Translation</c>, rotation row-major.</summary>
public readonly record struct SimilarityFit(double[] Rotation, double Scale, Vector3 Translation)
{
    public Vector3 Apply(Vector3 m)
    {
        var r = Rotation;
        return new Vector3(
            (float)(Scale * (r[0] * m.X + r[1] * m.Y + r[2] * m.Z)),
            (float)(Scale * (r[3] * m.X + r[4] * m.Y + r[5] * m.Z)),
            (float)(Scale * (r[6] * m.X + r[7] * m.Y + r[8] * m.Z))) + Translation;
    }
}

/// <summary>
/// Weighted orthogonal Procrustes (Horn's closed form with unit quaternions): the rotation, scale
/// and translation that lay one point set over another in the least-squares sense. Used to start
/// the head pose of a new face and to lay the canonical face over measured landmarks.
/// </summary>
public static class Procrustes
{
    /// <summary>
    /// The similarity that best maps <paramref name="model"/> onto <paramref name="points"/>
    /// (weights: one per point, or empty for equal weights).
    /// </summary>
    public static SimilarityFit Fit(ReadOnlySpan<Vector3> model, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> weights = default)
    {
        Span<double> r = stackalloc double[9];
        var (scale, t) = Fit(model, points, weights, r);
        return new SimilarityFit(r.ToArray(), scale, t);
    }

    /// <summary><see cref="Fit(ReadOnlySpan{Vector3}, ReadOnlySpan{Vector3}, ReadOnlySpan{float})"/> without allocating: the rotation into <paramref name="rotation"/> (9, row-major).</summary>
    public static (double scale, Vector3 translation) Fit(ReadOnlySpan<Vector3> model, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> weights, Span<double> rotation)
    {
        int n = model.Length;
        if (points.Length != n || (!weights.IsEmpty && weights.Length != n) || n < 3)
            throw new ArgumentException("model, points and weights must have the same length, at least 3");
        double sw = 0, mx = 0, my = 0, mz = 0, px = 0, py = 0, pz = 0;
        for (int i = 0; i < n; i++)
        {
            double w = weights.IsEmpty ? 1 : weights[i];
            sw += w;
            mx += w * model[i].X; my += w * model[i].Y; mz += w * model[i].Z;
            px += w * points[i].X; py += w * points[i].Y; pz += w * points[i].Z;
        }
        if (!(sw > 0)) throw new ArgumentException("weights must add up to more than zero");
        mx /= sw; my /= sw; mz /= sw; px /= sw; py /= sw; pz /= sw;
        // Cross-covariance S = Σ w (m − m̄)(p − p̄)ᵀ and the model's spread.
        double sxx = 0, sxy = 0, sxz = 0, syx = 0, syy = 0, syz = 0, szx = 0, szy = 0, szz = 0, spread = 0;
        for (int i = 0; i < n; i++)
        {
            double w = weights.IsEmpty ? 1 : weights[i];
            double ax = model[i].X - mx, ay = model[i].Y - my, az = model[i].Z - mz;
            double bx = points[i].X - px, by = points[i].Y - py, bz = points[i].Z - pz;
            sxx += w * ax * bx; sxy += w * ax * by; sxz += w * ax * bz;
            syx += w * ay * bx; syy += w * ay * by; syz += w * ay * bz;
            szx += w * az * bx; szy += w * az * by; szz += w * az * bz;
            spread += w * (ax * ax + ay * ay + az * az);
        }
        // Horn: the rotation's quaternion is the eigenvector of N with the largest eigenvalue.
        Span<double> nm = stackalloc double[16];
        nm[0] = sxx + syy + szz; nm[1] = syz - szy; nm[2] = szx - sxz; nm[3] = sxy - syx;
        nm[5] = sxx - syy - szz; nm[6] = sxy + syx; nm[7] = szx + sxz;
        nm[10] = -sxx + syy - szz; nm[11] = syz + szy;
        nm[15] = -sxx - syy + szz;
        nm[4] = nm[1]; nm[8] = nm[2]; nm[12] = nm[3]; nm[9] = nm[6]; nm[13] = nm[7]; nm[14] = nm[11];
        Span<double> q = stackalloc double[4];
        LargestEigenvector4(nm, q);
        QuaternionToMatrix(q[0], q[1], q[2], q[3], rotation);
        // Scale: Σ w (p − p̄) · R (m − m̄) / Σ w |m − m̄|².
        var rr = rotation;
        double dot = rr[0] * sxx + rr[1] * syx + rr[2] * szx + rr[3] * sxy + rr[4] * syy + rr[5] * szy + rr[6] * sxz + rr[7] * syz + rr[8] * szz;
        double scale = spread > 0 ? dot / spread : 0;
        var t = new Vector3(
            (float)(px - scale * (rr[0] * mx + rr[1] * my + rr[2] * mz)),
            (float)(py - scale * (rr[3] * mx + rr[4] * my + rr[5] * mz)),
            (float)(pz - scale * (rr[6] * mx + rr[7] * my + rr[8] * mz)));
        return (scale, t);
    }

    /// <summary>Row-major rotation of the unit quaternion (w, x, y, z).</summary>
    internal static void QuaternionToMatrix(double w, double x, double y, double z, Span<double> r)
    {
        double n = Math.Sqrt(w * w + x * x + y * y + z * z);
        w /= n; x /= n; y /= n; z /= n;
        r[0] = w * w + x * x - y * y - z * z; r[1] = 2 * (x * y - w * z); r[2] = 2 * (x * z + w * y);
        r[3] = 2 * (x * y + w * z); r[4] = w * w - x * x + y * y - z * z; r[5] = 2 * (y * z - w * x);
        r[6] = 2 * (x * z - w * y); r[7] = 2 * (y * z + w * x); r[8] = w * w - x * x - y * y + z * z;
    }

    /// <summary>Cyclic Jacobi on a symmetric 4 × 4 matrix (row-major, overwritten): the eigenvector of the largest eigenvalue.</summary>
    static void LargestEigenvector4(Span<double> a, Span<double> v)
    {
        Span<double> e = stackalloc double[16];
        for (int i = 0; i < 16; i++) e[i] = i % 5 == 0 ? 1 : 0;
        for (int sweep = 0; sweep < 30; sweep++)
        {
            double off = 0;
            for (int p = 0; p < 4; p++) for (int q = p + 1; q < 4; q++) off += a[p * 4 + q] * a[p * 4 + q];
            if (off < 1e-30) break;
            for (int p = 0; p < 4; p++)
                for (int q = p + 1; q < 4; q++)
                {
                    double apq = a[p * 4 + q];
                    if (Math.Abs(apq) < 1e-300) continue;
                    double theta = (a[q * 4 + q] - a[p * 4 + p]) / (2 * apq);
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    if (theta == 0) t = 1;
                    double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                    for (int k = 0; k < 4; k++)
                    {
                        double akp = a[k * 4 + p], akq = a[k * 4 + q];
                        a[k * 4 + p] = c * akp - s * akq;
                        a[k * 4 + q] = s * akp + c * akq;
                    }
                    for (int k = 0; k < 4; k++)
                    {
                        double apk = a[p * 4 + k], aqk = a[q * 4 + k];
                        a[p * 4 + k] = c * apk - s * aqk;
                        a[q * 4 + k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 4; k++)
                    {
                        double ekp = e[k * 4 + p], ekq = e[k * 4 + q];
                        e[k * 4 + p] = c * ekp - s * ekq;
                        e[k * 4 + q] = s * ekp + c * ekq;
                    }
                }
        }
        int best = 0;
        for (int i = 1; i < 4; i++) if (a[i * 4 + i] > a[best * 4 + best]) best = i;
        for (int k = 0; k < 4; k++) v[k] = e[k * 4 + best];
    }
}
