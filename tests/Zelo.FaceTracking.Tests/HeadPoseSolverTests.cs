using System.Numerics;
using OpenCvSharp;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

[Collection("tracking")]
public class HeadPoseSolverTests(TrackingFixture fx)
{
    // The tracker's camera at capture mode 1: 320 × 240 processed, 50° vertical field of view.
    const int PW = 320, PH = 240;
    static readonly double F = PH / 2.0 / Math.Tan(SyntheticHead.VerticalFovDegrees * Math.PI / 360);
    const double Cx = PW / 2.0 - 0.5, Cy = PH / 2.0 - 0.5;

    (Vector2[] image, float[] depth) Project(HeadPose pose, Random? noise = null, double sigma = 0)
    {
        var idx = PoseLandmarks.Indices;
        var image = new Vector2[idx.Length];
        var depth = new float[idx.Length];
        for (int k = 0; k < idx.Length; k++)
        {
            var c = pose.ToCamera(fx.Landmarker.Geometry.Vertices[idx[k]]);
            double nx = noise is null ? 0 : sigma * Gauss(noise), ny = noise is null ? 0 : sigma * Gauss(noise);
            image[k] = new Vector2((float)(F * c.X / c.Z + Cx + nx), (float)(F * c.Y / c.Z + Cy + ny));
            // As the landmark model gives depth: pixels at the face's distance, toward the camera negative.
            depth[k] = (float)((c.Z - pose.PositionCm.Z) * F / pose.PositionCm.Z);
        }
        return (image, depth);
    }

    static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

    static (double degrees, double cm) Error(HeadPoseSolver s, HeadPose truth)
    {
        var t = truth.PositionCm;
        return (Geometry.AngleBetween(s.Rotation, truth.CameraRotation()),
            Math.Sqrt(Math.Pow(s.Translation[0] - t.X, 2) + Math.Pow(s.Translation[1] - t.Y, 2) + Math.Pow(s.Translation[2] - t.Z, 2)));
    }

    public static TheoryData<float, float, float, float, float, float> Poses => new()
    {
        { 0, 0, 0, 0, 1, 50 },
        { 15, 0, 0, -3, 2, 35 },
        { 0, -35, 0, 4, -1, 60 },
        { 0, 0, 30, 0, 0, 45 },
        { -12, 33, 14, 5, 3, 70 },
        { 14, -35, -15, -6, -2, 40 },
    };

    // Exact landmarks give the pose to well under what a landmark can tell (a hundredth of a pixel).
    const double ExactDegrees = 0.05, ExactCm = 0.05;

    [Theory, MemberData(nameof(Poses))]
    public void A_new_face_is_solved_exactly_from_exact_landmarks(float x, float y, float z, float px, float py, float pz)
    {
        var truth = new HeadPose(new Vector3(x, y, z), new Vector3(px, py, pz));
        var solver = PoseLandmarks.Solver(fx.Landmarker.Geometry);
        var (image, depth) = Project(truth);
        Assert.True(solver.Solve(image, depth, F, F, Cx, Cy));
        var (deg, cm) = Error(solver, truth);
        Assert.InRange(deg, 0, ExactDegrees);
        Assert.InRange(cm, 0, ExactCm);
    }

    [Fact]
    public void A_followed_face_is_solved_from_its_last_pose_in_a_few_steps()
    {
        var solver = PoseLandmarks.Solver(fx.Landmarker.Geometry);
        for (int i = 0; i < 30; i++)
        {
            var truth = SyntheticHead.PoseAt(1.0 + i / 30.0);
            var (image, depth) = Project(truth);
            Assert.True(solver.Solve(image, depth, F, F, Cx, Cy));
            var (deg, cm) = Error(solver, truth);
            Assert.InRange(deg, 0, ExactDegrees);
            Assert.InRange(cm, 0, ExactCm);
            if (i > 0) Assert.InRange(solver.LastIterations, 1, 4);
        }
    }

