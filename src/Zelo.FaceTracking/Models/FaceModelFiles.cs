using System.Text.RegularExpressions;

namespace Zelo.FaceTracking;

/// <summary>
/// Locates the model files that set-up unpacked into the models folder and extracts the two
/// assets packed inside the face mesh package (cached beside the packed file).
/// </summary>
public sealed class FaceModelFiles
{
    public const string DetectorName = "face_detection_short_range.tflite";
    public const string LandmarkName = "face_landmark.tflite";
    public const string GeometryName = "geometry_pipeline_metadata_landmarks.binarypb";
    const string PackedName = "face_mesh_solution_packed_assets.data";
    const string PackedLoaderName = "face_mesh_solution_packed_assets_loader.js";

    public string ModelsDirectory { get; }
    public string DetectorPath { get; }
    public string LandmarkPath { get; }
    public string GeometryPath { get; }
    public string SamplePhotosDirectory { get; }

    FaceModelFiles(string dir, string detector, string landmark, string geometry)
    {
        ModelsDirectory = dir;
        DetectorPath = detector;
        LandmarkPath = landmark;
        GeometryPath = geometry;
        SamplePhotosDirectory = Path.Combine(dir, "vladmandic-face-api", "demo");
    }

    /// <summary>$ZELO_MODELS_DIR, else $XDG_DATA_HOME/zelo-tryon/models, else ~/.local/share/zelo-tryon/models.</summary>
    public static string DefaultDirectory()
    {
        var env = Environment.GetEnvironmentVariable("ZELO_MODELS_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "zelo-tryon", "models");
    }

    public string SamplePhoto(int n) => Path.Combine(SamplePhotosDirectory, $"sample{n}.jpg");

    static readonly object ExtractLock = new();
    static readonly Dictionary<string, FaceModelFiles> Cache = new();

    /// <summary>Finds and checks every file; throws <see cref="FaceModelException"/> naming the first bad one.</summary>
    public static FaceModelFiles Locate(string? directory = null)
    {
        var dir = Path.GetFullPath(directory ?? DefaultDirectory());
        lock (ExtractLock)
        {
            if (Cache.TryGetValue(dir, out var known)) return known;
            var detector = Path.Combine(dir, "mediapipe-face_detection", DetectorName);
            CheckTflite(detector);
            var meshDir = Path.Combine(dir, "mediapipe-face_mesh");
            var packed = Path.Combine(meshDir, PackedName);
            var loader = Path.Combine(meshDir, PackedLoaderName);
            var cacheDir = Path.Combine(meshDir, "extracted");
            var landmark = Path.Combine(cacheDir, LandmarkName);
            var geometry = Path.Combine(cacheDir, GeometryName);
            if (!IsTflite(landmark) || !File.Exists(geometry) || File.GetLastWriteTimeUtc(packed) > File.GetLastWriteTimeUtc(landmark))
            {
                try { Extract(packed, loader, cacheDir); }
                catch (Exception e) when (e is UnauthorizedAccessException or IOException && File.Exists(packed))
                {
                    // A read-only models folder: keep the extracted files in a private temporary folder instead.
                    cacheDir = Path.Combine(Path.GetTempPath(), $"zelo-tryon-models-{Environment.UserName}-{StableHash(dir):x8}");
                    landmark = Path.Combine(cacheDir, LandmarkName);
                    geometry = Path.Combine(cacheDir, GeometryName);
                    Extract(packed, loader, cacheDir);
                }
            }
            CheckTflite(landmark);
            if (!File.Exists(geometry) || new FileInfo(geometry).Length == 0)
                throw FaceModelException.For(geometry, "missing");
            var files = new FaceModelFiles(dir, detector, landmark, geometry);
            Cache[dir] = files;
            return files;
        }
    }

    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    static void CheckTflite(string path)
    {
        if (!File.Exists(path)) throw FaceModelException.For(path, "missing");
        if (!IsTflite(path)) throw FaceModelException.For(path, "not a TFLite model (corrupt?)");
    }

    // A TFLite flatbuffer carries the identifier "TFL3" at bytes 4..7.
    static bool IsTflite(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var f = File.OpenRead(path);
            if (f.Length < 64) return false;
            Span<byte> head = stackalloc byte[8];
            f.ReadExactly(head);
            return head[4] == 'T' && head[5] == 'F' && head[6] == 'L' && head[7] == '3';
        }
        catch (IOException) { return false; }
    }

    static readonly Regex FileEntry = new(
        "\"filename\"\\s*:\\s*\"([^\"]+)\"\\s*,\\s*\"start\"\\s*:\\s*(\\d+)\\s*,\\s*\"end\"\\s*:\\s*(\\d+)",
        RegexOptions.CultureInvariant);

    static void Extract(string packed, string loader, string cacheDir)
    {
        if (!File.Exists(packed)) throw FaceModelException.For(packed, "missing");
        if (!File.Exists(loader)) throw FaceModelException.For(loader, "missing");
        var entries = FileEntry.Matches(File.ReadAllText(loader))
            .Select(m => (name: Path.GetFileName(m.Groups[1].Value), start: long.Parse(m.Groups[2].Value), end: long.Parse(m.Groups[3].Value)))
            .ToList();
        using var src = File.OpenRead(packed);
        Directory.CreateDirectory(cacheDir);
        foreach (var wanted in new[] { LandmarkName, GeometryName })
        {
            var e = entries.FirstOrDefault(x => x.name == wanted);
            if (e.name is null) throw FaceModelException.For(loader, $"does not list {wanted}");
            if (e.start < 0 || e.end <= e.start || e.end > src.Length)
                throw FaceModelException.For(packed, $"too short for {wanted} at {e.start}..{e.end}");
            var bytes = new byte[e.end - e.start];
            src.Position = e.start;
            src.ReadExactly(bytes);
            // Written under a temporary name and renamed, so a present file is always complete.
            var target = Path.Combine(cacheDir, wanted);
            var tmp = target + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, target, overwrite: true);
        }
    }
}
