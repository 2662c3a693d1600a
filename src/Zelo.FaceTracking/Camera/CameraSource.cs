namespace Zelo.FaceTracking;

public enum CameraSourceKind { Auto, Webcam, VideoFile, StillImage, Sample }

/// <summary>
/// What the camera opens: "auto" (the first webcam, else the sample), "sample" or
/// "sample:SPEC" (which synthetic head and pose, <see cref="SampleHeadSpec"/>), "webcam",
/// "webcam:N" or a device path such as /dev/video0, "video:FILE", "image:FILE", or a file path
/// (its extension decides between video and still image).
/// </summary>
public sealed record CameraSource(CameraSourceKind Kind, string? Path = null, int Index = 0)
{
    public static CameraSource Auto { get; } = new(CameraSourceKind.Auto);
    public static CameraSource Sample { get; } = new(CameraSourceKind.Sample);

    static readonly string[] ImageExtensions = [".jpg", ".jpeg", ".png", ".bmp", ".webp", ".tif", ".tiff"];

    public static CameraSource Parse(string text)
    {
        var s = text.Trim();
        if (s.Length == 0 || s.Equals("auto", StringComparison.OrdinalIgnoreCase)) return Auto;
        if (s.Equals("sample", StringComparison.OrdinalIgnoreCase)) return Sample;
        if (s.StartsWith("sample:", StringComparison.OrdinalIgnoreCase))
        {
            SampleHeadSpec.Parse(s[7..]);
            return new(CameraSourceKind.Sample, s[7..]);
        }
        if (s.Equals("webcam", StringComparison.OrdinalIgnoreCase)) return new(CameraSourceKind.Webcam);
        if (s.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = s[7..];
            return int.TryParse(rest, out int n) && n >= 0 ? new(CameraSourceKind.Webcam, null, n) : new(CameraSourceKind.Webcam, rest);
        }
        if (s.StartsWith("/dev/", StringComparison.Ordinal)) return new(CameraSourceKind.Webcam, s);
        if (s.StartsWith("video:", StringComparison.OrdinalIgnoreCase)) return new(CameraSourceKind.VideoFile, s[6..]);
        if (s.StartsWith("image:", StringComparison.OrdinalIgnoreCase)) return new(CameraSourceKind.StillImage, s[6..]);
        var ext = System.IO.Path.GetExtension(s).ToLowerInvariant();
        return ImageExtensions.Contains(ext) ? new(CameraSourceKind.StillImage, s) : new(CameraSourceKind.VideoFile, s);
    }

    public override string ToString() => Kind switch
    {
        CameraSourceKind.Auto => "auto",
        CameraSourceKind.Sample => Path is null ? "sample (synthetic head)" : $"sample (synthetic head {Path})",
        CameraSourceKind.Webcam => "webcam " + (Path ?? Index.ToString()),
        CameraSourceKind.VideoFile => "video " + Path,
        _ => "image " + Path,
    };
}
