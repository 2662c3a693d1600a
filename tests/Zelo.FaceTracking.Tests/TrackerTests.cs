using System.Numerics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

[Collection("tracking")]
public class TrackerTests(TrackingFixture fx, ITestOutputHelper output)
{
    static readonly HeadPose Frontal = new(Vector3.Zero, new Vector3(0, 1, 50));

    [Fact]
    public void Status_is_negative_on_errors_zero_without_a_face_and_positive_with_one()
    {
        var img = new xmgImage { m_width = 640, m_height = 480 };
        var tp = new xmgTrackingParams { m_processingSize = new xmgSize { w = 320, h = 240 } };
        var data = new xmgRigidFaceData();
        using (var fresh = new XzimgFaceTracker())
            Assert.True(fresh.xzimgRigidTracking(ref img, ref tp, ref data) < 0, "not initialised");

        using var run = new TrackerRun();
        Assert.True(run.Tracker.xzimgRigidTracking(ref img, ref tp, ref data) < 0, "no buffer");

        Array.Clear(run.Frame);
        Assert.Equal(0, run.Track());
        Assert.Equal(0, run.Data.m_iPoseDetected);

        run.Render(fx.Head, Frontal);
        Assert.True(run.Track() > 0);
        Assert.Equal(1, run.Data.m_iPoseDetected);
        Assert.NotNull(run.Tracker.xzimgGetFaceLandmarks());

        // A face that leaves the picture gives 0 again and no stale pose.
        Array.Clear(run.Frame);
        Assert.Equal(0, run.Track());
        Assert.Equal(0f, run.Data.m_position[2]);
        Assert.Null(run.Tracker.xzimgGetFaceLandmarks());
    }

    [Fact]
    public void A_frontal_upright_face_reports_no_rotation_and_its_distance_in_millimetres()
    {
        using var run = new TrackerRun();
        run.Render(fx.Head, Frontal);
        for (int i = 0; i < 5; i++) Assert.True(run.Track() > 0);
        var d = run.Data;
        output.WriteLine($"euler {d.m_euler[0]:F1} {d.m_euler[1]:F1} {d.m_euler[2]:F1} position {d.m_position[0]:F0} {d.m_position[1]:F0} {d.m_position[2]:F0}");
        for (int i = 0; i < 3; i++) Assert.InRange(d.m_euler[i], -5f, 5f);
        Assert.InRange(d.m_position[2], 500 * 0.95f, 500 * 1.05f);
        Assert.InRange(d.m_position[1], 10 - 15f, 10 + 15f);
        // The subject's left eye is on the image's right in an unmirrored camera.
        Assert.True(d.m_leftEye.x > d.m_rightEye.x);
    }

    public static TheoryData<int> RotateModes => [0, 1, 2, 3];

    [Theory, MemberData(nameof(RotateModes))]
    public void A_face_turned_by_quarter_turns_is_found_with_the_matching_rotate_mode(int mode)
    {
        using var run = new TrackerRun();
        run.Render(fx.Head, Frontal);
        var nose = SyntheticHead.Project(fx.Head.Geometry.Vertices[FaceLandmarks.NoseBridge], Frontal, TrackerRun.W, TrackerRun.H);
        // Mode k: the face's up turned k quarter turns clockwise. Rotate about the centre of a
        // square region so the frame keeps its size: a 480 × 480 square in the middle.
        var src = (byte[])run.Frame.Clone();
        Array.Clear(run.Frame);
        int off = (TrackerRun.W - TrackerRun.H) / 2, n = TrackerRun.H;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                (int sx, int sy) = mode switch { 1 => (y, n - 1 - x), 2 => (n - 1 - x, n - 1 - y), 3 => (n - 1 - y, x), _ => (x, y) };
                Buffer.BlockCopy(src, (sy * TrackerRun.W + sx + off) * 4, run.Frame, (y * TrackerRun.W + x + off) * 4, 4);
            }
        float cx = nose.X - off, cy = nose.Y;
        var expected = mode switch
        {
            1 => new Vector2(n - 1 - cy, cx), 2 => new Vector2(n - 1 - cx, n - 1 - cy), 3 => new Vector2(cy, n - 1 - cx), _ => new Vector2(cx, cy),
        } + new Vector2(off, 0);

