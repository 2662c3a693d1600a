using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace Zelo.FaceTracking;

/// <summary>A face found by the detector, in pixel coordinates of the image it ran on.</summary>
public readonly record struct FaceDetection(float X, float Y, float Width, float Height, float Score, Vector2[] Keypoints)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>Keypoint 0: the subject's right eye (image left); 1: left eye; 2: nose tip; 3: mouth; 4, 5: ear tragions.</summary>
    public Vector2 RightEye => Keypoints[0];
    public Vector2 LeftEye => Keypoints[1];
}

/// <summary>BlazeFace short range (128 × 128) on OpenCV DNN: SSD anchors, box decoding and weighted suppression.</summary>
internal sealed class BlazeFaceDetector : IDisposable
{
    const int Size = 128, Boxes = 896, Coords = 16;
    const float MinScore = 0.5f, SuppressionIou = 0.3f;
    readonly Net _net;
    readonly Vector2[] _anchors = BuildAnchors();
    readonly Mat _letterbox = new(Size, Size, MatType.CV_8UC3);
    readonly Mat _scores = new(), _boxes = new();
    readonly Mat _affine = new(2, 3, MatType.CV_64F);
    readonly string[] _outNames = ["classificators", "regressors"];

    /// <summary>
    /// Shrink the image for the model by averaging (an area resize) instead of MediaPipe's bilinear
    /// sampling: on faces small in a large image the boxes then differ from MediaPipe's, though the
    /// landmarks that follow are as close to the truth on the synthetic heads.
    /// </summary>
    public bool AveragedShrink { get; set; }

    public BlazeFaceDetector(string modelPath)
    {
        _net = LoadNet(modelPath);
        var names = _net.GetUnconnectedOutLayersNames();
        if (!names.Contains("classificators") || !names.Contains("regressors"))
            throw FaceModelException.For(modelPath, "unexpected detector outputs " + string.Join(",", names));
    }

    // OpenCV's model importers set up shared tables on first use and are not safe to run on two
    // threads at once (the camera's sample head and the tracker load models at the same moment).
    static readonly object ImportGate = new();

    internal static Net LoadNet(string path)
    {
        lock (ImportGate)
        {
            try
            {
                var net = CvDnn.ReadNet(path);
                if (net is null || net.Empty()) throw FaceModelException.For(path, "OpenCV could not import it");
                net.SetPreferableBackend(Backend.OPENCV);
                net.SetPreferableTarget(Target.CPU);
                return net;
            }
            catch (OpenCVException e) { throw FaceModelException.For(path, "OpenCV could not import it: " + e.Message, e); }
        }
    }

    // Anchor centres of the short-range model: stride 8 → 16 × 16 cells with 2 anchors,
    // strides 16, 16, 16 merged → 8 × 8 cells with 6 anchors; fixed anchor size 1.
    static Vector2[] BuildAnchors()
    {
        var list = new List<Vector2>(Boxes);
        foreach (var (grid, perCell) in new[] { (16, 2), (8, 6) })
            for (int y = 0; y < grid; y++)
                for (int x = 0; x < grid; x++)
                    for (int a = 0; a < perCell; a++)
                        list.Add(new Vector2((x + 0.5f) / grid, (y + 0.5f) / grid));
        return list.ToArray();
    }

