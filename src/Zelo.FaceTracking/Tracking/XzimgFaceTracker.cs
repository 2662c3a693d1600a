using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Zelo.FaceTracking;

/// <summary>
/// The face tracker behind the library's entry points: detection when no face is followed, the
/// landmark model on a region that follows the face, head pose against the canonical face
/// (<see cref="HeadPoseSolver"/>), One Euro filtering of landmarks and pose. Everything runs at the processing size.
/// Calls are expected from one thread at a time.
/// </summary>
public sealed class XzimgFaceTracker : IFaceTracker, IDisposable
{
    public const int StatusTracked = 1, StatusNoFace = 0;
    public const int ErrorNotInitialised = -1, ErrorNoBuffer = -2, ErrorBadImage = -3, ErrorBadParams = -4, ErrorInternal = -5;
    const float TrackScore = 0.5f;

    readonly string? _modelsDirectory;
    FaceLandmarker? _models;
    HeadPoseSolver? _pose;
    readonly Mat _proc = new(), _rgb = new(), _upright = new();
    // For faces too small to find at the processing size: the centre of the image at twice its scale.
    readonly Mat _zoomProc = new(), _zoomRgb = new(), _zoomUpright = new();
    int _missed;
    readonly Vector3[] _pts = new Vector3[FaceLandmarkModel.Points];
    readonly int[] _poseIndices = PoseLandmarks.Indices;
    readonly Vector2[] _posePts = new Vector2[PoseLandmarks.Indices.Length];
    readonly float[] _poseDepth = new float[PoseLandmarks.Indices.Length];
    readonly double[] _flat = new double[FaceLandmarkModel.Points * 2];
    // A followed face costs next to no garbage: the camera image's header is kept while the buffer
    // stays the same, OpenCV's input wrappers are made once (its output wrappers end with each
    // call, the only allocation left), and the landmarks record is reused.
    readonly CvArgs _args;
    Mat? _src;
    InputArray? _srcIn;
    (IntPtr ptr, int w, int h) _srcKey;
    readonly FaceLandmarks _landmarksRecord = new(new Vector3[FaceLandmarkModel.Points], 0);
    // Speeds are measured in face sizes per second (landmarks), distances per second (position)
    // and quaternion units per second (rotation).
    readonly OneEuroFilter _pointFilter = new(FaceLandmarkModel.Points * 2, minCutoff: 1.0, beta: 100.0);
    readonly OneEuroFilter _positionFilter = new(3, minCutoff: 1.0, beta: 10.0);
    readonly OneEuroFilter _rotationFilter = new(4, minCutoff: 1.0, beta: 100.0);

    double _fovx = ConvertFovRadians(50, 4.0 / 3.0);
    int _calibWidth = 320, _calibHeight = 240;
    FaceRegion? _region;
    int _regionRotate;
    bool _paused;
    double _lastTime = double.NaN;
    int _lastStatus;
    xmgRigidFaceData _lastData;
    Quaternion _lastQ = Quaternion.Identity;
    FaceLandmarks? _landmarks;

    /// <summary>Seconds, for the filters' time steps; real time unless a test steps it.</summary>
    public Func<double> Clock { get; set; }
    /// <summary>Where camera frames come from for <see cref="xzimgCamera_getImage"/>; the process camera by default.</summary>
    public Func<VideoCaptureAPI?> Camera { get; set; } = () => VideoCaptureAPI.Current;
    public bool IsInitialised => _models is not null;
    /// <summary>Filtering of landmarks and pose (on by default).</summary>
    public bool Filtering { get; set; } = true;

    public XzimgFaceTracker(string? modelsDirectory = null)
    {
        _modelsDirectory = modelsDirectory;
        _args = new CvArgs(this);
        var sw = Stopwatch.StartNew();
        Clock = () => sw.Elapsed.TotalSeconds;
    }

    static double ConvertFovRadians(double deg, double aspect) => 2 * Math.Atan(Math.Tan(deg * Math.PI / 360) * aspect);

    /// <summary>Loads the models; throws <see cref="FaceModelException"/> naming a missing or corrupt file.</summary>
    public void Initialize()
    {
        if (_models is not null) return;
        // The models are small: OpenCV's worker threads cost more in hand-offs than they win, and
        // they compete with the frame for the cores (measured: 7.7 ms a frame on one thread, 9.8
        // on four, 11.4 on all fifteen of the build machine).
        Cv2.SetNumThreads(1);
        var models = new FaceLandmarker(FaceModelFiles.Locate(_modelsDirectory));
        _pose = PoseLandmarks.Solver(models.Geometry);
        _models = models;
        ResetState();
    }

    public void xzimgInitializeRigidTracking()
    {
        try { Initialize(); }
        catch (FaceModelException e) { FaceTrackingLog.E(e.Message); }
    }

