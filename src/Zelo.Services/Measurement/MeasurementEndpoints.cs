using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using OpenCvSharp;
using Zelo.Services.Hosting;

namespace Zelo.Services.Measurement;

/// <summary>The face scan request: the PNG screen capture in Base64 and the device it came from.</summary>
public sealed class PDMeasurementRequest
{
    public string base64_string = "";
    public string deviceName = "";
    public int screenWidth;
    public int screenHeight;
    public string deviceModel = "";
}

/// <summary>The measurement; face_size and recomondations are the page's to fill.</summary>
public sealed class PDMeasurementResponse
{
    public string gender = "";
    public float pd;
    public string face_size = "";
    public float fitment_width;
    public List<string> recomondations = [];
    public string err_msg = "";
    public string faceshape = "";
}

/// <summary>
/// The maker's measurement service: one POST per face scan with the screen capture, answered with the
/// measurement or, when the picture shows no measurable face, with err_msg saying why. A body that is
/// not the record, not Base64 or not a picture is a 4xx naming the fault. The picture is decoded in
/// memory, never stored and never logged.
/// </summary>
public static class MeasurementEndpoints
{
    public const string Path = "get_AgeGender_PD&b64=";
    /// <summary>Largest body read: a PNG capture of a 4K screen in Base64 fits.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;
    /// <summary>The server closes the connection beyond this; up to it an oversized body is drained and answered with 413.</summary>
    public const long HardBodyLimit = 64L * 1024 * 1024;
    public const int MaxSide = 8192;
    public const long MaxPixels = 4096L * 4096;
    /// <summary>Longest device name or model taken; they are a few words.</summary>
    public const int MaxDeviceText = 256;

    static readonly string[] Members = ["base64_string", "deviceName", "screenWidth", "screenHeight", "deviceModel"];

    public static void Map(IEndpointRouteBuilder app, MeasurementService service)
    {
        app.MapPost("/" + Path, async (HttpRequest req) =>
        {
            var (body, tooLarge) = await ReadBodyAsync(req);
            if (tooLarge) return Refuse(413, $"the request body is larger than {MaxBodyBytes / (1024 * 1024)} MB");
            var (request, problem) = Parse(body);
            if (request is null) return Refuse(400, problem);
            var (image, imageProblem, status) = Decode(request.base64_string);
            if (image is null) return Refuse(status, imageProblem);
            try
            {
                var (m, unavailable) = await service.MeasureAsync(image, req.HttpContext.RequestAborted);
                if (m is null) return Refuse(503, unavailable);
                return WireJson.Result(Response(m));
            }
            finally { image.Dispose(); }
        });
        app.MapMethods("/" + Path, ["GET", "PUT", "DELETE", "PATCH"], () => Refuse(405, "the face scan is a POST of a JSON object with base64_string, deviceName, screenWidth, screenHeight and deviceModel"));
    }

    static IResult Refuse(int status, string reason) => WireJson.Result(new PDMeasurementResponse { err_msg = reason }, status);

    public static PDMeasurementResponse Response(FaceMeasurement m) => m.Error.Length > 0
        ? new PDMeasurementResponse { err_msg = m.Error }
        : new PDMeasurementResponse
        {
            gender = m.Gender, pd = (float)Math.Round(m.PdMm, 1), fitment_width = (float)Math.Round(m.FaceWidthMm, 1), faceshape = m.FaceShape,
        };

    static async Task<(byte[] body, bool tooLarge)> ReadBodyAsync(HttpRequest request)
    {
        if (request.ContentLength > HardBodyLimit) return ([], true);
        using var buffer = new MemoryStream(request.ContentLength is long n && n <= MaxBodyBytes ? (int)n : 64 * 1024);
        var chunk = new byte[64 * 1024];
        bool tooLarge = request.ContentLength > MaxBodyBytes;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
            {
                // Drain an oversized body without keeping it, so the client reads a clean 413 rather than a reset.
                if (tooLarge || buffer.Length + read > MaxBodyBytes) { tooLarge = true; continue; }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException) { tooLarge = true; }
        return (tooLarge ? [] : buffer.ToArray(), tooLarge);
    }

