using System.Diagnostics;

namespace Zelo.Tests.Shared;

/// <summary>Test videos made with ffmpeg: a counter pattern, so every frame differs from the one before.</summary>
public static class TestVideo
{
    /// <summary>Writes an H.264 MP4 of size ("WxH") at rate frames a second for seconds, a key frame every gop frames.</summary>
    public static void Write(string path, string size, int rate, int seconds, int gop, bool fast = false)
    {
        string preset = fast ? " -preset ultrafast" : "";
        var psi = new ProcessStartInfo("ffmpeg", $"-v error -y -f lavfi -i testsrc2=size={size}:rate={rate} -t {seconds} -pix_fmt yuv420p -g {gop}{preset} \"{path}\"")
        { RedirectStandardError = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
    }
}
