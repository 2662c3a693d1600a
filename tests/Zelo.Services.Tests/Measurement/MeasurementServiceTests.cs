using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Zelo.Services.Measurement;

namespace Zelo.Services.Tests.Measurement;

public class MeasurementServiceTests(ServicesFixture fx) : IClassFixture<ServicesFixture>
{
    string Url => fx.Services.MeasurementBaseUrl + MeasurementEndpoints.Path;

    async Task<(int status, JsonElement json, string text)> PostAsync(HttpContent body)
    {
        using var r = await fx.Http.PostAsync(Url, body);
        string text = await r.Content.ReadAsStringAsync();
        JsonElement json = default;
        try { json = JsonDocument.Parse(text).RootElement.Clone(); } catch (JsonException) { }
        return ((int)r.StatusCode, json, text);
    }

    static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    static string Request(string base64, string extra = "") =>
        $"{{\"base64_string\":\"{base64}\",\"deviceName\":\"desk\",\"screenWidth\":1280,\"screenHeight\":720,\"deviceModel\":\"pc\"{extra}}}";

    internal static string PngBase64(Mat bgr) => Convert.ToBase64String(bgr.ImEncode(".png"));

    /// <summary>A PNG that is only a header claiming a size: signature, IHDR with its CRC, a tiny IDAT, IEND.</summary>
    static byte[] PngHeaderOnly(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            ms.Write(len);
            var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(td));
            ms.Write(len);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk("IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var d = new ZLibStream(z, CompressionLevel.Fastest, true)) d.Write(new byte[64]);
            Chunk("IDAT", z.ToArray());
        }
        Chunk("IEND", []);
        return ms.ToArray();
    }

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    public static TheoryData<string, int, string> BadBodies()
    {
        using var small = new Mat(40, 40, MatType.CV_8UC3, Scalar.All(128));
        var png = small.ImEncode(".png");
        return new()
        {
            { "", 400, "empty" },
            { "not json at all", 400, "not JSON" },
            { "[1,2]", 400, "must be a JSON object" },
            { "{\"deviceName\":\"d\",\"screenWidth\":1,\"screenHeight\":1,\"deviceModel\":\"m\"}", 400, "base64_string is missing" },
            { "{\"base64_string\":\"AAAA\",\"screenWidth\":1,\"screenHeight\":1,\"deviceModel\":\"m\"}", 400, "deviceName is missing" },
            { Request("AAAA").Replace("1280", "\"wide\""), 400, "screenWidth must be" },
            { Request("AAAA").Replace("\"desk\"", "7"), 400, "deviceName must be a string" },
            { Request(""), 400, "base64_string is empty" },
            { Request("@@not base64!!"), 400, "not standard Base64" },
            { Request(Convert.ToBase64String(Encoding.UTF8.GetBytes("hello, I am text"))), 400, "not a PNG or JPEG" },
            { Request(Convert.ToBase64String(PngHeaderOnly(20000, 20000))), 413, "20000 × 20000" },
            { Request(Convert.ToBase64String(png.Take(60).ToArray())), 400, "could not be decoded" },
            { Request(Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0, 0, 0, 0])), 400, "JPEG" },
        };
    }

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_malformed_body_is_refused_with_its_reason_and_the_service_keeps_serving(string body, int status, string reason)
    {
        var (got, json, text) = await PostAsync(Json(body));
        Assert.Equal(status, got);
        Assert.Contains(reason, json.GetProperty("err_msg").GetString());
        Assert.DoesNotContain("Exception", text);
        // Still serving: a blank picture is measured (and has no face).
        using var blank = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(90));
        var (ok, reply, _) = await PostAsync(Json(Request(PngBase64(blank))));
        Assert.Equal(200, ok);
        Assert.Equal(MeasurementErrors.NoFace, reply.GetProperty("err_msg").GetString());
    }

    [Fact]
    public async Task A_50_MB_body_is_413_and_the_service_keeps_serving()
    {
        var huge = new byte[50 * 1024 * 1024];
        Array.Fill(huge, (byte)'A');
        var (status, json, _) = await PostAsync(new ByteArrayContent(huge));
        Assert.Equal(413, status);
        Assert.Contains("larger than", json.GetProperty("err_msg").GetString());
        using var blank = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(90));
        var (ok, _, _) = await PostAsync(Json(Request(PngBase64(blank))));
        Assert.Equal(200, ok);
    }

    [Fact]
    public async Task The_reply_is_the_record_with_every_member_in_order()
    {
        using var blank = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(90));
        var (status, json, text) = await PostAsync(Json(Request(PngBase64(blank))));
        Assert.Equal(200, status);
        Assert.Equal("gender pd face_size fitment_width recomondations err_msg faceshape", string.Join(' ', json.EnumerateObject().Select(p => p.Name)));
        Assert.Equal("{\"gender\":\"\",\"pd\":0,\"face_size\":\"\",\"fitment_width\":0,\"recomondations\":[],\"err_msg\":\"no face\",\"faceshape\":\"\"}", text);
        using var get = await fx.Http.GetAsync(Url);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
    }
}
