using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Zelo.Engine;

/// <summary>
/// One HTTP request: verb, URL, headers in the order they were set, an optional raw upload and a
/// download handler. <see cref="SendWebRequest"/> runs it on HttpClient off the main thread; the
/// outcome becomes visible on the main thread at the start of a frame, in the order requests finish.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";
    public const string kHttpVerbHEAD = "HEAD";

    public const string MalformedUrl = "Malformed URL";
    public const string CannotResolveHost = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string RequestTimeout = "Request timeout";
    public const string SslFailed = "Unable to complete SSL connection";
    public const string ReceiveFailed = "Failed to receive data";
    public const string Aborted = "Request aborted";
    /// <summary>The body passed the size limit of its kind (see <see cref="bodyKind"/>); what came is dropped.</summary>
    public const string BodyTooLarge = "Data processing error: the body is too large";

    /// <summary>What a response body is expected to be; each kind has its own size limit (settings under "Limits").</summary>
    public enum BodyKind { Text, Image, Model, Video }

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 32,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private WebRequestAsyncOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;
    private long _received, _expected = -1;
    private bool _disposed;

    public WebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        this.url = url ?? "";
        this.method = method;
        // A buffer by default, so a body (an error page too) can always be read back.
        this.downloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
        this.uploadHandler = uploadHandler;
    }

    public static WebRequest Get(string url) => new(url, kHttpVerbGET);
    public static WebRequest Delete(string url) => new(url, kHttpVerbDELETE);
    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD);
    public static WebRequest GetTexture(string url) => new(url, kHttpVerbGET, new DownloadHandlerTexture());

    /// <summary>A POST of the text as UTF-8, declared with contentType.</summary>
    public static WebRequest Post(string url, string body, string contentType) =>
        new(url, kHttpVerbPOST, null, new UploadHandlerRaw(Encoding.UTF8.GetBytes(body)) { contentType = contentType });

    public static WebRequest Put(string url, string body, string contentType) =>
        new(url, kHttpVerbPUT, null, new UploadHandlerRaw(Encoding.UTF8.GetBytes(body)) { contentType = contentType });

    public string url { get; set; }

    private string _method = kHttpVerbGET;
    public string method
    {
        get => _method;
        set
        {
            if (string.IsNullOrEmpty(value) || !value.All(IsTokenChar)) throw new ArgumentException($"'{value}' is not an HTTP method", nameof(value));
            _method = value.ToUpperInvariant();
        }
    }

    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }

    /// <summary>Send the upload in chunks of unknown length instead of with a Content-Length.</summary>
    public bool chunkedTransfer { get; set; }

    /// <summary>
    /// Seconds before the request gives up with "Request timeout", counted from sending to the body's
    /// last byte; 0 takes the setting <see cref="NetLimits.TimeoutSetting"/> (30 s by default), a
    /// negative value waits as long as the transport does.
    /// </summary>
    public int timeout { get; set; }

    private BodyKind? _bodyKind;
    /// <summary>Picks the body's size limit: <see cref="BodyKind.Image"/> for a texture download, <see cref="BodyKind.Text"/> otherwise, unless set.</summary>
    public BodyKind bodyKind
    {
        get => _bodyKind ?? (downloadHandler is DownloadHandlerTexture ? BodyKind.Image : BodyKind.Text);
        set => _bodyKind = value;
    }

    /// <summary>The most bytes the response body may have; 0 takes the limit of <see cref="bodyKind"/>.</summary>
    public long maxBodyBytes { get; set; }

    /// <summary>Sets a header; a header set again keeps its place and takes the new value.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar)) throw new ArgumentException($"'{name}' is not a header name", nameof(name));
        value ??= "";
        // A line break in a value would start a header (or a body) of the caller's choosing.
        if (value.Any(c => c is '\r' or '\n' or '\0')) throw new ArgumentException($"the value of header '{name}' holds a line break", nameof(value));
        if (_operation is not null) throw new InvalidOperationException("headers cannot change once the request is sent");
        int i = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0) _headers[i] = new(_headers[i].Key, value);
        else _headers.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    public IReadOnlyList<KeyValuePair<string, string>> requestHeaders => _headers;

    // ---- Outcome (main thread) ------------------------------------------------------

    public bool isDone { get; private set; }
    public Result result { get; private set; } = Result.InProgress;
    /// <summary>Null on success; a fixed transport text, or "HTTP/1.1 {code} {reason}" for a status of 400 or more.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status; 0 when no response arrived.</summary>
    public long responseCode { get; private set; }
    /// <summary>Bytes of the response body received so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            long e = Interlocked.Read(ref _expected);
            return e > 0 ? System.Math.Min(1f, Interlocked.Read(ref _received) / (float)e) : 0f;
        }
    }

    /// <summary>The transport's own account of a connection error, for diagnostics.</summary>
    public string? errorDetail { get; private set; }

    public bool isNetworkError => result == Result.ConnectionError;
    public bool isHttpError => result == Result.ProtocolError;

    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    private static int _inFlight;
    /// <summary>Requests sent and not yet finished (answered, failed, timed out or aborted), in the whole process.</summary>
    public static int inFlight => Volatile.Read(ref _inFlight);

    /// <summary>Starts the transfer; yield the returned operation to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("a request is sent only once");
        _operation = new WebRequestAsyncOperation(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
        {
            var done = new Outcome { result = Result.ConnectionError, error = MalformedUrl };
            MainThread.Post(() => Publish(done));
            return _operation;
        }
        var message = BuildMessage(uri);
        var seconds = timeout == 0 ? NetLimits.timeout : TimeSpan.FromSeconds(Math.Max(0, timeout));
        long limit = maxBodyBytes > 0 ? maxBodyBytes : NetLimits.MaxBytes(bodyKind);
        var handler = downloadHandler;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            Outcome o;
            try { o = await Transfer(message, handler, seconds, limit).ConfigureAwait(false); }
            catch (Exception e) { o = new Outcome { result = Result.ConnectionError, error = CannotConnect, detail = e.Message }; }
            finally { message.Dispose(); Interlocked.Decrement(ref _inFlight); }
            MainThread.Post(() => Publish(o));
        });
        return _operation;
    }

    /// <summary>Cancels a transfer in flight; it ends with "Request aborted".</summary>
    public void Abort()
    {
        if (!isDone) _cancel.Cancel();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!isDone) _cancel.Cancel();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var m = new HttpRequestMessage(new HttpMethod(method), uri);
        byte[]? body = uploadHandler?.data;
        string? uploadType = uploadHandler?.contentType;
        bool headerType = GetRequestHeader("Content-Type") is not null;
        // Content headers ride on the content, so a declared type needs content even when empty;
        // with neither an upload nor a content header, no body goes out at all.
        bool needContent = uploadHandler is not null || _headers.Any(h => IsContentHeader(h.Key));
        if (needContent)
        {
            m.Content = new ByteArrayContent(body ?? []);
        }
        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue; // the transport counts
            if (IsContentHeader(name)) m.Content!.Headers.TryAddWithoutValidation(name, value);
            else if (!m.Headers.TryAddWithoutValidation(name, value))
                Log.Error($"header '{name}' cannot be sent");
        }
        if (!headerType && !string.IsNullOrEmpty(uploadType))
            m.Content!.Headers.TryAddWithoutValidation("Content-Type", uploadType);
        if (chunkedTransfer && m.Content is not null) m.Headers.TransferEncodingChunked = true;
        return m;
    }

    private async Task<Outcome> Transfer(HttpRequestMessage message, DownloadHandler? handler, TimeSpan seconds, long limit)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (seconds > TimeSpan.Zero) cts.CancelAfter(seconds);
        var o = new Outcome();
        try
        {
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            o.code = (long)response.StatusCode;
            o.headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) o.headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) o.headers[h.Key] = string.Join(", ", h.Value);
            long? declared = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _expected, declared ?? -1);
            if (declared > limit) return TooLarge(o, $"the body declares {declared} bytes, more than the {limit} allowed");

            // A declared length sizes the buffer once (the transport holds the server to it); without one it grows.
            var buffer = new MemoryStream(declared is > 0 and <= int.MaxValue ? (int)declared.Value : 0);
            await using (var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            {
                var chunk = new byte[81920];
                int n;
                while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (buffer.Length + n > limit) return TooLarge(o, $"the body passed the {limit} bytes allowed");
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref _received, n);
                }
            }
            o.body = buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
            o.charset = response.Content.Headers.ContentType?.CharSet;
            if (o.code >= 400)
            {
                o.result = Result.ProtocolError;
                o.error = $"HTTP/1.1 {o.code} {response.ReasonPhrase}".TrimEnd();
            }
            else o.result = Result.Success;

            if (handler is not null)
            {
                // Decoding (an image) happens here, off the main thread; an error page is kept as it came.
                var problem = handler.Receive(o.body, o.charset, decode: o.result == Result.Success);
                if (problem is not null)
                {
                    o.result = Result.DataProcessingError;
                    o.error = problem;
                }
            }
            return o;
        }
        catch (Exception e) when (cts.IsCancellationRequested && e is OperationCanceledException or IOException or HttpRequestException)
        {
            o.result = Result.ConnectionError;
            o.error = _cancel.IsCancellationRequested ? Aborted : RequestTimeout;
            return o;
        }
        catch (HttpRequestException e)
        {
            o.result = Result.ConnectionError;
            o.error = TransportText(e);
            o.detail = e.Message;
            return o;
        }
        catch (IOException e)
        {
            o.result = Result.ConnectionError;
            o.error = ReceiveFailed;
            o.detail = e.Message;
            return o;
        }
    }

    private Outcome TooLarge(Outcome o, string detail)
    {
        o.result = Result.DataProcessingError;
        o.error = BodyTooLarge;
        o.detail = detail;
        o.body = [];
        Interlocked.Exchange(ref _received, 0);
        return o;
    }

    private static string TransportText(HttpRequestException e)
    {
        switch (e.HttpRequestError)
        {
            case HttpRequestError.NameResolutionError: return CannotResolveHost;
            case HttpRequestError.SecureConnectionError: return SslFailed;
            case HttpRequestError.ResponseEnded:
            case HttpRequestError.InvalidResponse:
                return ReceiveFailed;
        }
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is SocketException s && s.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData)
                return CannotResolveHost;
            if (x is AuthenticationException) return SslFailed;
        }
        return CannotConnect;
    }

    private void Publish(Outcome o)
    {
        if (o.body is not null) Interlocked.Exchange(ref _received, o.body.LongLength);
        responseCode = o.code;
        _responseHeaders = o.headers;
        result = o.result;
        error = o.error;
        errorDetail = o.detail;
        downloadHandler?.Complete();
        isDone = true;
        _operation!.Finish();
    }

    private sealed class Outcome
    {
        public Result result;
        public string? error, detail, charset;
        public long code;
        public byte[]? body;
        public Dictionary<string, string>? headers;
    }

    private static readonly HashSet<string> ContentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Content-Type", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5",
        "Content-Range", "Content-Disposition", "Expires", "Last-Modified", "Allow",
    };

    private static bool IsContentHeader(string name) => ContentHeaders.Contains(name);

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < (char)127 && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
}

