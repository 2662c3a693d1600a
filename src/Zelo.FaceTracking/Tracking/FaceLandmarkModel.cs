using System.Numerics;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace Zelo.FaceTracking;

/// <summary>A square, rotated region of an image: centre and side in pixels, angle of its x axis in radians (image y down).</summary>
public readonly record struct FaceRegion(Vector2 Center, float Size, float Angle)
{
    /// <summary>The region for the landmark model from a detection: square on the long side × 1.5, x axis along the eye line.</summary>
    public static FaceRegion FromDetection(in FaceDetection d)
    {
        var eye = d.LeftEye - d.RightEye;
        return new FaceRegion(d.Center, Math.Max(d.Width, d.Height) * 1.5f, MathF.Atan2(eye.Y, eye.X));
    }

    /// <summary>The region that follows a face from its last landmarks: the box in the eye-line frame × 1.5.</summary>
    public static FaceRegion FromLandmarks(ReadOnlySpan<Vector3> pts)
    {
        var eye = new Vector2(pts[263].X - pts[33].X, pts[263].Y - pts[33].Y);
        float angle = MathF.Atan2(eye.Y, eye.X), c = MathF.Cos(angle), s = MathF.Sin(angle);
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        foreach (var p in pts)
        {
            float u = c * p.X + s * p.Y, v = -s * p.X + c * p.Y;
            minU = Math.Min(minU, u); maxU = Math.Max(maxU, u); minV = Math.Min(minV, v); maxV = Math.Max(maxV, v);
        }
        float cu = (minU + maxU) / 2, cv = (minV + maxV) / 2;
        var center = new Vector2(c * cu - s * cv, s * cu + c * cv);
        return new FaceRegion(center, Math.Max(maxU - minU, maxV - minV) * 1.5f, angle);
    }
}

/// <summary>The 468-point face landmark model (192 × 192) on OpenCV DNN.</summary>
internal sealed class FaceLandmarkModel : IDisposable
{
    public const int Size = 192, Points = 468;
    readonly Net _net;
    readonly Mat _crop = new(Size, Size, MatType.CV_8UC3);
    readonly Mat _score = new(), _landmarks = new();
    readonly Mat _affine = new(2, 3, MatType.CV_64F);
    readonly Mat _blob = new([1, 3, Size, Size], MatType.CV_32F);
    readonly string[] _outNames;
    readonly DnnCalls _calls;
    // Input wrappers made once: OpenCvSharp makes a new one for every Mat passed otherwise.
    readonly InputArray _affineIn;
    Mat? _lastImage;
    InputArray? _lastImageIn;

    public FaceLandmarkModel(string modelPath)
    {
        _net = BlazeFaceDetector.LoadNet(modelPath);
        var names = _net.GetUnconnectedOutLayersNames().Where(n => n is not null).Select(n => n!).ToArray();
        if (names.Length != 2) throw FaceModelException.For(modelPath, "unexpected landmark outputs " + string.Join(",", names));
        // One output holds 1404 values (468 × x, y, z), the other the face score logit; find out which is which.
        using var probe = new Mat(new[] { 1, 3, Size, Size }, MatType.CV_32F, Scalar.All(0.5));
        _net.SetInput(probe);
        using var a = new Mat(); using var b = new Mat();
        _net.Forward([a, b], names);
        _outNames = a.Total() == Points * 3 ? [names[1], names[0]] : [names[0], names[1]];
        if (Math.Max(a.Total(), b.Total()) != Points * 3)
            throw FaceModelException.For(modelPath, "no 468-point output");
        _calls = new DnnCalls(_net, [_score, _landmarks], _outNames);
        _affineIn = InputArray.Create(_affine);
    }

    /// <summary>
    /// Runs the model on a region of an RGB image; fills <paramref name="pts"/> with 468 points in image pixels
    /// (z in the same pixel scale, toward the camera negative) and returns the face score (0..1).
    /// </summary>
    public float Run(Mat rgb, in FaceRegion r, Span<Vector3> pts) => Run(rgb, r, pts, Matrix3x2.Identity);

    /// <summary>
    /// The same, with the region and points in a frame of their own (a smaller or turned copy of the
    /// image) and <paramref name="toImage"/> taking that frame's pixel coordinates to the RGB or RGBA
    /// <paramref name="image"/>'s: the crop is taken from the full image, so it keeps its detail.
    /// </summary>
    public unsafe float Run(Mat image, in FaceRegion r, Span<Vector3> pts, Matrix3x2 toImage)
    {
        float k = r.Size / Size, c = MathF.Cos(r.Angle), s = MathF.Sin(r.Angle);
        // Crop pixel (u, v) with centre at u + 0.5 → region-frame pixel: centre + R · ((u + 0.5 − 96) · k).
        float ox = r.Center.X + (c * (0.5f - Size / 2f) - s * (0.5f - Size / 2f)) * k;
        float oy = r.Center.Y + (s * (0.5f - Size / 2f) + c * (0.5f - Size / 2f)) * k;
        var a = new Matrix3x2(c * k, s * k, -s * k, c * k, ox, oy) * toImage;
        double* m = (double*)_affine.DataPointer;
        m[0] = a.M11; m[1] = a.M21; m[2] = a.M31;
        m[3] = a.M12; m[4] = a.M22; m[5] = a.M32;
        var rgb = image;
        if (!ReferenceEquals(rgb, _lastImage))
        {
            _lastImageIn?.Dispose();
            _lastImageIn = InputArray.Create(rgb);
            _lastImage = rgb;
        }
        // Beyond the image's edge the crop repeats it, as MediaPipe's graph does (a black border would
        // be a different face to the model).
        Cv2.WarpAffine(_lastImageIn!, _crop, _affineIn, new OpenCvSharp.Size(Size, Size),
            InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        DnnCalls.FillBlob(_crop, _blob, 0f, 1 / 255f);
        _calls.Forward(_blob);
        float* l = (float*)_landmarks.DataPointer;
        float logit = Math.Clamp(*(float*)_score.DataPointer, -100f, 100f);
        for (int i = 0; i < Points; i++)
        {
            // Model output is continuous crop coordinates in [0, 192].
            float u = (l[i * 3] - Size / 2f) * k, v = (l[i * 3 + 1] - Size / 2f) * k;
            pts[i] = new Vector3(r.Center.X + c * u - s * v, r.Center.Y + s * u + c * v, l[i * 3 + 2] * k);
        }
        return 1f / (1f + MathF.Exp(-logit));
    }

    public void Dispose()
    {
        _calls.Dispose(); _lastImageIn?.Dispose(); _affineIn.Dispose();
        _net.Dispose(); _crop.Dispose(); _score.Dispose(); _landmarks.Dispose(); _affine.Dispose(); _blob.Dispose();
    }
}