    /// <summary>The request record, or the reason it is not one: every member present with its type.</summary>
    internal static (PDMeasurementRequest? request, string problem) Parse(byte[] body)
    {
        const string shape = "the request body must be a JSON object with base64_string, deviceName, screenWidth, screenHeight and deviceModel";
        if (body.Length == 0) return (null, "the request body is empty: " + shape);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { return (null, $"the request body is not JSON ({e.Message}): {shape}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, shape);
            foreach (var name in Members)
                if (!root.TryGetProperty(name, out _)) return (null, $"the member {name} is missing: {shape}");
            var r = new PDMeasurementRequest();
            foreach (var name in new[] { "base64_string", "deviceName", "deviceModel" })
                if (root.GetProperty(name).ValueKind != JsonValueKind.String) return (null, $"the member {name} must be a string");
            foreach (var name in new[] { "screenWidth", "screenHeight" })
            {
                var v = root.GetProperty(name);
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < 0)
                    return (null, $"the member {name} must be a whole number of pixels, not {v.GetRawText()[..Math.Min(20, v.GetRawText().Length)]}");
            }
            foreach (var name in new[] { "deviceName", "deviceModel" })
                if (root.GetProperty(name).GetString()!.Length > MaxDeviceText) return (null, $"the member {name} is longer than {MaxDeviceText} characters");
            r.base64_string = root.GetProperty("base64_string").GetString()!;
            r.deviceName = root.GetProperty("deviceName").GetString()!;
            r.deviceModel = root.GetProperty("deviceModel").GetString()!;
            r.screenWidth = root.GetProperty("screenWidth").GetInt32();
            r.screenHeight = root.GetProperty("screenHeight").GetInt32();
            if (r.base64_string.Length == 0) return (null, "the member base64_string is empty: it must hold the PNG picture in Base64");
            return (r, "");
        }
    }

    /// <summary>The picture, BGR, or the reason and status why not: not Base64, not a PNG or JPEG, too large, undecodable.</summary>
    internal static (Mat? image, string problem, int status) Decode(string base64)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { return (null, "the member base64_string is not standard Base64", 400); }
        var (info, problem) = ImageHeader.Read(bytes);
        if (info is not { } i) return (null, "base64_string: " + problem, 400);
        if (i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            return (null, string.Create(CultureInfo.InvariantCulture,
                $"base64_string: the {i.Format} picture is {i.Width} × {i.Height} pixels; at most {MaxSide} a side and {MaxPixels / 1_000_000} megapixels are measured"), 413);
        Mat image;
        try { image = Cv2.ImDecode(bytes, ImreadModes.Color); }
        catch (OpenCVException) { return (null, $"base64_string: the {i.Format} picture could not be decoded", 400); }
        if (image.Empty() || image.Width != i.Width || image.Height != i.Height)
        {
            image.Dispose();
            return (null, $"base64_string: the {i.Format} picture could not be decoded (truncated or corrupt)", 400);
        }
        return (image, "", 200);
    }
}

/// <summary>
/// The measurer behind the endpoint: its models load on the first request (a service that never
/// measures does not pay for them), and pictures are measured one at a time.
/// </summary>
public sealed class MeasurementService(string? modelsDirectory = null) : IDisposable
{
    readonly SemaphoreSlim _gate = new(1, 1);
    FaceMeasurer? _measurer;
    bool _disposed;

    /// <summary>The measurement, or null with the reason the service cannot measure (its models missing).</summary>
    public async Task<(FaceMeasurement? measurement, string unavailable)> MeasureAsync(Mat bgr, CancellationToken cancel)
    {
        await _gate.WaitAsync(cancel);
        try
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_measurer is null)
            {
                try { _measurer = new FaceMeasurer(MeasurementModelFiles.Locate(modelsDirectory)); }
                catch (Exception e) when (e is MeasurementModelException or Zelo.FaceTracking.FaceModelException)
                {
                    return (null, "the measurement service cannot measure: " + e.Message);
                }
            }
            return (await Task.Run(() => _measurer.Measure(bgr), cancel), "");
        }
        finally { _gate.Release(); }
    }

    public void Dispose()
    {
        _gate.Wait();
        try { _disposed = true; _measurer?.Dispose(); _measurer = null; }
        finally { _gate.Release(); }
    }
}
