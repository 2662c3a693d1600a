using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// Head pose from landmarks: the rigid motion (R, t) that takes the canonical face into the camera
/// frame (x right, y down, z forward, centimetres).
/// <list type="number">
/// <item>The reprojection fit: weighted least squares of the canonical points' projections against
/// the image points (Gauss-Newton with Levenberg damping). A new face starts from the closed-form
/// similarity of the canonical face onto the landmarks with their depth (weak perspective); a
/// followed face starts from its last pose and needs a few steps.</item>
/// <item>The metric fit, as MediaPipe's face geometry makes it: the landmarks lifted into the camera
/// frame with their own depth at the face's distance, and the canonical face laid over them
/// (weighted Procrustes, scale free).</item>
/// </list>
/// The reported rotation lies halfway between the two: the reprojection fit is exact for a face of
/// the canonical shape but reads a shorter, longer or wider face partly as a turn; the metric fit
/// is not misled by shape but carries the noise of the landmarks' depth. The translation is then
/// fitted again to the image for that rotation, so the canonical face stays over the face seen.
/// Allocates nothing per call.
/// </summary>
internal sealed class HeadPoseSolver
{
    readonly Vector3[] _model;
    readonly float[] _weights;
    readonly Vector3[] _scratch;
    readonly double _weightSum;
    // The metric fit's points (indices into the model) and weights.
    readonly int[] _metric;
    readonly Vector3[] _metricModel, _metricPoints;
    readonly float[] _metricWeights;
    /// <summary>How far the reported rotation goes from the reprojection fit toward the metric fit (0 to 1).</summary>
    internal float MetricShare { get; set; } = 0.5f;

    /// <summary>Row-major rotation, model → camera.</summary>
    public readonly double[] Rotation = new double[9];
    /// <summary>Translation, centimetres.</summary>
    public readonly double[] Translation = new double[3];
    public bool HasPose { get; private set; }
    /// <summary>Steps taken by the last solve.</summary>
    public int LastIterations { get; private set; }
    /// <summary>Root-mean-square weighted reprojection error of the last solve, pixels.</summary>
    public double LastRmsPx { get; private set; }

    /// <param name="model">Canonical points (cm).</param>
    /// <param name="weights">Their weights in the reprojection fit.</param>
    /// <param name="metricWeights">Their weights in the metric fit (zero: left out of it).</param>
    public HeadPoseSolver(ReadOnlySpan<Vector3> model, ReadOnlySpan<float> weights, ReadOnlySpan<float> metricWeights)
    {
        if (model.Length < 6 || weights.Length != model.Length || metricWeights.Length != model.Length)
            throw new ArgumentException("at least 6 model points, one weight of each kind each");
        _model = model.ToArray();
        _weights = weights.ToArray();
        _scratch = new Vector3[model.Length];
        foreach (var w in _weights) _weightSum += w;
        if (!(_weightSum > 0)) throw new ArgumentException("weights must add up to more than zero");
        var metric = new List<int>();
        for (int i = 0; i < metricWeights.Length; i++) if (metricWeights[i] > 0) metric.Add(i);
        if (metric.Count < 3) throw new ArgumentException("the metric fit needs at least 3 points");
        _metric = metric.ToArray();
        var mw = metricWeights.ToArray();
        _metricModel = _metric.Select(i => _model[i]).ToArray();
        _metricWeights = _metric.Select(i => mw[i]).ToArray();
        _metricPoints = new Vector3[_metric.Length];
    }

    public void Reset() => HasPose = false;

    /// <summary>
    /// Solves for the pose of the image points (pixel coordinates, pixel centres at integers, one per
    /// model point); <paramref name="depth"/> (the landmarks' own depth, pixel scale, toward the camera
    /// negative) is used only to start a new face. Returns false when no pose in front of the camera fits.
    /// </summary>
    public bool Solve(ReadOnlySpan<Vector2> image, ReadOnlySpan<float> depth, double fx, double fy, double cx, double cy)
    {
        if (image.Length != _model.Length || depth.Length != _model.Length) throw new ArgumentException("one image point and depth per model point");
        int maxSteps = 4;
        if (!HasPose)
        {
            if (!Start(image, depth, fx, fy, cx, cy)) return false;
            maxSteps = 12;
        }
        HasPose = Refine(image, fx, fy, cx, cy, maxSteps, rotation: true)
            && (MetricShare == 0 || (Metric(image, depth, fx, fy, cx, cy) && Refine(image, fx, fy, cx, cy, 3, rotation: false)));
        return HasPose;
    }

