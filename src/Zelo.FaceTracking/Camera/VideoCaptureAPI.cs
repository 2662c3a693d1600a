using OpenCvSharp;

namespace Zelo.FaceTracking;

/// <summary>
/// The camera: opens a source at the capture size of a mode and keeps only its newest frame,
/// captured on a thread of its own; <see cref="GetImage"/> copies that frame, RGBA with the top
/// row first, into the caller's buffer. One camera is open at a time.
/// </summary>
public sealed class VideoCaptureAPI
{
    static VideoCaptureAPI? _instance;
    static readonly object InstanceGate = new();

    /// <summary>What <see cref="xzimgCamera_create"/> opens; the host sets it before the try-on starts.</summary>
    public static CameraSource Source { get; set; } = CameraSource.Auto;
    /// <summary>Models folder for the sample source (null: the default folder).</summary>
    public static string? ModelsDirectory { get; set; }

    public static VideoCaptureAPI instance()
    {
        lock (InstanceGate) return _instance ??= new VideoCaptureAPI();
    }

    /// <summary>The process camera, if <see cref="instance"/> was ever called.</summary>
    public static VideoCaptureAPI? Current { get { lock (InstanceGate) return _instance; } }

    readonly object _gate = new();
    Thread? _thread;
    CancellationTokenSource? _stop;
    Mat _latest = new();
    bool _hasFrame;
    long _frames;

    public int CaptureWidth { get; private set; }
    public int CaptureHeight { get; private set; }
    public bool IsOpen => _thread is not null;
    /// <summary>The source that is actually open, e.g. "webcam /dev/video0" or "sample (synthetic head)".</summary>
    public string OpenSource { get; private set; } = "none";
    /// <summary>Frames captured since the camera was created.</summary>
    public long FrameCount => Interlocked.Read(ref _frames);
    /// <summary>Whether a picture is there to fetch (false while closed, starting, or after the device went away).</summary>
    public bool HasFrame { get { lock (_gate) return _hasFrame; } }

    internal Func<CameraSource, int, int, IFrameSource?>? OpenOverride { get; set; }
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    internal VideoCaptureAPI() { }

    /// <summary>Opens the camera at the capture size of the mode; a camera already open is closed first.</summary>
    public void xzimgCamera_create(int resolutionMode, int frontal, int focusMode, int whileBalanceMode)
    {
        xzimgCamera_delete();
        var (w, h) = CaptureModes.CaptureSize(resolutionMode);
        var source = ResolveSource(Source);
        lock (_gate)
        {
            CaptureWidth = w; CaptureHeight = h;
            _latest.Dispose();
            _latest = new Mat();
            _hasFrame = false;
            Interlocked.Exchange(ref _frames, 0);
            OpenSource = source.ToString();
            _stop = new CancellationTokenSource();
            var token = _stop.Token;
            _thread = new Thread(() => CaptureLoop(source, w, h, token)) { IsBackground = true, Name = "zelo-camera" };
            _thread.Start();
        }
        FaceTrackingLog.I($"camera: {OpenSource} at {w} x {h}");
    }

    public void xzimgCamera_delete()
    {
        Thread? t; CancellationTokenSource? stop;
        lock (_gate) { t = _thread; stop = _stop; _thread = null; _stop = null; }
        if (t is null) return;
        stop!.Cancel();
        t.Join();
        stop.Dispose();
        lock (_gate) { _hasFrame = false; }
    }

    /// <summary>
    /// Copies the newest frame into <paramref name="rgba_frame"/> (capture width × height × 4 bytes)
    /// and returns 1; with no frame (closed, not yet started, or the device gone) writes black and returns 0.
    /// </summary>
    public unsafe int GetImage(IntPtr rgba_frame)
    {
        if (rgba_frame == IntPtr.Zero) return 0;
        lock (_gate)
        {
            long bytes = (long)CaptureWidth * CaptureHeight * 4;
            if (bytes == 0) return 0;
            if (!_hasFrame)
            {
                new Span<byte>((void*)rgba_frame, (int)bytes).Clear();
                return 0;
            }
            Buffer.MemoryCopy((void*)_latest.Data, (void*)rgba_frame, bytes, bytes);
            return 1;
        }
    }

    void CaptureLoop(CameraSource source, int w, int h, CancellationToken stop)
    {
        IFrameSource? src = null;
        bool lost = false;
        var back = new Mat();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (src is null)
                {
                    try { src = (OpenOverride ?? OpenSourceOf)(source, w, h); }
                    catch (Exception e) when (e is OpenCVException or IOException or FaceModelException) { FaceTrackingLog.E($"camera: cannot open {source}: {e.Message}"); }
                    if (src is null)
                    {
                        if (!lost) FaceTrackingLog.E($"camera: cannot open {source}");
                        lost = true;
                        stop.WaitHandle.WaitOne(RetryDelay);
                        continue;
                    }
                    if (lost) FaceTrackingLog.I($"camera: {source} is back");
                    lost = false;
                }
                bool ok;
                try { ok = src.Read(back, w, h); }
                catch (OpenCVException) { ok = false; }
                if (stop.IsCancellationRequested) break;
                if (!ok || back.Width != w || back.Height != h)
                {
                    FaceTrackingLog.E($"camera: {source} stopped delivering frames");
                    lock (_gate) _hasFrame = false;
                    src.Dispose();
                    src = null;
                    lost = true;
                    stop.WaitHandle.WaitOne(RetryDelay);
                    continue;
                }
                lock (_gate)
                {
                    (_latest, back) = (back, _latest);
                    _hasFrame = true;
                }
                Interlocked.Increment(ref _frames);
            }
        }
        finally
        {
            src?.Dispose();
            back.Dispose();
        }
    }

    static IFrameSource? OpenSourceOf(CameraSource s, int w, int h) => s.Kind switch
    {
        CameraSourceKind.Webcam => WebcamSource.Open(s, w, h),
        CameraSourceKind.VideoFile => VideoFileSource.Open(s.Path!),
        CameraSourceKind.StillImage => StillImageSource.Open(s.Path!),
        _ => SampleSource.Open(SampleHeadSpec.Parse(s.Path)),
    };

    static CameraSource ResolveSource(CameraSource s)
    {
        if (s.Kind != CameraSourceKind.Auto) return s;
        var cam = FindWebcam();
        return cam is null ? CameraSource.Sample : new CameraSource(CameraSourceKind.Webcam, cam);
    }

    /// <summary>The device path of the first webcam that opens and delivers a frame, or null.</summary>
    public static string? FindWebcam()
    {
        if (!Directory.Exists("/dev")) return null;
        foreach (var dev in Directory.GetFiles("/dev", "video*").OrderBy(p => p.Length).ThenBy(p => p, StringComparer.Ordinal))
        {
            try
            {
                using var cap = OpenCvQuiet.Run(() => new VideoCapture(dev, VideoCaptureAPIs.V4L2));
                if (cap.IsOpened() && OpenCvQuiet.Run(cap.Grab)) return dev;
            }
            catch (OpenCVException) { }
        }
        return null;
    }

    /// <summary>What the camera would open with the current <see cref="Source"/> ("auto" resolved), for the host to say which.</summary>
    public static string DescribeAuto() => ResolveSource(Source).ToString();
}
