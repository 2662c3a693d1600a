using System.Diagnostics;
using Zelo.Engine;
using Zelo.Engine.Rendering.Backend;
using Zelo.Services.Content;
using Zelo.TryOn;
using Zelo.TryOn.Lenses;

namespace Zelo.Bench.Lens;

/// <summary>
/// The lens demonstration at 1280 × 720: the two generated 720p videos decoded in step and drawn
/// through the progressive lens mask, against the same scene with both videos paused on their
/// current frame (the same composite, the same draws, no decoding and no uploads), alternating in
/// one run. Frames are timed on the wall clock with the real frame time fed back, so the videos
/// play at their own speed: frame time median and p99 of each side, frames per second, and the
/// managed allocation per frame.
/// </summary>
public sealed class LensBench : IBenchmark
{
    public string Name => "lens";
    public string Description => "lens demonstration: two 720p videos in step + masked composite vs the same scene paused (median, p99, fps); options: --rounds N --frames N --shots DIR";

    const int W = 1280, H = 720;

    public int Run(string[] args)
    {
        int rounds = BenchArgs.Int(args, "--rounds", 12), frames = BenchArgs.Int(args, "--frames", 90);
        string? shots = BenchArgs.Text(args, "--shots");
        using var xvfb = VirtualDisplay.EnsureOpen();
        string dir = Path.Combine(Path.GetTempPath(), "zelo-bench-lens-" + Environment.ProcessId);
        try
        {
            Console.WriteLine("lens: generating the demonstration videos…");
            if (!LensVideos.Make(dir, 20260101, Path.Combine(dir, ".stills")))
            {
                Console.Error.WriteLine("lens: ffmpeg is needed to make the videos");
                return 1;
            }
            return Measure(dir, rounds, frames, shots);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static int Measure(string dir, int rounds, int frames, string? shots)
    {
        TryOnSettings.Current = new TryOnSettings
        {
            LensVideoUrl1 = Path.Combine(dir, ContentLayout.SharpVideoPath),
            LensVideoUrl2 = Path.Combine(dir, ContentLayout.BlurVideoPath),
        };
        using var window = EngineWindow.Open(W, H, vsync: false);
        window.pollInput = false;
        World.Reset();
        var game = new SceneObject("LensGame");
        var scene = LensSceneTemplate.Build(game, null);
        scene.selection.enabled = true;
        scene.compare.enabled = true;
        var built = Stopwatch.StartNew();
        scene.selection.Initialize(["Blue Filter", "ANTI REFLECT"], "Progressive");
        Console.WriteLine($"lens: the first lens request built the demonstration in {built.Elapsed.TotalMilliseconds:0} ms (its pictures drawn in code)");

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 30 && !(scene.status.isReady && scene.compare.videoPlayerClear!.frame >= 24 && scene.compare.videoPlayerBlur!.frame >= 24))
            window.RunFrame(1f / 60);
        if (!scene.status.isReady)
        {
            Console.Error.WriteLine("lens: the videos did not start: " + scene.compare.videoPlayerClear!.error + " " + scene.compare.videoPlayerBlur!.error);
            return 1;
        }
        var clear = scene.compare.videoPlayerClear!;
        var blur = scene.compare.videoPlayerBlur!;
        Console.WriteLine($"lens: {clear.width}x{clear.height} at {clear.frameRate:0.#} fps, both videos; window {W}x{H}, no vsync; {rounds} rounds × {frames} frames each side");
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            File.WriteAllBytes(Path.Combine(shots, "lens-bench.png"), window.RunFrameAndCapture(1f / 60).EncodeToPNG());
        }

        var playing = new List<double>(rounds * frames);
        var newPicture = new List<double>();
        var paused = new List<double>(rounds * frames);
        double playingWall = 0, pausedWall = 0;
        long playingBytes = 0, pausedBytes = 0, playingFrames = 0, shownFrames = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool video in new[] { true, false })
            {
                scene.compare.ToggleLensSystem(video);
                // The first frames after a switch are neither side's (the players start again, or stop).
                for (int i = 0; i < 3; i++) window.RunFrame(1f / 60);
                var into = video ? playing : paused;
                long firstFrame = clear.frame;
                long before = GC.GetAllocatedBytesForCurrentThread();
                var wall = Stopwatch.StartNew();
                float dt = 1f / 60;
                for (int i = 0; i < frames; i++)
                {
                    long shown = clear.frame + blur.frame;
                    sw.Restart();
                    window.RunFrame(dt);
                    Gl.glFinish();
                    double ms = sw.Elapsed.TotalMilliseconds;
                    into.Add(ms);
                    if (video && clear.frame + blur.frame != shown) newPicture.Add(ms);
                    // The videos play at their own speed: the next frame advances them by the time this one took.
                    dt = (float)Math.Clamp(ms / 1000, 0.001, 0.1);
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (video)
                {
                    playingWall += wall.Elapsed.TotalSeconds; playingBytes += bytes; playingFrames += frames;
                    shownFrames += Math.Max(0, clear.frame - firstFrame);
                }
                else { pausedWall += wall.Elapsed.TotalSeconds; pausedBytes += bytes; }
            }
        }
        bool inStep = clear.time == blur.time;
        playing.Sort(); paused.Sort(); newPicture.Sort();
        double Med(List<double> l) => l[l.Count / 2];
        double P99(List<double> l) => l[Math.Min(l.Count - 1, (int)Math.Ceiling(l.Count * 0.99) - 1)];
        Console.WriteLine($"  videos playing   median {Med(playing),7:0.00} ms   p99 {P99(playing),7:0.00} ms   {playing.Count / playingWall,6:0.0} fps   {shownFrames / playingWall,5:0.0} video frames/s shown");
        Console.WriteLine($"  videos paused    median {Med(paused),7:0.00} ms   p99 {P99(paused),7:0.00} ms   {paused.Count / pausedWall,6:0.0} fps");
        if (newPicture.Count > 0)
            Console.WriteLine($"  frames that took in a new picture ({newPicture.Count * 100.0 / playing.Count:0}% of them): median {Med(newPicture),7:0.00} ms   p99 {P99(newPicture),7:0.00} ms");
        Console.WriteLine($"  video cost per frame: median {Med(playing) - Med(paused):+0.00;-0.00} ms, p99 {P99(playing) - P99(paused):+0.00;-0.00} ms (ratio of medians {Med(playing) / Med(paused):0.00})");
        Console.WriteLine($"  managed allocation per frame, main thread: {playingBytes / (double)playingFrames:0} B playing, {pausedBytes / (double)(rounds * frames):0} B paused");
        Console.WriteLine($"  the two players {(inStep ? "at the same time" : "apart")}: {clear.time:0.000} s and {blur.time:0.000} s");
        const double frame60 = 1000.0 / 60;
        Console.WriteLine(P99(playing) <= frame60
            ? $"  holds 60 Hz: p99 {P99(playing):0.00} ms within {frame60:0.00} ms"
            : $"  does not hold 60 Hz at p99: {P99(playing):0.00} ms over {frame60:0.00} ms");
        return inStep ? 0 : 1;
    }
}
