using OpenCvSharp;
using Zelo.FaceTracking;

namespace Zelo.FaceTracking.Tests;

[Collection("tracking")]
public class PhotoAndModelTests(TrackingFixture fx)
{
    // The faces of each sample photo that MediaPipe's face mesh finds in static mode (Fixtures/).
    public static TheoryData<int, int> Photos => new() { { 1, 3 }, { 2, 1 }, { 3, 2 }, { 4, 3 }, { 5, 2 }, { 6, 4 } };

    [Theory, MemberData(nameof(Photos))]
    public void Every_face_of_a_sample_photo_is_found_and_each_crop_gives_468_points_inside_its_box(int photo, int faces)
    {
        using var img = Cv2.ImRead(fx.Files.SamplePhoto(photo));
        var found = fx.Landmarker.DetectBgr(img);
        Assert.Equal(faces, found.Count);
        foreach (var f in found)
        {
            // A crop around the face, as the face scan takes it: one face, every point inside the box.
            float m = Math.Max(f.BoxWidth, f.BoxHeight) * 0.6f;
            var rect = new Rect((int)(f.BoxX - m), (int)(f.BoxY - m), (int)(f.BoxWidth + 2 * m), (int)(f.BoxHeight + 2 * m))
                .Intersect(new Rect(0, 0, img.Width, img.Height));
            using var crop = new Mat(img, rect);
            var inCrop = fx.Landmarker.DetectBgr(crop);
            // The crop may hold part of a neighbour too: the face is the one whose centre lies in f's box.
            var face = Assert.Single(inCrop, c => c.BoxWidth > f.BoxWidth * 0.4f
                && c.BoxX + c.BoxWidth / 2 + rect.X is var cx && cx > f.BoxX && cx < f.BoxX + f.BoxWidth
                && c.BoxY + c.BoxHeight / 2 + rect.Y is var cy && cy > f.BoxY && cy < f.BoxY + f.BoxHeight);
            Assert.Equal(468, face.Points.Length);
            float slack = 0.1f * face.BoxWidth;
            Assert.All(face.Points, p =>
            {
                Assert.InRange(p.X + rect.X, f.BoxX - slack, f.BoxX + f.BoxWidth + slack);
                Assert.InRange(p.Y + rect.Y, f.BoxY - slack, f.BoxY + f.BoxHeight + slack);
            });
        }
    }

    [Fact]
    public void The_canonical_face_is_in_centimetres_facing_the_camera()
    {
        var v = fx.Landmarker.Geometry.Vertices;
        Assert.Equal(468, v.Length);
        Assert.InRange(v[FaceLandmarks.NoseTip].Z, 7.0f, 8.0f);
        Assert.InRange(v[FaceLandmarks.NoseTip].Y, -1.5f, -0.8f);
        Assert.True(v[454].X > 7 && v[234].X < -7, "cheek edges at ±7.7 cm");
        Assert.True(fx.Landmarker.Geometry.Triangles.Length / 3 > 800);
    }

    public static TheoryData<string> Breakages => ["missing detector", "corrupt detector", "missing packed file", "truncated packed file"];

    [Theory, MemberData(nameof(Breakages))]
    public void A_missing_or_corrupt_model_file_fails_with_its_name_and_the_setup_command(string breakage)
    {
        var dir = Directory.CreateTempSubdirectory("zelo-models-").FullName;
        try
        {
            var det = Path.Combine(dir, "mediapipe-face_detection");
            var mesh = Path.Combine(dir, "mediapipe-face_mesh");
            Directory.CreateDirectory(det); Directory.CreateDirectory(mesh);
            var srcMesh = Path.GetDirectoryName(Path.GetDirectoryName(fx.Files.LandmarkPath))!;
            File.Copy(fx.Files.DetectorPath, Path.Combine(det, FaceModelFiles.DetectorName));
            File.Copy(Path.Combine(srcMesh, "face_mesh_solution_packed_assets_loader.js"), Path.Combine(mesh, "face_mesh_solution_packed_assets_loader.js"));
            var packed = Path.Combine(mesh, "face_mesh_solution_packed_assets.data");
            File.Copy(Path.Combine(srcMesh, "face_mesh_solution_packed_assets.data"), packed);
            string culprit = breakage switch
            {
                "missing detector" => Delete(Path.Combine(det, FaceModelFiles.DetectorName)),
                "corrupt detector" => Overwrite(Path.Combine(det, FaceModelFiles.DetectorName)),
                "missing packed file" => Delete(packed),
                _ => Truncate(packed),
            };
            var e = Assert.Throws<FaceModelException>(() => FaceModelFiles.Locate(dir));
            Assert.Contains(culprit, e.Message);
            Assert.Contains("./vto setup", e.Message);
        }
        finally { Directory.Delete(dir, true); }

        static string Delete(string p) { File.Delete(p); return p; }
        static string Overwrite(string p) { File.WriteAllBytes(p, new byte[4096]); return p; }
        static string Truncate(string p) { using (var f = File.OpenWrite(p)) f.SetLength(1000); return p; }
    }
}
