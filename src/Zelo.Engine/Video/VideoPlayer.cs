using System.Security.Cryptography;
using System.Text;
using OpenCvSharp;

namespace Zelo.Engine;

/// <summary>
/// Plays a video file or URL into a texture. An http(s) URL is first downloaded to a cache file;
/// frames are decoded with OpenCV on a worker thread and copied into <see cref="texture"/> on the
/// main thread. Playback time advances with the frame time, so the frame shown for a given
/// <see cref="time"/> is always the same one: floor(time × frame rate).
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>A local path, a file:// URL or an http(s) URL.</summary>
    public string url = "";
    public bool playOnAwake = true;
    public bool isLooping;
    /// <summary>When set, its <see cref="targetMaterialProperty"/> receives the output texture.</summary>
    public Material? targetMaterial;
    public string targetMaterialProperty = "_MainTex";
    public float playbackSpeed = 1f;

    public Action<VideoPlayer>? prepareCompleted;
    public Action<VideoPlayer>? loopPointReached;
    public Action<VideoPlayer, string>? errorReceived;

    /// <summary>The decoded picture (RGBA32, rows bottom to top); null until the video is prepared.</summary>
    public Texture2D? texture { get; private set; }
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public bool isPaused => isPrepared && !isPlaying;
    public double length { get; private set; }
    public double frameRate { get; private set; }
    public long frameCount { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>Index of the frame now in <see cref="texture"/> (-1 before the first).</summary>
    public long frame { get; private set; } = -1;
    /// <summary>The last failure, or null.</summary>
    public string? error { get; private set; }

    private double _time;
    private Decoder? _decoder;
    private bool _playWhenPrepared;
    private string _preparedUrl = "";

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double time
    {
        get => _time;
        set
        {
            _time = Math.Max(0, length > 0 ? Math.Min(value, length) : value);
            _decoder?.Request(FrameAt(_time));
        }
    }

    private long FrameAt(double t)
    {
        if (frameRate <= 0) return 0;
        long f = (long)Math.Floor(t * frameRate + 1e-6);
        return frameCount > 0 ? Math.Clamp(f, 0, frameCount - 1) : Math.Max(0, f);
    }

    protected override void Start()
    {
        if (playOnAwake && !string.IsNullOrEmpty(url)) Play();
    }

    /// <summary>Opens the source (downloading it first when it is a URL) without playing.</summary>
    public void Prepare()
    {
        if ((_opening is not null || isPrepared) && _preparedUrl == url) return;
        Close();
        _preparedUrl = url;
        var op = new OpenOp();
        _opening = op;
        var source = url;
        Task.Run(async () =>
        {
            try
            {
                var file = await Resolve(source).ConfigureAwait(false);
                Decoder d;
                try { d = new Decoder(file); }
                catch (Exception) when (file.StartsWith(cacheFolder, StringComparison.Ordinal))
                {
                    // What came was not a video (a portal's page, a cut-off file): it is not kept, so the next try downloads again.
                    try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    throw;
                }
                lock (op)
                {
                    if (op.cancelled) { d.Dispose(); return; }
                    d.Start();
                    op.result = d;
                }
            }
            catch (Exception e) { lock (op) op.error = e.Message; }
        });
    }

    /// <summary>An opening in progress, handed from the worker to the main thread.</summary>
    private sealed class OpenOp
    {
        public Decoder? result;
        public string? error;
        public bool cancelled;
    }

    private OpenOp? _opening;

    public void Play()
    {
        if (!isPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (length > 0 && _time >= length - 1e-6 && !isLooping) _time = 0;
        isPlaying = true;
        _decoder?.Request(FrameAt(_time));
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        isPlaying = false;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        Pause();
        time = 0;
    }

    protected override void Update()
    {
        if (!isPrepared) { CheckPrepared(); if (!isPrepared) return; }
        if (isPlaying)
        {
            _time += Time.deltaTime * playbackSpeed;
            if (length > 0 && _time >= length)
            {
                if (isLooping) _time %= length;
                else { _time = length; isPlaying = false; }
                loopPointReached?.Invoke(this);
            }
            _decoder!.Request(FrameAt(_time));
        }
        PullFrame();
    }

    private void CheckPrepared()
    {
        var op = _opening;
        if (op is null) return;
        Decoder? d; string? e;
        lock (op) { d = op.result; e = op.error; }
        if (e is not null)
        {
            _opening = null;
            _playWhenPrepared = false;
            Fail(e);
            return;
        }
        if (d is null) return;
        _opening = null;
        _decoder = d;
        width = d.width; height = d.height; frameRate = d.fps; frameCount = d.frames;
        length = frameRate > 0 && frameCount > 0 ? frameCount / frameRate : 0;
        texture = new Texture2D(width, height) { name = Path.GetFileName(_preparedUrl) };
        targetMaterial?.SetTexture(targetMaterialProperty, texture);
        isPrepared = true;
        d.Request(FrameAt(_time));
        prepareCompleted?.Invoke(this);
        if (_playWhenPrepared) { _playWhenPrepared = false; Play(); }
    }

    private void PullFrame()
    {
        if (_decoder is null || texture is null) return;
        if (_decoder.error is { } e) { _decoder.error = null; Fail(e); return; }
        long f = _decoder.TakeLatest(texture, frame);
        if (f != frame)
        {
            frame = f;
            texture.Apply();
        }
    }

    private void Fail(string message)
    {
        error = message;
        isPlaying = false;
        Log.Error($"video '{url}': {message}");
        errorReceived?.Invoke(this, message);
    }

    protected override void OnDestroy() => Close();

    private void Close()
    {
        _decoder?.Dispose();
        _decoder = null;
        if (_opening is { } op)
        {
            // A source still opening is closed as soon as it has opened.
            lock (op) { op.cancelled = true; op.result?.Dispose(); op.result = null; }
            _opening = null;
        }
        isPrepared = false;
        isPlaying = false;
        frame = -1;
        texture?.Destroy();
        texture = null;
    }

    // ---- Sources ------------------------------------------------------------------------

    private static readonly HttpClient Http = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    /// <summary>Where downloaded videos are kept, one file per URL.</summary>
    public static string cacheFolder => Path.Combine(Application.temporaryCachePath, "videos");

    private static async Task<string> Resolve(string source)
    {
        if (string.IsNullOrWhiteSpace(source)) throw new InvalidOperationException("no video URL");
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return await Download(uri).ConfigureAwait(false);
        var path = uri is { IsFile: true } ? uri.LocalPath : source;
        if (!File.Exists(path)) throw new FileNotFoundException("video file not found", path);
        return path;
    }

    private static async Task<string> Download(Uri uri)
    {
        Directory.CreateDirectory(cacheFolder);
        // The cache name comes from a hash of the URL, never from the URL's own text.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(uri.AbsoluteUri)))[..32].ToLowerInvariant();
        var ext = Path.GetExtension(uri.AbsolutePath);
        if (ext.Length is < 2 or > 5 || !ext.Skip(1).All(char.IsLetterOrDigit)) ext = ".video";
        var file = Path.Combine(cacheFolder, hash + ext);
        if (File.Exists(file)) return file;
        var tmp = file + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        // The same time limit as every request, from sending to the last byte.
        var limitTime = NetLimits.timeout;
        using var cts = new CancellationTokenSource();
        if (limitTime > TimeSpan.Zero) cts.CancelAfter(limitTime);
        try
        {
            using var resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new InvalidOperationException($"download failed: HTTP {(int)resp.StatusCode}");
            long limit = NetLimits.MaxBytes(WebRequest.BodyKind.Video);
            if (resp.Content.Headers.ContentLength > limit)
                throw new InvalidOperationException($"download failed: the video declares {resp.Content.Headers.ContentLength} bytes, more than the {limit} allowed");
            await using (var fs = new FileStream(tmp, FileMode.CreateNew))
            await using (var body = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            {
                var chunk = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (fs.Length + n > limit) throw new InvalidOperationException($"download failed: the video passed the {limit} bytes allowed");
                    await fs.WriteAsync(chunk.AsMemory(0, n)).ConfigureAwait(false);
                }
                await fs.FlushAsync().ConfigureAwait(false);
            }
            File.Move(tmp, file, overwrite: true);
            return file;
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new InvalidOperationException("download failed: " + WebRequest.RequestTimeout);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    // ---- Decoding -------------------------------------------------------------------------

    /// <summary>Owns the capture on its own thread; decodes the frame asked for and publishes it.</summary>
    private sealed class Decoder : IDisposable
    {
        private readonly VideoCapture _cap;
        private readonly Thread _thread;
        private readonly object _lock = new();
        // The newest frame, handed to the texture by swapping buffers: a frame is never copied on the main thread.
        private byte[] _front;
        private bool _frontTaken;
        private long _frontFrame = -1;
        private long _requested;
        private bool _stop;
        public volatile string? error;
        public readonly int width, height;
        public readonly double fps;
        public readonly long frames;

        public Decoder(string file)
        {
            _cap = new VideoCapture(file);
            if (!_cap.IsOpened()) { _cap.Dispose(); throw new InvalidOperationException("cannot decode the video file"); }
            width = _cap.FrameWidth; height = _cap.FrameHeight;
            fps = _cap.Fps > 0 && _cap.Fps < 1000 ? _cap.Fps : 25;
            frames = Math.Max(0, (long)_cap.FrameCount);
            if (width <= 0 || height <= 0) { _cap.Dispose(); throw new InvalidOperationException("the video has no picture"); }
            if ((long)width * height > ImageDecoder.maxPixels) { _cap.Dispose(); throw new InvalidOperationException($"the video's {width} x {height} pictures are larger than {ImageDecoder.maxPixels} pixels"); }
            _front = new byte[width * height * 4];
            _thread = new Thread(Run) { IsBackground = true, Name = "video decoder" };
        }

        public void Start() => _thread.Start();

        public void Request(long f)
        {
            lock (_lock) { _requested = f; Monitor.Pulse(_lock); }
        }

        /// <summary>Puts the newest published frame into the texture when it differs from have; returns its index.</summary>
        public long TakeLatest(Texture2D into, long have)
        {
            lock (_lock)
            {
                if (_frontFrame == have || _frontFrame < 0 || _frontTaken) return have;
                _front = into.SwapRawBuffer(_front);
                _frontTaken = true;
                return _frontFrame;
            }
        }

        private void Run()
        {
            using var bgr = new Mat();
            using var rgba = new Mat();
            using var flipped = new Mat();
            var scratch = new byte[width * height * 4];
            long next = 0; // index of the frame the next Read returns
            try
            {
                while (true)
                {
                    long want;
                    lock (_lock)
                    {
                        while (!_stop && _requested == _frontFrame) Monitor.Wait(_lock);
                        if (_stop) return;
                        want = _requested;
                    }
                    // Short hops forward are read through; anything else seeks.
                    if (want < next || want > next + 15)
                    {
                        _cap.Set(VideoCaptureProperties.PosFrames, want);
                        next = want;
                    }
                    bool ok = true;
                    while (next <= want && (ok = _cap.Read(bgr)) && !bgr.Empty()) next++;
                    if (!ok || bgr.Empty())
                    {
                        // Past the real end (frame counts are estimates): keep showing the last frame.
                        lock (_lock) { if (_requested == want) _requested = _frontFrame; }
                        if (_frontFrame < 0) error = "no frame could be decoded";
                        next = long.MaxValue;
                        continue;
                    }
                    Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
                    // Textures run bottom to top.
                    Cv2.Flip(rgba, flipped, FlipMode.X);
                    System.Runtime.InteropServices.Marshal.Copy(flipped.Data, scratch, 0, scratch.Length);
                    lock (_lock)
                    {
                        (scratch, _front) = (_front, scratch);
                        _frontFrame = want;
                        _frontTaken = false;
                    }
                }
            }
            catch (Exception e) { error = e.Message; }
        }

        public void Dispose()
        {
            lock (_lock) { _stop = true; Monitor.Pulse(_lock); }
            if (_thread.IsAlive) _thread.Join(TimeSpan.FromSeconds(2));
            _cap.Dispose();
        }
    }
}
