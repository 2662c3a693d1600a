using System.Numerics;

namespace Zelo.Services.Measurement;

/// <summary>
/// The proportions of a face that decide its shape, from its landmarks in the head's own frame
/// (turned to frontal, so they do not depend on the pose), each width relative to the cheekbones.
/// </summary>
/// <param name="LengthToWidth">Face length (mid-forehead 10 to chin 152) over the cheekbone width (234–454).</param>
/// <param name="Forehead">Forehead width (54–284) over the cheekbone width.</param>
/// <param name="Jaw">Jaw width at its angles (172–397) over the cheekbone width.</param>
/// <param name="Chin">Chin width (149–378) over the cheekbone width.</param>
/// <param name="JawAngleDegrees">The angle at the jaw's corner (172) between the cheek edge (234) and the chin (152): small is angular.</param>
public readonly record struct FaceProportions(double LengthToWidth, double Forehead, double Jaw, double Chin, double JawAngleDegrees)
{
    public const int ForeheadTop = 10, ChinTip = 152, CheekRight = 234, CheekLeft = 454, ForeheadRight = 54, ForeheadLeft = 284,
        JawRight = 172, JawLeft = 397, ChinRight = 149, ChinLeft = 378;

    /// <summary>From 468 landmarks already in the head's frame (x across the face, y down it), any unit.</summary>
    public static FaceProportions FromHeadFrame(Vector3[] p)
    {
        double Across(int a, int b) => Math.Abs(p[a].X - p[b].X);
        double cheek = Across(CheekRight, CheekLeft);
        double length = Math.Abs(p[ChinTip].Y - p[ForeheadTop].Y);
        // Both sides' jaw angle, averaged: one side alone follows the pose's small errors.
        double Angle(int jaw, int cheekEdge)
        {
            var a = new Vector2(p[cheekEdge].X - p[jaw].X, p[cheekEdge].Y - p[jaw].Y);
            var b = new Vector2(p[ChinTip].X - p[jaw].X, p[ChinTip].Y - p[jaw].Y);
            double cos = Vector2.Dot(a, b) / (a.Length() * b.Length());
            return Math.Acos(Math.Clamp(cos, -1, 1)) * 180 / Math.PI;
        }
        return new FaceProportions(length / cheek, Across(ForeheadRight, ForeheadLeft) / cheek, Across(JawRight, JawLeft) / cheek,
            Across(ChinRight, ChinLeft) / cheek, (Angle(JawRight, CheekRight) + Angle(JawLeft, CheekLeft)) / 2);
    }
}

/// <summary>
/// The face shape from its proportions, by a fixed rule (thresholds on the proportions of
/// <see cref="FaceProportions"/> as the landmark model reports them; the canonical face, rendered,
/// measures length 1.25, forehead 0.86, jaw 0.82, jaw angle 133°, and is Oval):
/// <list type="number">
/// <item>Triangle: the jaw is wider than the forehead by 0.08 or more.</item>
/// <item>Heart: the forehead is wider than the jaw by 0.14 or more and the chin is narrow (≤ 0.40).</item>
/// <item>Diamond: forehead and jaw are both narrow (≤ 0.76 and ≤ 0.72): the cheekbones stand out.</item>
/// <item>The jaw is angular when it is at least 0.82 of the cheekbones wide or its angle is 130° or less.</item>
/// <item>A long face (length ≥ 1.35): Rectangular when the jaw is angular, else Oblong.</item>
/// <item>A short face (length ≤ 1.16): Square when the jaw is angular, else Round.</item>
/// <item>Otherwise Oval.</item>
/// </list>
/// </summary>
public static class FaceShapeRule
{
    public const string Oval = "Oval", Round = "Round", Square = "Square", Rectangular = "Rectangular", Oblong = "Oblong",
        Diamond = "Diamond", Heart = "Heart", Triangle = "Triangle";

    public const double TriangleJawOverForehead = 0.08, HeartForeheadOverJaw = 0.14, HeartChin = 0.40,
        DiamondForehead = 0.76, DiamondJaw = 0.72, Long = 1.35, Short = 1.16, AngularJaw = 0.82, AngularJawDegrees = 130;

    public static string Classify(in FaceProportions f)
    {
        if (f.Jaw - f.Forehead >= TriangleJawOverForehead) return Triangle;
        if (f.Forehead - f.Jaw >= HeartForeheadOverJaw && f.Chin <= HeartChin) return Heart;
        if (f.Forehead <= DiamondForehead && f.Jaw <= DiamondJaw) return Diamond;
        bool angular = f.Jaw >= AngularJaw || f.JawAngleDegrees <= AngularJawDegrees;
        if (f.LengthToWidth >= Long) return angular ? Rectangular : Oblong;
        if (f.LengthToWidth <= Short) return angular ? Square : Round;
        return Oval;
    }
}
