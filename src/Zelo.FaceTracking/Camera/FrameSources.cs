using System.Diagnostics;
using OpenCvSharp;

namespace Zelo.FaceTracking;

/// <summary>One camera source: blocks until its next frame and writes it, RGBA at the capture size.</summary>
internal interface IFrameSource : IDisposable
{
    /// <summary>False when the source has failed (a webcam that vanished).</summary>
    bool Read(Mat rgba, int width, int height);
}

internal static class FrameFit
{
    /// <summary>
    /// Scales to cover width × height keeping the aspect, crops the centre, converts to RGBA.
    /// <paramref name="scaled"/> is the caller's scratch image, kept so its pixels are not allocated again every frame.
    /// </summary>
    public static void CoverRgba(Mat src, Mat dst, int width, int height, ColorConversionCodes toRgba, Mat scaled)
    {
        if (src.Width == width && src.Height == height) { Cv2.CvtColor(src, dst, toRgba); return; }
        double s = Math.Max((double)width / src.Width, (double)height / src.Height);
        int rw = Math.Max(width, (int)Math.Ceiling(src.Width * s)), rh = Math.Max(height, (int)Math.Ceiling(src.Height * s));
        Cv2.Resize(src, scaled, new Size(rw, rh), 0, 0, s < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
        using var crop = new Mat(scaled, new Rect((rw - width) / 2, (rh - height) / 2, width, height));
        Cv2.CvtColor(crop, dst, toRgba);
    }
}

/// <summary>Keeps a source to a frame rate (video files, stills and the sample have no clock of their own).</summary>
internal sealed class Pacer(double fps)
{
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _frame;
    public double Seconds => _clock.Elapsed.TotalSeconds;
    public void Wait()
    {
        double due = ++_frame / fps, wait = due - _clock.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -1) _frame = (long)(_clock.Elapsed.TotalSeconds * fps);
    }
}

internal sealed class WebcamSource : IFrameSource
{
    readonly VideoCapture _cap;
    readonly Mat _frame = new(), _scaled = new();
    public string Name { get; }

    WebcamSource(VideoCapture cap, string name) { _cap = cap; Name = name; }

    public static WebcamSource? Open(CameraSource s, int width, int height)
    {
        var cap = OpenCvQuiet.Run(() => s.Path is null ? new VideoCapture(s.Index, VideoCaptureAPIs.V4L2) : new VideoCapture(s.Path, VideoCaptureAPIs.V4L2));
        if (!cap.IsOpened()) { cap.Dispose(); return null; }
        // Most webcams send 1280 × 720 at full rate only as MJPG (raw YUYV drops to a few frames a
        // second over USB 2); a camera without it keeps its own format. One buffer in the driver:
        // we always want the newest frame, not one that waited in a queue.
        cap.Set(VideoCaptureProperties.FourCC, VideoWriter.FourCC('M', 'J', 'P', 'G'));
        cap.Set(VideoCaptureProperties.FrameWidth, width);
        cap.Set(VideoCaptureProperties.FrameHeight, height);
        cap.Set(VideoCaptureProperties.BufferSize, 1);
        return new WebcamSource(cap, s.Path ?? "/dev/video" + s.Index);
    }

    public bool Read(Mat rgba, int width, int height)
    {
        if (!_cap.Read(_frame) || _frame.Empty()) return false;
        FrameFit.CoverRgba(_frame, rgba, width, height, _frame.Channels() == 4 ? ColorConversionCodes.BGRA2RGBA : ColorConversionCodes.BGR2RGBA, _scaled);
        return true;
    }

    public void Dispose() { _cap.Dispose(); _frame.Dispose(); _scaled.Dispose(); }
}

internal sealed class VideoFileSource : IFrameSource
{
    readonly VideoCapture _cap;
    readonly Mat _frame = new(), _scaled = new();
    readonly Pacer _pacer;

    VideoFileSource(VideoCapture cap)
    {
        _cap = cap;
        double fps = cap.Get(VideoCaptureProperties.Fps);
        _pacer = new Pacer(fps is > 1 and < 240 ? fps : 30);
    }

    public static VideoFileSource? Open(string path)
    {
        if (!File.Exists(path)) return null;
        var cap = new VideoCapture(path);
        if (!cap.IsOpened()) { cap.Dispose(); return null; }
        return new VideoFileSource(cap);
    }

