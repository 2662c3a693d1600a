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
/// headless Chromium) on the same frames in the same run; and our landmarks against theirs on the
/// six sample photos and on the frames.
/// </summary>
public sealed class TrackerBench : IBenchmark
{
    public string Name => "tracker";
    public string Description => "face tracker per-frame time and landmarks vs MediaPipe face mesh (WASM, headless Chromium)";

    const int W = 640, H = 480, PW = 320, PH = 240, Frames = 90, Warmup = 10;
    /// <summary>With --save DIR: each compared photo crop with our landmarks (green) and theirs (red).</summary>
    string? _saveDir;

    public int Run(string[] args)
    {
        bool noPeer = args.Contains("--no-peer");
        int save = Array.IndexOf(args, "--save");
        _saveDir = save >= 0 && save + 1 < args.Length ? Path.GetFullPath(args[save + 1]) : null;
        if (_saveDir is not null) Directory.CreateDirectory(_saveDir);
        var work = Directory.CreateTempSubdirectory("zelo-tracker-bench-").FullName;
        try { return RunIn(work, noPeer, args); }
        finally { Directory.Delete(work, true); }
    }

    int RunIn(string work, bool noPeer, string[] args)
    {
        var files = FaceModelFiles.Locate();
        var head = SyntheticHead.Shared();
        var framesDir = Path.Combine(work, "frames");
        var photosDir = Path.Combine(work, "photos");
        Directory.CreateDirectory(framesDir);
        Directory.CreateDirectory(photosDir);

        // The same frames for both: the synthetic head moving as a shopper would, 30 frames per second.
        var frames = new List<byte[]>();
        for (int i = 0; i < Frames; i++)
        {
            var buf = new byte[W * H * 4];
            head.Render(buf, W, H, SyntheticHead.PoseAt(1.0 + i / 30.0), 2f, i);
            frames.Add(buf);
            using var rgba = Mat.FromPixelData(H, W, MatType.CV_8UC4, buf);
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            Cv2.ImWrite(Path.Combine(framesDir, $"f{i:D3}.png"), bgr);
        }
        // One crop per face of the sample photos (the face and a margin), so both sides look at the same single face.
        using var landmarker = new FaceLandmarker(files);
        var ourCrops = new Dictionary<string, FaceLandmarks>();
        var ourSinglePass = new Dictionary<string, FaceLandmarks>();
        for (int n = 1; n <= 6; n++)
        {
            using var photo = Cv2.ImRead(files.SamplePhoto(n));
            int k = 0;
            foreach (var f in landmarker.DetectBgr(photo))
            {
                float m = Math.Max(f.BoxWidth, f.BoxHeight) * 0.6f;
                var rect = new Rect((int)(f.BoxX - m), (int)(f.BoxY - m), (int)(f.BoxWidth + 2 * m), (int)(f.BoxHeight + 2 * m))
                    .Intersect(new Rect(0, 0, photo.Width, photo.Height));
                using var crop = new Mat(photo, rect);
                var name = $"sample{n}-face{k++}.png";
                Cv2.ImWrite(Path.Combine(photosDir, name), crop);
                var inCrop = landmarker.DetectBgr(crop).OrderByDescending(c => c.BoxWidth * c.BoxHeight).FirstOrDefault();
                if (inCrop is not null) ourCrops[name] = inCrop;
                landmarker.Refine = false;
                var single = landmarker.DetectBgr(crop).OrderByDescending(c => c.BoxWidth * c.BoxHeight).FirstOrDefault();
                landmarker.Refine = true;
                if (single is not null) ourSinglePass[name] = single;
            }
        }

        Cv2.SetNumThreads(1);
        var (steady, steadyCpu, ourFrameLandmarks) = TimeOurs(frames, redetect: false);
        var (redetect, redetectCpu, _) = TimeOurs(frames, redetect: true);
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical cores; ours on 1 thread (OpenCV DNN), frames {W} x {H}, processing {PW} x {PH}");
        Console.WriteLine($"load average now: {LoadAverage()}");
        Console.WriteLine($"ours   steady tracking : median {Median(steady):F2} ms wall (p90 {Percentile(steady, 0.9):F2}), {Median(steadyCpu):F2} ms CPU of the thread");
        Console.WriteLine($"ours   re-detect each  : median {Median(redetect):F2} ms wall (p90 {Percentile(redetect, 0.9):F2}), {Median(redetectCpu):F2} ms CPU of the thread");
        if (noPeer) return 0;

        bool photosOnly = args.Contains("--photos-only");
        var video = photosOnly ? [] : Peer(framesDir, staticMode: false, faces: 1);
        var stills = photosOnly ? [] : Peer(framesDir, staticMode: true, faces: 1);
        var photos = Peer(photosDir, staticMode: true, faces: 1);
        if (video is null || stills is null || photos is null) return 2;
        if (!photosOnly)
        {
            var theirSteady = video.Skip(Warmup).Select(r => r.Ms).ToList();
            var theirStatic = stills.Skip(Warmup).Select(r => r.Ms).ToList();
            Console.WriteLine($"theirs video mode      : median {Median(theirSteady):F2} ms  (MediaPipe face mesh WASM, Chromium headless, WebGL on the CPU)");
            Console.WriteLine($"theirs static mode     : median {Median(theirStatic):F2} ms");
            double ratio = Median(steady) / Median(theirSteady), ratioR = Median(redetect) / Median(theirStatic);
            Console.WriteLine($"ratio steady  ours/theirs = {ratio:F3}  (goal ≤ 0.5: {(ratio <= 0.5 ? "met" : "NOT met")}); absolute goal ≤ 6 ms: {(Median(steady) <= 6 ? "met" : "NOT met")} by the wall clock, {(Median(steadyCpu) <= 6 ? "met" : "NOT met")} by CPU time");
            Console.WriteLine($"ratio re-detect ours/theirs = {ratioR:F3}");
        }
        // Landmarks: mean distance per face as a share of the inter-ocular distance.
        var photoShares = new List<double>();
        var singleShares = new List<double>();
        foreach (var r in photos)
        {
            var name = Path.GetFileName(r.Url);
            if (!ourCrops.TryGetValue(name, out var ours)) { Console.WriteLine($"  {name}: no face of ours"); continue; }
            if (r.Faces.Count == 0) { Console.WriteLine($"  {name}: no face of theirs"); continue; }
            double share = MeanDistance(ours.Points, r.Faces[0]) / ours.InterOcularDistance;
            photoShares.Add(share);
            if (_saveDir is not null)
            {
                using var img = Cv2.ImRead(Path.Combine(photosDir, name));
                foreach (var p in r.Faces[0]) Cv2.Circle(img, new Point(p.X, p.Y), 1, Scalar.Red, -1);
                foreach (var p in ours.Points) Cv2.Circle(img, new Point(p.X, p.Y), 1, Scalar.Lime, -1);
                Cv2.ImWrite(Path.Combine(_saveDir, name), img);
            }
            double single = ourSinglePass.TryGetValue(name, out var sp) ? MeanDistance(sp.Points, r.Faces[0]) / sp.InterOcularDistance : double.NaN;
            singleShares.Add(single);
            Console.WriteLine($"  {name}: mean distance {100 * share:F2} % of the inter-ocular distance ({ours.InterOcularDistance:F0} px); single pass {100 * single:F2} %");
        }
        var frameShares = new List<double>();
        for (int i = Warmup; i < video.Count; i++)
            if (ourFrameLandmarks[i] is { } o && video[i].Faces.Count == 1)
                frameShares.Add(MeanDistance(o.Points, video[i].Faces[0]) / o.InterOcularDistance);
        Console.WriteLine($"photos, single pass (as their static mode): median {100 * Median(singleShares):F2} % of IOD");
        Console.WriteLine($"photos: {photoShares.Count} faces, median {100 * Median(photoShares):F2} %, mean {100 * photoShares.DefaultIfEmpty(double.NaN).Average():F2} % of IOD, worst {100 * photoShares.DefaultIfEmpty(double.NaN).Max():F2} % (goal ≤ 2 %: {(photoShares.Count > 0 && photoShares.Max() <= 0.02 ? "met" : "NOT met")})");
        if (!photosOnly) Console.WriteLine($"frames (tracking at {PW} x {PH} vs theirs): median {100 * Median(frameShares):F2} % of IOD, worst {100 * frameShares.DefaultIfEmpty(double.NaN).Max():F2} %");
        return 0;
    }

