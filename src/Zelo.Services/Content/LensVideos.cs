using System.Diagnostics;
using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>The two lens demonstration videos: five painted 10-second scenes with a slow pan, sharp and blurred, 1280×720 H.264.</summary>
public static class LensVideos
{
    public const int Width = 1280, Height = 720;
    private const int CanvasW = 1440, CanvasH = 792;
    public static readonly string[] Scenes = ["street", "office", "nightdrive", "beach", "reading"];

    /// <summary>Seconds the last painting of the stills took.</summary>
    public static double Painted { get; private set; }

    public static string? FindFfmpeg()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Writes the scene stills and both videos; false when no encoder is at hand.</summary>
    public static bool Make(string root, int seed, string workDir)
    {
        string? ffmpeg = FindFfmpeg();
        Directory.CreateDirectory(workDir);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var stills = new string[Scenes.Length];
        Parallel.For(0, Scenes.Length, i =>
        {
            var c = new Canvas(CanvasW, CanvasH);
            Paint(c, Scenes[i], new Random(seed * 31 + i));
            stills[i] = Path.Combine(workDir, Scenes[i] + ".ppm");
            File.WriteAllBytes(stills[i], c.ToPpm());
        });
        Painted = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (ffmpeg is null) return false;
        string outDir = Path.Combine(root, ContentLayout.ImagesFolder);
        Directory.CreateDirectory(outDir);
        var sharp = Task.Run(() => Encode(ffmpeg, stills, Path.Combine(root, ContentLayout.SharpVideoPath), blur: false));
        var blurred = Task.Run(() => Encode(ffmpeg, stills, Path.Combine(root, ContentLayout.BlurVideoPath), blur: true));
        Task.WaitAll(sharp, blurred);
        return true;
    }

    private const int FpsValue = 12;
    private const string Fps = "12";

    private static void Encode(string ffmpeg, string[] stills, string output, bool blur)
    {
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-y", "-nostdin", "-loglevel", "error" }) psi.ArgumentList.Add(a);
        foreach (var s in stills)
            foreach (var a in new[] { "-i", s }) psi.ArgumentList.Add(a);
        var chains = new List<string>();
        for (int i = 0; i < stills.Length; i++)
        {
            // Pan across the wider still: left to right on even scenes, right to left on odd ones.
            string x = i % 2 == 0 ? "(iw-1280)*t/10" : "(iw-1280)*(1-t/10)";
            // Each still is decoded once and repeated inside the filter graph.
            chains.Add($"[{i}:v]loop=loop={10 * FpsValue}:size=1:start=0,setpts=N/{FpsValue}/TB,trim=duration=10,crop={Width}:{Height}:'{x}':'(ih-{Height})/2',setsar=1{(blur ? ",scale=320:180,boxblur=3:1,scale=1280:720,boxblur=5:1" : "")}[v{i}]");
        }
        string filter = string.Join(";", chains) + ";" + string.Concat(Enumerable.Range(0, stills.Length).Select(i => $"[v{i}]"))
            + $"concat=n={stills.Length}:v=1:a=0,format=yuv420p[out]";
        foreach (var a in new[] { "-filter_complex", filter, "-map", "[out]", "-c:v", "libx264", "-preset", "ultrafast", "-crf", "27",
                     "-r", Fps, "-movflags", "+faststart", output }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err}");
    }