        int status = 0;
        for (int i = 0; i < 3; i++) status = run.Track(mode);
        Assert.True(status > 0);
        var got = Geometry.Xy(run.Tracker.xzimgGetFaceLandmarks()!.Points[FaceLandmarks.NoseBridge]);
        output.WriteLine($"mode {mode}: nose bridge {got} expected {expected}");
        Assert.True(Vector2.Distance(got, expected) < 0.02f * TrackerRun.W);
    }

    [Fact]
    public void Pose_follows_the_synthetic_head_over_a_known_sequence()
    {
        using var run = new TrackerRun();
        var rot = new List<double>(); var pos = new List<double>(); var bridge = new List<double>();
        int frames = 0, tracked = 0;
        foreach (double start in new[] { 0.0, 2.5, 5.0, 7.5, 10.0 })
        {
            for (int f = 0; f < 15; f++)
            {
                var pose = SyntheticHead.PoseAt(start + f / 30.0);
                run.Render(fx.Head, pose, seed: f);
                int status = run.Track();
                if (f < 5) continue; // the filter settles after a jump
                frames++;
                if (status <= 0) continue;
                tracked++;
                var d = run.Data;
                var rGot = PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(d.m_euler[0], d.m_euler[1], d.m_euler[2]));
                rot.Add(Geometry.AngleBetween(rGot, pose.CameraRotation()));
                var tGot = new Vector3(d.m_position[0], d.m_position[1], d.m_position[2]) / 10;
                pos.Add(Vector3.Distance(tGot, pose.PositionCm) / pose.PositionCm.Length());
                bridge.Add(Vector2.Distance(Placement.ProjectContent(d, ContentNoseBridge(), TrackerRun.W, TrackerRun.H),
                    SyntheticHead.Project(fx.Head.Geometry.Vertices[FaceLandmarks.NoseBridge], pose, TrackerRun.W, TrackerRun.H)) / TrackerRun.W);
            }
        }
        output.WriteLine($"tracked {tracked}/{frames}; median rotation error {Geometry.Median(rot):F2}°, position {100 * Geometry.Median(pos):F1} %, nose bridge {100 * Geometry.Median(bridge):F2} % of width (max {100 * bridge.Max():F2} %)");
        Assert.Equal(frames, tracked);
        Assert.True(Geometry.Median(rot) <= 3.0);
        Assert.True(Geometry.Median(pos) <= 0.05);
        Assert.True(Geometry.Median(bridge) <= 0.02);
    }

    public static TheoryData<string> Shapes => ["round", "square", "oblong", "rectangular", "heart", "diamond", "triangle", "pd=56,width=135", "pd=70,width=168"];

    [Theory, MemberData(nameof(Shapes))]
    public void Pose_follows_heads_shaped_unlike_the_canonical_face(string shape)
    {
        // The pose is fitted to the canonical face: another face's shape costs a few degrees (the
        // landmark model's reading of the reshaped face most of them), no more, and a frontal one
        // still reads as nearly frontal and at about its distance.
        var head = fx.Head.WithShape(HeadShape.Parse(shape));
        using var run = new TrackerRun();
        run.Render(head, Frontal);
        for (int i = 0; i < 5; i++) Assert.True(run.Track() > 0);
        var d = run.Data;
        double frontal = Geometry.AngleBetween(PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(d.m_euler[0], d.m_euler[1], d.m_euler[2])), Frontal.CameraRotation());
        double distance = d.m_position[2] / 10 / Frontal.PositionCm.Z;

        var rot = new List<double>();
        run.Tracker.xzimgRestartTracking();
        for (int f = 0; f < 30; f++)
        {
            var pose = SyntheticHead.PoseAt(2.0 + f / 15.0);
            run.Render(head, pose, seed: f);
            Assert.True(run.Track() > 0, $"lost at frame {f}");
            if (f < 5) continue;
            d = run.Data;
            var got = PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(d.m_euler[0], d.m_euler[1], d.m_euler[2]));
            rot.Add(Geometry.AngleBetween(got, pose.CameraRotation()));
        }
        output.WriteLine($"{shape}: frontal {frontal:F2}° at {100 * distance:F1} % of the distance; moving: median {Geometry.Median(rot):F2}°, max {rot.Max():F2}°");
        Assert.InRange(frontal, 0, 8);
        Assert.InRange(distance, 0.85, 1.15);
        Assert.InRange(Geometry.Median(rot), 0, 7);
        Assert.InRange(rot.Max(), 0, 10);
    }

    // Face content is authored with x to the image's right, y up and z into the head: the canonical
    // nose bridge with its z flipped.
    Vector3 ContentNoseBridge()
    {
        var v = fx.Head.Geometry.Vertices[FaceLandmarks.NoseBridge];
        return new Vector3(v.X, v.Y, -v.Z);
    }

    [Fact]
    public void A_still_face_does_not_jitter_after_filtering()
    {
        using var run = new TrackerRun();
        var pose = new HeadPose(new Vector3(5, 10, -4), new Vector3(2, 1, 55));
        var samples = new List<Vector3[]>();
        for (int f = 0; f < 40; f++)
        {
            run.Render(fx.Head, pose, noise: 3f, seed: f + 1);
            Assert.True(run.Track() > 0);
            if (f >= 10) samples.Add((Vector3[])run.Tracker.xzimgGetFaceLandmarks()!.Points.Clone());
        }
        double sum = 0; int count = 0;
        for (int i = 0; i < samples[0].Length; i++)
        {
            var mean = Vector2.Zero;
            foreach (var s in samples) mean += Geometry.Xy(s[i]);
            mean /= samples.Count;
            foreach (var s in samples) { sum += Vector2.DistanceSquared(Geometry.Xy(s[i]), mean); count++; }
        }
        double rms = Math.Sqrt(sum / count);
        output.WriteLine($"landmark jitter {rms:F3} px RMS at 640 × 480");
        Assert.True(rms <= 0.5);
    }

    [Fact]
    public void Following_a_face_allocates_almost_nothing_per_frame()
    {
        using var run = new TrackerRun();
        // A moving face, so the followed region, filters and pose all change between frames.
        var poses = Enumerable.Range(0, 24).Select(i => new HeadPose(new Vector3(0, 10 * MathF.Sin(i * 0.5f), 0), new Vector3(0, 1, 50))).ToArray();
        var frames = poses.Select((p, i) => { run.Render(fx.Head, p, seed: i); return (byte[])run.Frame.Clone(); }).ToArray();
        for (int i = 0; i < 8; i++) { frames[i].CopyTo(run.Frame, 0); Assert.True(run.Track() > 0); }
        // The least of a few passes: the runtime's one-time work (tiering, type loads) may land in one.
        long perFrame = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 8; i < frames.Length; i++) { frames[i].CopyTo(run.Frame, 0); Assert.True(run.Track() > 0); }
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / (frames.Length - 8));
        }
        output.WriteLine($"{perFrame} bytes per tracked frame");
        // What is left are the output-argument wrappers OpenCvSharp makes and ends inside each call
        // (about a hundred bytes apiece); a per-frame landmark array alone would be 5.6 KB.
        Assert.InRange(perFrame, 0, 1024);
    }

    // At 1280 × 720 processed at 320 × 180 the detector alone finds a face to about 90 cm; the
    // magnified centre takes it to about 1.8 m.
    [Theory]
    [InlineData(60)]
    [InlineData(120)]
    [InlineData(170)]
    public void A_face_far_from_a_wide_camera_is_found_within_a_few_frames(int distanceCm)
    {
        const int W = 1280, H = 720;
        var frame = new byte[W * H * 4];
        var pin = GCHandle.Alloc(frame, GCHandleType.Pinned);
        try
        {
            using var tracker = new XzimgFaceTracker();
            tracker.Initialize();
            double fovx = 2 * Math.Atan(Math.Tan(SyntheticHead.VerticalFovDegrees * Math.PI / 360) * W / H);
            tracker.xzimgSetCalibration(fovx * 3.1415 / Math.PI, 320, 180);
            fx.Head.Render(frame, W, H, new HeadPose(new Vector3(0, 10, 0), new Vector3(3, 1, distanceCm)), 2f, distanceCm);
            var img = new xmgImage { m_width = W, m_height = H, m_imageData = pin.AddrOfPinnedObject(), m_colorType = 3, m_flippedH = 1 };
            var tp = new xmgTrackingParams { m_processingSize = new xmgSize { w = 320, h = 180 }, m_detect_without_eyes = 1 };
            var data = new xmgRigidFaceData();
            int status = 0, frames = 0;
            while (status <= 0 && frames++ < 4) status = tracker.xzimgRigidTracking(ref img, ref tp, ref data);
            Assert.True(status > 0, $"no face at {distanceCm} cm after {frames} frames");
            Assert.InRange(data.m_position[2], distanceCm * 10 * 0.95f, distanceCm * 10 * 1.05f);
        }
        finally { pin.Free(); }
    }
}

/// <summary>The module's placement of face content from a pose, with its scene camera, as a check of the conventions.</summary>
public static class Placement
{
    /// <summary>
    /// Places a content point as the module does (qf from m_euler composed Z, X, Y; P = (x, −y, z);
    /// landscape-left screen so no screen turn; no mirror, scale 1) and projects it with the scene
    /// camera (at the origin looking along +Z, y up, vertical field of view 50°), in pixels.
    /// </summary>
    public static Vector2 ProjectContent(in xmgRigidFaceData d, Vector3 content, int w, int h)
    {
        const float d2r = 0.017453292f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, d.m_euler[0] * d2r);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, d.m_euler[1] * d2r);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d.m_euler[2] * d2r);
        var qf = qy * qx * qz;
        var p = new Vector3(d.m_position[0], -d.m_position[1], d.m_position[2]);
        var world = p + Vector3.Transform(content * 10, qf);
        double f = h / 2.0 / Math.Tan(SyntheticHead.VerticalFovDegrees * Math.PI / 360);
        return new Vector2((float)(w / 2.0 + f * world.X / world.Z - 0.5), (float)(h / 2.0 - f * world.Y / world.Z - 0.5));
    }
}