    (List<double> times, List<double> cpu, FaceLandmarks?[] landmarks) TimeOurs(List<byte[]> frames, bool redetect)
    {
        using var tracker = new XzimgFaceTracker();
        tracker.Initialize();
        tracker.xzimgSetCalibration(SyntheticHead.FovX(W, H) * 3.1415 / Math.PI, PW, PH);
        double t = 0;
        tracker.Clock = () => t;
        var times = new List<double>();
        var cpu = new List<double>();
        var lms = new FaceLandmarks?[frames.Count];
        var data = new xmgRigidFaceData();
        var tp = new xmgTrackingParams { m_processingSize = new xmgSize { w = PW, h = PH }, m_detect_without_eyes = 1 };
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < frames.Count; i++)
            {
                var pin = GCHandle.Alloc(frames[i], GCHandleType.Pinned);
                try
                {
                    var img = new xmgImage { m_width = W, m_height = H, m_imageData = pin.AddrOfPinnedObject(), m_colorType = 3, m_flippedH = 1 };
                    if (redetect) tracker.xzimgRestartTracking();
                    t += 1 / 30.0;
                    long t0 = Stopwatch.GetTimestamp();
                    double c0 = ThreadCpuMs();
                    tracker.xzimgRigidTracking(ref img, ref tp, ref data);
                    double c1 = ThreadCpuMs();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    // The first pass warms up; the second is measured.
                    if (pass == 1 && i >= Warmup) { times.Add(ms); cpu.Add(c1 - c0); }
                    // The tracker refreshes its record in place: keep a copy of each frame's.
                    if (pass == 1) lms[i] = tracker.xzimgGetFaceLandmarks()?.Copy();
                }
                finally { pin.Free(); }
            }
        return (times, cpu, lms);
    }

    // CPU time of this thread: on a shared, busy machine it shows the work of one core, which the
    // wall clock (waiting for a core) does not.
    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out Timespec ts);
    [StructLayout(LayoutKind.Sequential)]
    struct Timespec { public long Sec; public long Nsec; }
    static double ThreadCpuMs() => ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Sec * 1e3 + ts.Nsec / 1e6 : double.NaN;

    sealed record PeerResult(string Url, double Ms, List<List<Vector2>> Faces);

    static List<PeerResult>? Peer(string imagesDir, bool staticMode, int faces)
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
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); Console.WriteLine("peer: timed out"); return null; }
        if (p.ExitCode != 0) { Console.WriteLine("peer failed: " + stderr.Result.Split('\n').FirstOrDefault(l => l.Contains("Error")) ); return null; }
        using var doc = JsonDocument.Parse(stdout.Result);
        var list = new List<PeerResult>();
        foreach (var r in doc.RootElement.GetProperty("results").EnumerateArray())
        {
            var fs = r.GetProperty("faces").EnumerateArray()
                .Select(f => f.EnumerateArray().Select(pt => new Vector2(pt[0].GetSingle(), pt[1].GetSingle())).ToList()).ToList();
            list.Add(new PeerResult(r.GetProperty("url").GetString()!, r.GetProperty("ms").GetDouble(), fs));
        }
        Console.WriteLine($"peer: Chromium {doc.RootElement.GetProperty("chromium").GetString()}, {list.Count} images ({(staticMode ? "static" : "video")} mode)");
        return list;
    }

    static string? FindPeerScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tools", "tracker-peer", "peer.mjs");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    static double MeanDistance(Vector3[] ours, List<Vector2> theirs)
    {
        double s = 0;
        for (int i = 0; i < theirs.Count; i++) s += Vector2.Distance(new Vector2(ours[i].X, ours[i].Y), theirs[i]);
        return s / theirs.Count;
    }

    static string LoadAverage() { try { return File.ReadAllText("/proc/loadavg").Trim(); } catch (IOException) { return "?"; } }

    static double Median(List<double> xs) => Percentile(xs, 0.5);
    static double Percentile(List<double> xs, double p)
    {
        if (xs.Count == 0) return double.NaN;
        var s = xs.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(p * (s.Count - 1) + 0.5))];
    }
}
