using System.Diagnostics;
using System.Runtime.InteropServices;
using Zelo.Engine;
using Zelo.Engine.Rendering.Backend;
using Zelo.FaceTracking;

namespace Zelo.Bench.TryOn;

/// <summary>
/// The steady try-on frame at capture mode 2 (1280 × 720) on the sample camera, with the real
/// tracker against the same scene with a fixed pose in its place, alternating in one run: the
/// tracking overhead per frame (median, p99) and frames per second. Then a continuous try-on with
/// a frame switch every 2 s, sampling memory, to show it stays steady.
/// </summary>
public sealed class TryOnBench : IBenchmark
{
    public string Name => "tryon";
    public string Description => "try-on frame with tracking vs a fixed pose (overhead ms, fps) and memory over frame switching; options: --rounds N --frames N --seconds S --shots DIR";

    const int W = 1280, H = 720;
    static readonly string[] Skus = ["ZL-ROUND-BLK", "ZL-RECT-TRT"];

    /// <summary>
    /// Returns 1 if no face is found during warm-up or if too many loaded frames are alive at the
    /// end, otherwise 0. The timings are only printed and do not affect the result.
    /// </summary>
    public int Run(string[] args)
    {
        int rounds = BenchArgs.Int(args, "--rounds", 10), frames = BenchArgs.Int(args, "--frames", 30), seconds = BenchArgs.Int(args, "--seconds", 60);
        string? shots = BenchArgs.Text(args, "--shots");
        // Declared before the window, so it is disposed after it: the display outlives the window
        // that may be drawn on it.
        using var xvfb = VirtualDisplay.EnsureOpen();
        xzimgAugmentedFace.CheckModels();
        VideoCaptureAPI.Source = CameraSource.Sample;
        var tracker = new XzimgFaceTracker();
        xzimgAugmentedFace.Tracker = tracker;
        using var window = EngineWindow.Open(W, H, vsync: false);
        window.pollInput = false;
        World.Reset();
        var models = new SceneObject("Models");
        models.AddComponent<GlbLoader>();
        models.AddComponent<GlbCacher>();
        TryOnScene.Build();
        Show(Skus[0]);

        // Warm-up until the face is found, so both sides measure a steady, tracked frame.
        var face = SceneObject.FindObjectOfType<SimpleAugmentedFace>()!;
        // Runs for at least 3 s and at most 20 s of real time. A face found at 0.5 s still warms
        // up until 3 s; one first found at 7 s ends the loop after that frame.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 20 && (face.m_detectedStatus <= 0 || warm.Elapsed.TotalSeconds < 3)) window.RunFrame(1f / 30);
        if (face.m_detectedStatus <= 0) { Console.Error.WriteLine("tryon: the tracker never found the sample head"); return 1; }
        // Taken only after a detection, so the fixed side draws the glasses at a pose the tracker
        // really produced.
        var fixedPose = new FixedPoseTracker(face.rigidData);
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            File.WriteAllBytes(Path.Combine(shots, "tryon-bench.png"), window.RunFrameAndCapture(1f / 30).EncodeToPNG());
        }

