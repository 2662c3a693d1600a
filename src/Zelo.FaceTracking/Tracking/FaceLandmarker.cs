using System.Numerics;
using OpenCvSharp;

namespace Zelo.FaceTracking;

/// <summary>
/// Faces and their 468 landmarks in a single still image (detector on the whole image, then the
/// landmark model on each face, refined once from its own landmarks). Not thread-safe.
/// </summary>
public sealed class FaceLandmarker : IDisposable
{
    public const float MinFaceScore = 0.5f;
    internal readonly BlazeFaceDetector Detector;
    internal readonly FaceLandmarkModel Landmarks;
    public CanonicalFaceGeometry Geometry { get; }
    /// <summary>Run the landmark model a second time on the region its own landmarks give (on by default).</summary>
    public bool Refine { get; set; } = true;
    /// <summary>The detector's input shrunk by averaging rather than sampled as MediaPipe samples it (<see cref="BlazeFaceDetector.AveragedShrink"/>); off by default.</summary>
    public bool AveragedDetectorInput { get => Detector.AveragedShrink; set => Detector.AveragedShrink = value; }

    public FaceLandmarker(FaceModelFiles? files = null)
    {
        files ??= FaceModelFiles.Locate();
        Geometry = CanonicalFaceGeometry.Load(files.GeometryPath);
        Detector = new BlazeFaceDetector(files.DetectorPath);
        Landmarks = new FaceLandmarkModel(files.LandmarkPath);
    }

    /// <summary>Faces in an image decoded by OpenCV (BGR, as <see cref="Cv2.ImRead(string, ImreadModes)"/> gives).</summary>
    public List<FaceLandmarks> DetectBgr(Mat bgr)
    {
        using var rgb = new Mat();
        Cv2.CvtColor(bgr, rgb, ColorConversionCodes.BGR2RGB);
        return DetectRgb(rgb);
    }

    /// <summary>Faces in an RGBA pixel buffer (rows top first).</summary>
    public List<FaceLandmarks> DetectRgba(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) throw new ArgumentException("buffer smaller than width × height × 4");
        using var src = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        using var rgb = new Mat();
        Cv2.CvtColor(src, rgb, ColorConversionCodes.RGBA2RGB);
        return DetectRgb(rgb);
    }

    public List<FaceLandmarks> DetectRgb(Mat rgb)
    {
        var faces = new List<FaceLandmarks>();
        var pts = new Vector3[FaceLandmarkModel.Points];
        foreach (var det in Detector.Detect(rgb))
        {
            var region = FaceRegion.FromDetection(det);
            float score = Landmarks.Run(rgb, region, pts);
            if (score < MinFaceScore) continue;
            if (!Refine) { faces.Add(new FaceLandmarks((Vector3[])pts.Clone(), score)); continue; }
            region = FaceRegion.FromLandmarks(pts);
            var refined = new Vector3[FaceLandmarkModel.Points];
            float score2 = Landmarks.Run(rgb, region, refined);
            faces.Add(score2 >= MinFaceScore ? new FaceLandmarks(refined, score2) : new FaceLandmarks((Vector3[])pts.Clone(), score));
        }
        return faces;
    }

    public void Dispose() { Detector.Dispose(); Landmarks.Dispose(); }
}
