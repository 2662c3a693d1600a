using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Dnn;

namespace Zelo.FaceTracking;

/// <summary>
/// The per-frame DNN calls without per-call managed garbage: the input blob is filled in place
/// (planar float from an 8-bit image, as BlobFromImage with a mean and scale would make it), and
/// the forward pass goes straight to the wrapper's native entry point with output headers and
/// names prepared once, instead of through the enumerable-taking overload that copies both lists.
/// </summary>
internal sealed unsafe class DnnCalls : IDisposable
{
    readonly Net _net;
    readonly Mat[] _outputs;
    readonly string[] _names;
    readonly IntPtr[] _outputPtrs;
    readonly IntPtr[] _namePtrs;
    bool _nativeForward = true;

    public DnnCalls(Net net, Mat[] outputs, string[] names)
    {
        _net = net; _outputs = outputs; _names = names;
        _outputPtrs = outputs.Select(m => m.CvPtr).ToArray();
        _namePtrs = names.Select(n => Marshal.StringToHGlobalAnsi(n)).ToArray();
    }

    /// <summary>
    /// (pixel − mean) · scale, channel by channel, from a continuous H × W 8-bit RGB or RGBA image
    /// (alpha left out) into a 1 × 3 × H × W float blob.
    /// </summary>
    public static void FillBlob(Mat hwc, Mat blob, float mean, float scale)
    {
        int n = hwc.Rows * hwc.Cols, step = hwc.Channels();
        if (!hwc.IsContinuous() || hwc.Depth() != MatType.CV_8U || step is not (3 or 4) || !blob.IsContinuous() || blob.Total() != 3L * n)
            throw new ArgumentException("blob and image do not match");
        byte* src = (byte*)hwc.DataPointer;
        float* r = (float*)blob.DataPointer, g = r + n, b = g + n;
        for (int i = 0; i < n; i++, src += step)
        {
            r[i] = (src[0] - mean) * scale;
            g[i] = (src[1] - mean) * scale;
            b[i] = (src[2] - mean) * scale;
        }
    }

    public void Forward(Mat input)
    {
        _net.SetInput(input);
        if (_nativeForward)
        {
            try
            {
                fixed (IntPtr* outs = _outputPtrs, names = _namePtrs)
                    if (dnn_Net_forward3(_net.CvPtr, outs, _outputPtrs.Length, names, _namePtrs.Length) == 0) return;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _nativeForward = false; }
        }
        // The wrapper's own call reports what went wrong (or stands in if the entry point moved).
        _net.Forward(_outputs, _names);
    }

    [DllImport("OpenCvSharpExtern", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    static extern int dnn_Net_forward3(IntPtr net, IntPtr* outputBlobs, int outputBlobsLength, IntPtr* outBlobNames, int outBlobNamesLength);

    public void Dispose()
    {
        foreach (var p in _namePtrs) Marshal.FreeHGlobal(p);
        Array.Clear(_namePtrs);
    }
}
