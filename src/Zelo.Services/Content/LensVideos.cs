using System.Diagnostics;
using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>
/// The two lens demonstration videos: five painted 10-second scenes with a slow pan, sharp and
/// blurred, 1280×720 H.264 at 12 frames a second with a key frame every 2 s (the loops start on
/// key frames). Scenes in order: street, office, reading, night drive, beach. Each is full of
/// edges and lettering (signs, screens, pages), so the sharp one reads where the blurred one cannot.
/// </summary>
public static class LensVideos
{
    public const int Width = 1280, Height = 720;
    private const int CanvasW = 1440, CanvasH = 792;
    public static readonly string[] Scenes = ["street", "office", "reading", "nightdrive", "beach"];

    /// <summary>Seconds the last painting of the stills took.</summary>
    public static double Painted { get; private set; }

    /// <summary>Whether the last stills carry real lettering (it needs ffmpeg's text filter and a font).</summary>
    public static bool Lettered { get; private set; }

    public static string? FindFfmpeg() => FindOnPath("ffmpeg");

    private static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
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
        var lettered = new bool[Scenes.Length];
        var (regular, bold) = Fonts();
        Parallel.For(0, Scenes.Length, i =>
        {
            var texts = new List<Lettering>();
            var c = new Canvas(CanvasW, CanvasH);
            Paint(c, Scenes[i], new Random(seed * 31 + i), texts);
            stills[i] = Path.Combine(workDir, Scenes[i] + ".ppm");
            File.WriteAllBytes(stills[i], c.ToPpm());
            if (ffmpeg is not null && regular is not null && bold is not null && Letter(ffmpeg, workDir, Scenes[i], texts, regular, bold) is { } done)
            {
                stills[i] = done;
                lettered[i] = true;
                return;
            }
            // No lettering at hand: bars where the words would be, so the scene keeps its fine detail.
            foreach (var t in texts) t.Bars(c);
            File.WriteAllBytes(stills[i], c.ToPpm());
        });
        Lettered = lettered.All(l => l);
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
            chains.Add($"[{i}:v]loop=loop={10 * FpsValue}:size=1:start=0,setpts=N/{FpsValue}/TB,trim=duration=10,crop={Width}:{Height}:'{x}':'(ih-{Height})/2',setsar=1{(blur ? ",scale=400:225,boxblur=2:1,scale=1280:720,boxblur=5:1" : "")}[v{i}]");
        }
        string filter = string.Join(";", chains) + ";" + string.Concat(Enumerable.Range(0, stills.Length).Select(i => $"[v{i}]"))
            + $"concat=n={stills.Length}:v=1:a=0,format=yuv420p[out]";
        // A key frame every 2 s and none elsewhere: every loop start (10·e + 2 s) is one, so seeks there decode a single frame.
        foreach (var a in new[] { "-filter_complex", filter, "-map", "[out]", "-c:v", "libx264", "-preset", "ultrafast", "-crf", "27",
                     "-g", (2 * FpsValue).ToString(System.Globalization.CultureInfo.InvariantCulture), "-keyint_min", (2 * FpsValue).ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "-sc_threshold", "0", "-r", Fps, "-movflags", "+faststart", output }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err}");
    }

    // ---- Lettering --------------------------------------------------------------------------

    /// <summary>Words on a still: one or more lines at a position (top-left, still pixels), a size and a colour.</summary>
    private sealed record Lettering(string text, float x, float y, int size, Vector3 colour, bool bold = false, int lineSpacing = 0)
    {
        public void Bars(Canvas c)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                float w = lines[i].TrimEnd().Length * size * 0.55f;
                if (w > 0) c.Rect(x, y + i * (size + lineSpacing) + size * 0.2f, w, size * 0.62f, colour);
            }
        }
    }

    private static (string? regular, string? bold) Fonts()
    {
        foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF" })
        {
            string r = Path.Combine(dir, "DejaVuSans.ttf"), b = Path.Combine(dir, "DejaVuSans-Bold.ttf");
            if (File.Exists(r) && File.Exists(b)) return (r, b);
        }
        return (null, null);
    }

    /// <summary>Draws the words on a still with ffmpeg's text filter; the lettered still's path, or null when that fails.</summary>
    private static string? Letter(string ffmpeg, string workDir, string scene, List<Lettering> texts, string regular, string bold)
    {
        if (texts.Count == 0) return null;
        string dir = Path.Combine(workDir, scene + "-text");
        Directory.CreateDirectory(dir);
        var filters = new List<string>();
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            // The words go through files, so no text needs escaping in the filter graph.
            File.WriteAllText(Path.Combine(dir, $"t{i}.txt"), t.text);
            var col = Vector3.Clamp(t.colour, Vector3.Zero, Vector3.One) * 255;
            string hex = $"0x{(int)col.X:X2}{(int)col.Y:X2}{(int)col.Z:X2}";
            filters.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"drawtext=fontfile={(t.bold ? bold : regular)}:textfile=t{i}.txt:expansion=none:fontsize={t.size}:fontcolor={hex}:line_spacing={t.lineSpacing}:x={t.x:0}:y={t.y:0}"));
        }
        string output = Path.Combine(workDir, scene + "-lettered.ppm");
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in new[] { "-y", "-nostdin", "-loglevel", "error", "-i", Path.Combine(workDir, scene + ".ppm"), "-vf", string.Join(",", filters), "-frames:v", "1", output })
            psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }

    // ---- Scenes -----------------------------------------------------------------------------

    private static void Paint(Canvas c, string scene, Random rng, List<Lettering> texts)
    {
        switch (scene)
        {
            case "street": Street(c, rng, texts); break;
            case "office": Office(c, rng, texts); break;
            case "reading": Reading(c, rng, texts); break;
            case "nightdrive": NightDrive(c, rng, texts); break;
            default: Beach(c, rng, texts); break;
        }
        c.Grain(rng, 0.015f);
    }

    private static readonly Vector3 Ink = new(0.13f, 0.14f, 0.16f), White = new(0.97f, 0.97f, 0.95f);

    private static void Street(Canvas c, Random rng, List<Lettering> texts)
    {
        int w = c.W, h = c.H;
        float ground = h * 0.58f;
        c.VerticalGradient(0, ground, new(0.45f, 0.68f, 0.92f), new(0.82f, 0.9f, 0.97f));
        string[] shops = ["PHARMACY", "CAFÉ CENTRAL", "BOOKS & MAPS", "BAKERY", "OPTICIAN", "FLOWERS", "HOTEL ROYAL", "MARKET"];
        int shop = 0;
        for (float x = -20; x < w; x += 150 + rng.Next(40))
        {
            float bw = 140 + rng.Next(40), bh = 230 + rng.Next(190);
            var col = new Vector3(0.55f, 0.52f, 0.5f) * (0.7f + 0.5f * (float)rng.NextDouble());
            c.Rect(x, ground - bh, bw, bh, col);
            c.Rect(x, ground - bh, bw, 6, col * 0.8f);
            for (float wy = ground - bh + 16; wy < ground - 96; wy += 30)
                for (float wx = x + 10; wx < x + bw - 18; wx += 24)
                {
                    c.Rect(wx, wy, 14, 18, rng.Next(5) == 0 ? new(0.95f, 0.88f, 0.6f) : new(0.3f, 0.38f, 0.46f));
                    c.Rect(wx + 6.5f, wy, 1, 18, col * 0.85f);
                }
            // The shop front: a striped awning, its window and a sign with the shop's name.
            var awning = new[] { new Vector3(0.78f, 0.16f, 0.16f), new(0.1f, 0.45f, 0.35f), new(0.15f, 0.3f, 0.6f), new(0.85f, 0.55f, 0.1f) }[shop % 4];
            c.Rect(x + 4, ground - 86, bw - 8, 28, new(0.12f, 0.13f, 0.15f));
            texts.Add(new Lettering(shops[shop % shops.Length], x + 12, ground - 81, 17, White, bold: true));
            for (float ax = x + 4; ax < x + bw - 4; ax += 16)
                c.Rect(ax, ground - 58, MathF.Min(8, x + bw - 4 - ax), 14, awning);
            c.Rect(x + 4, ground - 58 + 14, bw - 8, 4, awning * 0.7f);
            c.Rect(x + 12, ground - 36, bw - 24, 36, new(0.55f, 0.68f, 0.76f));
            c.Rect(x + bw / 2 - 1, ground - 36, 2, 36, col * 0.7f);
            shop++;
        }
        // Pavement: slabs with their joints.
        c.Rect(0, ground, w, h * 0.08f, new(0.74f, 0.72f, 0.68f));
        for (float x = 0; x < w; x += 36) c.Rect(x, ground, 1.5f, h * 0.08f, new(0.6f, 0.58f, 0.55f));
        c.Rect(0, ground + h * 0.04f, w, 1.5f, new(0.6f, 0.58f, 0.55f));
        c.Rect(0, ground + h * 0.08f - 5, w, 5, new(0.55f, 0.55f, 0.55f));
        float road = ground + h * 0.08f;
        c.Rect(0, road, w, h - road, new(0.25f, 0.26f, 0.28f));
        for (float x = 20; x < w; x += 160) c.Rect(x, h * 0.92f, 90, 8, new(0.95f, 0.95f, 0.9f));
        // A zebra crossing, high contrast right across the lower half.
        for (int i = 0; i < 9; i++)
        {
            float y0 = road + 10 + i * 30, widen = i * 6;
            c.Polygon([new(620 - widen, y0), new(880 + widen, y0), new(884 + widen, y0 + 16), new(616 - widen, y0 + 16)], White);
        }
        string[] plates = ["ZL 4721", "KV 308", "BR 1995", "MX 66"];
        for (int i = 0; i < 4; i++)
        {
            float cx = 90 + i * 360 + rng.Next(40), cy = road + 40 + (i % 2) * 120;
            var col = new[] { new Vector3(0.8f, 0.1f, 0.1f), new(0.1f, 0.3f, 0.7f), new(0.9f, 0.9f, 0.92f), new(0.15f, 0.15f, 0.15f) }[i];
            c.RoundRect(cx, cy, 230, 62, 18, col);
            c.RoundRect(cx + 42, cy - 40, 136, 48, 16, col * 0.9f);
            c.RoundRect(cx + 54, cy - 32, 52, 32, 8, new(0.6f, 0.75f, 0.85f));
            c.RoundRect(cx + 112, cy - 32, 54, 32, 8, new(0.6f, 0.75f, 0.85f));
            c.Rect(cx + 8, cy + 14, 26, 10, new(1f, 0.95f, 0.7f));
            c.Rect(cx + 196, cy + 14, 26, 10, new(1f, 0.95f, 0.7f));
            c.Rect(cx + 80, cy + 34, 70, 20, White);
            texts.Add(new Lettering(plates[i], cx + 84, cy + 36, 14, Ink, bold: true));
            foreach (float wx in new[] { cx + 48, cx + 182 })
            {
                c.Circle(wx, cy + 62, 23, new(0.08f, 0.08f, 0.08f));
                c.Circle(wx, cy + 62, 10, new(0.7f, 0.7f, 0.72f));
            }
        }
        // Street furniture: trees, a street sign and a speed limit.
        for (float x = 70; x < w; x += 320)
        {
            c.Rect(x + 14, ground - 100, 10, 100, new(0.35f, 0.25f, 0.15f));
            c.Circle(x + 19, ground - 126, 46, new(0.25f, 0.5f, 0.22f));
            c.Circle(x + 2, ground - 110, 28, new(0.22f, 0.45f, 0.2f));
        }
        c.Rect(1002, ground - 170, 6, 170 + h * 0.06f, new(0.4f, 0.42f, 0.45f));
        c.RoundRect(940, ground - 196, 130, 34, 4, new(0.1f, 0.3f, 0.65f));
        texts.Add(new Lettering("Harbour St", 950, ground - 190, 19, White, bold: true));
        c.Circle(1005, ground - 130, 24, new(0.85f, 0.1f, 0.1f));
        c.Circle(1005, ground - 130, 18, White);
        texts.Add(new Lettering("30", 992, ground - 142, 20, Ink, bold: true));
        c.Rect(340, ground - 150, 5, 150 + h * 0.05f, new(0.4f, 0.42f, 0.45f));
        c.RoundRect(312, ground - 176, 62, 40, 6, new(0.95f, 0.8f, 0.1f));
        texts.Add(new Lettering("BUS\n 42", 322, ground - 176, 15, Ink, bold: true));
    }

    private static void Office(Canvas c, Random rng, List<Lettering> texts)
    {
        int w = c.W, h = c.H;
        c.VerticalGradient(0, h, new(0.86f, 0.82f, 0.74f), new(0.78f, 0.74f, 0.66f));
        // A wall calendar.
        c.Rect(60, 60, 220, 220, White);
        c.Rect(60, 60, 220, 44, new(0.8f, 0.2f, 0.2f));
        texts.Add(new Lettering("MARCH", 118, 70, 24, White, bold: true));
        texts.Add(new Lettering(" 1  2  3  4  5  6  7\n 8  9 10 11 12 13 14\n15 16 17 18 19 20 21\n22 23 24 25 26 27 28\n29 30 31", 74, 116, 17, Ink, lineSpacing: 12));
        // The desk: wood with its grain.
        float desk = h * 0.72f;
        c.Rect(0, desk, w, h - desk, new(0.45f, 0.3f, 0.18f));
        for (int i = 0; i < 40; i++)
        {
            float y = desk + 6 + rng.Next((int)(h - desk - 10));
            c.Rect(0, y, w, 1.5f, new(0.38f, 0.25f, 0.14f));
        }
        // The monitor with a message on screen.
        float mx = w * 0.26f, my = h * 0.08f, mw = w * 0.5f, mh = h * 0.54f;
        c.RoundRect(mx, my, mw, mh, 14, new(0.08f, 0.08f, 0.09f));
        float sx = mx + 14, sy = my + 14, sw = mw - 28, sh = mh - 28;
        c.Rect(sx, sy, sw, sh, new(0.96f, 0.97f, 0.99f));
        c.Rect(sx, sy, sw, 34, new(0.2f, 0.45f, 0.85f));
        texts.Add(new Lettering("Mail  —  Inbox (3)", sx + 14, sy + 7, 18, White, bold: true));
        c.Rect(sx, sy + 34, sw * 0.24f, sh - 34, new(0.88f, 0.9f, 0.94f));
        texts.Add(new Lettering("Inbox\nDrafts\nSent\nArchive\nProjects", sx + 14, sy + 52, 16, Ink, lineSpacing: 14));
        float tx = sx + sw * 0.24f + 18;
        texts.Add(new Lettering("Quarterly review: draft 3", tx, sy + 50, 22, Ink, bold: true));
        texts.Add(new Lettering("From: Anna Berg   To: Design team", tx, sy + 82, 14, new(0.35f, 0.38f, 0.42f)));
        texts.Add(new Lettering(
            "Hello all,\n\nthe figures for the first quarter are in. Sales of\nprogressive lenses grew by 12 per cent, and the\nnew blue filter coating is now our best seller.\n\nPlease read the attached report before Friday and\nsend me your comments on pages 4 to 9.\n\nThanks, Anna",
            tx, sy + 112, 15, new(0.2f, 0.22f, 0.25f), lineSpacing: 7));
        c.Rect(w * 0.47f, my + mh, w * 0.06f, desk - my - mh, new(0.15f, 0.15f, 0.16f));
        c.RoundRect(w * 0.4f, desk - 8, w * 0.2f, 12, 6, new(0.15f, 0.15f, 0.16f));
        // A sticky note on the bezel.
        c.Rect(mx + mw - 30, my + mh - 120, 110, 100, new(1f, 0.9f, 0.35f));
        texts.Add(new Lettering("Call Anna\n3 pm!", mx + mw - 20, my + mh - 106, 17, new(0.2f, 0.2f, 0.5f), bold: true, lineSpacing: 8));
        // The keyboard: rows of keys.
        float kx = w * 0.28f, ky = desk + 40;
        c.RoundRect(kx, ky, w * 0.44f, 118, 10, new(0.2f, 0.2f, 0.22f));
        string rows = "QWERTYUIOP|ASDFGHJKL|ZXCVBNM";
        var keyRows = rows.Split('|');
        for (int r = 0; r < 4; r++)
        {
            int keys = r < 3 ? keyRows[r].Length : 1;
            float kw = r < 3 ? 40 : 300, start = kx + 26 + r * 14 + (r == 3 ? 120 : 0);
            for (int k = 0; k < keys; k++)
            {
                c.RoundRect(start + k * 48, ky + 10 + r * 26, kw, 22, 4, new(0.9f, 0.9f, 0.92f));
                if (r < 3) texts.Add(new Lettering(keyRows[r][k].ToString(), start + k * 48 + 14, ky + 12 + r * 26, 14, Ink, bold: true));
            }
        }
        // A notebook with ruled lines and a mug.
        c.Rect(w * 0.78f, desk + 50, 200, 150, White);
        for (float y = desk + 74; y < desk + 196; y += 18) c.Rect(w * 0.78f + 10, y, 180, 1, new(0.6f, 0.7f, 0.85f));
        texts.Add(new Lettering("To do:\n- review report\n- order lenses\n- book eye test", w * 0.78f + 14, desk + 56, 14, new(0.15f, 0.2f, 0.5f), lineSpacing: 4));
        c.RoundRect(w * 0.08f, desk + 40, 80, 100, 12, White);
        c.Rect(w * 0.08f + 14, desk + 70, 52, 30, new(0.2f, 0.45f, 0.85f));
        texts.Add(new Lettering("zelo", w * 0.08f + 20, desk + 74, 18, White, bold: true));
        c.Circle(w * 0.92f, h * 0.5f, 70, new(0.22f, 0.5f, 0.25f));
        c.Circle(w * 0.95f, h * 0.44f, 44, new(0.26f, 0.56f, 0.28f));
        c.Rect(w * 0.89f, h * 0.56f, 80, desk - h * 0.56f, new(0.7f, 0.4f, 0.25f));
    }

    private static readonly string[] PageText =
    [
        "The morning light came slowly over the harbour,\nand with it the first boats of the day. Marta\nstood at the window with her coffee and watched\nthe fishermen sort their nets on the quay. She\nhad lived in the town for eleven years, and yet\nshe still counted the boats every morning, as\nher grandmother had taught her to do.\n\nOn the table lay the letter that had come the\nday before. She had read it three times and\nput it away twice. It was short, and polite,\nand it changed everything. The shop would\nclose at the end of the summer.\n\n\"We could start again,\" her brother had said\non the phone, \"somewhere with fewer tourists\nand better rent.\" But Marta did not want to\nstart again. She wanted the small bell above\nthe door, the smell of paper and ink, and the\nold man who came every Thursday for a map.",
        "She opened the shop at nine, as always. The\nfirst customer was a girl of about ten who\nwanted a book about lighthouses. Marta found\nher two, and then a third with drawings of\nevery lighthouse on the coast. The girl paid\nwith coins, counting them out one by one.\n\nAt noon the old man arrived, two days early.\nHe did not want a map this time. He sat in\nthe chair by the window and asked her how\nlong she had known. \"Since yesterday,\" she\nsaid. He nodded, as if he had expected it.\n\n\"My father had this shop before you,\" he\nsaid at last. \"He closed it once, too, in the\nwinter of the great storm. It opened again\nin the spring.\" He took a folded paper from\nhis coat and laid it on the counter. It was a\nlease, old and yellow, with his name on it,\nand the address of the shop in neat letters.",
    ];

    private static void Reading(Canvas c, Random rng, List<Lettering> texts)
    {
        int w = c.W, h = c.H;
        c.VerticalGradient(0, h, new(0.5f, 0.34f, 0.2f), new(0.4f, 0.26f, 0.15f));
        for (int i = 0; i < 60; i++)
        {
            float y = rng.Next(h);
            c.Rect(0, y, w, 1.5f, new(0.44f, 0.29f, 0.17f));
        }
        float bx = w * 0.07f, by = h * 0.05f, bw = w * 0.86f, bh = h * 0.92f;
        c.RoundRect(bx - 8, by - 6, bw + 16, bh + 12, 14, new(0.3f, 0.16f, 0.1f));
        c.RoundRect(bx, by, bw, bh, 10, new(0.97f, 0.95f, 0.9f));
        c.Rect(w / 2f - 6, by, 12, bh, new(0.86f, 0.83f, 0.76f));
        c.Rect(w / 2f - 1, by, 2, bh, new(0.7f, 0.66f, 0.6f));
        float left = bx + 44, right = w / 2f + 38;
        texts.Add(new Lettering("Chapter 3", left, by + 30, 26, Ink, bold: true));
        texts.Add(new Lettering("The Harbour", right, by + 30, 26, Ink, bold: true));
        texts.Add(new Lettering(PageText[0], left, by + 80, 19, new(0.17f, 0.17f, 0.19f), lineSpacing: 9));
        texts.Add(new Lettering(PageText[1], right, by + 80, 19, new(0.17f, 0.17f, 0.19f), lineSpacing: 9));
        texts.Add(new Lettering("42", w / 4f, by + bh - 36, 15, new(0.4f, 0.4f, 0.42f)));
        texts.Add(new Lettering("43", w * 0.75f, by + bh - 36, 15, new(0.4f, 0.4f, 0.42f)));
    }

    private static void NightDrive(Canvas c, Random rng, List<Lettering> texts)
    {
        int w = c.W, h = c.H;
        c.VerticalGradient(0, h * 0.5f, new(0.02f, 0.03f, 0.08f), new(0.1f, 0.1f, 0.2f));
        c.VerticalGradient(h * 0.5f, h, new(0.03f, 0.04f, 0.03f), new(0.06f, 0.08f, 0.05f));
        for (int i = 0; i < 90; i++) c.Glow(rng.Next(w), h * 0.38f + rng.Next((int)(h * 0.12f)), 5 + rng.Next(9), new(1f, 0.8f, 0.45f), 0.7f);
        for (int i = 0; i < 120; i++) c.Rect(rng.Next(w), rng.Next((int)(h * 0.35f)), 2, 2, new(0.8f, 0.85f, 1f));
        c.Polygon([new(0, h), new(w * 0.44f, h * 0.5f), new(w * 0.56f, h * 0.5f), new(w, h)], new(0.07f, 0.07f, 0.08f));
        c.Rect(0, h * 0.5f, w, 2, new(0.15f, 0.15f, 0.2f));
        float Y(float t) => h * 0.5f + (h * 0.5f) * t * t;
        for (int k = 0; k < 8; k++)
        {
            float t0 = k / 8f, t1 = t0 + 0.05f;
            c.Polygon([new(w / 2f - 2 - 14 * t0 * t0, Y(t0)), new(w / 2f + 2 + 14 * t0 * t0, Y(t0)), new(w / 2f + 2 + 14 * t1 * t1, Y(t1)), new(w / 2f - 2 - 14 * t1 * t1, Y(t1))], new(0.9f, 0.85f, 0.6f));
        }
        // Edge lines and reflector posts along both sides.
        for (int k = 0; k < 40; k++)
        {
            float t = k / 40f, y = Y(t);
            foreach (int side in new[] { -1, 1 })
            {
                float x = w / 2f + side * (w * 0.06f + w * 0.44f * t);
                c.Rect(x - 1.5f - t * 2, y, 3 + t * 4, 3 + t * 6, new(0.85f, 0.85f, 0.85f));
                if (k % 5 == 0)
                {
                    float px = x + side * (12 + 40 * t), ph = 10 + 60 * t;
                    c.Rect(px, y - ph, 2 + 4 * t, ph, new(0.75f, 0.75f, 0.72f));
                    c.Rect(px, y - ph, 2 + 4 * t, 3 + 4 * t, new(1f, 0.55f, 0.15f));
                }
            }
        }
        // The motorway sign over the road.
        c.Rect(w * 0.3f, h * 0.1f, 8, h * 0.4f, new(0.25f, 0.26f, 0.28f));
        c.Rect(w * 0.7f, h * 0.1f, 8, h * 0.4f, new(0.25f, 0.26f, 0.28f));
        c.RoundRect(w * 0.33f, h * 0.1f, w * 0.34f, 150, 8, new(0.05f, 0.38f, 0.2f));
        c.RoundRect(w * 0.33f + 6, h * 0.1f + 6, w * 0.34f - 12, 138, 6, new(0.93f, 0.95f, 0.93f));
        c.RoundRect(w * 0.33f + 10, h * 0.1f + 10, w * 0.34f - 20, 130, 5, new(0.05f, 0.38f, 0.2f));
        texts.Add(new Lettering("EXIT 12", w * 0.33f + 24, h * 0.1f + 18, 24, new(0.95f, 0.85f, 0.2f), bold: true));
        texts.Add(new Lettering("Airport           8 km\nCity Centre      3 km\nHarbour           5 km", w * 0.33f + 24, h * 0.1f + 54, 20, White, bold: true, lineSpacing: 6));
        for (int i = 0; i < 3; i++)
        {
            float x = w * (0.42f + 0.06f * i), y = h * (0.56f + 0.04f * i), s = 6 + 4 * i;
            c.RoundRect(x - s * 4, y - s * 1.6f, s * 8, s * 3.2f, s, new(0.12f, 0.12f, 0.14f));
            c.Glow(x - s * 2.6f, y, s * 3, new(1f, 0.1f, 0.05f), 0.9f);
            c.Glow(x + s * 2.6f, y, s * 3, new(1f, 0.1f, 0.05f), 0.9f);
            c.Rect(x - s * 1.2f, y + s * 0.4f, s * 2.4f, s * 0.9f, new(0.9f, 0.9f, 0.85f));
        }
        c.Glow(w * 0.78f, h * 0.62f, 90, new(1f, 0.97f, 0.85f), 1f);
        c.Glow(w * 0.9f, h * 0.64f, 90, new(1f, 0.97f, 0.85f), 1f);
        for (float x = 40; x < w; x += 260) { c.Rect(x, h * 0.2f, 6, h * 0.3f, new(0.1f, 0.1f, 0.12f)); c.Glow(x + 3, h * 0.2f, 50, new(1f, 0.75f, 0.35f), 0.9f); }
        // A lit roadside sign.
        c.RoundRect(w * 0.04f, h * 0.56f, 200, 70, 8, new(0.9f, 0.2f, 0.3f));
        texts.Add(new Lettering("OPEN 24 H\nfuel · food", w * 0.04f + 18, h * 0.56f + 8, 22, White, bold: true, lineSpacing: 2));
    }

    private static void Beach(Canvas c, Random rng, List<Lettering> texts)
    {
        int w = c.W, h = c.H;
        c.VerticalGradient(0, h * 0.45f, new(0.25f, 0.55f, 0.92f), new(0.7f, 0.86f, 0.98f));
        c.Glow(w * 0.75f, h * 0.15f, 160, new(1f, 0.98f, 0.85f), 1f);
        c.Circle(w * 0.75f, h * 0.15f, 45, new(1f, 1f, 0.92f));
        c.VerticalGradient(h * 0.45f, h * 0.7f, new(0.1f, 0.45f, 0.7f), new(0.25f, 0.7f, 0.8f));
        for (int i = 0; i < 220; i++) c.Rect(rng.Next(w), h * 0.46f + rng.Next((int)(h * 0.23f)), 10 + rng.Next(26), 2, new(0.95f, 0.98f, 1f));
        // A sailing boat on the water, its number on the sail.
        c.Polygon([new(w * 0.12f, h * 0.44f), new(w * 0.2f, h * 0.44f), new(w * 0.19f, h * 0.47f), new(w * 0.13f, h * 0.47f)], White);
        c.Polygon([new(w * 0.16f, h * 0.22f), new(w * 0.16f, h * 0.43f), new(w * 0.205f, h * 0.43f)], White);
        texts.Add(new Lettering("207", w * 0.164f, h * 0.36f, 16, new(0.8f, 0.1f, 0.1f), bold: true));
        c.VerticalGradient(h * 0.7f, h, new(0.93f, 0.84f, 0.62f), new(0.85f, 0.74f, 0.52f));
        for (int i = 0; i < 900; i++) c.Rect(rng.Next(w), h * 0.7f + rng.Next((int)(h * 0.3f)), 2, 2, new(0.75f, 0.64f, 0.44f));
        // The lifeguard tower with its stripes.
        float lx = w * 0.58f, ly = h * 0.42f;
        c.Rect(lx + 10, ly + 90, 8, 150, new(0.55f, 0.4f, 0.25f));
        c.Rect(lx + 110, ly + 90, 8, 150, new(0.55f, 0.4f, 0.25f));
        c.Rect(lx, ly + 20, 128, 74, White);
        for (int i = 0; i < 4; i++) c.Rect(lx, ly + 20 + i * 18.5f, 128, 9, new(0.85f, 0.15f, 0.15f));
        c.Polygon([new(lx - 10, ly + 22), new(lx + 64, ly - 12), new(lx + 138, ly + 22)], new(0.85f, 0.15f, 0.15f));
        c.Rect(lx + 14, ly + 96, 100, 30, White);
        texts.Add(new Lettering("LIFEGUARD", lx + 18, ly + 102, 16, new(0.85f, 0.15f, 0.15f), bold: true));
        // Parasol, towel and signs.
        c.Polygon([new(w * 0.25f, h * 0.5f), new(w * 0.08f, h * 0.62f), new(w * 0.42f, h * 0.62f)], new(0.9f, 0.2f, 0.2f));
        c.Polygon([new(w * 0.25f, h * 0.5f), new(w * 0.19f, h * 0.62f), new(w * 0.31f, h * 0.62f)], new(0.97f, 0.97f, 0.95f));
        c.Rect(w * 0.248f, h * 0.55f, 6, h * 0.28f, new(0.85f, 0.85f, 0.8f));
        float tx = w * 0.3f, ty = h * 0.82f;
        for (int i = 0; i < 8; i++) c.Rect(tx + i * 30, ty, 15, 56, i % 2 == 0 ? new(0.2f, 0.55f, 0.85f) : White);
        c.Rect(w * 0.82f, h * 0.6f, 8, h * 0.25f, new(0.5f, 0.38f, 0.25f));
        c.RoundRect(w * 0.76f, h * 0.56f, 180, 80, 8, new(0.98f, 0.93f, 0.75f));
        texts.Add(new Lettering("SURF SCHOOL\nlessons 10–18\nboards for hire", w * 0.76f + 12, h * 0.56f + 6, 17, new(0.1f, 0.3f, 0.55f), bold: true, lineSpacing: 3));
        c.RoundRect(w * 0.03f, h * 0.74f, 150, 56, 8, new(0.95f, 0.5f, 0.6f));
        texts.Add(new Lettering("ICE CREAM\n  from 2 €", w * 0.03f + 12, h * 0.74f + 6, 17, White, bold: true, lineSpacing: 4));
        for (int i = 0; i < 14; i++) c.Circle(w * 0.5f + rng.Next(500), h * 0.86f + rng.Next((int)(h * 0.12f)), 3 + rng.Next(4), new(0.96f, 0.92f, 0.86f));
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
