using System.Numerics;
using Xunit.Abstractions;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.FaceTracking;

namespace Zelo.EndToEnd.Tests.TryOn;

/// <summary>
/// The live try-on in a real window: the synthetic head at known poses, seen through the real
/// tracker, with a built-in frame hung on the face. Everything is measured in screenshots, as the
/// pixels that change when a part of the frame (or the head mask) is switched on at one moment.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TryOnPlacementTests(WindowFixture fx, ITestOutputHelper output) : IDisposable
{
    // The tracker and the camera source are process-wide: later tests get back what they had.
    readonly IFaceTracker _previousTracker = xzimgAugmentedFace.Tracker;
    readonly CameraSource _previousSource = VideoCaptureAPI.Source;
    SampleHeadTracker? _tracker;

    public void Dispose()
    {
        fx.OnWindowThread(() => { fx.NewWorld(); });
        _tracker?.Dispose();
        xzimgAugmentedFace.Tracker = _previousTracker;
        VideoCaptureAPI.Source = _previousSource;
    }

    const int W = WindowFixture.Width, H = WindowFixture.Height;
    const string Round = "ZL-ROUND-BLK", Rect = "ZL-RECT-TRT";
    // Face outline at the temples (the mesh's right and left temple silhouette points).
    const int RightTemple = 127, LeftTemple = 356;

    // A head turn as a shopper makes it in front of the mirror: (pitch, yaw, roll) degrees, position cm.
    static readonly (Vector3 euler, Vector3 pos)[] Turn =
    [
        (new(0, 0, 0), new(0, 1, 50)),
        (new(6, 15, 0), new(3, 2, 45)),
        (new(-6, -15, 8), new(-3, 0, 58)),
        (new(0, 30, -6), new(0, 1, 50)),
        (new(5, -32, 0), new(2, 1, 52)),
    ];

    SampleHeadTracker Open(string sku)
    {
        var tracker = _tracker = new SampleHeadTracker(W, H);
        fx.OnWindowThread(() =>
        {
            fx.NewWorld();
            // The frames come from the tracker above; the camera has nothing to open and stays idle.
            VideoCaptureAPI.Source = new CameraSource(CameraSourceKind.StillImage, Path.Combine(fx.outputFolder, "no-camera.png"));
            xzimgAugmentedFace.Tracker = tracker;
            var models = new SceneObject("Models");
            models.AddComponent<GlbLoader>();
            models.AddComponent<GlbCacher>();
            TryOnScene.Build();
        });
        fx.Step(2);
        Show(sku);
        return tracker;
    }

    void Show(string sku) => fx.OnWindowThread(() =>
    {
        if (!GlbCacher.CheckIfGlbExists(sku)) GlbLoader.LoadOfflineGlbFromResourcesFolder(sku, "");
        GlbCacher.OnProductClicked(sku);
    });

    byte[] Capture() => fx.OnWindowThread(() => fx.window.RunFrameAndCapture(1f / 30).GetRawTextureData().ToArray());

    void SavePng(byte[] raw, string name) => fx.OnWindowThread(() =>
    {
        var t = new Texture2D(W, H);
        t.LoadRawTextureData(raw);
        fx.Save(t, name);
    });

    /// <summary>Pixels (top row first) that differ between two captures of the same moment.</summary>
    static bool[] Changed(byte[] a, byte[] b, int threshold = 60)
    {
        var m = new bool[W * H];
        for (int yb = 0; yb < H; yb++)
            for (int x = 0; x < W; x++)
            {
                int i = (yb * W + x) * 4;
                int d = Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]);
                m[(H - 1 - yb) * W + x] = d > threshold;
            }
        return m;
    }

    static int Count(bool[] m) => m.Count(v => v);

    static int CountBoth(bool[] a, bool[] b) { int n = 0; for (int i = 0; i < a.Length; i++) if (a[i] && b[i]) n++; return n; }

    /// <summary>
    /// The bridge of a frame's front in its mask: between the lenses every column crosses only the
    /// bridge bar, so the bridge is where the columns of the middle of the front hold fewest pixels.
    /// </summary>
    static Vector2? Bridge(bool[] m)
    {
        var count = new int[W];
        var sumY = new float[W];
        for (int p = 0; p < m.Length; p++) if (m[p]) { count[p % W]++; sumY[p % W] += p / W; }
        int x0 = Array.FindIndex(count, c => c > 0), x1 = Array.FindLastIndex(count, c => c > 0);
        if (x0 < 0 || x1 - x0 < 20) return null;
        int a = x0 + (x1 - x0) / 5, b = x1 - (x1 - x0) / 5;
        int least = int.MaxValue;
        for (int x = a; x <= b; x++) if (count[x] > 0) least = Math.Min(least, count[x]);
        if (least == int.MaxValue) return null;
        float sx = 0, sy = 0; int n = 0;
        for (int x = a; x <= b; x++)
            if (count[x] > 0 && count[x] <= least + 1) { sx += x * count[x]; sy += sumY[x]; n += count[x]; }
        return new Vector2(sx / n, sy / n);
    }

    /// <summary>A tracker landmark (capture pixels) where it shows on the mirrored screen, top row first.</summary>
    static Vector2 OnScreen(Vector3 p) => new(W - 1 - p.X, p.Y);

    // The round frame: its bridge is a thin bar between two thin rims, which the mask shows plainly.
    [WindowFact]
    public void Frame_sits_on_the_nose_bridge_spans_the_temples_and_hides_behind_the_turned_head()
    {
        const string sku = Round;
        var tracker = Open(sku);
        var frame = fx.OnWindowThread(() => GlbCacher.GetGlbBySkuId(sku))!;
        var face = fx.OnWindowThread(() => SceneObject.FindObjectOfType<SimpleAugmentedFace>()!);
        var maskRenderer = fx.OnWindowThread(() => face.faceMask!.GetComponent<MeshRenderer>()!);
        var report = new List<string>();
        var failures = new List<string>();
        void Check(bool ok, string what) { if (!ok) failures.Add(what); }
        for (int k = 0; k < Turn.Length; k++)
        {
            var (euler, pos) = Turn[k];
            tracker.Held = false;
            tracker.Pose = new HeadPose(euler, pos);
            fx.Step(4, 1f / 30);
            tracker.Held = true;
            var lm = tracker.xzimgGetFaceLandmarks();
            Assert.True(lm is not null, $"pose {k}: the tracker lost the synthetic head");
            var full = Capture();
            SavePng(full, $"tryon-{sku}-turn-{k}");

            var tl = frame.templeLeft!.sceneObject; var tr = frame.templeRight!.sceneObject;
            fx.OnWindowThread(face.ClearFace);
            var bare = Capture();
            fx.OnWindowThread(() => { face.UnClearFace(); tl.SetActive(false); tr.SetActive(false); });
            var front = Capture();
            // Only the rims: the lens glass bends the video behind it, which changes pixels a little.
            var frontMask = Changed(front, bare, 150);

            var bridge = OnScreen(lm!.Points[FaceLandmarks.NoseBridge]);
            var truth = SyntheticHead.Project(SyntheticHead.Shared().Geometry.Vertices[FaceLandmarks.NoseBridge], tracker.Pose, W, H);
            truth = new Vector2(W - 1 - truth.X, truth.Y);
            float faceWidth = Vector2.Distance(OnScreen(lm.Points[RightTemple]), OnScreen(lm.Points[LeftTemple]));
            var found = Bridge(frontMask);
            Assert.True(found is not null, $"pose {k}: no frame front found");
            var frameBridge = found!.Value;
            // The frame's width along the face's own left-right line (the head may be tilted).
            var axis = Vector2.Normalize(OnScreen(lm.Points[LeftTemple]) - OnScreen(lm.Points[RightTemple]));
            float lo = float.MaxValue, hi = float.MinValue;
            for (int p = 0; p < frontMask.Length; p++)
            {
                if (!frontMask[p]) continue;
                float along = Vector2.Dot(new Vector2(p % W, p / W), axis);
                lo = Math.Min(lo, along); hi = Math.Max(hi, along);
            }
            float frameWidth = hi - lo;
            float off = Vector2.Distance(frameBridge, bridge) / faceWidth;
            var line = $"pose {k} {euler}: bridge ({frameBridge.X:F0},{frameBridge.Y:F0}) vs landmark ({bridge.X:F0},{bridge.Y:F0}) off {off:P1} " +
                $"(dx {(frameBridge.X - bridge.X) / faceWidth:P1}, dy {(frameBridge.Y - bridge.Y) / faceWidth:P1}); width {frameWidth:F0} vs face {faceWidth:F0} = {frameWidth / faceWidth:F3}; tracker vs true bridge {Vector2.Distance(truth, bridge) / faceWidth:P1}";

            // Temples: what of each one shows with the head mask, against without it.
            string temples = "";
            if (MathF.Abs(euler.Y) >= 25)
            {
                var far = frame.templeLeft!.position.Z > frame.templeRight!.position.Z ? tl : tr;
                var near = far == tl ? tr : tl;
                fx.OnWindowThread(() => maskRenderer.enabled = false);
                var frontNoMask = Capture();
                fx.OnWindowThread(() => far.SetActive(true));
                var farNoMask = Changed(Capture(), frontNoMask);
                fx.OnWindowThread(() => { far.SetActive(false); near.SetActive(true); });
                var nearNoMask = Changed(Capture(), frontNoMask);
                fx.OnWindowThread(() => { maskRenderer.enabled = true; near.SetActive(false); far.SetActive(true); });
                var farShown = Changed(Capture(), front);
                fx.OnWindowThread(() => { far.SetActive(false); near.SetActive(true); });
                var nearShown = Changed(Capture(), front);
                float farVisible = CountBoth(farShown, farNoMask) / (float)Math.Max(1, Count(farNoMask));
                float nearVisible = CountBoth(nearShown, nearNoMask) / (float)Math.Max(1, Count(nearNoMask));
                // The near temple shows along the side of the head; only its earpiece, past the
                // ear, goes behind the ear. So its half nearer the frame front shows in full.
                var nearPixels = Enumerable.Range(0, nearNoMask.Length).Where(p => nearNoMask[p])
                    .Select(p => (p, d: Vector2.Distance(new Vector2(p % W, p / W), frameBridge))).OrderBy(x => x.d).ToList();
                var frontHalf = nearPixels.Take(nearPixels.Count / 2).ToList();
                float nearFrontVisible = frontHalf.Count(x => nearShown[x.p]) / (float)Math.Max(1, frontHalf.Count);
                temples = $"; far temple {farVisible:P0} visible of {Count(farNoMask)} px, near {nearVisible:P0} of {Count(nearNoMask)} px ({nearFrontVisible:P0} of its front half)";
                report.Add(line + temples);
                Check(Count(farNoMask) > 200, $"pose {k}: the far temple is not drawn at all");
                Check(farVisible < 0.25f, $"pose {k}: the head does not hide the far temple ({farVisible:P0} visible)");
                Check(nearFrontVisible > 0.95f && nearVisible > 0.5f, $"pose {k}: the head mask hides the near temple ({nearVisible:P0} visible, {nearFrontVisible:P0} of its front half)");
            }
            else report.Add(line);
            fx.OnWindowThread(() => { tl.SetActive(true); tr.SetActive(true); });
            output.WriteLine(report[^1]);

            Check(off <= 0.03f, line);
            if (MathF.Abs(euler.Y) <= 15)
                Check(MathF.Abs(frameWidth / faceWidth - 1) <= 0.10f, line);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Twenty_frame_switches_leave_one_frame_on_the_face_and_the_cache_in_its_limit(int queueLimit)
    {
        var tracker = Open(Round);
        fx.OnWindowThread(() => GlbCacher.SetQueueLimit(queueLimit));
        fx.Step(4, 1f / 30);
        string last = Round;
        for (int i = 0; i < 20; i++)
        {
            last = i % 2 == 0 ? Rect : Round;
            Show(last);
            fx.Step(2, 1f / 30);
        }
        tracker.Held = true;
        var shown = Capture();
        SavePng(shown, $"tryon-switched-limit{queueLimit}");
        var face = fx.OnWindowThread(() => SceneObject.FindObjectOfType<SimpleAugmentedFace>()!);
        fx.OnWindowThread(face.ClearFace);
        var bare = Capture();
        fx.OnWindowThread(face.UnClearFace);

        var (onHolder, alive, cached, parked) = fx.OnWindowThread(() =>
        {
            var holder = face.glassHolder!.transform;
            var names = Enumerable.Range(0, holder.childCount).Select(i => holder.GetChild(i).sceneObject.name).ToArray();
            var frames = SceneObject.FindObjectsOfType<GlbGlassesWithTemples>(includeInactive: true);
            var away = frames.Where(f => f.transform.parent is null && f.transform.position == SimpleAugmentedFaceManager.ParkingPosition).Count();
            return (names, frames.Length, GlbCacher.instance!.cachedGlbs.Count, away);
        });
        Assert.Equal([last], onHolder);
        Assert.InRange(cached, 1, queueLimit);
        Assert.Equal(cached, alive);           // nothing loaded outlives the cache
        Assert.Equal(alive - 1, parked);       // every other kept frame waits off the face
        Assert.True(Count(Changed(shown, bare, 150)) > 1500, "no frame drawn on the face after the switches");
    }

    // ---- Any window size ----------------------------------------------------------------------

    /// <summary>Pixels (top row first) that differ between two captures of a window of any size.</summary>
    static bool[] Changed(Texture2D a, Texture2D b, int threshold)
    {
        int w = a.width, h = a.height;
        var m = new bool[w * h];
        for (int yb = 0; yb < h; yb++)
            for (int x = 0; x < w; x++)
            {
                Color32 p = a.GetPixel(x, yb), q = b.GetPixel(x, yb);
                m[(h - 1 - yb) * w + x] = Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > threshold;
            }
        return m;
    }

    /// <summary>
    /// Where a camera pixel (top row first) shows in a window filled the way a phone's camera view is:
    /// the picture scaled to cover the window, centred, mirrored; screen pixels top row first.
    /// </summary>
    static Vector2 Covered(Vector2 camera, int winW, int winH, out float scale)
    {
        scale = MathF.Max(winW / (float)W, winH / (float)H);
        return new Vector2(winW / 2f + (W / 2f - camera.X) * scale, winH / 2f + (camera.Y - H / 2f) * scale);
    }

    [WindowFact]
    public void At_every_window_size_the_picture_fills_the_window_and_the_frame_stays_on_the_face()
    {
        var camera = new byte[W * H * 4];
        var failures = new List<string>();
        void Resize(int w, int h)
        {
            fx.OnWindowThread(() => fx.window.SetSize(w, h));
            var until = DateTime.UtcNow.AddSeconds(10);
            while ((Screen.width, Screen.height) != (w, h) && DateTime.UtcNow < until) fx.Step(1, 1f / 30);
            Assert.Equal((w, h), (Screen.width, Screen.height));
        }
        try
        {
            // The try-on opens in a tall window, which then becomes square, 4:3, wider than 16:9 and 16:9.
            Resize(720, 1280);
            var tracker = Open(Round);
            var frame = fx.OnWindowThread(() => GlbCacher.GetGlbBySkuId(Round))!;
            var face = fx.OnWindowThread(() => SceneObject.FindObjectOfType<SimpleAugmentedFace>()!);
            foreach (var (w, h) in new[] { (720, 1280), (900, 900), (800, 600), (1600, 640), (W, H) })
            {
                Resize(w, h);
                tracker.Held = false;
                tracker.Pose = new HeadPose(default, new(0, 1, 50));
                fx.Step(4, 1f / 30);
                tracker.Held = true;
                var lm = tracker.xzimgGetFaceLandmarks();
                Assert.True(lm is not null, $"{w}x{h}: the tracker lost the synthetic head");
                SyntheticHead.Shared().Render(camera, W, H, tracker.Pose);

                var full = fx.StepAndCapture(1f / 30);
                fx.Save(full, $"tryon-window-{w}x{h}");
                var tl = frame.templeLeft!.sceneObject; var tr = frame.templeRight!.sceneObject;
                fx.OnWindowThread(face.ClearFace);
                var bare = fx.StepAndCapture(1f / 30);
                fx.OnWindowThread(() => { face.UnClearFace(); tl.SetActive(false); tr.SetActive(false); });
                var front = fx.StepAndCapture(1f / 30);
                fx.OnWindowThread(() => { tl.SetActive(true); tr.SetActive(true); });

                // The picture: every sampled window pixel shows the camera pixel the covering rule puts there.
                double diff = 0; int n = 0;
                for (int sy = 1; sy < 16; sy++)
                    for (int sx = 1; sx < 16; sx++)
                    {
                        int x = sx * w / 16, y = sy * h / 16;
                        float scale = MathF.Max(w / (float)W, h / (float)H);
                        int cu = (int)(W / 2f - (x + 0.5f - w / 2f) / scale), cv = (int)(H / 2f + (y + 0.5f - h / 2f) / scale);
                        if (cu < 1 || cv < 1 || cu >= W - 1 || cv >= H - 1) { diff += 255; n++; continue; }
                        Color32 got = bare.GetPixel(x, h - 1 - y);
                        int i = (cv * W + cu) * 4;
                        diff += (Math.Abs(got.r - camera[i]) + Math.Abs(got.g - camera[i + 1]) + Math.Abs(got.b - camera[i + 2])) / 3.0;
                        n++;
                    }
                diff /= n;

                // The frame: its bridge on the nose bridge, its front as wide as the face, on screen.
                var mask = Changed(front, bare, 150);
                var counts = new int[w]; var sums = new float[w];
                for (int p = 0; p < mask.Length; p++) if (mask[p]) { counts[p % w]++; sums[p % w] += p / w; }
                int x0 = Array.FindIndex(counts, c => c > 0), x1 = Array.FindLastIndex(counts, c => c > 0);
                var bridge = Covered(new Vector2(lm!.Points[FaceLandmarks.NoseBridge].X, lm.Points[FaceLandmarks.NoseBridge].Y), w, h, out float s);
                float faceWidth = Vector2.Distance(new Vector2(lm.Points[RightTemple].X, lm.Points[RightTemple].Y), new Vector2(lm.Points[LeftTemple].X, lm.Points[LeftTemple].Y)) * s;
                string line = $"{w}x{h}: picture differs by {diff:F1} grey levels on average";
                if (x0 < 0) { failures.Add(line + "; no frame front drawn"); output.WriteLine(failures[^1]); continue; }
                // Between the lenses the columns cross only the bridge bar: the fewest pixels.
                int a = x0 + (x1 - x0) / 5, b = x1 - (x1 - x0) / 5, least = int.MaxValue;
                for (int x = a; x <= b; x++) if (counts[x] > 0) least = Math.Min(least, counts[x]);
                float bx = 0, by = 0; int m = 0;
                for (int x = a; x <= b; x++) if (counts[x] > 0 && counts[x] <= least + 1) { bx += x * counts[x]; by += sums[x]; m += counts[x]; }
                var drawnBridge = new Vector2(bx / m, by / m);
                float off = Vector2.Distance(drawnBridge, bridge) / faceWidth, ratio = (x1 - x0) / faceWidth;
                line += $"; bridge ({drawnBridge.X:F0},{drawnBridge.Y:F0}) vs nose bridge ({bridge.X:F0},{bridge.Y:F0}) off {off:P1}; front {x1 - x0} px vs face {faceWidth:F0} = {ratio:F3}";
                output.WriteLine(line);
                if (diff > 4) failures.Add(line + ": the picture does not fill the window as the camera view should");
                if (off > 0.03f || MathF.Abs(ratio - 1) > 0.10f) failures.Add(line + ": the frame is off the face");
            }
        }
        finally
        {
            fx.OnWindowThread(() => fx.window.SetSize(W, H));
            fx.Step(3);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
