using System.Diagnostics;
using System.Text.Json;
using Zelo.Services.Measurement;

namespace Zelo.Services.Tests.Measurement;

/// <summary>
/// The port of the measurement models against TensorFlow.js itself (CPU backend, in node, pinned in
/// tools/tfjs-ref): the same inputs must give the same outputs within 1e-4.
/// </summary>
public class ModelParityTests
{
    [Theory]
    [InlineData("iris.json")]
    [InlineData("faceres.json")]
    public void Outputs_match_tensorflow_js(string model)
    {
        var path = Path.Combine(MeasurementModelFiles.Locate().HumanModelsDirectory, model);
        using var ours = new GraphModel(path);
        int size = ours.Height * ours.Width * ours.Channels;
        // A smooth picture-like input and a noisy one, in the value range each model is fed.
        float range = model.StartsWith("faceres") ? 255f : 1f;
        var inputs = new[] { Gradient(ours, range), Noise(size, range, 7) };
        var reference = TfjsReference.Run(path, inputs);
        for (int k = 0; k < inputs.Length; k++)
        {
            var got = ours.Run(inputs[k]);
            Assert.Equal(reference[k].Count, got.Length);
            for (int o = 0; o < got.Length; o++)
            {
                var (name, want) = reference[k][o];
                Assert.Equal(name, ours.OutputNames[o]);
                Assert.Equal(want.Length, got[o].Length);
                double worst = want.Zip(got[o], (a, b) => Math.Abs(a - b)).Max();
                Assert.True(worst <= 1e-4, $"{model} input {k} output {name}: largest difference {worst:g3}");
            }
        }
    }

    static float[] Gradient(GraphModel m, float range)
    {
        var v = new float[m.Height * m.Width * m.Channels];
        for (int y = 0; y < m.Height; y++)
            for (int x = 0; x < m.Width; x++)
                for (int c = 0; c < m.Channels; c++)
                {
                    double r = Math.Sqrt(Math.Pow(x - m.Width * 0.5, 2) + Math.Pow(y - m.Height * 0.45, 2)) / m.Width;
                    v[(y * m.Width + x) * m.Channels + c] = (float)(range * Math.Clamp(0.8 - r * (1 + 0.3 * c) + 0.1 * Math.Sin(x * 0.3), 0, 1));
                }
        return v;
    }

    static float[] Noise(int n, float range, int seed)
    {
        var rng = new Random(seed);
        var v = new float[n];
        for (int i = 0; i < n; i++) v[i] = (float)(rng.NextDouble() * range);
        return v;
    }
}

/// <summary>Runs tools/tfjs-ref/run.mjs on inputs; the outputs of each input as (name, values) in the model's order.</summary>
public static class TfjsReference
{
    public static string ToolDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "tools", "tfjs-ref", "run.mjs"))) return Path.Combine(d.FullName, "tools", "tfjs-ref");
            throw new DirectoryNotFoundException("tools/tfjs-ref not found above " + AppContext.BaseDirectory);
        }
    }

    public static List<List<(string name, float[] values)>> Run(string modelJson, IReadOnlyList<float[]> inputs, int repeat = 1) => RunTimed(modelJson, inputs, repeat).outputs;

    public static (List<List<(string name, float[] values)>> outputs, double msPerRun) RunTimed(string modelJson, IReadOnlyList<float[]> inputs, int repeat)
    {
        var file = Path.Combine(Path.GetTempPath(), $"zelo-tfjs-{Guid.NewGuid():N}.bin");
        try
        {
            using (var f = File.Create(file))
                foreach (var input in inputs) f.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(input.AsSpan()));
            var psi = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = ToolDir };
            foreach (var a in new[] { "run.mjs", modelJson, file, "--repeat", repeat.ToString() }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("tfjs reference failed: " + stderr.Result);
            using var doc = JsonDocument.Parse(stdout[stdout.IndexOf('{')..]);
            var result = doc.RootElement.GetProperty("outputs").EnumerateArray()
                .Select(run => run.EnumerateArray().Select(o => (o[0].GetString()!, o[1].EnumerateArray().Select(v => v.GetSingle()).ToArray())).ToList())
                .ToList();
            return (result, doc.RootElement.GetProperty("msPerRun").GetDouble());
        }
        finally { File.Delete(file); }
    }
}