/// <summary>The wait for a <see cref="WebRequest"/>; a task yields it.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    private bool _done;

    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }
    public override bool isDone => _done;
    public override float progress => _done ? 1f : webRequest.downloadProgress;

    internal void Finish()
    {
        _done = true;
        MarkFinished();
        RaiseCompleted();
    }
}

/// <summary>The body to send and its declared type.</summary>
public abstract class UploadHandler
{
    public byte[]? data { get; protected set; }
    /// <summary>Sent as "Content-Type" unless the request sets that header itself.</summary>
    public string? contentType { get; set; }
}

public sealed class UploadHandlerRaw : UploadHandler
{
    public UploadHandlerRaw(byte[]? data) => this.data = data;
}

/// <summary>Receives the response body (off the main thread) and offers it once the request is done.</summary>
public abstract class DownloadHandler
{
    private byte[]? _data;
    private string? _charset;
    private string? _text;

    public bool isDone { get; private set; }
    public byte[]? data => _data;
    /// <summary>Text of the body, decoded by its declared charset (UTF-8 when none or unknown).</summary>
    public string text => _text ??= Decode(_data, _charset);
    /// <summary>Why the body could not be turned into content (for example, not an image).</summary>
    public string? error { get; protected set; }

    /// <summary>Takes the whole body; decode is false for error pages. Returns a processing error, or null.</summary>
    internal string? Receive(byte[] body, string? charset, bool decode)
    {
        _data = body;
        _charset = charset;
        _text = null;
        return decode ? Process(body) : null;
    }

