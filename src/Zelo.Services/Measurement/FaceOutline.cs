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
        // The outline is a sharp step in the picture (the lens blurs it over a pixel or two), where the
        // face's own shading and texture change gently: along the row, the colour step over 3 px, kept
        // where it is most of the step over 8 px. The innermost strong one is the face's edge (hair
        // or a wall beyond it may make stronger steps further out).
        double from = -SearchIn * length, to = SearchOut * length;
        int n = (int)((to - from) / Step) + 1;
        var near = new double[n];
        var wide = new double[n];
        for (int i = 0; i < n; i++)
        {
            var at = side + outward * (float)(from + i * Step);
            near[i] = Vector3.Distance(Sample(at + outward * 1.5f), Sample(at - outward * 1.5f));
            wide[i] = Vector3.Distance(Sample(at + outward * 4f), Sample(at - outward * 4f));
        }
        double strongest = near.Max();
        if (strongest < MinContrast) return null;
        double floor = Math.Max(MinContrast, StrongPart * strongest);
        for (int i = 1; i + 1 < n; i++)
        {
            if (near[i] < floor || near[i] < near[i - 1] || near[i] < near[i + 1] || near[i] < Sharp * wide[i]) continue;
            double den = near[i - 1] - 2 * near[i] + near[i + 1];
            double off = Math.Abs(den) > 1e-9 ? Math.Clamp(0.5 * (near[i - 1] - near[i + 1]) / den, -0.5, 0.5) : 0;
            return side + outward * (float)(from + (i + off) * Step);
        }
        return null;
    }

    /// <summary>A step counts when it is at least this part of the row's strongest, and this part of its own step over 8 px.</summary>
    const double StrongPart = 0.3, Sharp = 0.6;

    static float Median(IEnumerable<float> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