    public void xzimgSetCalibration(double fovx, int processingWidth, int processingHeight)
    {
        if (!(fovx > 0.01 && fovx < Math.PI - 0.01) || processingWidth <= 0 || processingHeight <= 0)
        {
            FaceTrackingLog.E($"xzimgSetCalibration: ignored bad calibration {fovx} rad, {processingWidth} x {processingHeight}");
            return;
        }
        _fovx = fovx; _calibWidth = processingWidth; _calibHeight = processingHeight;
        _pose?.Reset();
    }

    public int xzimgCamera_getImage(IntPtr rgba_frame) => Camera()?.GetImage(rgba_frame) ?? 0;
    public int xzimgCamera_getCaptureWidth() => Camera()?.CaptureWidth ?? 0;
    public int xzimgCamera_getCaptureHeight() => Camera()?.CaptureHeight ?? 0;
    public FaceLandmarks? xzimgGetFaceLandmarks() => _landmarks;
    public void xzimgRestartTracking() => ResetState();
    public void xzimgPauseTracking(int pause) => _paused = pause != 0;

    public void xzimgReleaseRigidTracking()
    {
        _models?.Dispose();
        _models = null;
        _pose = null;
        ResetState();
    }

    void ResetState()
    {
        _region = null;
        _pose?.Reset();
        _pointFilter.Reset();
        _positionFilter.Reset();
        _rotationFilter.Reset();
        _landmarks = null;
        _lastData = default;
        _lastStatus = 0;
    }

    public int xzimgRigidTracking(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        try { return Track(ref imageIn, ref trackingData, ref rigidData); }
        catch (OpenCVException e)
        {
            // A failure stays inside the library: logged, reported as an error status, tracking starts over.
            FaceTrackingLog.E("xzimgRigidTracking: " + e.Message);
            ResetState();
            return Fail(ref rigidData, ErrorInternal);
        }
    }

    unsafe int Track(ref xmgImage imageIn, ref xmgTrackingParams trackingData, ref xmgRigidFaceData rigidData)
    {
        if (_models is null) return Fail(ref rigidData, ErrorNotInitialised);
        if (imageIn.m_imageData == IntPtr.Zero) return Fail(ref rigidData, ErrorNoBuffer);
        int w = imageIn.m_width, h = imageIn.m_height;
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) return Fail(ref rigidData, ErrorBadImage);
        int pw = trackingData.m_processingSize.w, ph = trackingData.m_processingSize.h;
        if (pw <= 0 || ph <= 0) (pw, ph) = (_calibWidth, _calibHeight);
        if (pw > w || ph > h) (pw, ph) = (w, h);
        int rotate = trackingData.m_rotate_mode;
        if (rotate is < 0 or > 3) return Fail(ref rigidData, ErrorBadParams);
        if (_paused) { rigidData = _lastData; return _lastStatus; }

        double now = Clock(), dt = double.IsNaN(_lastTime) ? 0 : Math.Clamp(now - _lastTime, 1.0 / 240, 0.5);
        _lastTime = now;

        // The landmark model crops the camera image itself, so a followed face costs no resizing and
        // keeps the detail the processing size would lose; only the detector needs the small image.
        var srcIn = SourceHeader(imageIn.m_imageData, w, h);
        bool quarter = rotate is 1 or 3;
        int uw = quarter ? ph : pw, uh = quarter ? pw : ph;
        var toSource = UprightToSource(rotate, uw, uh, (float)w / pw, (float)h / ph);
        if (_region is not null && _regionRotate != rotate) ResetState();

        float score = 0;
        bool followed = _region is not null;
        if (followed) score = _models.Landmarks.Run(_src!, _region!.Value, _pts, toSource);
        if (!followed || score < TrackScore)
        {
            var det = BestDetection(_models.Detector.Detect(UprightProcessingImage(srcIn, w, h, pw, ph, rotate)));
            // A face farther away than the detector sees at this size: every other miss, look
            // again at the middle of the picture, where a shopper stands, magnified.
            if (det is null && (_missed++ & 1) == 1) det = ZoomedCentreDetection(srcIn, w, h, pw, ph, rotate);
            if (det is null) return Lost(ref rigidData);
            score = _models.Landmarks.Run(_src!, FaceRegion.FromDetection(det.Value), _pts, toSource);
            if (score < TrackScore) return Lost(ref rigidData);
            if (!followed) { _pointFilter.Reset(); _positionFilter.Reset(); _rotationFilter.Reset(); _pose!.Reset(); }
        }
        _region = FaceRegion.FromLandmarks(_pts);
        _regionRotate = rotate;
        _missed = 0;

