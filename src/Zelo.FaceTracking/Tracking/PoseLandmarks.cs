using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>Which landmarks the head pose is fitted to.</summary>
internal static class PoseLandmarks
{
    // Every other landmark fits as well as all of them, at half the cost. The face's outline stays in:
    // without it a turned head, canonical or reshaped, fits worse.
    public static readonly int[] Indices = Enumerable.Range(0, FaceLandmarkModel.Points).Where(i => i % 2 == 0).ToArray();

    public static HeadPoseSolver Solver(CanonicalFaceGeometry g)
    {
        var model = new Vector3[Indices.Length];
        for (int k = 0; k < Indices.Length; k++) model[k] = g.Vertices[Indices[k]];
        var weights = new float[Indices.Length];
        Array.Fill(weights, 1f);
        return new HeadPoseSolver(model, weights);
    }
}
