using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// 468 face landmarks of one face, in pixels of the image they were found in, with the eye centres and box.
/// The tracker's record is its own and is refreshed in place by each tracking call: copy what you keep.
/// </summary>
public sealed class FaceLandmarks
{
    /// <summary>Contour of each eye (the subject's right eye is on the image's left for an unmirrored camera).</summary>
    internal static readonly int[] RightEyeRing = [33, 7, 163, 144, 145, 153, 154, 155, 133, 173, 157, 158, 159, 160, 161, 246];
    internal static readonly int[] LeftEyeRing = [263, 249, 390, 373, 374, 380, 381, 382, 362, 398, 384, 385, 386, 387, 388, 466];
    public const int NoseBridge = 168, NoseTip = 1;

    public Vector3[] Points { get; }
    /// <summary>Landmark model's face score, 0..1.</summary>
    public float Score { get; private set; }
    public float BoxX { get; private set; }
    public float BoxY { get; private set; }
    public float BoxWidth { get; private set; }
    public float BoxHeight { get; private set; }
    public Vector2 RightEye { get; private set; }
    public Vector2 LeftEye { get; private set; }
    public float InterOcularDistance => Vector2.Distance(LeftEye, RightEye);

    public FaceLandmarks(Vector3[] points, float score)
    {
        if (points.Length != FaceLandmarkModel.Points) throw new ArgumentException("468 points expected", nameof(points));
        Points = points;
        Update(score);
    }

    /// <summary>A copy that later tracking calls leave alone.</summary>
    public FaceLandmarks Copy() => new((Vector3[])Points.Clone(), Score);

    /// <summary>Recomputes the box and eyes after <see cref="Points"/> changed in place.</summary>
    internal void Update(float score)
    {
        var points = Points;
        Score = score;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        (BoxX, BoxY, BoxWidth, BoxHeight) = (x0, y0, x1 - x0, y1 - y0);
        RightEye = Centroid(points, RightEyeRing);
        LeftEye = Centroid(points, LeftEyeRing);
    }

    static Vector2 Centroid(Vector3[] p, int[] ring)
    {
        var s = Vector2.Zero;
        foreach (var i in ring) s += new Vector2(p[i].X, p[i].Y);
        return s / ring.Length;
    }
}
