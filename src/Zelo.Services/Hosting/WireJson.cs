using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Zelo.Services.Hosting;

/// <summary>JSON of the wire records: public fields by their own names, compact, every member written.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static IResult Result<T>(T value, int status = 200) =>
        Results.Content(Write(value), "application/json; charset=utf-8", System.Text.Encoding.UTF8, status);

    public static IResult Error(int status, string message) => Result(new Shop.ErrorResponse(message), status);

    /// <summary>Largest request body any endpoint reads; the records are small.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Reads the body as one record; null with the error result when it is too big or not the record.</summary>
    public static async Task<(T? value, IResult? error)> ReadAsync<T>(HttpRequest request) where T : class
    {
        var (text, error) = await ReadTextAsync(request);
        if (error is not null) return (null, error);
        var (value, problem) = WireBody.Parse<T>(text);
        return value is null ? (null, Error(400, problem)) : (value, null);
    }

    /// <summary>The server closes the connection beyond this; up to it an oversized body is read and answered with 413.</summary>
    public const int HardBodyLimit = 1024 * 1024;

    public static async Task<(string text, IResult? error)> ReadTextAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        bool tooLarge = request.ContentLength > MaxBodyBytes;
        try
        {
            while ((n = await request.Body.ReadAsync(chunk)) > 0)
            {
                // Keep reading an oversized body (without keeping it) so the client gets a clean 413 rather than a reset.
                if (tooLarge || buffer.Length + n > MaxBodyBytes) { tooLarge = true; continue; }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException) { tooLarge = true; }
        if (tooLarge) return ("", Error(413, "The request body is too large."));
        return (System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
    }
}
