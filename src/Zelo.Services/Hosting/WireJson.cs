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
        if (string.IsNullOrWhiteSpace(text)) return (null, Error(400, $"The request body must be a {typeof(T).Name} JSON object."));
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return (null, Error(400, $"The request body must be a {typeof(T).Name} JSON object."));
            var value = doc.RootElement.Deserialize<T>(Options);
            return value is null ? (null, Error(400, $"The request body must be a {typeof(T).Name} JSON object.")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Error(400, $"The request body is not a valid {typeof(T).Name}: {e.Message}"));
        }
    }

    public static async Task<(string text, IResult? error)> ReadTextAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBodyBytes) return ("", Error(413, "The request body is too large."));
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.Body.ReadAsync(chunk)) > 0)
        {
            if (buffer.Length + n > MaxBodyBytes) return ("", Error(413, "The request body is too large."));
            buffer.Write(chunk, 0, n);
        }
        return (System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), null);
    }
}
