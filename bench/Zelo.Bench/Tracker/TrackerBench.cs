/*
 * Measures the face tracker's speed, pose error and landmark error, and sets them beside a Node
 * peer script that runs MediaPipe on the same images. Run reads the options and owns a temporary
 * directory; RunIn renders head sequences and photo crops into it, times our tracker, then starts
 * the peer on those directories. TimeOurs, the peer results and the true poses are paired by frame
 * index, so their order has to agree. Photo crops are paired by file name instead. Images must be
 * on disk before Peer is called, and StaticCheck has to pass before the peer's figures are used.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using OpenCvSharp;
using Zelo.FaceTracking;

namespace Zelo.Bench.Tracker;

/// <summary>
/// Per-frame tracking time at capture mode 1 (640 × 480, processing 320 × 240) on one core, in
/// steady tracking and with re-detection on every frame, against MediaPipe's own face mesh (WASM in
/// headless Chromium, with its face geometry pipeline for the pose) on the same frames in the same
/// run; the head pose of both against the synthetic head's truth, on the canonical head and on heads
/// of other shapes; the pose step against OpenCV's iterative solvePnP on the same landmarks; and our
/// landmarks against MediaPipe's static result on the six sample photos, whole and cropped per face.
/// </summary>
public sealed class TrackerBench : IBenchmark
{
    public string Name => "tracker";
    public string Description => "face tracker per-frame time, pose and landmarks vs MediaPipe face mesh (WASM, headless Chromium)";

    /// <summary>
    /// PW x PH is half of W x H on both axes, and ToProcessing relies on that equal ratio. Frames
    /// play at 30 per second, so the main sequence lasts 8 seconds and each shaped one 2. The first
    /// Warmup frames are left out of the timings, which leaves 230 samples per measured pass of the
    /// main sequence.
    /// </summary>
    const int W = 640, H = 480, PW = 320, PH = 240, Frames = 240, ShapeFrames = 60, Warmup = 10;
    /// <summary>Frames of a sequence the pose figures skip: the filters settle after a new face.</summary>
    const int Settle = 5;
    /// <summary>
    /// A shape's index here becomes the file prefix of its frames (s0-, s1- and so on), and
    /// PoseReport uses the same index to find the peer's results again. Names must therefore be
    /// unique, and none may be "canonical", which Render takes as the main sequence.
    /// </summary>
    static readonly string[] Shapes = ["round", "square", "oblong", "rectangular", "heart", "diamond", "triangle", "pd=56,width=135", "pd=70,width=168"];
    /// <summary>With --save DIR: each compared photo crop with our landmarks (green) and theirs (red).</summary>
    string? _saveDir;
    /// <summary>With --pin N: our timed runs on core N alone (the peer keeps the machine's cores).</summary>
    int? _pinCore;

    /// <summary>
    /// Returns RunIn's exit code: 0 when the comparison ran, 2 when the peer could not be used. A
    /// missed goal is only printed and does not change the code.
    /// </summary>
    public int Run(string[] args)
    {
        bool noPeer = args.Contains("--no-peer");
        int save = Array.IndexOf(args, "--save");
        // An option that stands last, with no value after it, counts as not given. The same holds
        // for --pin and --write-fixture below.
        _saveDir = save >= 0 && save + 1 < args.Length ? Path.GetFullPath(args[save + 1]) : null;
        if (_saveDir is not null) Directory.CreateDirectory(_saveDir);
        int pin = Array.IndexOf(args, "--pin");
        // Text that is not a whole number leaves the core null, and the run then goes on unpinned.
        _pinCore = pin >= 0 && pin + 1 < args.Length && int.TryParse(args[pin + 1], out int core) ? core : null;
        int fixture = Array.IndexOf(args, "--write-fixture");
        string? fixturePath = fixture >= 0 && fixture + 1 < args.Length ? Path.GetFullPath(args[fixture + 1]) : null;
        var work = Directory.CreateTempSubdirectory("zelo-tracker-bench-").FullName;
        // The finally block removes the directory on failure too, so results meant to outlast the
        // run have to go to the --save or --write-fixture paths.
        try { return RunIn(work, noPeer, args.Contains("--photos-only"), fixturePath); }
        finally { Directory.Delete(work, true); }
    }

    /// <summary>
    /// Poses[i] is the truth for Frames[i]. Frames holds raw RGBA for our tracker, while Dir holds
    /// the same pictures as PNG files for the peer. The shaped sequences share one Dir and differ
    /// there only by file prefix.
    /// </summary>
    sealed record Sequence(string Name, SyntheticHead Head, List<HeadPose> Poses, List<byte[]> Frames, string Dir);

    /// <summary>
    /// With photosOnly, main stays null and everything that depends on a sequence is skipped. Later
    /// uses of the nullable timings sit behind the same main check that filled them.
    /// </summary>
    int RunIn(string work, bool noPeer, bool photosOnly, string? fixturePath)
    {
        var files = FaceModelFiles.Locate();
        var head = SyntheticHead.Shared();
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical cores, load average at start: {LoadAverage()}");

        Sequence? main = null;
        var shaped = new List<Sequence>();
        if (!photosOnly)
        {
            // The same frames for both: the synthetic head moving as a shopper would, 30 frames per second.
            main = Render(work, "canonical", head, Enumerable.Range(0, Frames).Select(i => SyntheticHead.PoseAt(1.0 + i / 30.0)).ToList());
            for (int s = 0; s < Shapes.Length; s++)
            {
                // Each shape enters the motion at another moment, so the heads are not all tested
                // on the same poses: shape 0 starts at 2.0 s, shape 2 at 9.4 s.
                double start = 2.0 + 3.7 * s;
                shaped.Add(Render(work, Shapes[s], head.WithShape(HeadShape.Parse(Shapes[s])),
                    Enumerable.Range(0, ShapeFrames).Select(i => SyntheticHead.PoseAt(start + i / 30.0)).ToList()));
            }
        }

        // One landmarker serves the photo crops, StageTimes and WholeReport, so its Refine flag is
        // shared state. TimeOurs does not use it and makes its own tracker.
        using var landmarker = new FaceLandmarker(files);
        var photos = PreparePhotos(work, files, landmarker);

        List<double>? steady = null, steadyCpu = null, redetect = null, redetectCpu = null;
        Tracked? ourMain = null;
        if (main is not null)
        {
            // OpenCV's thread count is process-wide and stays at one for the later runs as well.
            // Keeping the work on the calling thread is also what gives the pinning and the
            // per-thread CPU clock their meaning.
            Cv2.SetNumThreads(1);
            using (Pinned(_pinCore))
            {
                (steady, steadyCpu, ourMain) = TimeOurs(main, redetect: false);
                (redetect, redetectCpu, _) = TimeOurs(main, redetect: true);
            }
            Console.WriteLine($"ours on 1 thread (OpenCV DNN){(_pinCore is int c ? $", pinned to core {c}" : "")}, frames {W} x {H}, processing {PW} x {PH}; load average now: {LoadAverage()}");
            Console.WriteLine($"ours   steady tracking : median {Median(steady):F2} ms wall (p10 {Percentile(steady, 0.1):F2}, p90 {Percentile(steady, 0.9):F2}), {Median(steadyCpu):F2} ms CPU of the thread");
            Console.WriteLine($"ours   re-detect each  : median {Median(redetect):F2} ms wall (p10 {Percentile(redetect, 0.1):F2}, p90 {Percentile(redetect, 0.9):F2}), {Median(redetectCpu):F2} ms CPU of the thread");
            StageTimes(main, landmarker, ourMain);
        }
        // Without the peer only the pose report remains, measured against the synthetic truth. The
        // photo comparisons need the peer's landmarks, so they are skipped.
        if (noPeer)
        {
            if (main is not null) PoseReport(main, shaped, ourMain!, null, null);
            return 0;
        }

        // Runs before the other peer calls, because the re-detection ratio and both photo reports
        // rest on static mode treating each image by itself.
        if (!StaticCheck(work, files)) return 2;
        List<PeerResult>? video = null, stills = null, shapedPeer = null;
        if (main is not null)
        {
            video = Peer(main.Dir, staticMode: false, faces: 1, fovY: SyntheticHead.VerticalFovDegrees);
            // Ours again right after theirs: the machine's speed drifts over minutes, so the ratio takes
            // the mean of our medians before and after.
            List<double> steadyAfter;
            using (Pinned(_pinCore)) (steadyAfter, _, _) = TimeOurs(main, redetect: false);
            stills = Peer(main.Dir, staticMode: true, faces: 1, fovY: SyntheticHead.VerticalFovDegrees);
            List<double> redetectAfter;
            using (Pinned(_pinCore)) (redetectAfter, _, _) = TimeOurs(main, redetect: true);
            // One peer process gets the frames of all the shapes, since they share a directory.
            // PoseReport separates them by prefix, and the Settle frames skipped there cover the
            // change from one head to the next.
            shapedPeer = Peer(Path.Combine(work, "shaped"), staticMode: false, faces: 1, fovY: SyntheticHead.VerticalFovDegrees);
            if (video is null || stills is null || shapedPeer is null) return 2;
            // Their warm-up frames are dropped just like ours, so start-up cost weighs on neither
            // median.
            var theirSteady = video.Skip(Warmup).Select(r => r.Ms).ToList();
            var theirStatic = stills.Skip(Warmup).Select(r => r.Ms).ToList();
            Console.WriteLine($"theirs video mode      : median {Median(theirSteady):F2} ms (p10 {Percentile(theirSteady, 0.1):F2}, p90 {Percentile(theirSteady, 0.9):F2})  (MediaPipe face mesh and face geometry, WASM, Chromium headless, WebGL on the CPU)");
            Console.WriteLine($"theirs static mode     : median {Median(theirStatic):F2} ms (p10 {Percentile(theirStatic, 0.1):F2}, p90 {Percentile(theirStatic, 0.9):F2})  (detection on every image)");
            Console.WriteLine($"ours   after theirs    : steady median {Median(steadyAfter):F2} ms, re-detect each {Median(redetectAfter):F2} ms");
            // For example, medians of 3.0 ms before and 3.4 ms after give 3.2 ms. Against 40 ms on
            // their side the ratio is 0.08, which meets the goal of 0.1.
            double oursSteady = (Median(steady!) + Median(steadyAfter)) / 2, oursRedetect = (Median(redetect!) + Median(redetectAfter)) / 2;
            double ratio = oursSteady / Median(theirSteady), ratioR = oursRedetect / Median(theirStatic);
            // The wall-clock verdict uses the mean of both runs, but the CPU verdict uses the
            // first run alone, as the CPU times of the second are discarded.
            Console.WriteLine($"ratio steady  ours/theirs = {ratio:F3}  (goal ≤ 0.1: {Met(ratio <= 0.1)}); absolute goal ≤ 3.5 ms: {Met(oursSteady <= 3.5)} by the wall clock ({oursSteady:F2} ms, before and after), {Met(Median(steadyCpu!) <= 3.5)} by CPU time");
            Console.WriteLine($"ratio re-detect ours/theirs = {ratioR:F3}");
            Console.WriteLine($"load average now: {LoadAverage()}");
            PoseReport(main, shaped, ourMain!, video, shapedPeer);
        }

        // A null fovY asks for no face geometry, as the photos are compared by landmarks only.
        // Crops are limited to one face; whole photos allow up to ten.
        var crops = Peer(photos.CropsDir, staticMode: true, faces: 1, fovY: null);
        var whole = Peer(photos.WholeDir, staticMode: true, faces: 10, fovY: null);
        if (crops is null || whole is null) return 2;
        CropReport(photos, crops);
        WholeReport(files, landmarker, whole, fixturePath);
        if (main is not null && video is not null)
        {
            // Frame i of ours is held against result i of theirs, so the peer must answer in frame
            // order. A frame counts only when both sides have a face. Distances are in capture
            // pixels, divided by the eye distance to be independent of face size.
            var frameShares = new List<double>();
            for (int i = Warmup; i < video.Count; i++)
                if (ourMain!.Landmarks[i] is { } o && video[i].Faces.Count == 1)
                    frameShares.Add(MeanDistance(o.Points, video[i].Faces[0]) / Iod(video[i].Faces[0]));
            Console.WriteLine($"frames (tracking at {PW} x {PH} vs theirs): median {100 * Median(frameShares):F2} % of IOD, worst {100 * frameShares.DefaultIfEmpty(double.NaN).Max():F2} %");
        }
        return 0;
    }

    /// <summary>
    /// A comparison with NaN is false, so a goal whose figure could not be measured reads as NOT
    /// met.
    /// </summary>
    static string Met(bool ok) => ok ? "met" : "NOT met";

    /// <summary>
    /// Draws each pose into a buffer for our tracker and writes the same pixels as a PNG for the
    /// peer. PNG is lossless, so the two sides differ in method and not in input.
    /// </summary>
    Sequence Render(string work, string name, SyntheticHead head, List<HeadPose> poses)
    {
        bool isMain = name == "canonical";
        var dir = Path.Combine(work, isMain ? "frames" : "shaped");
        Directory.CreateDirectory(dir);
        var frames = new List<byte[]>();
        // The dash ends the index, so a prefix search for s1- could not also catch s10- if more
        // shapes were added.
        var tag = isMain ? "" : $"s{Array.IndexOf(Shapes, name)}-";
        for (int i = 0; i < poses.Count; i++)
        {
            // A fresh buffer per frame is needed because the sequence keeps them all. At 640 x 480
            // x 4 bytes that is about 1.2 MB each, or some 295 MB for the 240 main frames.
            var buf = new byte[W * H * 4];
            head.Render(buf, W, H, poses[i], 2f, i);
            frames.Add(buf);
            using var rgba = Mat.FromPixelData(H, W, MatType.CV_8UC4, buf);
            using var bgr = new Mat();
            // ImWrite expects BGR order; written as RGBA, the peer would see red and blue swapped.
            // The alpha channel is dropped here too.
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            Cv2.ImWrite(Path.Combine(dir, $"{tag}f{i:D3}.png"), bgr);
        }
        return new Sequence(name, head, poses, frames, dir);
    }

    /// <summary>
    /// Both arrays have one entry per frame, including the warm-up frames. Null means that no
    /// landmarks, or no pose, came out of that frame.
    /// </summary>
    sealed record Tracked(FaceLandmarks?[] Landmarks, xmgRigidFaceData?[] Poses);

    (List<double> times, List<double> cpu, Tracked tracked) TimeOurs(Sequence seq, bool redetect, bool filtering = true, int passes = 2)
    {
        // A new tracker for each call keeps filter and tracking state from leaking between
        // sequences or between filtered and unfiltered runs.
        using var tracker = new XzimgFaceTracker();
        tracker.Initialize();
        tracker.Filtering = filtering;
        tracker.xzimgSetCalibration(SyntheticHead.FovX(W, H) * 3.1415 / Math.PI, PW, PH);
        double t = 0;
        // The tracker gets simulated time that advances 1/30 s per frame, so what it derives from
        // time does not depend on how fast this machine runs. The lambda captures t, and t keeps
        // rising across passes, so time never runs backwards.
        tracker.Clock = () => t;
        var times = new List<double>();
        var cpu = new List<double>();
        var lms = new FaceLandmarks?[seq.Frames.Count];
        var poses = new xmgRigidFaceData?[seq.Frames.Count];
        var data = new xmgRigidFaceData();
        var tp = new xmgTrackingParams { m_processingSize = new xmgSize { w = PW, h = PH }, m_detect_without_eyes = 1 };
        for (int pass = 0; pass < passes; pass++)
        {
            // Each pass starts without a face, so the measured pass goes through the same sequence
            // of states as the warming one.
            tracker.xzimgRestartTracking();
            for (int i = 0; i < seq.Frames.Count; i++)
            {
                // The tracker receives a bare address, so the garbage collector must not move the
                // array during the call. The finally block releases it even if tracking throws.
                var pin = GCHandle.Alloc(seq.Frames[i], GCHandleType.Pinned);
                try
                {
                    var img = new xmgImage { m_width = W, m_height = H, m_imageData = pin.AddrOfPinnedObject(), m_colorType = 3, m_flippedH = 1 };
                    // Forgetting the face forces a detection on this frame. It happens before the
                    // clocks start, so the restart itself is not charged to the frame.
                    if (redetect) tracker.xzimgRestartTracking();
                    t += 1 / 30.0;
                    long t0 = Stopwatch.GetTimestamp();
                    // The CPU readings lie inside the wall-clock interval, which therefore also
                    // carries the small cost of reading the CPU clock.
                    double c0 = ThreadCpuMs();
                    int status = tracker.xzimgRigidTracking(ref img, ref tp, ref data);
                    double c1 = ThreadCpuMs();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // The first pass warms up; the last is measured.
                    if (pass == passes - 1)
                    {
                        // Only the timings skip the warm-up frames; landmarks and poses are stored
                        // for every frame so that indices still match the truth. With passes set
                        // to 1 the first pass is also the measured one.
                        if (i >= Warmup) { times.Add(ms); cpu.Add(c1 - c0); }
                        // The tracker refreshes its record in place: keep a copy of each frame's.
                        lms[i] = tracker.xzimgGetFaceLandmarks()?.Copy();
                        // A status of zero or less stores null, which PoseLine reports as a frame
                        // without a pose.
                        poses[i] = status > 0 ? data : null;
                    }
                }
                finally { pin.Free(); }
            }
        }
        return (times, cpu, new Tracked(lms, poses));
    }

    /// <summary>What each step of a tracked frame costs alone, and the pose step against solvePnP on the same landmarks.</summary>
    static void StageTimes(Sequence seq, FaceLandmarker landmarker, Tracked tracked)
    {
        // These two images are reused from frame to frame, so after the first frame the timings do
        // not include allocating them.
        using var proc = new Mat();
        using var rgb = new Mat();
        var detect = new List<double>();
        var landmarks = new List<double>();
        var pts = new Vector3[FaceLandmarkModel.Points];
        // Carries coordinates from the processing image back to the capture image, a factor of 2
        // on each axis, because the landmark model below is given the full-size source.
        var toSource = XzimgFaceTracker.UprightToSource(0, PW, PH, (float)W / PW, (float)H / PH);
        for (int i = 0; i < seq.Frames.Count; i++)
        {
            var pin = GCHandle.Alloc(seq.Frames[i], GCHandleType.Pinned);
            try
            {
                using var src = Mat.FromPixelData(H, W, MatType.CV_8UC4, pin.AddrOfPinnedObject());
                long t0 = Stopwatch.GetTimestamp();
                // The timer already runs here, so the detection figure includes the resize and the
                // colour conversion as well as the network.
                Cv2.Resize(src, proc, new OpenCvSharp.Size(PW, PH), 0, 0, InterpolationFlags.Area);
                Cv2.CvtColor(proc, rgb, ColorConversionCodes.RGBA2RGB);
                var dets = landmarker.Detector.Detect(rgb);
                if (i >= Warmup) detect.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // The landmark step looks where the face was in the previous frame, as tracking
                // does. Frame 0, and a frame with no face now or just before, therefore gives no
                // landmark sample; the finally block still unpins on this continue.
                if (tracked.Landmarks[i] is not { } lm || i == 0 || tracked.Landmarks[i - 1] is not { } prev) continue;
                // Stored landmarks are in capture pixels while the region is wanted in processing
                // pixels, hence the conversion. It is done before the timer restarts and is not
                // counted.
                var region = FaceRegion.FromLandmarks(ToProcessing(prev.Points));
                t0 = Stopwatch.GetTimestamp();
                landmarker.Landmarks.Run(src, region, pts, toSource);
                if (i >= Warmup) landmarks.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            finally { pin.Free(); }
        }
        Console.WriteLine($"  steps alone: detection (resize + BlazeFace) median {Median(detect):F2} ms; landmark model (crop + DNN) {Median(landmarks):F2} ms");

        // The pose step: ours (warm from the last frame) and OpenCV's iterative solvePnP (warm likewise) on the same points.
        var solver = PoseLandmarks.Solver(landmarker.Geometry);
        var idx = PoseLandmarks.Indices;
        // Focal length in pixels from half the width and half the horizontal angle: a 60 degree
        // view would give 160 / tan 30° = 277. The angle is computed for the capture size but
        // holds here because both sizes have the same aspect ratio.
        double fx = PW / 2.0 / Math.Tan(SyntheticHead.FovX(W, H) / 2);
        var image = new Vector2[idx.Length];
        var depth = new float[idx.Length];
        using var obj = new Mat(idx.Length, 1, MatType.CV_32FC3);
        for (int k = 0; k < idx.Length; k++) { var v = landmarker.Geometry.Vertices[idx[k]]; obj.Set(k, 0, new Vec3f(v.X, v.Y, v.Z)); }
        using var cam = new Mat(3, 3, MatType.CV_64F, Scalar.All(0));
        // Pixel centres lie on whole numbers, so the middle of 320 columns falls between 159 and
        // 160, at 159.5. Our solver is passed the same centre below; a difference would shift one
        // side's pose.
        cam.Set(0, 0, fx); cam.Set(1, 1, fx); cam.Set(0, 2, PW / 2.0 - 0.5); cam.Set(1, 2, PH / 2.0 - 0.5); cam.Set(2, 2, 1.0);
        // An empty matrix tells solvePnP that there is no lens distortion.
        using var dist = new Mat();
        // These two carry the pose from one frame to the next: solvePnP reads them as its starting
        // guess and overwrites them with the result.
        using var rvec = new Mat(3, 1, MatType.CV_64F, Scalar.All(0));
        using var tvec = new Mat(3, 1, MatType.CV_64F, Scalar.All(0));
        var imgPts = new Point2f[idx.Length];
        var ours = new List<double>();
        var theirs = new List<double>();
        var iterations = new List<double>();
        bool started = false;
        for (int i = 0; i < seq.Frames.Count; i++)
        {
            if (tracked.Landmarks[i] is not { } lm) continue;
            var p = ToProcessing(lm.Points);
            for (int k = 0; k < idx.Length; k++)
            {
                image[k] = new Vector2(p[idx[k]].X, p[idx[k]].Y);
                depth[k] = p[idx[k]].Z;
                imgPts[k] = new Point2f(image[k].X, image[k].Y);
            }
            long t0 = Stopwatch.GetTimestamp();
            solver.Solve(image, depth, fx, fx, PW / 2.0 - 0.5, PH / 2.0 - 0.5);
            double a = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            using var ip = Mat.FromPixelData(idx.Length, 1, MatType.CV_32FC2, imgPts);
            t0 = Stopwatch.GetTimestamp();
            // The iterative method refines a given pose, so the first frame needs a starting one
            // from a direct method. That extra work is why the first solved frame is left out of
            // the samples, through started.
            if (!started) Cv2.SolvePnP(obj, ip, cam, dist, rvec, tvec, false, SolvePnPMethod.SQPNP);
            Cv2.SolvePnP(obj, ip, cam, dist, rvec, tvec, true, SolvePnPMethod.Iterative);
            double b = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Milliseconds become microseconds here. Both lists grow together, so their medians
            // cover the same frames.
            if (started && i >= Warmup) { ours.Add(a * 1000); theirs.Add(b * 1000); iterations.Add(solver.LastIterations); }
            started = true;
        }
        Console.WriteLine($"  pose step on the same {idx.Length} landmarks, warm from the last frame: ours median {Median(ours):F0} µs ({Median(iterations):F0} steps), " +
            $"OpenCV solvePnP iterative {Median(theirs):F0} µs; ratio {Median(ours) / Median(theirs):F3}");
    }

    /// <summary>
    /// Maps pixel centres between the two sizes: half a pixel is added to count from the image edge
    /// and taken off again after scaling. Capture x = 101 gives 101.5 * 0.5 - 0.5 = 50.25; plain
    /// halving would be a quarter pixel off. Depth has no pixel grid and is only scaled.
    /// </summary>
    static Vector3[] ToProcessing(Vector3[] capture)
    {
        float s = (float)PW / W;
        return capture.Select(p => new Vector3((p.X + 0.5f) * s - 0.5f, (p.Y + 0.5f) * s - 0.5f, p.Z * s)).ToArray();
    }

    void PoseReport(Sequence main, List<Sequence> shaped, Tracked ourMain, List<PeerResult>? video, List<PeerResult>? shapedPeer)
    {
        Console.WriteLine("pose error against the synthetic head's truth (degrees; frames after the first few of each sequence):");
        // Tracks the main sequence once more without filtering, so the two printed lines show what
        // the filter adds or removes. One pass is enough, since only the poses are used.
        var (_, _, raw) = TimeOurs(main, redetect: false, filtering: false, passes: 1);
        PoseLine("canonical head, ours reported (filtered)", main, ourMain.Poses, null);
        PoseLine("canonical head, ours unfiltered", main, raw.Poses, null);
        if (video is not null) PoseLine("canonical head, theirs (face geometry)", main, null, video);
        var allOurs = new List<double>();
        var allTheirs = new List<double>();
        foreach (var seq in shaped)
        {
            var (_, _, t) = TimeOurs(seq, redetect: false, passes: 1);
            var prefix = $"s{Array.IndexOf(Shapes, seq.Name)}-";
            // Results are picked by file prefix and keep their order, so entry i of this list is
            // taken as frame i of the shape.
            var peer = shapedPeer?.Where(r => Path.GetFileName(r.Url).StartsWith(prefix)).ToList();
            allOurs.AddRange(PoseLine($"{seq.Name,-16} head, ours", seq, t.Poses, null));
            if (peer is { Count: > 0 }) allTheirs.AddRange(PoseLine($"{seq.Name,-16} head, theirs", seq, null, peer));
        }
        if (allOurs.Count > 0)
            Console.WriteLine($"  shaped heads, all: ours median {Median(allOurs):F2}, p90 {Percentile(allOurs, 0.9):F2}, max {allOurs.Max():F2}" +
                (allTheirs.Count > 0 ? $"; theirs median {Median(allTheirs):F2}, p90 {Percentile(allTheirs, 0.9):F2}, max {allTheirs.Max():F2}" : ""));
    }

    /// <summary>One line of rotation errors (and position error as a share of the distance); returns the rotation errors.</summary>
    static List<double> PoseLine(string label, Sequence seq, xmgRigidFaceData?[]? ours, List<PeerResult>? theirs)
    {
        // Exactly one of ours and theirs is given by the callers, and it selects the branch in the
        // loop. A frame without a pose is counted as missed and left out of the error figures, so
        // a low error must be read together with that count.
        var rot = new List<double>();
        var pos = new List<double>();
        int missed = 0;
        double sx = 0, sy = 0, sz = 0; int ns = 0;
        for (int i = Settle; i < seq.Poses.Count; i++)
        {
            var truth = seq.Poses[i];
            double[] r; Vector3 t;
            if (ours is not null)
            {
                if (ours[i] is not { } d) { missed++; continue; }
                r = PoseConvention.CameraRotation(PoseConvention.FromEulerZXY(d.m_euler[0], d.m_euler[1], d.m_euler[2]));
                // Division by ten brings the tracker's position to the centimetres of the truth.
                t = new Vector3(d.m_position[0], d.m_position[1], d.m_position[2]) / 10;
            }
            else
            {
                if (theirs![i].Poses.Count == 0) { missed++; continue; }
                // The 4 x 4 matrix is read row by row, which puts the translation at entries 3, 7
                // and 11. Turning the y and z axes round negates the second and third rows,
                // translation included.
                var m = theirs[i].Poses[0];
                // OpenGL camera axes (y up, z backward) → x right, y down, z forward.
                r = [m[0], m[1], m[2], -m[4], -m[5], -m[6], -m[8], -m[9], -m[10]];
                t = new Vector3((float)m[3], (float)-m[7], (float)-m[11]);
            }
            rot.Add(AngleBetween(r, truth.CameraRotation()));
            // Signed errors are averaged to show a constant bias, which the unsigned angle cannot
            // tell from scatter: errors of +2 and -2 degrees average to 0, while +2 and +2 stay at
            // 2.
            var eg = PoseConvention.EulerZXY(PoseConvention.SceneRotation(r));
            sx += eg.X - truth.Euler.X; sy += eg.Y - truth.Euler.Y; sz += eg.Z - truth.Euler.Z; ns++;
            // For example, 3 cm off at a distance of 60 cm is 0.05, printed as 5 %.
            pos.Add(Vector3.Distance(t, truth.PositionCm) / truth.PositionCm.Length());
        }
        Console.WriteLine($"  {label,-44}: median {Median(rot):F2}, p90 {Percentile(rot, 0.9):F2}, max {rot.DefaultIfEmpty(double.NaN).Max():F2}; position median {100 * Median(pos):F1} % of the distance" +
            (missed > 0 ? $"; {missed} frames without a pose" : "") + $"; mean signed Euler error x {sx / ns:F1}, y {sy / ns:F1}, z {sz / ns:F1}");
        return rot;
    }

    /// <summary>
    /// The sum of products of equal entries is the trace of a times b transposed, which is 1 + 2
    /// cos of the angle between them. Equal rotations give 3 and so 0 degrees; a sum of 2 gives a
    /// cosine of 0.5 and so 60 degrees. The clamp is needed because rounding can push the cosine
    /// just past 1, where Acos returns NaN.
    /// </summary>
    static double AngleBetween(double[] a, double[] b)
    {
        double tr = 0;
        for (int i = 0; i < 3; i++) for (int j = 0; j < 3; j++) tr += a[i * 3 + j] * b[i * 3 + j];
        return Math.Acos(Math.Clamp((tr - 1) / 2, -1, 1)) * 180 / Math.PI;
    }

    /// <summary>
    /// Refined and Single hold our faces for the same crops with the landmarker's Refine flag on
    /// and off. Their key is the crop's file name, which CropReport recovers from the peer's Url.
    /// </summary>
    sealed record Photos(string CropsDir, string WholeDir, Dictionary<string, List<FaceLandmarks>> Refined, Dictionary<string, List<FaceLandmarks>> Single);

    /// <summary>The six sample photos whole, and one crop per face we find (the face and a margin), so both sides also look at one face at a time.</summary>
    static Photos PreparePhotos(string work, FaceModelFiles files, FaceLandmarker landmarker)
    {
        var cropsDir = Path.Combine(work, "photos");
        var wholeDir = Path.Combine(work, "whole");
        Directory.CreateDirectory(cropsDir);
        Directory.CreateDirectory(wholeDir);
        var refined = new Dictionary<string, List<FaceLandmarks>>();
        var single = new Dictionary<string, List<FaceLandmarks>>();
        for (int n = 1; n <= 6; n++)
        {
            File.Copy(files.SamplePhoto(n), Path.Combine(wholeDir, $"sample{n}.jpg"));
            using var photo = Cv2.ImRead(files.SamplePhoto(n));
            int k = 0;
            foreach (var f in landmarker.DetectBgr(photo))
            {
                // The margin on each side is 0.6 of the longer box side: a 100 x 120 face gets 72
                // px and a 244 x 264 crop. Intersect then cuts this to the photo, since a
                // rectangle reaching outside it could not be cropped.
                float m = Math.Max(f.BoxWidth, f.BoxHeight) * 0.6f;
                var rect = new Rect((int)(f.BoxX - m), (int)(f.BoxY - m), (int)(f.BoxWidth + 2 * m), (int)(f.BoxHeight + 2 * m))
                    .Intersect(new Rect(0, 0, photo.Width, photo.Height));
                using var crop = new Mat(photo, rect);
                var name = $"sample{n}-face{k++}.png";
                Cv2.ImWrite(Path.Combine(cropsDir, name), crop);
                // A crop may hold part of a neighbour's face too: the one compared is matched to theirs later.
                refined[name] = landmarker.DetectBgr(crop);
                // The flag stays set on the shared landmarker, so it must be turned back on before
                // the next face is handled; the next crop's refined result depends on it.
                landmarker.Refine = false;
                single[name] = landmarker.DetectBgr(crop);
                landmarker.Refine = true;
            }
        }
        return new Photos(cropsDir, wholeDir, refined, single);
    }

    /// <summary>
    /// Scores each crop by the mean landmark distance divided by their eye distance, so large and
    /// small faces weigh the same. Crops where either side lacks the face are printed but enter no
    /// average, and the goal is judged on the refined mean.
    /// </summary>
    void CropReport(Photos photos, List<PeerResult> crops)
    {
        var shares = new List<double>();
        var singles = new List<double>();
        foreach (var r in crops)
        {
            var name = Path.GetFileName(r.Url);
            if (r.Faces.Count == 0) { Console.WriteLine($"  {name}: no face of theirs"); continue; }
            double iod = Iod(r.Faces[0]);
            if (Match(photos.Refined[name], r.Faces[0], iod) is not { } ours) { Console.WriteLine($"  {name}: no face of ours where theirs is"); continue; }
            double share = MeanDistance(ours.Points, r.Faces[0]) / iod;
            shares.Add(share);
            double single = Match(photos.Single[name], r.Faces[0], iod) is { } sp ? MeanDistance(sp.Points, r.Faces[0]) / iod : double.NaN;
            singles.Add(single);
            if (_saveDir is not null)
            {
                using var img = Cv2.ImRead(Path.Combine(photos.CropsDir, name));
                // Theirs are drawn first, so where both fall on one pixel the green of ours covers
                // the red.
                foreach (var p in r.Faces[0]) Cv2.Circle(img, new Point(p.X, p.Y), 1, Scalar.Red, -1);
                foreach (var p in ours.Points) Cv2.Circle(img, new Point(p.X, p.Y), 1, Scalar.Lime, -1);
                Cv2.ImWrite(Path.Combine(_saveDir, name), img);
            }
            Console.WriteLine($"  {name}: mean distance {100 * share:F2} % of the inter-ocular distance ({iod:F0} px, outer eye corners); single pass {100 * single:F2} %");
        }
        Console.WriteLine($"photo crops, one face each: {shares.Count} faces; refined median {100 * Median(shares):F2} %, mean {100 * Mean(shares):F2} %, worst {100 * shares.DefaultIfEmpty(double.NaN).Max():F2} % of IOD (goal mean ≤ 2 %: {Met(shares.Count > 0 && Mean(shares) <= 0.02)}); " +
            $"single pass (as their static mode) median {100 * Median(singles):F2} %, mean {100 * Mean(singles):F2} %");
    }

    /// <summary>Whole photos: faces matched by their eye corners; the faces each side finds, and the landmark distance on those both find.</summary>
    static void WholeReport(FaceModelFiles files, FaceLandmarker landmarker, List<PeerResult> whole, string? fixturePath)
    {
        var refinedShares = new List<double>();
        var singleShares = new List<double>();
        int ourCount = 0, theirCount = 0, both = 0;
        var fixture = new List<object>();
        // Sorting keeps the printed lines and the fixture in the same order from run to run.
        foreach (var r in whole.OrderBy(r => r.Url))
        {
            var name = Path.GetFileName(r.Url);
            using var photo = Cv2.ImRead(Path.Combine(files.SamplePhotosDirectory, name));
            var refined = landmarker.DetectBgr(photo);
            landmarker.Refine = false;
            var single = landmarker.DetectBgr(photo);
            landmarker.Refine = true;
            // The face counts come from the single pass, the counterpart of the peer's static
            // mode. Refinement only adds a second distance below.
            ourCount += single.Count; theirCount += r.Faces.Count;
            var line = new List<string>();
            foreach (var theirs in r.Faces)
            {
                double iod = Iod(theirs);
                var s = Match(single, theirs, iod);
                var f = Match(refined, theirs, iod);
                // The single pass decides whether a face counts as found by both. Without it the
                // refined match is not scored either, so the refined figures cover only faces the
                // single pass also found.
                if (s is null) { line.Add("theirs only"); continue; }
                both++;
                double ss = MeanDistance(s.Points, theirs) / iod;
                singleShares.Add(ss);
                double fs = f is null ? double.NaN : MeanDistance(f.Points, theirs) / iod;
                if (f is not null) refinedShares.Add(fs);
                line.Add($"{100 * ss:F2} % ({100 * fs:F2} % refined)");
            }
            // A face is ours only when it matches none of theirs, by the same tolerance as above.
            // If they found none, every face of ours counts, because All is true on an empty list.
            int ourOnly = single.Count(o => r.Faces.All(t => Match([o], t, Iod(t)) is null));
            Console.WriteLine($"  {name}: theirs {r.Faces.Count} faces, ours {single.Count}{(ourOnly > 0 ? $" ({ourOnly} ours only)" : "")}: {string.Join("; ", line)}");
            // The stored result for the tests: every other landmark (and the outer eye corners) of each face, 0.1 px.
            fixture.Add(new
            {
                photo = name,
                faces = r.Faces.Select(t => Enumerable.Range(0, t.Count).Where(i => i % 2 == 0 || i is 33 or 263)
                    .Select(i => new[] { i, Math.Round(t[i].X, 1), Math.Round(t[i].Y, 1) }).ToList()).ToList(),
            });
        }
        Console.WriteLine($"whole photos: theirs {theirCount} faces, ours {ourCount}, both {both}; single pass median {100 * Median(singleShares):F2} %, mean {100 * Mean(singleShares):F2} %, worst {100 * singleShares.DefaultIfEmpty(double.NaN).Max():F2} % of IOD (goal mean ≤ 2 %: {Met(singleShares.Count > 0 && Mean(singleShares) <= 0.02)}); " +
            $"refined median {100 * Median(refinedShares):F2} %, mean {100 * Mean(refinedShares):F2} %");
        if (fixturePath is not null)
        {
            File.WriteAllText(fixturePath, JsonSerializer.Serialize(new { source = "MediaPipe face mesh 0.4.1633559619, static mode, tools/tracker-peer", photos = fixture }) + "\n");
            Console.WriteLine($"wrote {fixturePath}");
        }
    }

    /// <summary>
    /// Picks our face whose outer eye corners lie nearest to theirs, or null when none is close
    /// enough. The mean corner distance must stay under half the eye distance: with 80 px between
    /// the eyes, under 40 px. This keeps a neighbour's face from being scored as a very bad match.
    /// </summary>
    static FaceLandmarks? Match(List<FaceLandmarks> ours, List<Vector2> theirs, double iod)
    {
        FaceLandmarks? best = null;
        double bestD = 0.5 * iod;
        foreach (var o in ours)
        {
            double d = (Vector2.Distance(Xy(o.Points[33]), theirs[33]) + Vector2.Distance(Xy(o.Points[263]), theirs[263])) / 2;
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>The inter-ocular distance of MediaPipe's landmarks: between the outer eye corners (33 and 263).</summary>
    static double Iod(List<Vector2> p) => Vector2.Distance(p[33], p[263]);

    /// <summary>
    /// The same image sent twice around another must give the same landmarks in static mode (each image
    /// from detection alone), and different ones in video mode, which starts from the last image's face.
    /// </summary>
    static bool StaticCheck(string work, FaceModelFiles files)
    {
        var dir = Path.Combine(work, "repeat");
        Directory.CreateDirectory(dir);
        using (var photo = Cv2.ImRead(files.SamplePhoto(3)))
        using (var small = new Mat())
        using (var moved = new Mat(new OpenCvSharp.Size(480, 338), MatType.CV_8UC3, Scalar.All(128)))
        {
            // The second image shows the same picture moved 30 px right and 16 px down on grey.
            // The 450 x 322 part copied there just fills the rest of the 480 x 338 frame, so the
            // face is at another place when the first image returns as the third.
            Cv2.Resize(photo, small, new OpenCvSharp.Size(480, 338), 0, 0, InterpolationFlags.Area);
            using (var part = new Mat(small, new Rect(0, 0, 450, 322))) part.CopyTo(new Mat(moved, new Rect(30, 16, 450, 322)));
            Cv2.ImWrite(Path.Combine(dir, "1.png"), small);
            Cv2.ImWrite(Path.Combine(dir, "2.png"), moved);
            Cv2.ImWrite(Path.Combine(dir, "3.png"), small);
        }
        // The largest shift of any landmark between the first and third image; NaN when either of
        // them has no face.
        double Repeat(List<PeerResult> r) => r[0].Faces.Count == 0 || r[2].Faces.Count == 0 ? double.NaN
            : r[0].Faces[0].Zip(r[2].Faces[0], Vector2.Distance).Max();
        // Each call is a process of its own, so the video run cannot start from a face the static
        // run found.
        var stat = Peer(dir, staticMode: true, faces: 1, fovY: null);
        var vid = Peer(dir, staticMode: false, faces: 1, fovY: null);
        if (stat is null || vid is null) return false;
        double s = Repeat(stat), v = Repeat(vid);
        Console.WriteLine($"peer static check: one image sent twice around another: static mode {s:F3} px apart at most (video mode {v:F3} px)");
        // Exact equality is required, because even a small difference would mean that the image in
        // between had influence. NaN also differs from 0, so a run that found no face fails here
        // too. The video figure is only shown for contrast.
        if (s != 0) { Console.WriteLine("peer: static mode is not static; its figures would not be MediaPipe's static result"); return false; }
        return true;
    }

    /// <summary>The calling thread on one core until disposed (Linux: sched_setaffinity on the thread).</summary>
    static IDisposable Pinned(int? core)
    {
        // Without a core, or on another system than Linux, the caller still gets something to
        // dispose, one that restores nothing.
        if (core is not int c || !OperatingSystem.IsLinux()) return new Restore(null);
        // 16 words of 64 bits make room for 1024 cores. The size passed to the system is in bytes,
        // hence the factor 8.
        var old = new ulong[16];
        if (SchedGetAffinity(0, (IntPtr)(old.Length * 8), old) != 0) return new Restore(null);
        var mask = new ulong[16];
        // Word and bit of the core: core 70 is bit 6 of word 1.
        mask[c / 64] = 1UL << (c % 64);
        // The old mask is kept only if the change took effect; otherwise there is nothing to undo.
        return new Restore(SchedSetAffinity(0, (IntPtr)(mask.Length * 8), mask) == 0 ? old : null);
    }

    sealed class Restore(ulong[]? old) : IDisposable
    {
        /// <summary>
        /// Process id 0 means the calling thread, so this must run on the thread that called
        /// Pinned. The using blocks around the synchronous timing calls see to that.
        /// </summary>
        public void Dispose() { if (old is not null) SchedSetAffinity(0, (IntPtr)(old.Length * 8), old); }
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity")]
    static extern int SchedSetAffinity(int pid, IntPtr size, ulong[] mask);
    [DllImport("libc", EntryPoint = "sched_getaffinity")]
    static extern int SchedGetAffinity(int pid, IntPtr size, ulong[] mask);

    // CPU time of this thread: on a shared, busy machine it shows the work of one core, which the
    // wall clock (waiting for a core) does not.
    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);
    /// <summary>
    /// Field order and size must match the C struct that clock_gettime fills: two 64-bit numbers,
    /// as on 64-bit Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec; public long Nsec; }
    /// <summary>
    /// Only differences between two readings have meaning. 2 s and 500,000 ns read as 2000.5 ms. A
    /// failed call gives NaN, which carries through to the CPU figures instead of passing as zero.
    /// </summary>
    static double ThreadCpuMs() => ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Sec * 1e3 + ts.Nsec / 1e6 : double.NaN;

    /// <summary>
    /// One image's answer: Faces holds a list of pixel positions per face, indexed like our
    /// landmarks, and Poses one matrix per face. Poses is empty when no field of view was given, as
    /// the reader below fills it only from a "poses" property.
    /// </summary>
    sealed record PeerResult(string Url, double Ms, List<List<Vector2>> Faces, List<double[]> Poses);

    /// <summary>
    /// Runs the peer once over a directory and parses the JSON it prints. A missing script, missing
    /// modules, a timeout or a non-zero exit prints a reason and gives null, which callers turn
    /// into exit code 2.
    /// </summary>
    static List<PeerResult>? Peer(string imagesDir, bool staticMode, int faces, double? fovY)
    {
        var script = FindPeerScript();
        if (script is null) { Console.WriteLine("peer: tools/tracker-peer/peer.mjs not found"); return null; }
        if (!Directory.Exists(Path.Combine(Path.GetDirectoryName(script)!, "node_modules")))
        { Console.WriteLine("peer: run ./vto setup (npm ci in tools/tracker-peer)"); return null; }
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add("--images"); psi.ArgumentList.Add(imagesDir);
        psi.ArgumentList.Add("--faces"); psi.ArgumentList.Add(faces.ToString());
        if (staticMode) psi.ArgumentList.Add("--static");
        // The invariant culture keeps the decimal point; some locales would write a comma, which
        // the script could not read as a number.
        if (fovY is double f) { psi.ArgumentList.Add("--fov-y"); psi.ArgumentList.Add(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill and block the peer, and the wait below would last until the timeout.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // Killing the whole process tree matters because the script starts a browser, which could
        // otherwise live on and load the machine.
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(true); Console.WriteLine("peer: timed out"); return null; }
        if (p.ExitCode != 0) { Console.WriteLine("peer failed: " + stderr.Result.Split('\n').FirstOrDefault(l => l.Contains("Error"))); return null; }
        // The whole of standard output has to be one JSON document, so the script's other messages
        // must go to standard error.
        using var doc = JsonDocument.Parse(stdout.Result);
        var list = new List<PeerResult>();
        foreach (var r in doc.RootElement.GetProperty("results").EnumerateArray())
        {
            var fs = r.GetProperty("faces").EnumerateArray()
                .Select(f => f.EnumerateArray().Select(pt => new Vector2(pt[0].GetSingle(), pt[1].GetSingle())).ToList()).ToList();
            var ps = r.TryGetProperty("poses", out var pe) ? pe.EnumerateArray().Select(m => m.EnumerateArray().Select(x => x.GetDouble()).ToArray()).ToList() : [];
            list.Add(new PeerResult(r.GetProperty("url").GetString()!, r.GetProperty("ms").GetDouble(), fs, ps));
        }
        Console.WriteLine($"peer: Chromium {doc.RootElement.GetProperty("chromium").GetString()}, {list.Count} images ({(staticMode ? "static" : "video")} mode{(fovY is null ? "" : ", face geometry")})");
        return list;
    }

    /// <summary>
    /// Climbs from the directory of the running program until a parent holds the script, so it
    /// works from any build output folder inside the repository. Null means the root was reached
    /// without finding it.
    /// </summary>
    static string? FindPeerScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tools", "tracker-peer", "peer.mjs");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>
    /// Landmark i of ours is compared with landmark i of theirs, in x and y only. The loop follows
    /// their count, so ours must have at least as many points.
    /// </summary>
    static double MeanDistance(Vector3[] ours, List<Vector2> theirs)
    {
        double s = 0;
        for (int i = 0; i < theirs.Count; i++) s += Vector2.Distance(new Vector2(ours[i].X, ours[i].Y), theirs[i]);
        return s / theirs.Count;
    }

    /// <summary>
    /// Missing files and directories raise kinds of IOException, so a system without /proc prints a
    /// question mark and the benchmark goes on.
    /// </summary>
    static string LoadAverage() { try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "?"; } }

    /// <summary>
    /// NaN for an empty list, where Average would throw; the report then prints NaN for a figure
    /// that has no samples.
    /// </summary>
    static double Mean(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Average();
    static double Median(List<double> xs) => Percentile(xs, 0.5);
    /// <summary>
    /// Takes the nearest actual sample without interpolating, from a sorted copy that leaves the
    /// caller's order alone. For 230 samples and p = 0.9 the index is (int)(0.9 * 229 + 0.5) = 206.
    /// With an even count the median is the upper of the two middle values: index 2 of four.
    /// </summary>
    static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(p * (s.Count - 1) + 0.5))];
    }
}
