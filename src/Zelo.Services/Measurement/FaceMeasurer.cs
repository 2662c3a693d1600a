using System.Numerics;
using OpenCvSharp;
using Zelo.FaceTracking;

namespace Zelo.Services.Measurement;

/// <summary>What went wrong with a picture, as the measurement service's err_msg says it.</summary>
public static class MeasurementErrors
{
    public const string NoFace = "no face";
    public const string EyesClosed = "eyes closed";
    public const string FaceTurned = "face turned";
    public const string FaceTooSmall = "face too small";
    public const string FaceCut = "face not fully in the picture";
    public const string IrisNotFound = "irises not found";
}

/// <summary>The measurement of one face, with what it was computed from (for tests and the bench).</summary>
public sealed record FaceMeasurement
{
    /// <summary>Empty when measured, else one of <see cref="MeasurementErrors"/> (with details after " — ").</summary>
    public string Error { get; init; } = "";
    public string Gender { get; init; } = "";
    public double Age { get; init; }
    public double PdMm { get; init; }
    public double FaceWidthMm { get; init; }
    public string FaceShape { get; init; } = "";
    public FaceProportions Proportions { get; init; }
    /// <summary>The head's turn and nod from the line of sight to it, degrees.</summary>
    public double YawDegrees { get; init; }
    public double PitchDegrees { get; init; }
    public double RollDegrees { get; init; }
    /// <summary>Mean iris diameter of the two eyes, pixels.</summary>
    public double IrisDiameterPx { get; init; }
    /// <summary>Estimated distance of the irises from the camera, mm (from the assumed field of view).</summary>
    public double DistanceMm { get; init; }
    public Vector2 RightPupil { get; init; }
    public Vector2 LeftPupil { get; init; }
    public int FacesFound { get; init; }
}

/// <summary>
/// Measures a face in one picture: the face and its 468 landmarks with the tracker's landmarker, the
/// head's pose by fitting the canonical face to them, the irises with MediaPipe's iris model, the
/// millimetre scale from the average human iris (11.7 mm), then the pupillary distance, the face
/// width at the temples, the face shape (<see cref="FaceShapeRule"/>), and gender and age from the
/// face attribute model. Not thread-safe: one picture at a time.
/// </summary>
public sealed class FaceMeasurer : IDisposable
{
    /// <summary>The human average horizontal visible iris diameter; individuals vary by about ±0.5 mm.</summary>
    public const double IrisDiameterMm = 11.7;
    /// <summary>How far the eye's centre of rotation lies behind the iris: a pupil that looks at the camera is seen where that centre is.</summary>
    public const double EyeCentreBehindIrisMm = 10.0;
    /// <summary>The iris lies about a millimetre behind the lids' opening, which rests on the cornea in front of it.</summary>
    public const double IrisBehindEyeOpeningMm = 1.0;
    /// <summary>The field of view assumed over the picture's height (the module's camera), for the distance of the face.</summary>
    public const double AssumedVerticalFovDegrees = 50;
    public const double MaxTurnDegrees = 20;
    /// <summary>Eye opening (lid to lid over corner to corner) below which an eye counts as closed; an open eye is about 0.25.</summary>
    public const double ClosedEyeRatio = 0.10;
    public const double MinIrisPx = 6;
    public const int JuniorAge = 13;
    public const int TempleRight = 127, TempleLeft = 356;
    /// <summary>The landmark model's depth's say in the head's pose (see where the pose is fitted).</summary>
    public const float LandmarkDepthWeight = 0.85f;
    /// <summary>How far the picture is smoothed (Gaussian σ, pixels) before the irises' edges are located.</summary>
    public const double IrisSmoothingPx = 0.5;

    static readonly int[] RightEyeRing = [33, 7, 163, 144, 145, 153, 154, 155, 133, 173, 157, 158, 159, 160, 161, 246];
    static readonly int[] LeftEyeRing = [263, 249, 390, 373, 374, 380, 381, 382, 362, 398, 384, 385, 386, 387, 388, 466];

    readonly FaceLandmarker _landmarker;
    readonly GraphModel _iris, _attributes;
    readonly Vector3[] _canonical;
    readonly int _genderOut, _ageOut;
    /// <summary>How far the canonical face (the average adult face, metric) has its temples behind its eye openings, mm.</summary>
    readonly double _templesBehindIrisMm;
    /// <summary>The canonical face's points along the temple row on each side, the temple first: one of them is its outline from any turn.</summary>
    readonly int[] _templeRowRight, _templeRowLeft;
    /// <summary>The rows that decide the face's shape (forehead, cheekbones, jaw corners): their landmarks, rows and depth behind the eyes (mm).</summary>
    readonly (int right, int left, int[] rowRight, int[] rowLeft, double behindMm)[] _shapeRows;
    readonly double _lengthBehindMm;

