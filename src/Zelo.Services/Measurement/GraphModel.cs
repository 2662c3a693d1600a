using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace Zelo.Services.Measurement;

/// <summary>
/// A TensorFlow.js graph model run by OpenCV's DNN module: converted to ONNX in memory when it is
/// loaded, fed NHWC input as the graph expects, its outputs returned in the graph's order. Not thread-safe.
/// </summary>
public sealed class GraphModel : IDisposable
{
    // OpenCV's importers set up shared tables on first use and are not safe on two threads at once.
    static readonly object ImportGate = new();
    readonly Net _net;
    readonly Mat _blob;
    readonly string[] _outputs;
    readonly Mat[] _results;
    public string Path { get; }
    /// <summary>Input height, width and channels.</summary>
    public int Height { get; }
    public int Width { get; }
    public int Channels { get; }
    public IReadOnlyList<string> OutputNames => _outputs;

    public GraphModel(string jsonPath)
    {
        Path = jsonPath;
        var graph = TfjsGraph.Load(jsonPath);
        byte[] onnx;
        try { onnx = OnnxExport.Convert(graph); }
        catch (NotSupportedException e) { throw MeasurementModelException.For(jsonPath, "cannot be converted: " + e.Message, e); }
        (Height, Width, Channels) = (graph.InputShape[1], graph.InputShape[2], graph.InputShape[3]);
        lock (ImportGate)
        {
            try
            {
                _net = CvDnn.ReadNetFromOnnx(onnx) ?? throw MeasurementModelException.For(jsonPath, "OpenCV could not import it");
                if (_net.Empty()) throw MeasurementModelException.For(jsonPath, "OpenCV could not import it");
            }
            catch (OpenCVException e) { throw MeasurementModelException.For(jsonPath, "OpenCV could not import it: " + e.Message, e); }
        }
        _net.SetPreferableBackend(Backend.OPENCV);
        _net.SetPreferableTarget(Target.CPU);
        _outputs = graph.Outputs.ToArray();
        _results = _outputs.Select(_ => new Mat()).ToArray();
        _blob = new Mat([1, Channels, Height, Width], MatType.CV_32F);
    }

    /// <summary>Runs one input, NHWC floats (height × width × channels); returns each output's values in the graph's order.</summary>
    public unsafe float[][] Run(ReadOnlySpan<float> nhwc)
    {
        int plane = Height * Width;
        if (nhwc.Length != plane * Channels) throw new ArgumentException($"input must hold {plane * Channels} values", nameof(nhwc));
        float* dst = (float*)_blob.DataPointer;
        for (int i = 0; i < plane; i++)
            for (int c = 0; c < Channels; c++)
                dst[c * plane + i] = nhwc[i * Channels + c];
        _net.SetInput(_blob);
        _net.Forward(_results, _outputs);
        var outs = new float[_results.Length][];
        for (int o = 0; o < _results.Length; o++)
        {
            var m = _results[o];
            var values = new float[m.Total()];
            using (var cont = m.IsContinuous() ? null : m.Clone())
                System.Runtime.InteropServices.Marshal.Copy((cont ?? m).Data, values, 0, values.Length);
            outs[o] = values;
        }
        return outs;
    }

    public void Dispose()
    {
        _net.Dispose();
        _blob.Dispose();
        foreach (var r in _results) r.Dispose();
    }
}