    internal void Complete() => isDone = true;

    /// <summary>Turns the body into content; runs off the main thread.</summary>
    protected virtual string? Process(byte[] body) => null;

    private static string Decode(byte[]? data, string? charset)
    {
        if (data is null || data.Length == 0) return "";
        var enc = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        var s = enc.GetString(data);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}

public sealed class DownloadHandlerBuffer : DownloadHandler { }

/// <summary>Decodes the body as a PNG or JPEG into a <see cref="Texture2D"/>.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public const string NotAnImage = "Data processing error: the body is not an image";
    public const string TooLarge = "Data processing error: the image is too large";
    /// <summary>The most pixels the image cap (<see cref="ImageDecoder.maxPixels"/>, a setting) may allow.</summary>
    public const long MaxPixels = ImageDecoder.CeilingPixels;
    private Texture2D? _texture;

    public DownloadHandlerTexture(bool readable = true) => this.readable = readable;

    public bool readable { get; }
    public Texture2D? texture => _texture;

    public static Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    protected override string? Process(byte[] body)
    {
        // The header's size is checked first: a small file may claim a picture too big to hold.
        long cap = ImageDecoder.maxPixels;
        if (ImageDecoder.TryReadHeader(body, out var h, out _) && h.pixels > cap)
        {
            error = $"an image of {h.width} x {h.height} pixels is larger than {cap} pixels";
            return TooLarge;
        }
        _texture = Texture2D.Decode(body, out var why);
        if (_texture is not null) return null;
        error = why;
        return NotAnImage;
    }
}
