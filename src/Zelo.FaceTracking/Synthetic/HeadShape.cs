using System.Globalization;
using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// The face shapes the synthetic head can take, one for each key of the face shape recommendation
/// tables: morphs of the canonical face's outline (its length, and its width at the forehead, the
/// cheekbones and the jaw).
/// </summary>
public enum FaceShapeMorph { Oval, Round, Square, Oblong, Rectangular, Heart, Diamond, Triangle }

/// <summary>
/// The synthetic head's build, the ground truth of measurements: a face shape (a morph of the
/// canonical face's contour), the face width at the temples (landmarks 127 to 356) and the pupillary
/// distance (between the eyes' centres of rotation), all in millimetres. Its irises are always
/// <see cref="IrisDiameterMm"/> across and look at the camera. The default is the canonical face itself
/// (Oval, <see cref="CanonicalPupillaryDistanceMm"/>, <see cref="CanonicalFaceWidthMm"/>), so heads made
/// without a shape look exactly as they always did.
/// </summary>
/// <remarks>
/// Text form (the sample camera's "sample:SPEC"): comma-separated items, each a shape name
/// ("round"), "pd=MM" or "width=MM", e.g. "heart,pd=60,width=140". The morph moves the face's
/// contour only where it lies more than 1.5 cm from the mid-line, so nose, mouth and eyes keep their
/// form; each eye moves as a whole to its pupillary distance; the head, ears and hair follow the width.
/// </remarks>
public sealed record HeadShape
{
    public const double IrisDiameterMm = 11.7;
    /// <summary>Between the canonical face's eye-contour centres.</summary>
    public const double CanonicalPupillaryDistanceMm = 63.2;
    /// <summary>Between the canonical face's temple landmarks 127 and 356.</summary>
    public const double CanonicalFaceWidthMm = 154.8;
    /// <summary>How far an eye's centre of rotation lies behind its iris.</summary>
    public const double EyeCentreBehindIrisMm = 10.0;

    public FaceShapeMorph Shape { get; init; } = FaceShapeMorph.Oval;
    /// <summary>Null: the shape's own width (the canonical width, reshaped).</summary>
    public double? FaceWidthMm { get; init; }
    /// <summary>Null: the canonical distance.</summary>
    public double? PupillaryDistanceMm { get; init; }

    public static HeadShape Default { get; } = new();
    public bool IsDefault => this == Default;

    public static HeadShape Of(FaceShapeMorph shape) => new() { Shape = shape };

