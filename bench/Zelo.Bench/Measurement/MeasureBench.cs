using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Zelo.FaceTracking;
using Zelo.Services.Hosting;
using Zelo.Services.Measurement;

namespace Zelo.Bench.Measurement;

/// <summary>
/// The measurement service's accuracy on heads of known build: every synthetic face shape, and heads of
/// other pupillary distances and widths, at 40, 60 and 80 cm and 0 and ±15° of turn, rendered at
/// 1280 × 720 as the still sample camera films them and POSTed as PNG to the running service; then the
/// sample photos; then the speed of the converted models against TensorFlow.js (CPU backend, in node)
/// on the same inputs.
/// </summary>
public sealed class MeasureBench : IBenchmark
{
    public string Name => "measure";
    public string Description => "measurement accuracy on synthetic heads (40/60/80 cm, 0/±15°) and the sample photos; model speed against tfjs";

    public int Run(string[] args) => RunAsync(args.Contains("--no-peer")).GetAwaiter().GetResult();

    static async Task<int> RunAsync(bool noPeer)
    {
        string dir = Path.Combine(Path.GetTempPath(), "zelo-bench-measure-" + Guid.NewGuid().ToString("N"));
        await using var services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, GenerateContent = false });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var specs = Enum.GetNames<FaceShapeMorph>().Select(n => n.ToLowerInvariant())
            .Concat(["oval,pd=58", "oval,pd=68", "oval,width=140", "oval,width=165", "round,pd=60,width=145"]).ToList();
        Console.WriteLine("head                       yaw  cm |   pd   truth   err | width  truth   err | shape");
        int cases = 0, pdOk = 0, widthOk = 0, shapeOk = 0, failed = 0;
        double pdErrSum = 0, widthErrSum = 0;
        var ms = new List<double>();
        foreach (var spec in specs)
        {
            var head = SyntheticHead.Shared().WithShape(HeadShape.Parse(spec));
            foreach (float cm in new[] { 40f, 60f, 80f })
                foreach (float yaw in new[] { 0f, 15f, -15f })
                {
                    var sw = Stopwatch.StartNew();
                    var r = await MeasureAsync(http, services.MeasurementBaseUrl, head, yaw, cm);
                    ms.Add(sw.Elapsed.TotalMilliseconds);
                    cases++;
                    string err = r.GetProperty("err_msg").GetString()!;
                    if (err.Length > 0) { failed++; Console.WriteLine($"{spec,-26} {yaw,3:0} {cm,3:0} | {err}"); continue; }
                    double pd = r.GetProperty("pd").GetDouble(), width = r.GetProperty("fitment_width").GetDouble();
                    string shape = r.GetProperty("faceshape").GetString()!;
                    double pe = pd - head.PupillaryDistanceMm, we = width - head.FaceWidthMm;
                    bool shapeRight = spec.Contains("pd=") || spec.Contains("width=") || shape == head.Shape.Shape.ToString();
                    pdOk += Math.Abs(pe) <= 1 ? 1 : 0; widthOk += Math.Abs(we) <= 3 ? 1 : 0; shapeOk += shapeRight ? 1 : 0;
                    pdErrSum += Math.Abs(pe); widthErrSum += Math.Abs(we);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{spec,-26} {yaw,3:0} {cm,3:0} | {pd,5:0.0} {head.PupillaryDistanceMm,6:0.0} {Signed(pe),5} | {width,5:0.0} {head.FaceWidthMm,6:0.0} {Signed(we),5} | {shape}{(shapeRight ? "" : " (WRONG, " + head.Shape.Shape + ")")}"));
                }
        }
        int measured = cases - failed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\n{cases} heads: {failed} not measured; pd within ±1 mm {pdOk}/{measured} (mean |err| {pdErrSum / Math.Max(1, measured):0.00} mm), width within ±3 mm {widthOk}/{measured} (mean |err| {widthErrSum / Math.Max(1, measured):0.00} mm), shape right {shapeOk}/{measured}; median request {ms.Order().ElementAt(ms.Count / 2):0} ms"));

        // Further blocks of cases, each head measured once, a line each and a summary of what came within.
        var heads = new Dictionary<string, SyntheticHead>();
        async Task Block(string title, string what, IEnumerable<(string spec, string label, Vector3 euler, float cm, float offsetCm, bool halfSize)> rows)
        {
            Console.WriteLine("\n" + title);
            int n = 0, refused = 0, pdOk = 0, pdNear = 0, widthOk = 0, shapeOk = 0;
            foreach (var c in rows)
            {
                if (!heads.TryGetValue(c.spec, out var head)) heads[c.spec] = head = SyntheticHead.Shared().WithShape(HeadShape.Parse(c.spec));
                var r = await MeasureAsync(http, services.MeasurementBaseUrl, head, c.euler, c.cm, c.offsetCm, c.halfSize);
                n++;
                string err = r.GetProperty("err_msg").GetString()!;
                if (err.Length > 0) { refused++; Console.WriteLine($"{c.label} | {err}"); continue; }
                double pe = r.GetProperty("pd").GetDouble() - head.PupillaryDistanceMm, we = r.GetProperty("fitment_width").GetDouble() - head.FaceWidthMm;
                string shape = r.GetProperty("faceshape").GetString()!;
                bool shapeRight = c.spec.Contains('=') || shape == head.Shape.Shape.ToString();
                pdOk += Math.Abs(pe) <= 1 ? 1 : 0; pdNear += Math.Abs(pe) <= 3 ? 1 : 0; widthOk += Math.Abs(we) <= 3 ? 1 : 0; shapeOk += shapeRight ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{c.label} | pd {Signed(pe),5} | width {Signed(we),5} | {shape}{(shapeRight ? "" : " (WRONG, " + head.Shape.Shape + ")")}"));
            }
            Console.WriteLine($"{n} {what}: {refused} refused; pd within ±1 mm {pdOk} (±3 mm {pdNear}), width within ±3 mm {widthOk}, shape right {shapeOk}");
        }

        // Off the camera's axis by a fifth of the distance (the head facing the camera's axis, so seen
        // 11° from the side): perspective, not a turn.
        await Block("off the camera's axis (by a fifth of the distance, facing the axis):", "heads off the axis",
            from spec in new[] { "oval", "square", "heart", "oval,pd=58" }
            from cm in new[] { 40f, 60f, 80f }
            from side in new[] { 1f, -1f }
            select (spec, string.Create(CultureInfo.InvariantCulture, $"{spec,-26} {side * cm / 5,4:0} {cm,3:0}"), Vector3.Zero, cm, side * cm / 5, false));

        // Heads tilted up, down or aside, as a shopper holds the head at the moment of the picture.
        await Block("tilted heads (pitch, roll and turn in degrees):", "tilted heads",
            from spec in new[] { "oval", "round", "square" }
            from cm in new[] { 40f, 60f }
            from t in new (float pitch, float roll, float yaw)[] { (10f, 0f, 0f), (-10f, 0f, 0f), (0f, 10f, 0f), (0f, -10f, 0f), (10f, 0f, 10f), (-10f, 10f, -10f) }
            select (spec, string.Create(CultureInfo.InvariantCulture, $"{spec,-10} {t.pitch,4:0} {t.roll,4:0} {t.yaw,4:0} {cm,3:0}"), new Vector3(t.pitch, t.yaw, t.roll), cm, 0f, false));

        // The moving sample camera renders at half size and scales up (as a 640 × 360 webcam would look at
        // 1280 × 720): the irises are half as many pixels across, and the scale is that much coarser.
        await Block("half-size camera (rendered at 640 × 360, softened and scaled to 1280 × 720), oval head:", "half-size heads",
            from cm in new[] { 40f, 60f, 80f }
            from yaw in new[] { 0f, 15f, -15f }
            select ("oval", string.Create(CultureInfo.InvariantCulture, $"oval       {yaw,4:0} {cm,3:0}"), new Vector3(0, yaw, 0), cm, 0f, true));

        Console.WriteLine("\nsample photos (every face found, largest first):");
        var files = MeasurementModelFiles.Locate();
        using (var measurer = new FaceMeasurer(files))
            for (int n = 1; n <= 6; n++)
            {
                using var img = Cv2.ImRead(files.Face.SamplePhoto(n));
                foreach (var m in measurer.MeasureAll(img))
                    Console.WriteLine(m.Error.Length > 0
                        ? $"  sample{n}: {m.Error}"
                        : FormattableString.Invariant($"  sample{n}: pd {m.PdMm:0.0} mm, width {m.FaceWidthMm:0.0} mm, {m.FaceShape}, {m.Gender} (age {m.Age:0}), turned {m.YawDegrees:0}° / {m.PitchDegrees:0}°, iris {m.IrisDiameterPx:0.0} px"));
            }

        Console.WriteLine("\nmodels: ours (ONNX on OpenCV DNN, one thread) against TensorFlow.js (CPU backend, node), same input:");
        Cv2.SetNumThreads(1);
        foreach (var path in new[] { files.IrisPath, files.FaceAttributesPath })
        {
            using var model = new GraphModel(path);
            var input = new float[model.Height * model.Width * model.Channels];
            var rng = new Random(3);
            for (int i = 0; i < input.Length; i++) input[i] = (float)rng.NextDouble() * (path.Contains("faceres") ? 255 : 1);
            for (int i = 0; i < 5; i++) model.Run(input);
            int runs = path.Contains("faceres") ? 30 : 200;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) model.Run(input);
            double ours = sw.Elapsed.TotalMilliseconds / runs;
            string peer = noPeer ? "(peer skipped)" : PeerMs(path, input, runs / 2) is double p ? string.Create(CultureInfo.InvariantCulture, $"tfjs {p:0.00} ms, ratio {p / ours:0.0}×") : "(node peer unavailable)";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Path.GetFileName(path),-13} ours {ours:0.00} ms   {peer}"));
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    static double? PeerMs(string model, float[] input, int repeat)
    {
        string? tool = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && tool is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "tfjs-ref", "run.mjs"))) tool = Path.Combine(d.FullName, "tools", "tfjs-ref");
        if (tool is null) return null;
        var file = Path.Combine(Path.GetTempPath(), $"zelo-bench-tfjs-{Guid.NewGuid():N}.bin");
        try
        {
            File.WriteAllBytes(file, System.Runtime.InteropServices.MemoryMarshal.AsBytes(input.AsSpan()).ToArray());
            var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = tool };
            foreach (var a in new[] { "run.mjs", model, file, "--repeat", repeat.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !stdout.Contains('{')) return null;
            using var doc = JsonDocument.Parse(stdout[stdout.IndexOf('{')..]);
            return doc.RootElement.GetProperty("msPerRun").GetDouble();
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        finally { File.Delete(file); }
    }

    static Task<JsonElement> MeasureAsync(HttpClient http, string baseUrl, SyntheticHead head, float yaw, float cm, float offsetCm = 0) =>
        MeasureAsync(http, baseUrl, head, new Vector3(0, yaw, 0), cm, offsetCm);

    static async Task<JsonElement> MeasureAsync(HttpClient http, string baseUrl, SyntheticHead head, Vector3 euler, float cm, float offsetCm = 0, bool halfSize = false)
    {
        using var rgba = halfSize ? new Mat() : SyntheticHead.RenderStill(head, new HeadPose(euler, new Vector3(offsetCm, 0, cm)), 1280, 720);
        if (halfSize)
        {
            using var small = SyntheticHead.RenderStill(head, new HeadPose(euler, new Vector3(offsetCm, 0, cm)), 640, 360);
            using var soft = new Mat();
            Cv2.GaussianBlur(small, soft, new Size(3, 3), 0.7);
            Cv2.Resize(soft, rgba, new Size(1280, 720), 0, 0, InterpolationFlags.Cubic);
        }
        SyntheticHead.AddSensorNoise(rgba, 2.0f, 1);
        using var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        var body = JsonSerializer.Serialize(new { base64_string = Convert.ToBase64String(bgr.ImEncode(".png")), deviceName = "bench", screenWidth = 1280, screenHeight = 720, deviceModel = "synthetic" });
        using var r = await http.PostAsync(baseUrl + MeasurementEndpoints.Path, new StringContent(body, Encoding.UTF8, "application/json"));
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    // A signed error of one decimal; one that rounds to nothing reads 0.0, not -+0.0.
    static string Signed(double v)
    {
        double r = Math.Round(v, 1);
        return r == 0 ? "0.0" : r.ToString("+0.0;-0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
