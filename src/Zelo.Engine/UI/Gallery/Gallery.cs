using System.Globalization;

namespace Zelo.Engine.UI.Gallery;

/// <summary>A page of the gallery built outside the engine: its tab's title and what it puts in the page's area (below the top bar).</summary>
public sealed record GallerySection(string title, Action<RectTransform> build);

/// <summary>`vto gallery`: a window with every widget of the toolkit.</summary>
public static class Gallery
{
    public static int Run(string[] args) => Run(args, null);

    /// <summary>
    /// Options: --screenshot FILE (write a PNG after the page has settled, then exit),
    /// --frames N (stop after N frames), --size WIDTHxHEIGHT, --page TITLE (the page shown first).
    /// </summary>
    public const string Usage = """
        vto gallery [options]       every widget of the UI toolkit
          --page TITLE              the page shown first
          --size WxH                window size (default 1280x720, at least 320x240)
          --frames N                run N frames, then exit
          --screenshot FILE         write a PNG of the page and exit
        """;

    public static int Run(string[] args, IReadOnlyList<GallerySection>? sections)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? shot = null, show = null;
        int frames = -1, width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--page" when i + 1 < args.Length: show = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f): frames = f; i++; break;
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 320 || height < 240)
                    {
                        Console.Error.WriteLine("--size wants WIDTHxHEIGHT, at least 320x240");
                        return 2;
                    }
                    break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        EngineWindow window;
        try { window = EngineWindow.Open(width, height, "Zelo Try-On · UI gallery"); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (window)
        {
            World.Reset();
            GalleryPage.Build(sections, show);
            // A page of widgets holds still between inputs.
            window.mayIdle = () => true;
            Toast.Show("Welcome to the Zelo Try-On gallery");
            if (shot is null) return window.Run(frames);

            // Let the first frames (font atlases, icons) pass, then show a fresh toast for the picture.
            window.Run(30);
            Toast.Show("Added to wishlist");
            window.Run(12);
            var frame = window.RunFrameAndCapture();
            var full = Path.GetFullPath(shot);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, frame.EncodeToPNG());
            File.Move(tmp, full, overwrite: true);
            Console.WriteLine(full);
            return 0;
        }
    }
}
