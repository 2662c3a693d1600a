using System.Numerics;
using OpenCvSharp;

namespace Zelo.Services.Measurement;

/// <summary>
/// The face's outline in the picture itself, to a fraction of a pixel: along a row across the face
/// (through two landmarks on its sides), where the skin ends against hair, ears or the background.
/// The landmark model's contour points keep to the average face's outline and follow a wider or
/// narrower face only in part; the picture shows where the face really ends. A landmark is kept where
/// no clean edge is found near it.
/// </summary>
internal static class FaceOutline
{
    /// <summary>How far from a landmark its edge is looked for, as a part of the row's length: outward, then inward.</summary>
    public const double SearchOut = 0.16, SearchIn = 0.10;
    /// <summary>The skin's own colour is taken this far inside the landmark (a part of the row's length).</summary>
    const double SkinFrom = 0.10, SkinTo = 0.16;
    /// <summary>Colour distance (0–255 per channel, Euclidean) below which no edge is believed.</summary>
    const double MinContrast = 30;
    const double Step = 0.5;
    const int Band = 2;

    /// <summary>
    /// The face's edge near each of two landmarks on either side of a row across the face (image
    /// pixel centres), each refined on its own; where one is not found its landmark stays.
    /// </summary>
    public static (Vector2 a, Vector2 b, int found) Edges(Mat rgb, Vector2 a, Vector2 b)
    {
        var ea = Edge(rgb, a, b);
        var eb = Edge(rgb, b, a);
        return (ea ?? a, eb ?? b, (ea is null ? 0 : 1) + (eb is null ? 0 : 1));
    }

    /// <summary>The edge near landmark <paramref name="side"/>, searched along the row from <paramref name="other"/> through it.</summary>
    public static unsafe Vector2? Edge(Mat rgb, Vector2 side, Vector2 other)
    {
        if (rgb.Type() != MatType.CV_8UC3 || !rgb.IsContinuous()) throw new ArgumentException("a continuous RGB picture", nameof(rgb));
        var row = side - other;
        float length = row.Length();
        if (!(length > 20)) return null;
        var outward = row / length;
        var across = new Vector2(-outward.Y, outward.X);
        int w = rgb.Width, h = rgb.Height;
        byte* px = (byte*)rgb.DataPointer;
        Vector3 Sample(Vector2 at)
        {
            var s = Vector3.Zero;
            for (int k = -Band; k <= Band; k++)
            {
                var q = at + across * k;
                float x = Math.Clamp(q.X, 0, w - 1.001f), y = Math.Clamp(q.Y, 0, h - 1.001f);
                int x0 = (int)x, y0 = (int)y;
                float fx = x - x0, fy = y - y0;
                byte* p00 = px + (y0 * w + x0) * 3, p01 = p00 + 3, p10 = p00 + w * 3, p11 = p10 + 3;
                for (int c = 0; c < 3; c++)
                {
                    float top = p00[c] + (p01[c] - p00[c]) * fx, bottom = p10[c] + (p11[c] - p10[c]) * fx;
                    s[c] += top + (bottom - top) * fy;
                }
            }
            return s / (2 * Band + 1);
        }
        // The skin: the median colour just inside the landmark (its channels' medians).
        var skinSamples = new List<Vector3>();
        for (double s = SkinFrom * length; s <= SkinTo * length; s += Step) skinSamples.Add(Sample(side - outward * (float)s));
        var skin = new Vector3(Median(skinSamples.Select(v => v.X)), Median(skinSamples.Select(v => v.Y)), Median(skinSamples.Select(v => v.Z)));
        // Colour distance from the skin, from inside out.
        double from = -SearchIn * length, to = SearchOut * length;
        int n = (int)((to - from) / Step) + 1;
        var d = new double[n];
        for (int i = 0; i < n; i++) d[i] = Vector3.Distance(Sample(side + outward * (float)(from + i * Step)), skin);
        double top = d.Max();
        if (top < MinContrast) return null;
        // The first clear rise, walking outward: past twice the least contrast (or most of the
        // profile's own, on a face against a wall of nearly its colour) ...
        double rise = Math.Min(2 * MinContrast, 0.6 * top);
        int first = Array.FindIndex(d, v => v >= rise);
        if (first < 1) return null;
        // ... the level it settles on within a few pixels (a hair strip before a pale wall counts, not
        // the wall), and the edge where the profile crosses half of it: the middle of an edge the lens blurred.
        double level = 0;
        for (int i = first; i < Math.Min(n, first + (int)(4 / Step)); i++) level = Math.Max(level, d[i]);
        double threshold = Math.Max(MinContrast, 0.5 * level);
        int at = first;
        while (at > 0 && d[at - 1] >= threshold) at--;
        if (at < 1) return null;
        double frac = (threshold - d[at - 1]) / (d[at] - d[at - 1]);
        double t = from + (at - 1 + frac) * Step;
        return side + outward * (float)t;
    }

    static float Median(IEnumerable<float> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
