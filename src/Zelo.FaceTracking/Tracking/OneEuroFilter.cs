namespace Zelo.FaceTracking;

/// <summary>
/// One Euro filter over a vector of values: a low-pass whose cut-off rises with speed, so a still
/// value stops shaking while a moving one does not lag.
/// </summary>
internal sealed class OneEuroFilter(int size, double minCutoff, double beta, double derivativeCutoff = 1.0)
{
    readonly double[] _x = new double[size], _dx = new double[size];
    bool _has;

    public double MinCutoff { get; set; } = minCutoff;
    public double Beta { get; set; } = beta;

    public void Reset() => _has = false;

    static double Alpha(double cutoff, double dt) { double tau = 1.0 / (2 * Math.PI * cutoff); return 1.0 / (1.0 + tau / dt); }

    /// <summary>Filters <paramref name="values"/> in place; <paramref name="scale"/> divides speeds (e.g. the face size) so the behaviour does not depend on distance.</summary>
    public void Filter(Span<double> values, double dt, double scale = 1.0)
    {
        if (!_has || !(dt > 0))
        {
            values.CopyTo(_x);
            Array.Clear(_dx);
            _has = true;
            return;
        }
        double ad = Alpha(derivativeCutoff, dt);
        for (int i = 0; i < values.Length; i++)
        {
            double d = (values[i] - _x[i]) / dt;
            _dx[i] += ad * (d - _dx[i]);
            double cutoff = MinCutoff + Beta * Math.Abs(_dx[i]) / scale;
            _x[i] += Alpha(cutoff, dt) * (values[i] - _x[i]);
            values[i] = _x[i];
        }
    }
}
