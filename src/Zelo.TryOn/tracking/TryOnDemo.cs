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
    public static int Run(string[] args)
    {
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
                    Console.Error.WriteLine($"unknown option '{args[i]}' (options: --sku NAME, --camera SOURCE, --frames N, --screenshot FILE)");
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