        // Upright → processing-image pixels, then filter there.
        for (int i = 0; i < _pts.Length; i++)
        {
            var p = _pts[i];
            (float x, float y) = rotate switch
            {
                1 => (uh - 1 - p.Y, p.X),
                2 => (uw - 1 - p.X, uh - 1 - p.Y),
                3 => (p.Y, uw - 1 - p.X),
                _ => (p.X, p.Y),
            };
            _flat[2 * i] = x; _flat[2 * i + 1] = y;
        }
        double faceSize = _region.Value.Size / 1.5;
        if (Filtering) _pointFilter.Filter(_flat, dt, faceSize);
        for (int k = 0; k < _poseIndices.Length; k++)
        {
            int i = _poseIndices[k];
            _posePts[k] = new Vector2((float)_flat[2 * i], (float)_flat[2 * i + 1]);
            _poseDepth[k] = _pts[i].Z;
        }

        if (!SolvePose(pw, ph)) return Lost(ref rigidData);

        // Pose filter on (t, q) with the quaternion kept in one hemisphere.
        Span<double> r = stackalloc double[9];
        Span<double> t = stackalloc double[3];
        _pose!.Rotation.CopyTo(r);
        _pose.Translation.CopyTo(t);
        PoseConvention.SceneRotation(r, r);
        var q = PoseConvention.ToQuaternion(r);
        if (Quaternion.Dot(q, _lastQ) < 0) q = -q;
        Span<double> pose = [t[0], t[1], t[2]];
        Span<double> quat = [q.X, q.Y, q.Z, q.W];
        if (Filtering)
        {
            _positionFilter.Filter(pose, dt, Math.Max(1, t[2]));
            _rotationFilter.Filter(quat, dt);
        }
        q = Quaternion.Normalize(new Quaternion((float)quat[0], (float)quat[1], (float)quat[2], (float)quat[3]));
        _lastQ = q;
        Span<double> rCam = stackalloc double[9];
        PoseConvention.FromQuaternion(q, rCam);
        PoseConvention.SceneRotation(rCam, rCam);

        // Back to capture-image pixels for the box, eyes and landmarks.
        float sx = (float)w / pw, sy = (float)h / ph;
        var lm = _landmarksRecord;
        var capPts = lm.Points;
        for (int i = 0; i < capPts.Length; i++)
            capPts[i] = new Vector3(((float)_flat[2 * i] + 0.5f) * sx - 0.5f, ((float)_flat[2 * i + 1] + 0.5f) * sy - 0.5f, _pts[i].Z * sx);
        lm.Update(score);
        _landmarks = lm;