    /// <summary>
    /// The metric fit, then the rotation moved toward it by <see cref="MetricShare"/>. The lifted
    /// points scale with the distance assumed for them; the fit's scale says by how much that was off.
    /// </summary>
    bool Metric(ReadOnlySpan<Vector2> image, ReadOnlySpan<float> depth, double fx, double fy, double cx, double cy)
    {
        Span<double> r = stackalloc double[9];
        double z0 = Translation[2];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int k = 0; k < _metric.Length; k++)
            {
                int i = _metric[k];
                double z = z0 + depth[i] * z0 / fx;
                _metricPoints[k] = new Vector3((float)((image[i].X - cx) * z / fx), (float)((image[i].Y - cy) * z / fy), (float)z);
            }
            var (scale, _) = Procrustes.Fit(_metricModel, _metricPoints, _metricWeights, r);
            if (!(scale > 0) || !double.IsFinite(scale)) return false;
            z0 /= scale;
        }
        var q = Quaternion.Slerp(PoseConvention.ToQuaternion(Rotation), PoseConvention.ToQuaternion(r), MetricShare);
        PoseConvention.FromQuaternion(q, Rotation);
        return true;
    }

    /// <summary>Weak perspective: the canonical face laid over (x, y, depth) in pixels, its scale giving the distance.</summary>
    bool Start(ReadOnlySpan<Vector2> image, ReadOnlySpan<float> depth, double fx, double fy, double cx, double cy)
    {
        var pts = _scratch;
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(image[i].X - (float)cx, (image[i].Y - (float)cy) * (float)(fx / fy), depth[i]);
        var (scale, t) = Procrustes.Fit(_model, pts, _weights, Rotation);
        if (!(scale > 0) || !double.IsFinite(scale)) return false;
        double z = fx / scale;
        Translation[0] = t.X * z / fx;
        Translation[1] = t.Y * z / fx;
        Translation[2] = z;
        return true;
    }

    /// <summary>Gauss-Newton on the reprojection; with <paramref name="rotation"/> false only the translation moves.</summary>
    bool Refine(ReadOnlySpan<Vector2> image, double fx, double fy, double cx, double cy, int maxSteps, bool rotation)
    {
        Span<double> h = stackalloc double[36];
        Span<double> g = stackalloc double[6];
        Span<double> step = stackalloc double[6];
        Span<double> r0 = stackalloc double[9];
        Span<double> t0 = stackalloc double[3];
        double lambda = 1e-3;
        double cost = Cost(image, fx, fy, cx, cy);
        if (!double.IsFinite(cost)) return false;
        int steps = 0;
        for (int iter = 0; iter < maxSteps + 8 && steps < maxSteps; iter++)
        {
            Normal(image, fx, fy, cx, cy, h, g);
            if (!rotation)
                for (int a = 0; a < 3; a++)
                {
                    for (int b = 0; b < 6; b++) { h[a * 6 + b] = 0; h[b * 6 + a] = 0; }
                    h[a * 7] = 1; g[a] = 0;
                }
            for (int i = 0; i < 6; i++) h[i * 7] *= 1 + lambda;
            if (!SolveSymmetric6(h, g, step)) return false;
            Rotation.AsSpan().CopyTo(r0);
            Translation.AsSpan().CopyTo(t0);
            ApplyStep(step);
            double next = Cost(image, fx, fy, cx, cy);
            if (next <= cost)
            {
                steps++;
                cost = next;
                lambda = Math.Max(lambda * 0.1, 1e-7);
                // Far below what a landmark can tell: 1e-5 rad, 1e-4 cm.
                if (Math.Abs(step[0]) + Math.Abs(step[1]) + Math.Abs(step[2]) < 1e-5 && Math.Abs(step[3]) + Math.Abs(step[4]) + Math.Abs(step[5]) < 1e-4) break;
            }
            else
            {
                r0.CopyTo(Rotation);
                t0.CopyTo(Translation);
                lambda *= 10;
            }
        }
        if (rotation) LastIterations = steps;
        LastRmsPx = Math.Sqrt(cost / _weightSum);
        return Translation[2] > 0 && double.IsFinite(Translation[2]) && double.IsFinite(Rotation[0]);
    }

    /// <summary>Weighted sum of squared reprojection errors; infinite when a point is not in front of the camera.</summary>
    double Cost(ReadOnlySpan<Vector2> image, double fx, double fy, double cx, double cy)
    {
        var r = Rotation; var t = Translation;
        double sum = 0;
        for (int i = 0; i < _model.Length; i++)
        {
            var m = _model[i];
            double x = r[0] * m.X + r[1] * m.Y + r[2] * m.Z + t[0];
            double y = r[3] * m.X + r[4] * m.Y + r[5] * m.Z + t[1];
            double z = r[6] * m.X + r[7] * m.Y + r[8] * m.Z + t[2];
            if (!(z > 1e-3)) return double.PositiveInfinity;
            double du = fx * x / z + cx - image[i].X, dv = fy * y / z + cy - image[i].Y;
            sum += _weights[i] * (du * du + dv * dv);
        }
        return double.IsFinite(sum) ? sum : double.PositiveInfinity;
    }

    /// <summary>JᵀWJ and JᵀWr for a rotation step ω (left-multiplied) and a translation step.</summary>
    void Normal(ReadOnlySpan<Vector2> image, double fx, double fy, double cx, double cy, Span<double> h, Span<double> g)
    {
        h.Clear(); g.Clear();
        var r = Rotation; var t = Translation;
        Span<double> ju = stackalloc double[6];
        Span<double> jv = stackalloc double[6];
        for (int i = 0; i < _model.Length; i++)
        {
            var m = _model[i];
            double ax = r[0] * m.X + r[1] * m.Y + r[2] * m.Z;
            double ay = r[3] * m.X + r[4] * m.Y + r[5] * m.Z;
            double az = r[6] * m.X + r[7] * m.Y + r[8] * m.Z;
            double x = ax + t[0], y = ay + t[1], z = az + t[2];
            double iz = 1 / z;
            double ru = fx * x * iz + cx - image[i].X, rv = fy * y * iz + cy - image[i].Y;
            // ∂u/∂P = (fx/z, 0, −fx·x/z²), ∂v/∂P = (0, fy/z, −fy·y/z²); ∂P/∂ω = −[a]×, ∂P/∂t = I.
            double ux = fx * iz, uz = -fx * x * iz * iz, vy = fy * iz, vz = -fy * y * iz * iz;
            // Rows of −[a]×: (0, az, −ay), (−az, 0, ax), (ay, −ax, 0).
            ju[0] = uz * ay; ju[1] = ux * az - uz * ax; ju[2] = -ux * ay;
            jv[0] = -vy * az + vz * ay; jv[1] = -vz * ax; jv[2] = vy * ax;
            ju[3] = ux; ju[4] = 0; ju[5] = uz;
            jv[3] = 0; jv[4] = vy; jv[5] = vz;
            double w = _weights[i];
            for (int a = 0; a < 6; a++)
            {
                double wa = w * ju[a], wb = w * jv[a];
                g[a] += wa * ru + wb * rv;
                for (int b = a; b < 6; b++) h[a * 6 + b] += wa * ju[b] + wb * jv[b];
            }
        }
        for (int a = 0; a < 6; a++) for (int b = 0; b < a; b++) h[a * 6 + b] = h[b * 6 + a];
    }

    void ApplyStep(ReadOnlySpan<double> s)
    {
        // The step solves H·s = g: R ← exp(−s_ω) · R, t ← t − s_t.
        double wx = -s[0], wy = -s[1], wz = -s[2];
        double th = Math.Sqrt(wx * wx + wy * wy + wz * wz);
        Span<double> e = stackalloc double[9];
        if (th < 1e-12) { e[0] = 1; e[4] = 1; e[8] = 1; e[1] = -wz; e[2] = wy; e[3] = wz; e[5] = -wx; e[6] = -wy; e[7] = wx; }
        else
        {
            double kx = wx / th, ky = wy / th, kz = wz / th, c = Math.Cos(th), sn = Math.Sin(th), v = 1 - c;
            e[0] = c + kx * kx * v; e[1] = kx * ky * v - kz * sn; e[2] = kx * kz * v + ky * sn;
            e[3] = ky * kx * v + kz * sn; e[4] = c + ky * ky * v; e[5] = ky * kz * v - kx * sn;
            e[6] = kz * kx * v - ky * sn; e[7] = kz * ky * v + kx * sn; e[8] = c + kz * kz * v;
        }
        Span<double> nr = stackalloc double[9];
        var r = Rotation;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                nr[i * 3 + j] = e[i * 3] * r[j] + e[i * 3 + 1] * r[3 + j] + e[i * 3 + 2] * r[6 + j];
        nr.CopyTo(r);
        Translation[0] -= s[3]; Translation[1] -= s[4]; Translation[2] -= s[5];
    }

    /// <summary>Cholesky solve of a symmetric positive definite 6 × 6 system (h overwritten).</summary>
    static bool SolveSymmetric6(Span<double> h, ReadOnlySpan<double> b, Span<double> x)
    {
        const int N = 6;
        for (int j = 0; j < N; j++)
        {
            double d = h[j * N + j];
            for (int k = 0; k < j; k++) d -= h[j * N + k] * h[j * N + k];
            if (!(d > 0)) return false;
            d = Math.Sqrt(d);
            h[j * N + j] = d;
            for (int i = j + 1; i < N; i++)
            {
                double s = h[i * N + j];
                for (int k = 0; k < j; k++) s -= h[i * N + k] * h[j * N + k];
                h[i * N + j] = s / d;
            }
        }
        for (int i = 0; i < N; i++)
        {
            double s = b[i];
            for (int k = 0; k < i; k++) s -= h[i * N + k] * x[k];
            x[i] = s / h[i * N + i];
        }
        for (int i = N - 1; i >= 0; i--)
        {
            double s = x[i];
            for (int k = i + 1; k < N; k++) s -= h[k * N + i] * x[k];
            x[i] = s / h[i * N + i];
        }
        return true;
    }
}