    public FaceMeasurer(MeasurementModelFiles? files = null)
    {
        files ??= MeasurementModelFiles.Locate();
        _landmarker = new FaceLandmarker(files.Face);
        try
        {
            _iris = new GraphModel(files.IrisPath);
            _attributes = new GraphModel(files.FaceAttributesPath);
        }
        catch { _landmarker.Dispose(); _iris?.Dispose(); throw; }
        // The canonical face in the landmarks' axes: x right, y down, z away from the camera.
        _canonical = _landmarker.Geometry.Vertices.Select(v => new Vector3(v.X, -v.Y, -v.Z)).ToArray();
        _templesBehindIrisMm = 10 * ((_canonical[TempleRight].Z + _canonical[TempleLeft].Z) / 2 - Mean(_canonical, RightEyeRing, LeftEyeRing).Z) - IrisBehindEyeOpeningMm;
        _templeRowRight = RowOf(_canonical, TempleRight);
        _templeRowLeft = RowOf(_canonical, TempleLeft);
        var eyeOpenings = Mean(_canonical, RightEyeRing, LeftEyeRing);
        _shapeRows = new[] { (FaceProportions.ForeheadRight, FaceProportions.ForeheadLeft), (FaceProportions.CheekRight, FaceProportions.CheekLeft), (FaceProportions.JawRight, FaceProportions.JawLeft) }
            .Select(r => (r.Item1, r.Item2, RowOf(_canonical, r.Item1), RowOf(_canonical, r.Item2), 10.0 * ((_canonical[r.Item1].Z + _canonical[r.Item2].Z) / 2 - eyeOpenings.Z)))
            .ToArray();
        _lengthBehindMm = 10 * ((_canonical[FaceProportions.ForeheadTop].Z + _canonical[FaceProportions.ChinTip].Z) / 2 - eyeOpenings.Z);
        _genderOut = IndexOf(_attributes, "gender_pred/Sigmoid");
        _ageOut = IndexOf(_attributes, "age_pred/Softmax");
        if (_iris.Height != 64 || _iris.Width != 64 || _iris.Channels != 3) throw MeasurementModelException.For(files.IrisPath, "not the 64 × 64 iris model");
    }

    static int IndexOf(GraphModel m, string output)
    {
        for (int i = 0; i < m.OutputNames.Count; i++) if (m.OutputNames[i] == output) return i;
        throw MeasurementModelException.For(m.Path, "has no output " + output);
    }

    /// <summary>Measures the largest face of a BGR picture.</summary>
    public FaceMeasurement Measure(Mat bgr)
    {
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var faces = _landmarker.DetectRgb(rgb);
        if (faces.Count == 0) return new FaceMeasurement { Error = MeasurementErrors.NoFace };
        return Measure(rgb, faces.OrderByDescending(f => f.BoxWidth * f.BoxHeight).First()) with { FacesFound = faces.Count };
    }

    /// <summary>Measures every face of a BGR picture, largest first.</summary>
    public List<FaceMeasurement> MeasureAll(Mat bgr)
    {
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        var faces = _landmarker.DetectRgb(rgb);
        return faces.OrderByDescending(f => f.BoxWidth * f.BoxHeight).Select(f => Measure(rgb, f) with { FacesFound = faces.Count }).ToList();
    }