    [Fact]
    public void On_noisy_landmarks_its_reprojection_fit_finds_the_same_pose_as_OpenCVs_solvePnP()
    {
        // The same least-squares reprojection problem: both land on the same minimum.
        var rng = new Random(7);
        var idx = PoseLandmarks.Indices;
        using var obj = new Mat(idx.Length, 1, MatType.CV_32FC3);
        for (int k = 0; k < idx.Length; k++) { var v = fx.Landmarker.Geometry.Vertices[idx[k]]; obj.Set(k, 0, new Vec3f(v.X, v.Y, v.Z)); }
        using var cam = new Mat(3, 3, MatType.CV_64F, Scalar.All(0));
        cam.Set(0, 0, F); cam.Set(1, 1, F); cam.Set(0, 2, Cx); cam.Set(1, 2, Cy); cam.Set(2, 2, 1.0);
        using var dist = new Mat();
        foreach (var truth in new[] { SyntheticHead.PoseAt(0.5), SyntheticHead.PoseAt(3.3), SyntheticHead.PoseAt(7.1) })
        {
            var (image, depth) = Project(truth, rng, sigma: 1.0);
            var solver = PoseLandmarks.Solver(fx.Landmarker.Geometry);
            solver.MetricShare = 0;
            Assert.True(solver.Solve(image, depth, F, F, Cx, Cy));
            using var ip = new Mat(idx.Length, 1, MatType.CV_32FC2);
            for (int k = 0; k < idx.Length; k++) ip.Set(k, 0, new Point2f(image[k].X, image[k].Y));
            using var rvec = new Mat(); using var tvec = new Mat(); using var rmat = new Mat();
            Cv2.SolvePnP(obj, ip, cam, dist, rvec, tvec, false, SolvePnPMethod.SQPNP);
            Cv2.SolvePnP(obj, ip, cam, dist, rvec, tvec, true, SolvePnPMethod.Iterative);
            Cv2.Rodrigues(rvec, rmat);
            var r = new double[9];
            for (int i = 0; i < 9; i++) r[i] = rmat.At<double>(i / 3, i % 3);
            Assert.InRange(Geometry.AngleBetween(solver.Rotation, r), 0, 0.02);
            for (int i = 0; i < 3; i++) Assert.Equal(tvec.At<double>(i), solver.Translation[i], 0.01);
        }
    }

    [Theory]
    [InlineData("square")]
    [InlineData("oblong")]
    [InlineData("round")]
    public void On_a_face_of_another_shape_the_metric_fit_takes_back_much_of_the_turn_the_reprojection_misreads(string shape)
    {
        // Exact landmarks of a reshaped face: the canonical face cannot match them, and a fit to the
        // image alone reads part of the difference as a turn.
        var head = fx.Head.WithShape(HeadShape.Parse(shape));
        var idx = PoseLandmarks.Indices;
        double alone = 0, blended = 0;
        foreach (var truth in new[] { SyntheticHead.PoseAt(0.5), SyntheticHead.PoseAt(2.9), SyntheticHead.PoseAt(6.2) })
        {
            var image = new Vector2[idx.Length];
            var depth = new float[idx.Length];
            for (int k = 0; k < idx.Length; k++)
            {
                var c = truth.ToCamera(head.Vertices[idx[k]]);
                image[k] = new Vector2((float)(F * c.X / c.Z + Cx), (float)(F * c.Y / c.Z + Cy));
                depth[k] = (float)((c.Z - truth.PositionCm.Z) * F / truth.PositionCm.Z);
            }
            var reprojection = PoseLandmarks.Solver(fx.Landmarker.Geometry);
            reprojection.MetricShare = 0;
            var both = PoseLandmarks.Solver(fx.Landmarker.Geometry);
            Assert.True(reprojection.Solve(image, depth, F, F, Cx, Cy) && both.Solve(image, depth, F, F, Cx, Cy));
            alone += Error(reprojection, truth).degrees / 3;
            blended += Error(both, truth).degrees / 3;
        }
        Assert.True(alone > 1, $"{shape}: the reprojection fit alone is off by only {alone:F2}°");
        Assert.True(blended < 0.65 * alone, $"{shape}: {blended:F2}° with the metric fit, {alone:F2}° without");
    }

    [Fact]
    public void Procrustes_recovers_a_similarity_and_gives_no_weight_to_weightless_points()
    {
        var model = fx.Landmarker.Geometry.Vertices;
        var r = PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(20, -30, 10));
        var truth = new SimilarityFit(r, 3.5, new Vector3(10, -4, 60));
        var points = model.Select(truth.Apply).ToArray();
        var weights = Enumerable.Repeat(1f, model.Length).ToArray();
        // Points nothing like the face, weightless.
        for (int i = 0; i < 40; i++) { points[i * 11] += new Vector3(30, -50, 20); weights[i * 11] = 0; }
        var fit = Procrustes.Fit(model, points, weights);
        Assert.InRange(Geometry.AngleBetween(fit.Rotation, r), 0, 1e-3);
        Assert.Equal(3.5, fit.Scale, 4);
        Assert.InRange(Vector3.Distance(fit.Translation, truth.Translation), 0, 1e-3f);
    }
}
