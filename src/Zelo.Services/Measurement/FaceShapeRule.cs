using System.Numerics;

namespace Zelo.Services.Measurement;

/// <summary>
/// The proportions of a face that decide its shape, each width relative to the cheekbones' and all
/// measured across the head (turned to frontal): the widths from the face's outline in the picture
/// along the rows of the named landmarks, the length between its landmarks.
/// </summary>
/// <param name="LengthToWidth">Face length (mid-forehead 10 to chin 152) over the cheekbone width (the row of 234–454).</param>
/// <param name="Forehead">Forehead width (the row of 54–284) over the cheekbone width.</param>
/// <param name="Jaw">Jaw width at its corners (the row of 172–397) over the cheekbone width.</param>
/// <param name="JawAngleDegrees">The angle at the jaw's corner between the cheek's edge and the chin (152), both sides averaged: small is angular.</param>
public readonly record struct FaceProportions(double LengthToWidth, double Forehead, double Jaw, double JawAngleDegrees)
{
    public const int ForeheadTop = 10, ChinTip = 152, CheekRight = 234, CheekLeft = 454, ForeheadRight = 54, ForeheadLeft = 284,
        JawRight = 172, JawLeft = 397;
}

/// <summary>
/// The face shape from its proportions (<see cref="FaceProportions"/>, widths over the cheekbones'),
/// by a fixed rule, in this order:
/// <list type="number">
/// <item>A narrow forehead (≤ 0.76): Triangle when the jaw is wide (≥ 0.82), else Diamond (the
/// cheekbones stand out over both).</item>
/// <item>Heart: the forehead wider than the jaw by 0.16 or more.</item>
/// <item>The jaw is angular when it is wide (≥ 0.85) or its corner's angle is 129.5° or less.</item>
/// <item>A long face (length ≥ 1.19): Rectangular when the jaw is angular, else Oblong.</item>
/// <item>A short face (length ≤ 1.02): Square when the jaw is angular, else Round.</item>
/// <item>Otherwise Oval.</item>
/// </list>
/// The average adult face (the canonical face) measures length 1.10, forehead 0.83, jaw 0.79, jaw
/// angle 135°: Oval, at least 0.04 from every threshold.
/// </summary>
public static class FaceShapeRule
{
    public const string Oval = "Oval", Round = "Round", Square = "Square", Rectangular = "Rectangular", Oblong = "Oblong",
        Diamond = "Diamond", Heart = "Heart", Triangle = "Triangle";

    public const double NarrowForehead = 0.76, TriangleJaw = 0.82, HeartForeheadOverJaw = 0.16,
        Long = 1.19, Short = 1.02, AngularJaw = 0.85, AngularJawDegrees = 129.5;

    public static string Classify(in FaceProportions f)
    {
        if (f.Forehead <= NarrowForehead) return f.Jaw >= TriangleJaw ? Triangle : Diamond;
        if (f.Forehead - f.Jaw >= HeartForeheadOverJaw) return Heart;
        bool angular = f.Jaw >= AngularJaw || f.JawAngleDegrees <= AngularJawDegrees;
        if (f.LengthToWidth >= Long) return angular ? Rectangular : Oblong;
        if (f.LengthToWidth <= Short) return angular ? Square : Round;
        return Oval;
    }
}
