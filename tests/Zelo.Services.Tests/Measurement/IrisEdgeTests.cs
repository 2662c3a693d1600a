using System.Numerics;
using OpenCvSharp;
using Zelo.Services.Measurement;

namespace Zelo.Services.Tests.Measurement;

/// <summary>
/// The iris' circle from its edge, on a drawn eye of known iris (anti-aliased: a dark iris and pupil
/// in the white of an almond opening, skin around it and the lids over the iris' top and bottom),
/// starting from a model's circle that is off as the iris model's is.
/// </summary>
public class IrisEdgeTests
{
    /// <summary>
    /// Iris centre and radius (px), how far the lids open over the iris' middle (radii), whether lashes
    /// leave dark spots by its edge, and the model's guess: its centre's offset (px) and radius over the truth.
    /// </summary>
    public static TheoryData<string, float, float, double, double, bool, float, float, double> Eyes => new()
    {
        // A clean eye; the model's radius 12 % small and its centre 1.5 px off.
        { "clean", 40.3f, 30.6f, 12.4, 0.72, false, 1.5f, 0.8f, 0.88 },
        // Low lids that cross the rays near their ends, and lashes: stray points that take several
        // passes to shed.
        { "lids and lashes", 40.7f, 30.2f, 12.4, 0.5, true, -1.2f, 1.0f, 0.9 },
        // A small iris, the model's radius 12 % large.
        { "small", 40.4f, 30.3f, 6.2, 0.72, false, 0.6f, -0.4f, 1.12 },
    };

    [Theory, MemberData(nameof(Eyes))]
    public void The_fit_finds_the_drawn_circle(string name, float cx, float cy, double r, double lidsAt, bool lashes, float offX, float offY, double radiusFactor)
    {
        using var gray = DrawEye(cx, cy, r, lidsAt, 0, 2.3, lashes);
        var fit = IrisEdge.Fit(gray, new Vector2(cx + offX, cy + offY), r * radiusFactor, 0);
        Assert.True(fit is not null, name);
        // 2 % of the radius is 1.2 mm of a pupillary distance.
        Assert.InRange(fit.Value.radius, r * 0.98, r * 1.02);
        Assert.InRange(fit.Value.centre.X, cx - 0.15, cx + 0.15);
        Assert.InRange(fit.Value.centre.Y, cy - 0.6, cy + 0.6);
    }

    [Fact]
    public void An_iris_in_the_eye_corner_is_placed_from_one_side_with_its_radius_known()
    {
        // The opening ends inside the iris on its right: no white there (the free circle takes the
        // lids' corner for the edge), but the left arc and the radius place the centre.
        const float cx = 40.4f, cy = 30.3f; const double r = 12.4;
        using var gray = DrawEye(cx, cy, r, lidsAt: 0.72, openingFromIris: (float)(-2.3 * r + 0.8 * r), openingHalfWidth: 2.3, lashes: false);
        var centre = IrisEdge.FitCentre(gray, new Vector2(cx + 1.5f, cy + 0.5f), r, 0);
        Assert.NotNull(centre);
        Assert.InRange(centre.Value.X, cx - 0.2, cx + 0.2);
    }

    /// <summary>An 80 × 60 grey eye, 4 × 4 samples a pixel: its almond opening centred <paramref name="openingFromIris"/> px from the iris, <paramref name="openingHalfWidth"/> radii to each corner.</summary>
    static Mat DrawEye(float cx, float cy, double r, double lidsAt, float openingFromIris, double openingHalfWidth, bool lashes)
    {
        const int W = 80, H = 60, S = 4;
        double ox = cx + openingFromIris, halfWidth = openingHalfWidth * r, halfHeight = lidsAt * r;
        var spots = lashes ? new[] { (cx - 0.75 * r, cy - 0.6 * r), (cx + 0.8 * r, cy + 0.55 * r), (cx + 1.1 * r, cy - 0.45 * r) } : [];
        double Shade(double x, double y)
        {
            double u = (x - ox) / halfWidth;
            if (Math.Abs(u) >= 1 || Math.Abs(y - cy) >= halfHeight * (1 - u * u)) return 135;
            foreach (var (sx, sy) in spots) if ((x - sx) * (x - sx) + (y - sy) * (y - sy) < 1.4 * 1.4) return 40;
            double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d < 0.4 * r ? 25 : d < r ? 85 : 225;
        }
        var gray = new Mat(H, W, MatType.CV_8UC1);
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                double sum = 0;
                for (int j = 0; j < S; j++)
                    for (int i = 0; i < S; i++) sum += Shade(x + (i + 0.5) / S - 0.5, y + (j + 0.5) / S - 0.5);
                gray.Set(y, x, (byte)Math.Round(sum / (S * S)));
            }
        return gray;
    }
}