        var d = new xmgRigidFaceData
        {
            m_FaceCorner_x = lm.BoxX, m_FaceCorner_y = lm.BoxY, m_FaceSize_w = lm.BoxWidth, m_FaceSize_h = lm.BoxHeight,
        };
        PoseConvention.Fill(ref d, rCam, pose[..3]);
        d.m_leftEye = EyePoint(lm.LeftEye, FaceLandmarks.LeftEyeRing, rCam, pose[..3]);
        d.m_rightEye = EyePoint(lm.RightEye, FaceLandmarks.RightEyeRing, rCam, pose[..3]);
        rigidData = d;
        _lastData = d;
        _lastStatus = StatusTracked;
        return StatusTracked;
    }

    xmgPoint3 EyePoint(Vector2 px, int[] ring, ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        var c = Vector3.Zero;
        foreach (var i in ring) c += _models!.Geometry.Vertices[i];
        c /= ring.Length;
        double z = r[6] * c.X + r[7] * c.Y + r[8] * c.Z + t[2];
        return new xmgPoint3 { x = px.X, y = px.Y, z = 10 * z };
    }

    static FaceDetection? BestDetection(List<FaceDetection> dets)
    {
        FaceDetection? best = null;
        foreach (var d in dets)
            if (best is null || d.Width * d.Height > best.Value.Width * best.Value.Height) best = d;
        return best;
    }

    bool SolvePose(int pw, int ph)
    {
        // Intrinsics from the calibration (horizontal field of view over the processing width),
        // principal point at the image centre in pixel-centre coordinates.
        double fx = _calibWidth / 2.0 / Math.Tan(_fovx / 2) * pw / _calibWidth;
        double fy = fx * ((double)ph / _calibHeight) / ((double)pw / _calibWidth);
        return _pose!.Solve(_posePts, _poseDepth, fx, fy, pw / 2.0 - 0.5, ph / 2.0 - 0.5);
    }

    int Lost(ref xmgRigidFaceData rigidData)
    {
        ResetState();
        rigidData = default;
        return StatusNoFace;
    }

    static int Fail(ref xmgRigidFaceData rigidData, int status)
    {
        rigidData = default;
        return status;
    }

    /// <summary>The processing-size RGB image, turned upright for the rotate mode (for the detector).</summary>
    Mat UprightProcessingImage(InputArray srcIn, int w, int h, int pw, int ph, int rotate) =>
        UprightImage(srcIn, w, h, pw, ph, rotate, _proc, _args.ProcIn, _rgb, _args.RgbIn, _upright);

    static Mat UprightImage(InputArray srcIn, int w, int h, int tw, int th, int rotate, Mat resized, InputArray resizedIn, Mat rgb, InputArray rgbIn, Mat upright)
    {
        if (tw == w && th == h) Cv2.CvtColor(srcIn, rgb, ColorConversionCodes.RGBA2RGB);
        else
        {
            Cv2.Resize(srcIn, resized, new OpenCvSharp.Size(tw, th), 0, 0, InterpolationFlags.Area);
            Cv2.CvtColor(resizedIn, rgb, ColorConversionCodes.RGBA2RGB);
        }
        if (rotate == 0) return rgb;
        // Mode k: the face's up is turned k quarter turns clockwise in the image; turn it back.
        Cv2.Rotate(rgbIn, upright, rotate switch
        {
            1 => RotateFlags.Rotate90Counterclockwise,
            2 => RotateFlags.Rotate180,
            _ => RotateFlags.Rotate90Clockwise,
        });
        return upright;
    }

    /// <summary>
    /// The detector on the middle half of the picture at twice the processing scale (as large as
    /// the processing image, so it costs one detection more), its result in upright processing pixels.
    /// </summary>
    FaceDetection? ZoomedCentreDetection(InputArray srcIn, int w, int h, int pw, int ph, int rotate)
    {
        if (w < 2 * pw || h < 2 * ph) return null; // the camera image has no more detail to give
        var big = UprightImage(srcIn, w, h, 2 * pw, 2 * ph, rotate, _zoomProc, _zoomProc, _zoomRgb, _zoomRgb, _zoomUpright);
        int uw = big.Width / 2, uh = big.Height / 2, x0 = uw / 2, y0 = uh / 2;
        using var centre = new Mat(big, new Rect(x0, y0, uw, uh));
        var det = BestDetection(_models!.Detector.Detect(centre));
        if (det is not { } d) return null;
        // Zoomed pixel (centre at i) → processing pixel (centre at (i + 0.5) / 2 − 0.5).
        Vector2 Back(Vector2 q) => (q + new Vector2(x0 + 0.5f, y0 + 0.5f)) / 2 - new Vector2(0.5f);
        var corner = Back(new Vector2(d.X, d.Y));
        return new FaceDetection(corner.X, corner.Y, d.Width / 2, d.Height / 2, d.Score, d.Keypoints.Select(Back).ToArray());
    }

    /// <summary>
    /// Upright processing-image pixels (uw × uh) → camera-image pixels, pixel centres at integers:
    /// the quarter turns undone as in the landmark mapping below, then the processing scale.
    /// </summary>
    internal static Matrix3x2 UprightToSource(int rotate, int uw, int uh, float sx, float sy)
    {
        var turn = rotate switch
        {
            1 => new Matrix3x2(0, 1, -1, 0, uh - 1, 0),          // (uh − 1 − y, x)
            2 => new Matrix3x2(-1, 0, 0, -1, uw - 1, uh - 1),    // (uw − 1 − x, uh − 1 − y)
            3 => new Matrix3x2(0, -1, 1, 0, 0, uw - 1),          // (y, uw − 1 − x)
            _ => Matrix3x2.Identity,
        };
        return turn * new Matrix3x2(sx, 0, 0, sy, 0.5f * sx - 0.5f, 0.5f * sy - 0.5f);
    }

    /// <summary>A header over the caller's pixels, made again only when the buffer or its size changes.</summary>
    InputArray SourceHeader(IntPtr data, int w, int h)
    {
        if (_srcIn is null || _srcKey != (data, w, h))
        {
            _srcIn?.Dispose(); _src?.Dispose();
            _src = Mat.FromPixelData(h, w, MatType.CV_8UC4, data);
            _srcIn = InputArray.Create(_src);
            _srcKey = (data, w, h);
        }
        return _srcIn;
    }

    sealed class CvArgs(XzimgFaceTracker t) : IDisposable
    {
        public readonly InputArray RgbIn = InputArray.Create(t._rgb), ProcIn = InputArray.Create(t._proc);

        public void Dispose()
        {
            RgbIn.Dispose();
            ProcIn.Dispose();
        }
    }

    public void Dispose()
    {
        xzimgReleaseRigidTracking();
        _args.Dispose(); _srcIn?.Dispose(); _src?.Dispose();
        _proc.Dispose(); _rgb.Dispose(); _upright.Dispose(); _zoomProc.Dispose(); _zoomRgb.Dispose(); _zoomUpright.Dispose();
    }
}
