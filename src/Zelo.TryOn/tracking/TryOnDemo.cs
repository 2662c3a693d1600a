using System.Globalization;
using Zelo.Engine;
using Zelo.FaceTracking;

/// <summary>
/// `vto tryon`: the try-on view alone — the camera (a webcam, or the synthetic head when there is
/// none), the tracker and one built-in frame on the face. Options: --sku NAME, --camera SOURCE,
/// --frames N, --screenshot FILE (after --frames frames, then exit).
/// </summary>
public static class TryOnDemo
{
    public const string Usage = """
        vto tryon [options]         the try-on view alone, one built-in frame on the face
          --sku NAME                the built-in frame (ZL-ROUND-BLK, ZL-RECT-TRT)
          --camera SOURCE           auto (webcam, else the synthetic head) | sample | webcam[:N] | /dev/videoN | video:FILE | image:FILE
          --frames N                run N frames, then exit
          --screenshot FILE         after --frames frames, write a PNG and exit
        """;

    public static int Run(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string sku = "ZL-ROUND-BLK", camera = "auto";
        string? shot = null;
        int frames = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sku" when i + 1 < args.Length: sku = args[++i]; break;
                case "--camera" when i + 1 < args.Length: camera = args[++i]; break;
                case "--screenshot" when i + 1 < args.Length: shot = args[++i]; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f): frames = f; i++; break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        try { xzimgAugmentedFace.CheckModels(); }
        catch (FaceModelException e) { Console.Error.WriteLine(e.Message); return 1; }
        VideoCaptureAPI.Source = CameraSource.Parse(camera);
        Console.WriteLine("camera: " + VideoCaptureAPI.DescribeAuto());
        Log.OpenFile();

        EngineWindow window;
        try { window = EngineWindow.Open(1280, 720, "Zelo Try-On"); }
        catch (InvalidOperationException e) { Console.Error.WriteLine(e.Message); return 1; }
        using (window)
        {
            World.Reset();
            var models = new SceneObject("Models");
            models.AddComponent<GlbLoader>();
            models.AddComponent<GlbCacher>();
            TryOnScene.Build();
            new SceneObject("TestScript").AddComponent<TestScript>().skuid = sku;
            if (shot is null) return window.Run(frames);
            window.Run(Math.Max(frames, 1));
            var frame = window.RunFrameAndCapture();
            var full = Path.GetFullPath(shot);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full + ".tmp", frame.EncodeToPNG());
            File.Move(full + ".tmp", full, overwrite: true);
            Console.WriteLine(full);
            return 0;
        }
    }
}
