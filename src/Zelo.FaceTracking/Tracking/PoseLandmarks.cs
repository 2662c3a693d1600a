using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>Which landmarks the head pose is fitted to, and how much each counts in each fit.</summary>
internal static class PoseLandmarks
{
    // The reprojection fit takes every other landmark (as good as all of them, at half the cost; the
    // face's outline stays in: without it a turned head fits worse) and the metric fit's points.
    // The metric fit takes MediaPipe's face geometry's points and weights (eye corners, nose, cheeks, jaw).
    static readonly (int index, float weight)[] MetricBasis =
    [
        (4, 0.0709f), (6, 0.0321f), (10, 0.0084f), (33, 0.0587f), (54, 0.0077f), (67, 0.0091f), (117, 0.0098f), (119, 0.0146f),
        (121, 0.0186f), (127, 0.0052f), (129, 0.1206f), (132, 0.0056f), (133, 0.0533f), (136, 0.0669f), (143, 0.0148f), (147, 0.0143f),
        (198, 0.0255f), (205, 0.0473f), (263, 0.0587f), (284, 0.0077f), (297, 0.0091f), (346, 0.0098f), (348, 0.0146f), (350, 0.0186f),
        (356, 0.0052f), (358, 0.1206f), (361, 0.0056f), (362, 0.0533f), (365, 0.0669f), (372, 0.0148f), (376, 0.0143f), (420, 0.0255f),
        (425, 0.0473f),
    ];

    public static readonly int[] Indices = Enumerable.Range(0, FaceLandmarkModel.Points)
        .Where(i => i % 2 == 0 || MetricBasis.Any(b => b.index == i)).ToArray();

    public static HeadPoseSolver Solver(CanonicalFaceGeometry g)
    {
        var model = new Vector3[Indices.Length];
        var metric = new float[Indices.Length];
        for (int k = 0; k < Indices.Length; k++)
        {
            model[k] = g.Vertices[Indices[k]];
            foreach (var (index, weight) in MetricBasis) if (index == Indices[k]) metric[k] = weight;
        }
        var weights = new float[Indices.Length];
        Array.Fill(weights, 1f);
        return new HeadPoseSolver(model, weights, metric);
    }
}