    public bool Read(Mat rgba, int width, int height)
    {
        _pacer.Wait();
        if (!_cap.Read(_frame) || _frame.Empty())
        {
            // Loop: back to the first frame.
            _cap.Set(VideoCaptureProperties.PosFrames, 0);
            if (!_cap.Read(_frame) || _frame.Empty()) return false;
        }
        FrameFit.CoverRgba(_frame, rgba, width, height, ColorConversionCodes.BGR2RGBA, _scaled);
        return true;
    }

    public void Dispose() { _cap.Dispose(); _frame.Dispose(); _scaled.Dispose(); }
}

internal sealed class StillImageSource : IFrameSource
{
    readonly Mat _image, _scaled = new();
    readonly Pacer _pacer = new(30);
    StillImageSource(Mat image) => _image = image;

    public static StillImageSource? Open(string path)
    {
        if (!File.Exists(path)) return null;
        var m = Cv2.ImRead(path, ImreadModes.Color);
        if (m.Empty()) { m.Dispose(); return null; }
        return new StillImageSource(m);
    }

    public bool Read(Mat rgba, int width, int height)
    {
        _pacer.Wait();
        FrameFit.CoverRgba(_image, rgba, width, height, ColorConversionCodes.BGR2RGBA, _scaled);
        return true;
    }

    public void Dispose() { _image.Dispose(); _scaled.Dispose(); }
}

/// <summary>
/// The built-in sample: the synthetic head moving as a shopper would, rendered at 30 frames per second;
/// or, with a still pose, the head held there (rendered once, sharp, with fresh sensor noise each frame).
/// </summary>
internal sealed class SampleSource(SyntheticHead head, HeadPose? still = null) : IFrameSource
{
    public static SampleSource Open(SampleHeadSpec spec) =>
        new(SyntheticHead.Shared(VideoCaptureAPI.ModelsDirectory).WithShape(spec.Shape), spec.StillPose);

    readonly Pacer _pacer = new(30);
    Mat? _still;
    int _stillFrame;
    // Kept between frames: a new one per frame would put megabytes a second on the large-object heap.
    SoftwareRasterizer? _raster;
    Mat? _header;
    readonly Mat _soft = new();

    public bool Read(Mat rgba, int width, int height)
    {
        _pacer.Wait();
        if (still is HeadPose pose)
        {
            if (_still is null || _still.Width != width || _still.Height != height)
            {
                _still?.Dispose();
                _still = SyntheticHead.RenderStill(head, pose, width, height);
            }
            _still.CopyTo(rgba);
            SyntheticHead.AddSensorNoise(rgba, 2.0f, ++_stillFrame);
            return true;
        }
        // Large captures are rendered at half size and scaled up, which keeps 30 frames per second.
        int rw = width > 640 ? width / 2 : width, rh = width > 640 ? height / 2 : height;
        if (_raster is null || _raster.Width != rw || _raster.Height != rh)
        {
            _header?.Dispose();
            _raster = new SoftwareRasterizer(rw, rh);
            _header = Mat.FromPixelData(rh, rw, MatType.CV_8UC4, _raster.Color);
        }
        double t = _pacer.Seconds;
        head.Render(_raster, SyntheticHead.PoseAt(t), frameNoise: 2.0f, noiseSeed: (int)(t * 30));
        if (rw == width) _header!.CopyTo(rgba);
        else
        {
            // A webcam's picture is soft; without this the half-size render's stair-stepped edges show.
            Cv2.GaussianBlur(_header!, _soft, new Size(3, 3), 0.7);
            Cv2.Resize(_soft, rgba, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        }
        return true;
    }

    public void Dispose() { _header?.Dispose(); _soft.Dispose(); _still?.Dispose(); }
}

/// <summary>
/// OpenCV's own warnings about a camera that cannot be opened, hushed: the camera says so once in
/// its own words, and a missing webcam is tried again every second.
/// </summary>
internal static class OpenCvQuiet
{
    static readonly object Gate = new();

    public static T Run<T>(Func<T> open)
    {
        lock (Gate)
        {
            var before = Cv2.SetLogLevel(LogLevel.ERROR);
            try { return open(); }
            finally { Cv2.SetLogLevel(before); }
        }
    }
}