    private static void Paint(Canvas c, string scene, Random rng)
    {
        int w = c.W, h = c.H;
        switch (scene)
        {
            case "street":
                c.VerticalGradient(0, h * 0.55f, new(0.45f, 0.68f, 0.92f), new(0.82f, 0.9f, 0.97f));
                for (float x = -20; x < w; x += 90 + rng.Next(60))
                {
                    float bw = 80 + rng.Next(70), bh = 180 + rng.Next(260);
                    var col = new Vector3(0.55f, 0.52f, 0.5f) * (0.7f + 0.5f * (float)rng.NextDouble());
                    c.Rect(x, h * 0.55f - bh, bw, bh, col);
                    for (float wy = h * 0.55f - bh + 14; wy < h * 0.55f - 30; wy += 28)
                        for (float wx = x + 10; wx < x + bw - 16; wx += 22)
                            c.Rect(wx, wy, 12, 16, rng.Next(5) == 0 ? new(0.95f, 0.88f, 0.6f) : new(0.3f, 0.38f, 0.46f));
                }
                c.Rect(0, h * 0.55f, w, h * 0.08f, new(0.72f, 0.7f, 0.66f));
                c.Polygon([new(0, h * 0.63f), new(w, h * 0.63f), new(w, h), new(0, h)], new(0.25f, 0.26f, 0.28f));
                for (float x = 20; x < w; x += 160) c.Rect(x, h * 0.8f, 90, 10, new(0.95f, 0.95f, 0.9f));
                for (int i = 0; i < 4; i++)
                {
                    float cx = 120 + i * 340 + rng.Next(60), cy = h * 0.66f + (i % 2) * 110;
                    var col = new[] { new Vector3(0.8f, 0.1f, 0.1f), new(0.1f, 0.3f, 0.7f), new(0.9f, 0.9f, 0.92f), new(0.15f, 0.15f, 0.15f) }[i];
                    c.RoundRect(cx, cy, 220, 60, 18, col);
                    c.RoundRect(cx + 40, cy - 38, 130, 46, 16, col * 0.9f);
                    c.RoundRect(cx + 52, cy - 30, 106, 32, 10, new(0.6f, 0.75f, 0.85f));
                    c.Circle(cx + 45, cy + 60, 22, new(0.08f, 0.08f, 0.08f));
                    c.Circle(cx + 175, cy + 60, 22, new(0.08f, 0.08f, 0.08f));
                }
                for (float x = 60; x < w; x += 300) { c.Rect(x + 14, h * 0.45f, 10, h * 0.12f, new(0.35f, 0.25f, 0.15f)); c.Circle(x + 19, h * 0.42f, 48, new(0.25f, 0.5f, 0.22f)); }
                break;
            case "office":
                c.VerticalGradient(0, h, new(0.86f, 0.82f, 0.74f), new(0.78f, 0.74f, 0.66f));
                c.Rect(0, h * 0.72f, w, h * 0.28f, new(0.45f, 0.3f, 0.18f));
                c.RoundRect(w * 0.22f, h * 0.1f, w * 0.56f, h * 0.52f, 14, new(0.08f, 0.08f, 0.09f));
                c.Rect(w * 0.235f, h * 0.125f, w * 0.53f, h * 0.47f, new(0.93f, 0.95f, 0.98f));
                c.Rect(w * 0.235f, h * 0.125f, w * 0.53f, 34, new(0.2f, 0.45f, 0.85f));
                c.Rect(w * 0.235f, h * 0.125f + 34, w * 0.12f, h * 0.47f - 34, new(0.85f, 0.88f, 0.93f));
                for (float y = h * 0.2f; y < h * 0.57f; y += 26)
                    c.Rect(w * 0.37f, y, (float)(w * 0.18 + rng.NextDouble() * w * 0.2), 9, new(0.35f, 0.38f, 0.42f));
                c.Rect(w * 0.47f, h * 0.62f, w * 0.06f, h * 0.1f, new(0.15f, 0.15f, 0.16f));
                c.RoundRect(w * 0.3f, h * 0.78f, w * 0.4f, h * 0.08f, 10, new(0.2f, 0.2f, 0.22f));
                c.RoundRect(w * 0.8f, h * 0.62f, 70, 90, 12, new(0.9f, 0.9f, 0.88f));
                c.Circle(w * 0.1f, h * 0.55f, 70, new(0.22f, 0.5f, 0.25f));
                c.Rect(w * 0.07f, h * 0.6f, 80, 100, new(0.7f, 0.4f, 0.25f));
                break;
            case "nightdrive":
                c.VerticalGradient(0, h * 0.5f, new(0.02f, 0.03f, 0.08f), new(0.1f, 0.1f, 0.2f));
                c.VerticalGradient(h * 0.5f, h, new(0.03f, 0.04f, 0.03f), new(0.06f, 0.08f, 0.05f));
                for (int i = 0; i < 70; i++) c.Glow(rng.Next(w), h * 0.38f + rng.Next((int)(h * 0.12f)), 6 + rng.Next(10), new(1f, 0.8f, 0.45f), 0.7f);
                c.Polygon([new(0, h), new(w * 0.44f, h * 0.5f), new(w * 0.56f, h * 0.5f), new(w, h)], new(0.07f, 0.07f, 0.08f));
                c.Rect(0, h * 0.5f, w, 2, new(0.15f, 0.15f, 0.2f));
                for (int k = 0; k < 8; k++)
                {
                    float t0 = k / 8f, t1 = t0 + 0.05f;
                    float Y(float t) => h * 0.5f + (h * 0.5f) * t * t;
                    c.Polygon([new(w / 2f - 2 - 14 * t0 * t0, Y(t0)), new(w / 2f + 2 + 14 * t0 * t0, Y(t0)), new(w / 2f + 2 + 14 * t1 * t1, Y(t1)), new(w / 2f - 2 - 14 * t1 * t1, Y(t1))], new(0.9f, 0.85f, 0.6f));
                }
                for (int i = 0; i < 3; i++)
                {
                    float x = w * (0.42f + 0.06f * i), y = h * (0.56f + 0.04f * i), s = 6 + 4 * i;
                    c.Glow(x - s * 2, y, s * 3, new(1f, 0.1f, 0.05f), 0.9f);
                    c.Glow(x + s * 2, y, s * 3, new(1f, 0.1f, 0.05f), 0.9f);
                }
                c.Glow(w * 0.78f, h * 0.62f, 90, new(1f, 0.97f, 0.85f), 1f);
                c.Glow(w * 0.9f, h * 0.64f, 90, new(1f, 0.97f, 0.85f), 1f);
                for (float x = 40; x < w; x += 260) { c.Rect(x, h * 0.2f, 6, h * 0.3f, new(0.1f, 0.1f, 0.12f)); c.Glow(x + 3, h * 0.2f, 50, new(1f, 0.75f, 0.35f), 0.9f); }
                break;
            case "beach":
                c.VerticalGradient(0, h * 0.45f, new(0.25f, 0.55f, 0.92f), new(0.7f, 0.86f, 0.98f));
                c.Glow(w * 0.75f, h * 0.15f, 160, new(1f, 0.98f, 0.85f), 1f);
                c.Circle(w * 0.75f, h * 0.15f, 45, new(1f, 1f, 0.92f));
                c.VerticalGradient(h * 0.45f, h * 0.7f, new(0.1f, 0.45f, 0.7f), new(0.25f, 0.7f, 0.8f));
                for (int i = 0; i < 160; i++) c.Rect(rng.Next(w), h * 0.46f + rng.Next((int)(h * 0.23f)), 10 + rng.Next(26), 2, new(0.95f, 0.98f, 1f));
                c.VerticalGradient(h * 0.7f, h, new(0.93f, 0.84f, 0.62f), new(0.85f, 0.74f, 0.52f));
                c.Polygon([new(w * 0.25f, h * 0.5f), new(w * 0.08f, h * 0.62f), new(w * 0.42f, h * 0.62f)], new(0.9f, 0.2f, 0.2f));
                c.Polygon([new(w * 0.25f, h * 0.5f), new(w * 0.19f, h * 0.62f), new(w * 0.31f, h * 0.62f)], new(0.97f, 0.97f, 0.95f));
                c.Rect(w * 0.248f, h * 0.55f, 6, h * 0.28f, new(0.85f, 0.85f, 0.8f));
                c.RoundRect(w * 0.3f, h * 0.82f, 240, 50, 12, new(0.2f, 0.55f, 0.85f));
                break;
            default:
                c.VerticalGradient(0, h, new(0.5f, 0.34f, 0.2f), new(0.4f, 0.26f, 0.15f));
                c.RoundRect(w * 0.08f, h * 0.06f, w * 0.84f, h * 0.9f, 12, new(0.97f, 0.95f, 0.9f));
                c.Rect(w * 0.495f, h * 0.06f, w * 0.01f, h * 0.9f, new(0.8f, 0.77f, 0.7f));
                foreach (float left in new[] { w * 0.12f, w * 0.53f })
                    for (float y = h * 0.11f; y < h * 0.92f; y += 21)
                    {
                        float x = left;
                        float end = left + w * 0.35f - (rng.Next(6) == 0 ? rng.Next(200) : 0);
                        while (x < end)
                        {
                            float word = 10 + rng.Next(42);
                            c.Rect(x, y, MathF.Min(word, end - x), 7, new(0.2f, 0.2f, 0.22f));
                            x += word + 7;
                        }
                    }
                break;
        }
        c.Grain(rng, 0.015f);
    }