    /// <summary>Parses the text form; throws <see cref="FormatException"/> naming the bad item.</summary>
    public static HeadShape Parse(string text)
    {
        var shape = new HeadShape();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            if (eq < 0)
            {
                if (!Enum.TryParse<FaceShapeMorph>(raw, ignoreCase: true, out var s) || !Enum.IsDefined(s))
                    throw new FormatException($"unknown face shape '{raw}' (one of {string.Join(", ", Enum.GetNames<FaceShapeMorph>()).ToLowerInvariant()})");
                shape = shape with { Shape = s };
                continue;
            }
            string key = raw[..eq].Trim().ToLowerInvariant(), value = raw[(eq + 1)..].Trim();
            if (key is not ("pd" or "width")) throw new FormatException($"unknown item '{raw}' (a shape, pd=MM or width=MM)");
            if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double mm) || !double.IsFinite(mm))
                throw new FormatException($"'{raw}': {key} must be a number of millimetres");
            shape = key switch
            {
                "pd" when mm is >= 45 and <= 80 => shape with { PupillaryDistanceMm = mm },
                "width" when mm is >= 100 and <= 190 => shape with { FaceWidthMm = mm },
                "pd" => throw new FormatException($"'{raw}': a pupillary distance from 45 to 80 mm"),
                _ => throw new FormatException($"'{raw}': a face width from 100 to 190 mm"),
            };
        }
        return shape;
    }

    public override string ToString()
    {
        var parts = new List<string> { Shape.ToString().ToLowerInvariant() };
        if (PupillaryDistanceMm is double pd) parts.Add(string.Create(CultureInfo.InvariantCulture, $"pd={pd:0.#}"));
        if (FaceWidthMm is double w) parts.Add(string.Create(CultureInfo.InvariantCulture, $"width={w:0.#}"));
        return string.Join(',', parts);
    }

    // Width of the contour at heights of the canonical face (cm, y up), as multiples of the canonical
    // one, and the face's length below and above the eyes: top of the mesh, forehead, temples,
    // cheekbones, mouth, jaw corners, chin, chin tip. The temples keep their width (the face width is
    // set on its own); the outline's proportions, of the canonical face (forehead 0.82 of the
    // cheekbones, jaw corners 0.78, length 1.15), become each shape's: a round face short with soft
    // full cheeks, a square one short with the jaw nearly as wide as the cheekbones, oblong and
    // rectangular their long versions, a heart a wide forehead over a narrow pointed jaw, a diamond
    // narrow at both forehead and jaw under wide cheekbones, a triangle a narrow forehead over a wide jaw.
    static readonly float[] Heights = [8.3f, 6.6f, 2.4f, 0.7f, -4.8f, -6.2f, -8.5f, -9.4f];

    internal readonly record struct Profile(float[] Widths, float Below, float Above);

    internal static Profile ProfileOf(FaceShapeMorph s) => s switch
    {
        FaceShapeMorph.Round => new([1.0f, 1.04f, 1.0f, 1.04f, 1.04f, 1.0f, 1.14f, 1.1f], 0.82f, 0.84f),
        FaceShapeMorph.Square => new([1.05f, 1.08f, 1.0f, 1.0f, 1.1f, 1.28f, 1.26f, 1.12f], 0.82f, 0.84f),
        FaceShapeMorph.Oblong => new([0.98f, 0.98f, 1.0f, 0.97f, 0.95f, 0.9f, 0.98f, 0.98f], 1.2f, 1.15f),
        FaceShapeMorph.Rectangular => new([1.05f, 1.08f, 1.0f, 1.0f, 1.1f, 1.28f, 1.26f, 1.12f], 1.2f, 1.15f),
        FaceShapeMorph.Heart => new([1.1f, 1.14f, 1.0f, 1.0f, 0.9f, 0.76f, 0.68f, 0.66f], 1.02f, 1.0f),
        FaceShapeMorph.Diamond => new([0.8f, 0.8f, 1.0f, 1.05f, 0.94f, 0.82f, 0.78f, 0.76f], 1.02f, 1.02f),
        FaceShapeMorph.Triangle => new([0.82f, 0.82f, 1.0f, 1.0f, 1.12f, 1.3f, 1.22f, 1.1f], 0.96f, 0.94f),
        _ => new([1, 1, 1, 1, 1, 1, 1, 1], 1, 1),
    };

    internal const float EyeLine = 2.64f;

    static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    static float WidthAt(float[] widths, float y)
    {
        if (y >= Heights[0]) return widths[0];
        for (int i = 1; i < Heights.Length; i++)
            if (y >= Heights[i]) return widths[i - 1] + (widths[i] - widths[i - 1]) * (Heights[i - 1] - y) / (Heights[i - 1] - Heights[i]);
        return widths[^1];
    }

    /// <summary>The contour's reshaping of one point (cm), before the width and the eyes.</summary>
    static Vector3 Reshape(Vector3 v, in Profile p)
    {
        float g = Smooth(1.5f, 4.5f, MathF.Abs(v.X));
        float x = v.X * (1 + (WidthAt(p.Widths, v.Y) - 1) * g);
        float y = EyeLine + (v.Y - EyeLine) * (v.Y < EyeLine ? p.Below : p.Above);
        return new Vector3(x, y, v.Z);
    }

    /// <summary>
    /// The morphed face (cm) and where the two eyes' centres of rotation are (right eye first: the
    /// one on the image's left for an unmirrored camera).
    /// </summary>
    public (Vector3[] vertices, Vector3 rightEye, Vector3 leftEye, float widthScale, float lengthBelow, float lengthAbove) Apply(
        IReadOnlyList<Vector3> canonical, int[] rightEyeRing, int[] leftEyeRing, int templeRight, int templeLeft)
    {
        var profile = ProfileOf(Shape);
        int n = canonical.Count;
        var moved = new Vector3[n];
        for (int i = 0; i < n; i++) moved[i] = Reshape(canonical[i], profile);
        // The width: the reshaped temples scaled to the asked width, the mid-line left alone.
        float temple = (MathF.Abs(moved[templeRight].X) + MathF.Abs(moved[templeLeft].X)) / 2;
        float k = FaceWidthMm is double w ? (float)(w / 20) / temple : 1;
        for (int i = 0; i < n; i++)
        {
            float g = Smooth(1.5f, 4.5f, MathF.Abs(moved[i].X));
            moved[i].X *= 1 + (k - 1) * g;
        }
        // The eyes move whole: each eye's region takes its centre's displacement (not the contour's
        // stretch), plus the shift to the asked pupillary distance.
        var result = new Vector3[n];
        Array.Copy(moved, result, n);
        var eyes = new Vector3[2];
        float halfPd = (float)((PupillaryDistanceMm ?? CanonicalPupillaryDistanceMm) / 20);
        for (int side = 0; side < 2; side++)
        {
            var ring = side == 0 ? rightEyeRing : leftEyeRing;
            var c0 = Vector3.Zero;
            foreach (var i in ring) c0 += canonical[i];
            c0 /= ring.Length;
            var d0 = Reshape(c0, profile) - c0;
            float gc = Smooth(1.5f, 4.5f, MathF.Abs(c0.X + d0.X));
            d0.X = (c0.X + d0.X) * (1 + (k - 1) * gc) - c0.X;
            float sign = c0.X < 0 ? -1 : 1;
            var shift = d0 + new Vector3(sign * halfPd - (c0.X + d0.X), 0, 0);
            for (int i = 0; i < n; i++)
            {
                var v = canonical[i];
                float dist = new Vector2(v.X - c0.X, v.Y - c0.Y).Length();
                float e = 1 - Smooth(1.7f, 3.0f, dist);
                if (e <= 0 || MathF.Sign(v.X) != sign) continue;
                result[i] = Vector3.Lerp(moved[i], v + shift, e);
            }
            var centre = c0 + shift;
            eyes[side] = new Vector3(centre.X, centre.Y, centre.Z - (float)(EyeCentreBehindIrisMm / 10 + 0.1));
        }
        float widthScale = ((MathF.Abs(result[templeRight].X) + MathF.Abs(result[templeLeft].X)) / 2) / (float)(CanonicalFaceWidthMm / 20);
        return (result, eyes[0], eyes[1], widthScale, profile.Below, profile.Above);
    }
}
