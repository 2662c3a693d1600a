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
    /// <summary>A step counts when it is at least this part of the row's strongest, and this part of its own step over 8 px.</summary>
    const double StrongPart = 0.3, Sharp = 0.6;
    /// <summary>
    /// The least part of its step over 3 px an edge makes over one pixel: the outline is blurred over
    /// the lens' pixel or two, a hairline, a shadow's edge or the face's shading over several.
    /// </summary>
    const double Crisp = 0.45;
    /// <summary>How far an edge may lean from square across the row (the jaw's corners lean most).</summary>
    const double MaxLeanRadians = Math.PI / 4;

    /// <summary>
    /// The face's edge near each of two landmarks on either side of a row across the face (image
    /// pixel centres), each refined on its own; where one is not found its landmark stays. No edge is
    /// taken where <paramref name="feature"/> says the face's own features are (its eyes, its lips).
    /// </summary>
    public static (Vector2 a, Vector2 b, int found) Edges(Mat rgb, Vector2 a, Vector2 b, Func<Vector2, bool>? feature = null)
    {
        var ea = Edge(rgb, a, b, feature);
        var eb = Edge(rgb, b, a, feature);
        return (ea ?? a, eb ?? b, (ea is null ? 0 : 1) + (eb is null ? 0 : 1));
    }

    /// <summary>The edge near landmark <paramref name="side"/>, searched along the row from <paramref name="other"/> through it.</summary>
    public static unsafe Vector2? Edge(Mat rgb, Vector2 side, Vector2 other, Func<Vector2, bool>? feature = null)
    {
        if (rgb.Type() != MatType.CV_8UC3 || !rgb.IsContinuous()) throw new ArgumentException("a continuous RGB picture", nameof(rgb));
        var row = side - other;
        float length = row.Length();
        if (!(length > 20)) return null;
        var outward = row / length;
        var across = new Vector2(-outward.Y, outward.X);
        int w = rgb.Width, h = rgb.Height;
        byte* px = (byte*)rgb.DataPointer;
        Vector3 At(Vector2 q)
        {
            float x = Math.Clamp(q.X, 0, w - 1.001f), y = Math.Clamp(q.Y, 0, h - 1.001f);
            int x0 = (int)x, y0 = (int)y;
            float fx = x - x0, fy = y - y0;
            byte* p00 = px + (y0 * w + x0) * 3, p01 = p00 + 3, p10 = p00 + w * 3, p11 = p10 + 3;
            var s = Vector3.Zero;
            for (int c = 0; c < 3; c++)
            {
                float top = p00[c] + (p01[c] - p00[c]) * fx, bottom = p10[c] + (p11[c] - p10[c]) * fx;
                s[c] = top + (bottom - top) * fy;
            }
            return s;
        }
        // The colour step between two points half a span either side of a point, each the mean of a
        // short band along the edge.
        double StepAt(Vector2 at, Vector2 normal, Vector2 along, float half)
        {
            Vector3 a = Vector3.Zero, b = Vector3.Zero;
            for (int k = -Band; k <= Band; k++)
            {
                a += At(at + normal * half + along * k);
                b += At(at - normal * half + along * k);
            }
            return Vector3.Distance(a, b) / (2 * Band + 1);
        }

        // The outline is a sharp step in the picture, where the face's own shading and texture change
        // gently. Along the row, the colour step over 3 px shows where edges are; each is then judged
        // across itself: the outline crosses the row aslant at the jaw, where a step along the row is
        // spread over more pixels than the edge is (a narrow jaw's edge against hair would read as half
        // its contrast). The innermost one that is strong, a step and crisp is the face's edge (hair or
        // a wall beyond it may make stronger steps further out).
        double from = -SearchIn * length, to = SearchOut * length;
        int n = (int)((to - from) / Step) + 1;
        var near = new double[n];
        for (int i = 0; i < n; i++) near[i] = StepAt(side + outward * (float)(from + i * Step), outward, across, 1.5f);
        var edges = new List<(Vector2 at, double step, double wide, double crisp)>();
        for (int i = 1; i + 1 < n; i++)
        {
            if (near[i] < MinContrast || near[i] < near[i - 1] || near[i] < near[i + 1]) continue;
            double den = near[i - 1] - 2 * near[i] + near[i + 1];
            double off = Math.Abs(den) > 1e-9 ? Math.Clamp(0.5 * (near[i - 1] - near[i + 1]) / den, -0.5, 0.5) : 0;
            var at = side + outward * (float)(from + (i + off) * Step);
            var normal = Normal(at);
            var along = new Vector2(-normal.Y, normal.X);
            // The step over one pixel where it is steepest near the edge: however foreshortened (the
            // far side of a turned face), a hairline, make-up or shading spreads over several.
            double crisp = 0;
            for (float d = -1.5f; d <= 1.5f; d += 0.25f) crisp = Math.Max(crisp, StepAt(at + normal * d, normal, along, 0.5f));
            edges.Add((at, StepAt(at, normal, along, 1.5f), StepAt(at, normal, along, 4f), crisp));
        }
        if (edges.Count == 0) return null;
        double floor = Math.Max(MinContrast, StrongPart * edges.Max(e => e.step));
        foreach (var e in edges)
            if (e.step >= floor && e.step >= Sharp * e.wide && e.crisp >= Crisp * e.step && feature?.Invoke(e.at) != true) return e.at;
        return null;

        // The direction the colour changes most in at a point (the main axis of the colour gradients'
        // structure tensor over the band), outward, leaning at most MaxLeanRadians from the row.
        Vector2 Normal(Vector2 at)
        {
            double xx = 0, xy = 0, yy = 0;
            for (int k = -Band; k <= Band; k++)
            {
                var q = at + across * k;
                var gu = At(q + outward) - At(q - outward);
                var gv = At(q + across) - At(q - across);
                xx += Vector3.Dot(gu, gu); xy += Vector3.Dot(gu, gv); yy += Vector3.Dot(gv, gv);
            }
            double lean = Math.Clamp(0.5 * Math.Atan2(2 * xy, xx - yy), -MaxLeanRadians, MaxLeanRadians);
            return outward * (float)Math.Cos(lean) + across * (float)Math.Sin(lean);
        }
    }

    static float Median(IEnumerable<float> values)
    {
        var a = values.Order().ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
