using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using OpenCvSharp;

namespace Zelo.FaceTracking.Tests;

/// <summary>
/// The benchmark's peer (tools/tracker-peer: MediaPipe's face mesh in headless Chromium): its static
/// mode must start every image from detection alone, or its "static" figures are tracking figures.
/// </summary>
[Collection("tracking")]
public class TrackerPeerTests(TrackingFixture fx)
{
    static string PeerScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "tools", "tracker-peer", "peer.mjs");
            if (File.Exists(f)) return f;
        }
        throw new FileNotFoundException("tools/tracker-peer/peer.mjs not found above " + AppContext.BaseDirectory);
    }

    static List<List<Vector2>> Run(string dir, bool staticMode)
    {
        var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { PeerScript(), "--images", dir, "--faces", "1" }) psi.ArgumentList.Add(a);
        if (staticMode) psi.ArgumentList.Add("--static");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); throw new TimeoutException("the peer did not finish"); }
        Assert.True(p.ExitCode == 0, "the peer failed: " + stderr.Result);
        using var doc = JsonDocument.Parse(stdout.Result);
        // One entry per image (in name order): the first face's landmarks, empty when none was found.
        return doc.RootElement.GetProperty("results").EnumerateArray()
            .Select(r => r.GetProperty("faces").EnumerateArray().Select(f => f.EnumerateArray()
                .Select(pt => new Vector2(pt[0].GetSingle(), pt[1].GetSingle())).ToList()).FirstOrDefault() ?? [])
            .ToList();
    }

    [Fact]
    public void In_static_mode_the_same_image_sent_twice_around_another_gives_the_same_landmarks()
    {
        var dir = Directory.CreateTempSubdirectory("zelo-peer-repeat-").FullName;
        try
        {
            // A photo, the same photo moved by a few per cent, the photo again.
            using (var photo = Cv2.ImRead(fx.Files.SamplePhoto(3)))
            using (var small = new Mat())
            using (var moved = new Mat(new Size(480, 338), MatType.CV_8UC3, Scalar.All(128)))
            {
                Cv2.Resize(photo, small, new Size(480, 338), 0, 0, InterpolationFlags.Area);
                using (var part = new Mat(small, new Rect(0, 0, 450, 322)))
                using (var into = new Mat(moved, new Rect(30, 16, 450, 322)))
                    part.CopyTo(into);
                Cv2.ImWrite(Path.Combine(dir, "1.png"), small);
                Cv2.ImWrite(Path.Combine(dir, "2.png"), moved);
                Cv2.ImWrite(Path.Combine(dir, "3.png"), small);
            }
            static float Apart(List<List<Vector2>> r) => r[0].Zip(r[2], Vector2.Distance).Max();

            var stills = Run(dir, staticMode: true);
            Assert.All(stills, f => Assert.Equal(468, f.Count));
            Assert.Equal(0f, Apart(stills));
            // Video mode starts the third image from the second one's face: the check can tell them apart.
            var video = Run(dir, staticMode: false);
            Assert.All(video, f => Assert.Equal(468, f.Count));
            Assert.True(Apart(video) > 0.5f, $"video mode repeats too ({Apart(video):F3} px): the check proves nothing");
        }
        finally { Directory.Delete(dir, true); }
    }
}
