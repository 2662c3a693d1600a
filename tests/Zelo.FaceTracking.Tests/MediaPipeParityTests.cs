using System.Numerics;
using System.Text.Json;
using OpenCvSharp;
using Xunit.Abstractions;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

/// <summary>
/// Our still-image path against MediaPipe's face mesh in static mode on the six sample photos, as
/// stored in Fixtures/mediapipe-static-sample-photos.json (made by `./vto bench tracker
/// --photos-only --write-fixture FILE` with tools/tracker-peer; every other landmark and 263).
/// </summary>
[Collection("tracking")]
public class MediaPipeParityTests(TrackingFixture fx, ITestOutputHelper output)
{
    sealed record StoredFace(Dictionary<int, Vector2> Points)
    {
        public double Iod => Vector2.Distance(Points[33], Points[263]);
    }

    static Dictionary<string, List<StoredFace>> Stored()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "mediapipe-static-sample-photos.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("photos").EnumerateArray().ToDictionary(
            p => p.GetProperty("photo").GetString()!,
            p => p.GetProperty("faces").EnumerateArray().Select(f => new StoredFace(f.EnumerateArray().ToDictionary(
                pt => pt[0].GetInt32(), pt => new Vector2(pt[1].GetSingle(), pt[2].GetSingle())))).ToList());
    }

    public static TheoryData<int> PhotoNumbers => [1, 2, 3, 4, 5, 6];

    [Theory, MemberData(nameof(PhotoNumbers))]
    public void A_single_pass_finds_the_faces_MediaPipe_finds_with_its_landmarks(int photo)
    {
        var theirs = Stored()[$"sample{photo}.jpg"];
        using var img = Cv2.ImRead(fx.Files.SamplePhoto(photo));
        bool refine = fx.Landmarker.Refine;
        fx.Landmarker.Refine = false;
        List<FaceLandmarks> ours;
        try { ours = fx.Landmarker.DetectBgr(img); }
        finally { fx.Landmarker.Refine = refine; }

        Assert.Equal(theirs.Count, ours.Count);
        var shares = new List<double>();
        foreach (var t in theirs)
        {
            // Ours that lies on theirs: eye corners within half the eye distance.
            var match = ours.OrderBy(o => Vector2.Distance(Geometry.Xy(o.Points[33]), t.Points[33])).First();
            Assert.True(Vector2.Distance(Geometry.Xy(match.Points[33]), t.Points[33]) < 0.5 * t.Iod, "a face of MediaPipe's without one of ours");
            double mean = t.Points.Average(kv => Vector2.Distance(Geometry.Xy(match.Points[kv.Key]), kv.Value));
            shares.Add(mean / t.Iod);
        }
        output.WriteLine($"sample{photo}: {string.Join(", ", shares.Select(s => $"{100 * s:F2} %"))} of the inter-ocular distance");
        // Same regions, same crops: the same landmarks but for the arithmetic of two runtimes. A region
        // a few per cent off moves them by several per cent.
        Assert.All(shares, s => Assert.InRange(s, 0, 0.01));
    }
}