    private sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        private readonly Vector3[] _px = new Vector3[w * h];

        private void Blend(int x, int y, Vector3 c, float a)
        {
            if ((uint)x >= W || (uint)y >= H) return;
            ref var p = ref _px[y * W + x];
            p = p * (1 - a) + c * a;
        }

        public void VerticalGradient(float y0, float y1, Vector3 top, Vector3 bottom)
        {
            for (int y = Math.Max(0, (int)y0); y < Math.Min(H, (int)MathF.Ceiling(y1)); y++)
            {
                var c = Vector3.Lerp(top, bottom, (y - y0) / MathF.Max(1, y1 - y0));
                for (int x = 0; x < W; x++) _px[y * W + x] = c;
            }
        }

        public void Rect(float x, float y, float rw, float rh, Vector3 c)
        {
            for (int yy = Math.Max(0, (int)y); yy < Math.Min(H, (int)(y + rh)); yy++)
                for (int xx = Math.Max(0, (int)x); xx < Math.Min(W, (int)(x + rw)); xx++) _px[yy * W + xx] = c;
        }

        public void RoundRect(float x, float y, float rw, float rh, float r, Vector3 c)
        {
            for (int yy = Math.Max(0, (int)y); yy < Math.Min(H, (int)(y + rh)); yy++)
                for (int xx = Math.Max(0, (int)x); xx < Math.Min(W, (int)(x + rw)); xx++)
                {
                    float dx = MathF.Max(MathF.Max(x + r - xx, xx - (x + rw - r)), 0), dy = MathF.Max(MathF.Max(y + r - yy, yy - (y + rh - r)), 0);
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d <= r) Blend(xx, yy, c, Math.Clamp(r - d, 0, 1));
                }
        }

        public void Circle(float cx, float cy, float r, Vector3 c)
        {
            for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
                for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                    if (d <= r + 1) Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0, 1));
                }
        }

        public void Glow(float cx, float cy, float r, Vector3 c, float strength)
        {
            for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                {
                    float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                    if (d < 1) Blend(x, y, c, strength * (1 - d) * (1 - d));
                }
        }

        public void Polygon(Vector2[] pts, Vector3 c)
        {
            float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            for (int y = Math.Max(0, (int)minY); y < Math.Min(H, (int)MathF.Ceiling(maxY)); y++)
            {
                float py = y + 0.5f;
                var xs = new List<float>();
                for (int i = 0; i < pts.Length; i++)
                {
                    var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                    if ((a.Y <= py) != (b.Y <= py)) xs.Add(a.X + (py - a.Y) / (b.Y - a.Y) * (b.X - a.X));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                    for (int x = Math.Max(0, (int)xs[k]); x < Math.Min(W, (int)MathF.Ceiling(xs[k + 1])); x++) _px[y * W + x] = c;
            }
        }

        public void Grain(Random rng, float amount)
        {
            for (int i = 0; i < _px.Length; i++) _px[i] += new Vector3((float)(rng.NextDouble() - 0.5) * amount);
        }

        /// <summary>Binary PPM: the encoder reads it directly and it costs nothing to write.</summary>
        public byte[] ToPpm()
        {
            var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{W} {H}\n255\n");
            var bytes = new byte[header.Length + W * H * 3];
            header.CopyTo(bytes, 0);
            for (int i = 0; i < _px.Length; i++)
            {
                var p = Vector3.Clamp(_px[i], Vector3.Zero, Vector3.One);
                int o = header.Length + 3 * i;
                bytes[o] = (byte)(p.X * 255); bytes[o + 1] = (byte)(p.Y * 255); bytes[o + 2] = (byte)(p.Z * 255);
            }
            return bytes;
        }
    }
}