    /// <summary>Faces in an RGB image (8-bit, 3 channels), best first.</summary>
    /// <remarks>
    /// The 128 × 128 input is sampled from the image as MediaPipe's graph samples it: the image's long
    /// side fitted, centred, zeros around, each input pixel the bilinear sample at its centre. An
    /// averaging shrink (an area resize) shows the model another picture: on large photos its boxes
    /// and eye lines, and so the landmark regions, then drift from MediaPipe's.
    /// </remarks>
    public unsafe List<FaceDetection> Detect(Mat rgb)
    {
        int w = rgb.Width, h = rgb.Height;
        float side = Math.Max(w, h), step = side / Size;
        // Input pixel i (centre at i + 0.5 of the fitted square) → image pixel (centres at integers).
        float left = (w - side) / 2, top = (h - side) / 2;
        if (AveragedShrink)
        {
            // Whole pixels: the resized image placed in the square with the padding rounded down.
            int rw = Math.Max(1, (int)MathF.Round(w / step)), rh = Math.Max(1, (int)MathF.Round(h / step));
            int padX = (Size - rw) / 2, padY = (Size - rh) / 2;
            _letterbox.SetTo(Scalar.All(0));
            using (var roi = new Mat(_letterbox, new Rect(padX, padY, rw, rh)))
                Cv2.Resize(rgb, roi, new OpenCvSharp.Size(rw, rh), 0, 0, InterpolationFlags.Area);
            left = -padX * step; top = -padY * step;
        }
        else
        {
            double* m = (double*)_affine.DataPointer;
            m[0] = step; m[1] = 0; m[2] = left + 0.5 * step - 0.5;
            m[3] = 0; m[4] = step; m[5] = top + 0.5 * step - 0.5;
            Cv2.WarpAffine(rgb, _letterbox, _affine, new OpenCvSharp.Size(Size, Size),
                InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        }
        using var blob = CvDnn.BlobFromImage(_letterbox, 1 / 127.5, new OpenCvSharp.Size(Size, Size),
            new Scalar(127.5, 127.5, 127.5), swapRB: false, crop: false);
        _net.SetInput(blob);
        _net.Forward([_scores, _boxes], _outNames);
        float* sc = (float*)_scores.DataPointer, bx = (float*)_boxes.DataPointer;

        var raw = new List<FaceDetection>();
        for (int i = 0; i < Boxes; i++)
        {
            float logit = Math.Clamp(sc[i], -100f, 100f);
            float score = 1f / (1f + MathF.Exp(-logit));
            if (score < MinScore) continue;
            float* r = bx + i * Coords;
            var an = _anchors[i];
            // Fitted square (0..1) → image pixels (pixel centres at integers).
            Vector2 ToSrc(float nx, float ny) => new(left + nx * side - 0.5f, top + ny * side - 0.5f);
            float cx = r[0] / Size + an.X, cy = r[1] / Size + an.Y, bw = r[2] / Size, bh = r[3] / Size;
            var kps = new Vector2[6];
            for (int k = 0; k < 6; k++) kps[k] = ToSrc(r[4 + 2 * k] / Size + an.X, r[5 + 2 * k] / Size + an.Y);
            var c = ToSrc(cx, cy);
            float pw = bw * side, ph = bh * side;
            if (!(pw > 1 && ph > 1) || !float.IsFinite(c.X) || !float.IsFinite(c.Y)) continue;
            raw.Add(new FaceDetection(c.X - pw / 2, c.Y - ph / 2, pw, ph, score, kps));
        }
        return WeightedSuppression(raw);
    }

    internal static List<FaceDetection> WeightedSuppression(List<FaceDetection> dets)
    {
        var rest = dets.OrderByDescending(d => d.Score).ToList();
        var result = new List<FaceDetection>();
        while (rest.Count > 0)
        {
            var top = rest[0];
            var group = rest.Where(d => Iou(top, d) > SuppressionIou).ToList();
            rest.RemoveAll(d => Iou(top, d) > SuppressionIou);
            if (group.Count == 0) { group.Add(top); rest.Remove(top); }
            float tw = group.Sum(d => d.Score);
            float x = 0, y = 0, bw = 0, bh = 0;
            var kps = new Vector2[top.Keypoints.Length];
            foreach (var d in group)
            {
                float wt = d.Score / tw;
                x += d.X * wt; y += d.Y * wt; bw += d.Width * wt; bh += d.Height * wt;
                for (int k = 0; k < kps.Length; k++) kps[k] += d.Keypoints[k] * wt;
            }
            result.Add(new FaceDetection(x, y, bw, bh, top.Score, kps));
        }
        return result;
    }

    static float Iou(in FaceDetection a, in FaceDetection b)
    {
        float ix = Math.Max(0, Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X));
        float iy = Math.Max(0, Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y));
        float inter = ix * iy, union = a.Width * a.Height + b.Width * b.Height - inter;
        return union > 0 ? inter / union : 0;
    }

    public void Dispose() { _net.Dispose(); _letterbox.Dispose(); _scores.Dispose(); _boxes.Dispose(); _affine.Dispose(); }
}
