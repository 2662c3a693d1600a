using System.Numerics;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Zelo.FaceTracking;
using Zelo.Services.Measurement;

namespace Zelo.Services.Tests.Measurement;

/// <summary>
/// Heads of known build, filmed as the sample camera films them at a capture size, sent as the face
/// scan sends them (PNG, Base64, POST) to the running service: the measurement matches the truth.
/// The full sweep (every shape at 40, 60 and 80 cm and 0 and ±15° of turn) is `vto bench measure`.
/// Each head: its build, its turn (degrees), its distance and how far it sits right of the camera's
/// axis (cm).
/// </summary>
public class SyntheticHeadAccuracyTests(ServicesFixture fx) : IClassFixture<ServicesFixture>
{
    public static TheoryData<string, float, float, float> Heads => new()
    {
        { "oval", 0, 60, 0 },
        { "oval", -15, 80, 0 },
        { "round", 15, 40, 0 },
        { "square", 0, 80, 0 },
        { "oblong", 0, 60, 0 },
        { "oval,pd=58", -15, 60, 0 },
        { "oval,pd=68", 0, 60, 0 },
        { "rectangular", -15, 60, 0 },
        { "heart", 0, 40, 0 },
        // Turned: the narrow jaw's near side against the hair behind it (a weaker, slanting edge
        // inside the hair's edge against the wall), the forehead's far side foreshortened.
        { "heart", 15, 60, 0 },
        { "heart", -15, 80, 0 },
        { "diamond", 15, 60, 0 },
        { "triangle", -15, 80, 0 },
        { "oval,width=140", 15, 60, 0 },
        { "round", -15, 60, 0 },
        // Both irises' edges take several passes to shed the lids' corners.
        { "round,pd=60,width=145", -15, 40, 0 },
        // One iris' edge too.
        { "oblong", 15, 40, 0 },
        // Off the camera's axis the face is seen from the side: perspective, not a turn.
        { "oval", 0, 40, 8 },
        { "oval,pd=58", -15, 40, -8 },
    };

    /// <summary>Heads tipped up or down (pitch), aside (roll) and turned (yaw), degrees, at a distance (cm).</summary>
    public static TheoryData<string, float, float, float, float> TiltedHeads => new()
    {
        // A lid's edge runs across the iris of the eye tipped away: its points bend the iris' circle.
        { "square", -10, 10, -10, 60 },
        { "square", -10, 10, -10, 40 },
        { "oval", -10, 10, -10, 40 },
        // Tipped up, the lower lid covers the iris: a step onto the lid is no edge of the iris.
        { "oval", 10, 0, 0, 40 },
    };

    [Theory, MemberData(nameof(Heads))]
    public Task The_service_measures_the_truth(string spec, float yaw, float distanceCm, float offsetCm) =>
        AssertMeasuresTheTruth(spec, new Vector3(0, yaw, 0), distanceCm, offsetCm);

    [Theory, MemberData(nameof(TiltedHeads))]
    public Task The_service_measures_a_tilted_head(string spec, float pitch, float roll, float yaw, float distanceCm) =>
        AssertMeasuresTheTruth(spec, new Vector3(pitch, yaw, roll), distanceCm, 0);

    async Task AssertMeasuresTheTruth(string spec, Vector3 euler, float distanceCm, float offsetCm)
    {
        var head = SyntheticHead.Shared().WithShape(HeadShape.Parse(spec));
        var json = await MeasureAsync(fx.Http, fx.Services.MeasurementBaseUrl, head, euler, distanceCm, offsetCm: offsetCm);
        Assert.Equal("", json.GetProperty("err_msg").GetString());
        Assert.InRange(json.GetProperty("pd").GetDouble(), head.PupillaryDistanceMm - 1, head.PupillaryDistanceMm + 1);
        Assert.InRange(json.GetProperty("fitment_width").GetDouble(), head.FaceWidthMm - 3, head.FaceWidthMm + 3);
        string shape = head.Shape.Shape.ToString();
        Assert.Equal(shape, json.GetProperty("faceshape").GetString());
    }

    /// <summary>Renders the head (pitch, yaw, roll in degrees) at 1280 × 720 as the still sample camera does and POSTs it as the face scan does.</summary>
    public static async Task<JsonElement> MeasureAsync(HttpClient http, string baseUrl, SyntheticHead head, Vector3 euler, float distanceCm, int width = 1280, int height = 720, float offsetCm = 0)
    {
        using var rgba = SyntheticHead.RenderStill(head, new HeadPose(euler, new Vector3(offsetCm, 0, distanceCm)), width, height);
        SyntheticHead.AddSensorNoise(rgba, 2.0f, 1);
        using var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        var body = JsonSerializer.Serialize(new
        {
            base64_string = Convert.ToBase64String(bgr.ImEncode(".png")), deviceName = "bench", screenWidth = width, screenHeight = height, deviceModel = "synthetic",
        });
        using var r = await http.PostAsync(baseUrl + MeasurementEndpoints.Path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)r.StatusCode);
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