    FaceMeasurement Measure(Mat rgb, FaceLandmarks face)
    {
        var p = face.Points;
        if (face.BoxX < -0.05f * face.BoxWidth || face.BoxY < -0.05f * face.BoxHeight
            || face.BoxX + face.BoxWidth > rgb.Width + 0.05f * face.BoxWidth || face.BoxY + face.BoxHeight > rgb.Height + 0.05f * face.BoxHeight)
            return new FaceMeasurement { Error = MeasurementErrors.FaceCut };

        // The face in the camera's frame: each landmark on its pixel's ray, at its depth along the line
        // of sight through the face (the landmark model looks at the face along that line and gives
        // depth along it, in the picture's scale). A rigid fit to the picture's points themselves reads
        // perspective's parallax as a turn: a degree or so at 40 cm, an off-centre face's whole angle of
        // view. The model's depth also leans into a turn: on its own mean face, rendered at known turns
        // from 40 to 80 cm, it reads 15° as 16–17°; weighed at LandmarkDepthWeight in the fit, that face's
        // turn comes out within about 1° (0.5° on average).
        double focal = rgb.Height / 2.0 / Math.Tan(AssumedVerticalFovDegrees * Math.PI / 360);
        p = p.Select(v => v with { Z = v.Z * LandmarkDepthWeight }).ToArray();
        var sight = SightLine(p, focal, rgb.Width, rgb.Height);
        var (rot, _, _) = FitPose(InCameraFrame(p, sight, focal, rgb.Width, rgb.Height));
        var ex = new Vector3(rot[0], rot[3], rot[6]);
        var ey = new Vector3(rot[1], rot[4], rot[7]);
        var ez = new Vector3(rot[2], rot[5], rot[8]);
        // The turn that hides an eye or a cheek is the one from the line of sight, not from the camera's axis.
        var sideways = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, sight));
        var forward = new Vector3(-Vector3.Dot(ez, sideways), -Vector3.Dot(ez, Vector3.Cross(sight, sideways)), -Vector3.Dot(ez, sight));
        double yaw = Math.Atan2(forward.X, -forward.Z) * 180 / Math.PI;
        double pitch = Math.Atan2(-forward.Y, Math.Sqrt(forward.X * forward.X + forward.Z * forward.Z)) * 180 / Math.PI;
        double roll = Math.Atan2(ex.Y, ex.X) * 180 / Math.PI;
        var pose = new FaceMeasurement { YawDegrees = yaw, PitchDegrees = pitch, RollDegrees = roll };
        if (Math.Abs(yaw) > MaxTurnDegrees || Math.Abs(pitch) > MaxTurnDegrees)
            return pose with { Error = $"{MeasurementErrors.FaceTurned} — {Math.Max(Math.Abs(yaw), Math.Abs(pitch)):0}°, look straight at the camera" };

        double cosPitch = Math.Max(0.5, Math.Cos(pitch * Math.PI / 180));
        double openRight = Dist(p[159], p[145]) / Dist(p[33], p[133]) / cosPitch;
        double openLeft = Dist(p[386], p[374]) / Dist(p[362], p[263]) / cosPitch;
        if (Math.Min(openRight, openLeft) < ClosedEyeRatio) return pose with { Error = MeasurementErrors.EyesClosed };

        using var gray = new Mat();
        Cv2.CvtColor(rgb, gray, ColorConversionCodes.RGB2GRAY);
        // A small iris' rim spans few pixels, and an aliased or sharpened picture steps it by whole
        // pixels, which the sub-pixel edge reads as a shifted edge (up to 2 % of a 12 px iris): the
        // steps are smoothed over half a pixel first.
        Cv2.GaussianBlur(gray, gray, new OpenCvSharp.Size(0, 0), IrisSmoothingPx);
        var rightModel = Iris(rgb, p[33], p[133], flip: false);
        var leftModel = Iris(rgb, p[362], p[263], flip: true);
        if (rightModel is not { } rm || leftModel is not { } lmo || !InEye(rm, p, RightEyeRing, 33, 133) || !InEye(lmo, p, LeftEyeRing, 362, 263))
            return pose with { Error = MeasurementErrors.IrisNotFound };
        var rightEdge = Edge(gray, rm, p[33], p[133], Around(p, RightEyeRing, 1));
        var leftEdge = Edge(gray, lmo, p[362], p[263], Around(p, LeftEyeRing, 1));

        // How much farther the left eye is than the right, over the distance: the pupils lie along the
        // head's x axis.
        var axis = new Vector2(ex.X, ex.Y);
        double depthStep = Vector2.Distance(rm.centre, lmo.centre) / Math.Max(0.5, axis.Length()) * ex.Z / focal;
        // An iris faces the camera, so off the picture's centre line it is seen wider than its depth
        // alone makes it, by √(1 + (x/f)²) across (x from the centre line): taken off, each eye's width
        // is the one at its depth.
        double offRight = OffAxisWidening(rm.centre, focal, rgb.Width), offLeft = OffAxisWidening(lmo.centre, focal, rgb.Width);
        var (irisPx, useRight, useLeft) = IrisScale(rm.diameter / offRight, lmo.diameter / offLeft, rightEdge?.diameter / offRight, leftEdge?.diameter / offLeft, depthStep);
        // An eye whose edge made no clean circle of its own still shows part of it: with the radius the
        // other eye gives (at this eye's depth), that part places its centre better than the model.
        var rightCentre = useRight ? rightEdge!.Value.centre
            : useLeft ? Centre(gray, rm, irisPx / (1 - depthStep / 2) * offRight, p[33], p[133]) ?? rm.centre : rm.centre;
        var leftCentre = useLeft ? leftEdge!.Value.centre
            : useRight ? Centre(gray, lmo, irisPx / (1 + depthStep / 2) * offLeft, p[362], p[263]) ?? lmo.centre : lmo.centre;
        if (irisPx < MinIrisPx) return pose with { Error = MeasurementErrors.FaceTooSmall, IrisDiameterPx = irisPx };
        double mmPerPx = IrisDiameterMm / irisPx;
        double distance = focal * mmPerPx;
        // A pupil that looks at the camera is seen where its eye's centre is, which lies behind the
        // iris that gives the scale; the two eyes' centres are mirror images across the head.
        var unitX = ex / ex.Length();
        double pd = AcrossHead(rightCentre, leftCentre, unitX, distance + EyeCentreBehindIrisMm, focal, rgb.Width, rgb.Height);

        // The width at the temples: where the face's outline crosses the temple row, both sides seen
        // in the picture, taken back to the head's frame (the two edge points are mirror images across
        // the head, at the temples' depth).
        // On a turned head the far side's outline is not the temple itself but a point of the temple row
        // in front of it, seen further out: where the canonical face, posed as this head, has it is
        // taken off.
        var eyesAt = Ray((rightCentre + leftCentre) / 2, focal, rgb.Width, rgb.Height) * (float)distance;
        var features = FeaturesOf(p);
        (double mm, Vector2 right, Vector2 left) Across(int right, int left, int[] rowRight, int[] rowLeft, double behindMm, double agreement)
        {
            double depth = distance + behindMm * ez.Z / ez.Length();
            var (a, b, _) = FaceOutline.Edges(rgb, Xy(p[right]), Xy(p[left]), features);
            var outward = Vector2.Normalize(b - a);
            a += outward * OutlineBeyond(rowRight, rot, eyesAt, focal, rgb.Width, rgb.Height, -outward);
            b -= outward * OutlineBeyond(rowLeft, rot, eyesAt, focal, rgb.Width, rgb.Height, outward);
            double seen = AcrossHead(a, b, unitX, depth, focal, rgb.Width, rgb.Height);
            // The landmarks miss a face's outline by a few percent; an edge further off is hair, a
            // shadow or the background's, not the face's.
            double marks = AcrossHead(Xy(p[right]), Xy(p[left]), unitX, depth, focal, rgb.Width, rgb.Height);
            return Math.Abs(seen / marks - 1) <= agreement ? (seen, a, b) : (marks, Xy(p[right]), Xy(p[left]));
        }
        double width = Across(TempleRight, TempleLeft, _templeRowRight, _templeRowLeft, _templesBehindIrisMm, OutlineAgreement).mm;

        // The shape from the outline at the forehead, cheekbones and jaw corners (each row located by
        // its landmarks, its width from the picture), the face's length from its landmarks.
        var forehead = Across(_shapeRows[0].right, _shapeRows[0].left, _shapeRows[0].rowRight, _shapeRows[0].rowLeft, _shapeRows[0].behindMm, ShapeOutlineAgreement);
        var cheeks = Across(_shapeRows[1].right, _shapeRows[1].left, _shapeRows[1].rowRight, _shapeRows[1].rowLeft, _shapeRows[1].behindMm, ShapeOutlineAgreement);
        var jaw = Across(_shapeRows[2].right, _shapeRows[2].left, _shapeRows[2].rowRight, _shapeRows[2].rowLeft, _shapeRows[2].behindMm, ShapeOutlineAgreement);
        var unitY = ey / ey.Length();
        double lengthMm = Math.Abs(Vector3.Dot(p[FaceProportions.ChinTip] - p[FaceProportions.ForeheadTop], unitY)) * (distance + _lengthBehindMm * ez.Z / ez.Length()) / focal;
        // The jaw's corner angle, between the cheek's edge and the chin, in the head's own plane.
        var axisX = new Vector2(unitX.X, unitX.Y); var axisY = new Vector2(unitY.X, unitY.Y);
        Vector2 Flat(Vector2 v) => new(Vector2.Dot(v, axisX) / axisX.LengthSquared(), Vector2.Dot(v, axisY) / axisY.LengthSquared());
        var chin = Xy(p[FaceProportions.ChinTip]);
        double Corner(Vector2 at, Vector2 cheek)
        {
            Vector2 u = Flat(cheek - at), v = Flat(chin - at);
            return Math.Acos(Math.Clamp(Vector2.Dot(u, v) / (u.Length() * v.Length()), -1, 1)) * 180 / Math.PI;
        }
        double jawAngle = (Corner(jaw.right, cheeks.right) + Corner(jaw.left, cheeks.left)) / 2;
        var proportions = new FaceProportions(lengthMm / cheeks.mm, forehead.mm / cheeks.mm, jaw.mm / cheeks.mm, jawAngle);
        var (male, age) = Attributes(rgb, face, roll);
        string gender = age < JuniorAge ? "Junior" : male > 0.5 ? "Male" : "Female";

        return pose with
        {
            PdMm = pd, FaceWidthMm = width, Proportions = proportions, FaceShape = FaceShapeRule.Classify(proportions),
            Gender = gender, Age = age, IrisDiameterPx = irisPx, DistanceMm = distance,
            RightPupil = rightCentre, LeftPupil = leftCentre,
        };
    }

    /// <summary>
    /// Whether an iris lies in its eye as an iris does: its centre inside the eye's opening and its size
    /// a plausible part of the eye's width (about 0.4). Landmarks that missed the eye fail this.
    /// </summary>
    static bool InEye((Vector2 centre, double diameter) iris, Vector3[] p, int[] ring, int cornerA, int cornerB)
    {
        double width = Dist(p[cornerA], p[cornerB]);
        var mid = Mean(p, ring);
        double off = Vector2.Distance(iris.centre, new Vector2(mid.X, mid.Y));
        double ratio = iris.diameter / width;
        return off <= 0.3 * width && ratio is >= 0.28 and <= 0.65;
    }

    /// <summary>
    /// Whether a point of the picture lies on the face's eyes or lips (lids, lashes and the lips' edge
    /// included): their edges are the face's own, never its outline. The temple row passes the far
    /// eye's outer corner on a turned head, the jaw's row the corners of a wide smile.
    /// </summary>
    internal static Func<Vector2, bool> FeaturesOf(Vector3[] p)
    {
        var right = Around(p, RightEyeRing, FeatureMargin);
        var left = Around(p, LeftEyeRing, FeatureMargin);
        var lips = Around(p, LipsRing, FeatureMargin);
        return q => Inside(right, q) || Inside(left, q) || Inside(lips, q);
    }

    static readonly int[] LipsRing = [61, 146, 91, 181, 84, 17, 314, 405, 321, 375, 291, 409, 270, 269, 267, 0, 37, 39, 40, 185];
    /// <summary>How much larger than the landmarks' ring an eye or the lips are taken to be, about its centre.</summary>
    const float FeatureMargin = 1.3f;

    /// <summary>A ring of landmarks in the picture, grown about its centre.</summary>
    static Vector2[] Around(Vector3[] p, int[] ring, float grow)
    {
        var c = Xy(Mean(p, ring));
        return ring.Select(i => c + (Xy(p[i]) - c) * grow).ToArray();
    }

    /// <summary>Whether a point lies inside a polygon (even–odd rule).</summary>
    static bool Inside(Vector2[] polygon, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i]; var b = polygon[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < a.X + (q.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    static double Dist(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

    static Vector3 Mean(Vector3[] p, params int[][] rings)
    {
        var s = Vector3.Zero; int n = 0;
        foreach (var ring in rings) foreach (var i in ring) { s += p[i]; n++; }
        return s / n;
    }

    /// <summary>
    /// Rotation (row-major, canonical axes into the image's), scale and translation of the similarity
    /// that best lays the canonical face over the landmarks (least squares, Umeyama): the pose without
    /// knowing the camera's field of view.
    /// </summary>
    internal (float[] rotation, double scale, Vector3 translation) FitPose(Vector3[] p)
    {
        int n = _canonical.Length;
        Vector3 mc = Vector3.Zero, mp = Vector3.Zero;
        for (int i = 0; i < n; i++) { mc += _canonical[i]; mp += p[i]; }
        mc /= n; mp /= n;
        var cov = new double[9];
        double varC = 0;
        for (int i = 0; i < n; i++)
        {
            var a = p[i] - mp; var b = _canonical[i] - mc;
            cov[0] += a.X * b.X; cov[1] += a.X * b.Y; cov[2] += a.X * b.Z;
            cov[3] += a.Y * b.X; cov[4] += a.Y * b.Y; cov[5] += a.Y * b.Z;
            cov[6] += a.Z * b.X; cov[7] += a.Z * b.Y; cov[8] += a.Z * b.Z;
            varC += b.LengthSquared();
        }
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64F, cov);
        using var w = new Mat(); using var u = new Mat(); using var vt = new Mat();
        Cv2.SVDecomp(m, w, u, vt);
        double det = Cv2.Determinant(u) * Cv2.Determinant(vt);
        double last = det < 0 ? -1 : 1;
        var rot = new float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                rot[i * 3 + j] = (float)(u.Get<double>(i, 0) * vt.Get<double>(0, j) + u.Get<double>(i, 1) * vt.Get<double>(1, j)
                    + last * u.Get<double>(i, 2) * vt.Get<double>(2, j));
        double trace = w.Get<double>(0) + w.Get<double>(1) + last * w.Get<double>(2);
        double scale = trace / varC;
        return (rot, scale, mp);
    }

    /// <summary>
    /// The iris of one eye: the model on a 64 × 64 crop around the eye's corners (2.3 × their distance,
    /// turned along them); the model knows one eye's look, so the other is mirrored in and out.
    /// </summary>
    unsafe (Vector2 centre, double diameter)? Iris(Mat rgb, Vector3 cornerA, Vector3 cornerB, bool flip)
    {
        var a = new Vector2(cornerA.X, cornerA.Y); var b = new Vector2(cornerB.X, cornerB.Y);
        var centre = (a + b) / 2;
        var along = b - a;
        if (along.X < 0) along = -along;
        float side = along.Length() * 2.3f;
        if (!(side > 4)) return null;
        float angle = MathF.Atan2(along.Y, along.X);
        const int S = 64;
        float k = side / S, c = MathF.Cos(angle), s = MathF.Sin(angle);
        // Crop pixel (u, v) → image (pixel centres at integers, as the landmarks): centre + R · ((u + 0.5 − 32) · k,
        // (v + 0.5 − 32) · k), u mirrored when flipped.
        float fu = flip ? -1 : 1;
        double m11 = c * k * fu, m12 = -s * k, m21 = s * k * fu, m22 = c * k;
        double ox = centre.X + (c * fu - s) * (0.5 - S / 2.0) * k;
        double oy = centre.Y + (s * fu + c) * (0.5 - S / 2.0) * k;
        using var affine = new Mat(2, 3, MatType.CV_64F);
        affine.Set(0, 0, m11); affine.Set(0, 1, m12); affine.Set(0, 2, ox);
        affine.Set(1, 0, m21); affine.Set(1, 1, m22); affine.Set(1, 2, oy);
        using var crop = new Mat();
        Cv2.WarpAffine(rgb, crop, affine, new OpenCvSharp.Size(S, S), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        var input = new float[S * S * 3];
        byte* px = (byte*)crop.DataPointer;
        for (int i = 0; i < input.Length; i++) input[i] = px[i] / 255f;
        var o = _iris.Run(input)[0];
        const int irisAt = 71 * 3;
        // Model output is continuous crop coordinates in [0, 64]; back to image pixel centres.
        Vector2 ToImage(int point)
        {
            double u = o[irisAt + point * 3] - 0.5, v = o[irisAt + point * 3 + 1] - 0.5;
            return new Vector2((float)(m11 * u + m12 * v + ox), (float)(m21 * u + m22 * v + oy));
        }
        var ctr = ToImage(0);
        double r = 0;
        for (int i = 1; i <= 4; i++) r += Vector2.Distance(ToImage(i), ctr);
        r /= 4;
        if (!double.IsFinite(r) || r <= 0 || r > side) return null;
        return (ctr, 2 * r);
    }

    /// <summary>The iris' circle from its edge in the picture (<see cref="IrisEdge"/>), null where the edge makes no clean circle.</summary>
    static (Vector2 centre, double diameter)? Edge(Mat gray, (Vector2 centre, double diameter) iris, Vector3 a, Vector3 b, Vector2[] opening) =>
        IrisEdge.Fit(gray, iris.centre, iris.diameter / 2, EyeAngle(a, b), q => Inside(opening, q)) is { } f ? (f.centre, 2 * f.radius) : null;

    /// <summary>The iris' centre from its edge in the picture, its diameter known (<see cref="IrisEdge.FitCentre"/>).</summary>
    static Vector2? Centre(Mat gray, (Vector2 centre, double diameter) iris, double diameter, Vector3 a, Vector3 b) =>
        IrisEdge.FitCentre(gray, iris.centre, diameter / 2, EyeAngle(a, b));

    /// <summary>The eye line's angle in the picture from its corners, pointing to the picture's right.</summary>
    static float EyeAngle(Vector3 a, Vector3 b)
    {
        float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X);
        return b.X < a.X ? angle + MathF.PI : angle;
    }

    /// <summary>
    /// The irises' diameter at the pair's mean depth, pixels, from both eyes' edges where both are
    /// clean, else from the one eye whose edge is: on a turned head one eye's edge may hide behind the
    /// nose or a lid, and the iris model's own radius is several percent off. Each eye is first brought
    /// to the mean depth (<paramref name="depthStep"/>: how much farther the left eye is than the right,
    /// over the distance), so one eye stands for both; with which eyes' edges were kept (their centres too). Edges that disagree by more than
    /// <see cref="IrisAgreement"/> keep the larger: the edge search fails inward (pupil, limbal ring),
    /// not outward, where the white of the eye is required.
    /// </summary>
    internal static (double diameter, bool right, bool left) IrisScale(double modelRight, double modelLeft, double? edgeRight, double? edgeLeft, double depthStep)
    {
        double r = 1 - depthStep / 2, l = 1 + depthStep / 2;
        if (edgeRight is double er && edgeLeft is double el)
        {
            double a = er * r, b = el * l;
            if (Math.Abs(a - b) <= IrisAgreement * (a + b) / 2) return ((a + b) / 2, true, true);
            return a > b ? (a, true, false) : (b, false, true);
        }
        if (edgeRight is double only) return (only * r, true, false);
        if (edgeLeft is double onlyLeft) return (onlyLeft * l, false, true);
        return ((modelRight * r + modelLeft * l) / 2, false, false);
    }

    public const double IrisAgreement = 0.06;
    /// <summary>How far the face's outline may lie from its landmarks' width and still be believed.</summary>
    public const double OutlineAgreement = 0.10;
    /// <summary>The same for the rows of the face's shape, whose outline the landmarks follow least (a jaw 20 % wider than theirs is a square jaw).</summary>
    public const double ShapeOutlineAgreement = 0.30;

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>How much wider than at the centre line a disc facing the camera is seen across, at a pixel centre.</summary>
    static double OffAxisWidening(Vector2 at, double focal, int width)
    {
        double x = (at.X - (width - 1) / 2.0) / focal;
        return Math.Sqrt(1 + x * x);
    }

    /// <summary>The camera ray (z = 1) through a pixel centre, the principal point in the middle of the picture.</summary>
    static Vector3 Ray(Vector2 px, double focal, int width, int height) =>
        new((float)((px.X - (width - 1) / 2.0) / focal), (float)((px.Y - (height - 1) / 2.0) / focal), 1);

    /// <summary>The line of sight (unit, camera axes) through the landmarks' middle.</summary>
    static Vector3 SightLine(Vector3[] p, double focal, int width, int height)
    {
        var mid = Vector2.Zero;
        foreach (var v in p) mid += Xy(v);
        return Vector3.Normalize(Ray(mid / p.Length, focal, width, height));
    }

    /// <summary>
    /// The landmarks in the camera's frame, in the picture's scale at the face (pixels): each on its
    /// pixel's ray, its depth taken along the line of sight <paramref name="sight"/> from a point a
    /// focal length away.
    /// </summary>
    static Vector3[] InCameraFrame(Vector3[] p, Vector3 sight, double focal, int width, int height) =>
        p.Select(v =>
        {
            var ray = Ray(Xy(v), focal, width, height);
            return ray / Vector3.Dot(ray, sight) * (float)(focal + v.Z);
        }).ToArray();

    /// <summary>The canonical face's points within 5 mm of a landmark's height, on its side and outside the eye: its row on the face.</summary>
    static int[] RowOf(Vector3[] canonical, int landmark)
    {
        var at = canonical[landmark];
        var row = new List<int> { landmark };
        for (int i = 0; i < canonical.Length; i++)
            if (i != landmark && Math.Abs(canonical[i].Y - at.Y) <= 0.5f && Math.Sign(canonical[i].X) == Math.Sign(at.X) && Math.Abs(canonical[i].X) > 0.55f * Math.Abs(at.X))
                row.Add(i);
        return row.ToArray();
    }

    /// <summary>
    /// How far (pixels, along <paramref name="outward"/>) the outline of a row of the canonical face lies
    /// beyond its first point, the face posed by <paramref name="rot"/> with its eyes at
    /// <paramref name="eyesAt"/> (mm, camera axes) and seen through the assumed camera: 0 where that
    /// point is the outline itself.
    /// </summary>
    float OutlineBeyond(int[] row, float[] rot, Vector3 eyesAt, double focal, int width, int height, Vector2 outward)
    {
        var eyes = Mean(_canonical, RightEyeRing, LeftEyeRing);
        float Seen(int i)
        {
            var v = (_canonical[i] - eyes) * 10;
            var c = eyesAt + new Vector3(rot[0] * v.X + rot[1] * v.Y + rot[2] * v.Z, rot[3] * v.X + rot[4] * v.Y + rot[5] * v.Z, rot[6] * v.X + rot[7] * v.Y + rot[8] * v.Z);
            if (!(c.Z > 1)) return float.NegativeInfinity;
            return Vector2.Dot(new Vector2((float)(focal * c.X / c.Z), (float)(focal * c.Y / c.Z)), outward);
        }
        float first = Seen(row[0]), outline = first;
        foreach (var i in row) outline = Math.Max(outline, Seen(i));
        return outline - first;
    }

    /// <summary>
    /// The distance between two points seen at <paramref name="a"/> and <paramref name="b"/> (pixel
    /// centres) that are mirror images across the head: they differ only along its x axis
    /// <paramref name="ex"/> (unit, camera axes), their midpoint <paramref name="depth"/> from the
    /// camera (any unit; the result is in it). Each point lies on its pixel's ray: a·(Z − h·ez) and
    /// b·(Z + h·ez) differ by 2h·ex, solved for h by least squares over both image axes.
    /// </summary>
    internal static double AcrossHead(Vector2 a, Vector2 b, Vector3 ex, double depth, double focal, int width, int height)
    {
        double cx = (width - 1) / 2.0, cy = (height - 1) / 2.0;
        double ax = (a.X - cx) / focal, ay = (a.Y - cy) / focal, bx = (b.X - cx) / focal, by = (b.Y - cy) / focal;
        double dx = bx - ax, dy = by - ay;
        double kx = 2 * ex.X - ex.Z * (ax + bx), ky = 2 * ex.Y - ex.Z * (ay + by);
        double h = depth * (dx * kx + dy * ky) / (kx * kx + ky * ky);
        return 2 * Math.Abs(h);
    }

    /// <summary>Male score (0..1) and age in years from the face attribute model on the upright face.</summary>
    unsafe (double male, double age) Attributes(Mat rgb, FaceLandmarks face, double rollDegrees)
    {
        const int S = 224;
        var centre = new Vector2(face.BoxX + face.BoxWidth / 2, face.BoxY + face.BoxHeight / 2);
        float side = Math.Max(face.BoxWidth, face.BoxHeight) * 1.1f;
        using var rotation = Cv2.GetRotationMatrix2D(new Point2f(centre.X, centre.Y), rollDegrees, S / side);
        rotation.Set(0, 2, rotation.Get<double>(0, 2) + S / 2.0 - centre.X);
        rotation.Set(1, 2, rotation.Get<double>(1, 2) + S / 2.0 - centre.Y);
        using var crop = new Mat();
        Cv2.WarpAffine(rgb, crop, rotation, new OpenCvSharp.Size(S, S), InterpolationFlags.Linear, BorderTypes.Replicate);
        var input = new float[S * S * 3];
        byte* px = (byte*)crop.DataPointer;
        for (int i = 0; i < input.Length; i++) input[i] = px[i];
        var outs = _attributes.Run(input);
        double male = outs[_genderOut][0];
        var ages = outs[_ageOut];
        // The age bins are decades; interpolate toward the stronger neighbour of the best bin.
        int best = 0;
        for (int i = 1; i < ages.Length; i++) if (ages[i] > ages[best]) best = i;
        double before = best > 0 ? ages[best - 1] : 0, after = best + 1 < ages.Length ? ages[best + 1] : 0;
        double age = before > after ? best - 10 * before : best + 10 * after;
        return (male, Math.Max(0, age));
    }

    public void Dispose() { _landmarker.Dispose(); _iris.Dispose(); _attributes.Dispose(); }
}