        // Sized up front (10 × 30 = 300 by default) so that growing the lists adds nothing to the
        // allocation counts taken around the timed loop.
        var tracked = new List<double>(rounds * frames);
        var fixedFrames = new List<double>(rounds * frames);
        var sw = new Stopwatch();
        double trackedWall = 0, fixedWall = 0;
        long trackedBytes = 0, fixedBytes = 0, trackedMain = 0, fixedMain = 0;
        for (int r = 0; r < rounds; r++)
        {
            // Both sides run in every round, so slow drift in machine speed falls on both instead
            // of favouring one.
            foreach (var (t, into) in new[] { ((IFaceTracker)tracker, tracked), (fixedPose, fixedFrames) })
            {
                xzimgAugmentedFace.Tracker = t;
                window.RunFrame(1f / 30); // the first frame after a swap is neither side's
                var wall = Stopwatch.StartNew();
                // All threads: the camera's own thread is part of the path.
                long before = GC.GetTotalAllocatedBytes(precise: true), beforeMain = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    window.RunFrame(1f / 30);
                    // Waits for the GPU to finish, so the time covers the drawing itself and not
                    // just the queuing of commands.
                    Gl.glFinish();
                    into.Add(sw.Elapsed.TotalMilliseconds);
                }
                long bytes = GC.GetTotalAllocatedBytes(precise: true) - before, main = GC.GetAllocatedBytesForCurrentThread() - beforeMain;
                if (t == tracker) { trackedWall += wall.Elapsed.TotalSeconds; trackedBytes += bytes; trackedMain += main; }
                else { fixedWall += wall.Elapsed.TotalSeconds; fixedBytes += bytes; fixedMain += main; }
            }
        }
        // The last block ran with the fixed pose; the memory phase needs real detections for its
        // tracked and error counts.
        xzimgAugmentedFace.Tracker = tracker;
        tracked.Sort(); fixedFrames.Sort();
        // Needs a sorted list. With an even count it takes the upper of the two middle values: for
        // 300 samples, index 150.
        double Med(List<double> l) => l[l.Count / 2];
        // Nearest-rank percentile on a sorted list: 300 samples give ceil(297) - 1 = index 296,
        // leaving three slower frames above it.
        double P99(List<double> l) => l[Math.Min(l.Count - 1, (int)Math.Ceiling(l.Count * 0.99) - 1)];
        Console.WriteLine($"tryon: {rounds} rounds × {frames} frames each side, capture 1280x720 from the sample camera, frame {Skus[0]}");
        Console.WriteLine($"  with tracking   median {Med(tracked),7:0.00} ms   p99 {P99(tracked),7:0.00} ms   {tracked.Count / trackedWall,6:0.0} fps");
        Console.WriteLine($"  fixed pose      median {Med(fixedFrames),7:0.00} ms   p99 {P99(fixedFrames),7:0.00} ms   {fixedFrames.Count / fixedWall,6:0.0} fps");
        Console.WriteLine($"  managed allocation per frame, main thread: {trackedMain / (double)tracked.Count:0} B with tracking, {fixedMain / (double)fixedFrames.Count:0} B with the fixed pose");
        Console.WriteLine($"  managed allocation per frame, all threads (camera included): {trackedBytes / (double)tracked.Count:0} B with tracking, {fixedBytes / (double)fixedFrames.Count:0} B with the fixed pose");
        // These are differences between the two sides' statistics, not statistics of paired
        // frames, so the p99 figure can even be negative.
        Console.WriteLine($"  tracking overhead per frame: median {Med(tracked) - Med(fixedFrames):0.00} ms, p99 {P99(tracked) - P99(fixedFrames):0.00} ms (ratio of medians {Med(tracked) / Med(fixedFrames):0.00})");

        return Memory(window, face, seconds);
    }

    /// <summary>Continuous try-on, switching frames every 2 s, memory sampled every few seconds.</summary>
    static int Memory(EngineWindow window, SimpleAugmentedFace face, int seconds)
    {
        var self = Process.GetCurrentProcess();
        var samples = new List<(double t, double managedMb, double rssMb)>();
        var clock = Stopwatch.StartNew();
        double nextSwitch = 2, nextSample = 0;
        int switches = 0, framesRun = 0, tracked = 0, errors = 0;
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The scene advances by real elapsed time, within limits: the first frame gets 0.001
            // s, and a 0.5 s stall counts as only 0.1 s.
            window.RunFrame((float)Math.Clamp(now - last, 0.001, 0.1));
            last = now; framesRun++;
            if (face.m_detectedStatus > 0) tracked++; else if (face.m_detectedStatus < 0) errors++;
            // Run already showed index 0, so the first switch goes to index 1. Adding 2 to the due
            // time, not to now, keeps late frames from shifting the schedule.
            if (now >= nextSwitch) { Show(Skus[++switches % Skus.Length]); nextSwitch += 2; }
            if (now >= nextSample)
            {
                // Process caches its figures; without this the working set would repeat an old
                // reading.
                self.Refresh();
                // The forced collection leaves out garbage not yet collected, so a rising figure
                // means objects still being held.
                samples.Add((now, GC.GetTotalMemory(forceFullCollection: true) / 1048576.0, self.WorkingSet64 / 1048576.0));
                // Runs up to 60 s sample every 2 s; longer ones stretch the gap to stay near 30
                // samples, for example 20 s apart in a 600 s run.
                nextSample += Math.Max(2, seconds / 30.0);
            }
        }
        Console.WriteLine($"tryon memory: {seconds} s of try-on, {switches} frame switches, {framesRun} frames ({framesRun / (double)seconds:0.0} fps), face tracked in {tracked * 100.0 / framesRun:0}% of them, tracker errors in {errors * 100.0 / framesRun:0}%");
        // Memory of a try-on without a face on it is not the figure asked for: say so plainly.
        if (tracked * 2 < framesRun) Console.WriteLine("  warning: the face was tracked in under half of the frames; the frame was mostly hidden");
        // With samples 2 s apart, the fourth falls at about 6 s. Shorter runs return success here,
        // before the check on loaded frames.
        if (samples.Count < 4) { Console.WriteLine("  too short to judge memory"); return 0; }
        // The first quarter is start-up (caches, shaders, pools filling); judge the rest.
        var steady = samples.Skip(samples.Count / 4).ToList();
        // Least-squares slope over the steady samples, times 60 because t is in seconds: a steady
        // rise of 1 MB in 30 s reads as 2 MB/min.
        double Slope(Func<(double t, double m, double r), double> f)
        {
            double mt = steady.Average(s => s.t), mv = steady.Average(s => f(s));
            double num = steady.Sum(s => (s.t - mt) * (f(s) - mv)), den = steady.Sum(s => (s.t - mt) * (s.t - mt));
            return den == 0 ? 0 : num / den * 60;
        }
        // Rounding a tiny fall such as -0.001 gives negative zero; adding 0.0 makes it plain zero,
        // so no stray minus sign is printed.
        Console.WriteLine($"  managed heap    first {steady[0].managedMb,7:0.0} MB  last {steady[^1].managedMb,7:0.0} MB  max {steady.Max(s => s.managedMb),7:0.0} MB  trend {Math.Round(Slope(s => s.m), 2) + 0.0,6:+0.00;-0.00;0.00} MB/min");
        Console.WriteLine($"  working set     first {steady[0].rssMb,7:0.0} MB  last {steady[^1].rssMb,7:0.0} MB  max {steady.Max(s => s.rssMb),7:0.0} MB  trend {Math.Round(Slope(s => s.r), 2) + 0.0,6:+0.00;-0.00;0.00} MB/min");
        // The working set along the way, to tell growth from a plateau the trend line hides.
        Console.WriteLine("  working set by sample (MB): " + string.Join(" ", samples.Where((_, i) => i % Math.Max(1, samples.Count / 10) == 0).Select(x => x.rssMb.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
        // Inactive objects count too, since a hidden frame still holds memory. One frame is
        // allowed even if the limit is 0. This check alone decides the exit code; the memory
        // trends are for the reader.
        bool live = SceneObject.FindObjectsOfType<GlbGlassesWithTemples>(includeInactive: true).Length <= Math.Max(1, GlbCacher.instance!.queueLimit);
        Console.WriteLine($"  loaded frames alive: {SceneObject.FindObjectsOfType<GlbGlassesWithTemples>(includeInactive: true).Length} (cache limit {GlbCacher.instance.queueLimit}){(live ? "" : "  ← over the limit")}");
        return live ? 0 : 1;
    }

    static void Show(string sku)
    {
        // Loading is skipped when the cacher reports the sku as present, so coming back to a frame
        // need not load it again.
        if (!GlbCacher.CheckIfGlbExists(sku)) GlbLoader.LoadOfflineGlbFromResourcesFolder(sku, "");
        GlbCacher.OnProductClicked(sku);
    }


    /// <summary>
    /// Tracking replaced by one pose: the camera image is still fetched (the same copy as the real
    /// tracker's), so the difference between the two sides is the face analysis alone.
    /// </summary>
    sealed class FixedPoseTracker(xmgRigidFaceData pose) : IFaceTracker
    {
        /// <summary>
        /// Gives 0 when there is no current camera.
        /// </summary>
        public int xzimgCamera_getImage(IntPtr rgba_frame) => VideoCaptureAPI.Current?.GetImage(rgba_frame) ?? 0;
        /// <summary>
        /// Ignores the image and the tracking parameters, writes the stored pose and reports 1 on
        /// each call, so this side cannot lose the face.
        /// </summary>
        public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
        {
            rigidData = pose;
            return 1;
        }
        /// <summary>
        /// The empty methods below have nothing to do because the only state is the pose, which
        /// lets Run swap this tracker in and out without setup or release.
        /// </summary>
        public void xzimgInitializeRigidTracking() { }
        public void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight) { }
        public void xzimgRestartTracking() { }
        public void xzimgReleaseRigidTracking() { }
        public void xzimgPauseTracking(int pause) { }
        public int xzimgCamera_getCaptureWidth() => W;
        public int xzimgCamera_getCaptureHeight() => H;
        public FaceLandmarks? xzimgGetFaceLandmarks() => null;
    }
}
