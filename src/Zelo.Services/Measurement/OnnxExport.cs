/*
 * Turns a TensorFlow.js graph into the bytes of an ONNX protobuf model without needing an ONNX or
 * protobuf library. Convert registers the graph's input in a Builder and walks the nodes in order;
 * Translate hands each one to a method that looks up its operands by graph name, appends
 * serialized nodes and weights to the Builder, and records the result under the node's name. Later
 * nodes find their operands only through that record, so a node must come after the ones that feed
 * it. Proto holds the field numbers of the ONNX messages and Writer the byte encoding beneath
 * them; inner messages are finished first, because their length precedes them.
 */
using System.Text;

namespace Zelo.Services.Measurement;

/// <summary>
/// Writes a <see cref="TfjsGraph"/> as an ONNX model (opset 11) that OpenCV's DNN module reads. The
/// graph's NHWC tensors become NCHW (filters, per-channel constants, pads and axes are converted to
/// match); 4-D outputs are transposed back, so every output holds its values in the graph's own order.
/// Only the operations our measurement models use are translated; any other is refused by name.
/// </summary>
public static class OnnxExport
{
    /// <summary>
    /// From opset 11 on, the Clip bounds and the Pad amounts are inputs rather than attributes,
    /// which is why Clip and Pad below create initializers. A change of this number means checking
    /// the form of the operators written here again.
    /// </summary>
    const int Opset = 11;
    /// <summary>
    /// ONNX's element type numbers. As int constants they convert implicitly to the ulong that
    /// Proto.Tensor takes.
    /// </summary>
    const int FloatType = 1, Int64Type = 7;

    /// <summary>
    /// A computed tensor during translation. For a 4-D tensor the two properties disagree on
    /// purpose: Shape [1, 192, 192, 3] describes an ONNX tensor that is really laid out [1, 3, 192,
    /// 192]. Shape arithmetic therefore uses graph axes, and only what goes into a node is
    /// converted.
    /// </summary>
    sealed class Value(string onnx, int[] shape)
    {
        /// <summary>
        /// The tensor's name in the ONNX model: the graph node's own name, except for the graph
        /// input, which is called "input", and for the intermediate result ahead of a fused
        /// activation.
        /// </summary>
        public string Onnx { get; } = onnx;
        /// <summary>The tensor's shape in the graph's own layout (NHWC for 4-D).</summary>
        public int[] Shape { get; } = shape;
        public bool Is4D => Shape.Length == 4;
    }

    /// <summary>
    /// Collects the model while the nodes are translated. Nodes and Initializers hold finished
    /// messages in the order they were added, so an entry cannot be adjusted afterwards; shapes and
    /// names must be settled before the call.
    /// </summary>
    sealed class Builder(TfjsGraph g)
    {
        public readonly List<byte[]> Nodes = [];
        public readonly List<byte[]> Initializers = [];
        /// <summary>
        /// Computed tensors by graph node name; constants are not entered here but stay in the
        /// graph's Constants until an operation uses them.
        /// </summary>
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        readonly HashSet<string> _used = new(StringComparer.Ordinal);
        int _next;
        public TfjsGraph Graph => g;

        /// <summary>
        /// Makes a name unique among those handed out here. One counter serves all hints, so a
        /// weight and the node using it may become "conv/W__0" and "Conv__1". Graph node names are
        /// not entered in the set.
        /// </summary>
        public string Fresh(string hint)
        {
            string name;
            do name = hint + "__" + _next++; while (!_used.Add(name));
            return name;
        }

        /// <summary>
        /// Adds a float weight and returns its generated name, to be listed among a node's inputs.
        /// Empty dims make a scalar. The values must already be in the order that dims describes,
        /// as nothing is rearranged here.
        /// </summary>
        public string Init(string hint, int[] dims, float[] values)
        {
            var name = Fresh(hint);
            Initializers.Add(Proto.Tensor(name, dims, values));
            return name;
        }

        public string InitInt64(string hint, long[] values)
        {
            var name = Fresh(hint);
            Initializers.Add(Proto.TensorInt64(name, [values.Length], values));
            return name;
        }

        /// <summary>
        /// The generated name labels the node only; nodes are connected through the tensor names in
        /// inputs and outputs. Inputs are positional, so their order is the operator's operand
        /// order.
        /// </summary>
        public void Node(string op, string[] inputs, string[] outputs, params byte[][] attributes) =>
            Nodes.Add(Proto.Node(op, Fresh(op), inputs, outputs, attributes));

        /// <summary>
        /// For operands whose values are needed during translation, such as filters, axes and
        /// paddings; a computed tensor in such a place is refused.
        /// </summary>
        public TfjsTensor Const(string name) =>
            g.Constants.TryGetValue(name, out var t) ? t : throw new NotSupportedException("operation input " + name + " is not a constant");

        /// <summary>
        /// A name that is also registered as a computed tensor counts as computed, so the recorded
        /// Value wins over the constant.
        /// </summary>
        public bool IsConst(string name) => g.Constants.ContainsKey(name) && !Values.ContainsKey(name);

        /// <summary>
        /// Fails for a node listed ahead of its producer, and equally for a constant given to an
        /// operation that expects a computed tensor, since constants are not in Values.
        /// </summary>
        public Value In(string name) => Values.TryGetValue(name, out var v) ? v : throw new NotSupportedException("tensor " + name + " is used before it is made");
    }

    /// <summary>The ONNX model's bytes; <paramref name="batch"/> fixes the input's batch size.</summary>
    public static byte[] Convert(TfjsGraph g, int batch = 1)
    {
        var b = new Builder(g);
        // Cloned because the batch size is written into it; the graph keeps its own shape and can
        // be converted again with another batch.
        var inShape = (int[])g.InputShape.Clone();
        inShape[0] = batch;
        // Checked after the batch is set, so an open batch dimension of -1 is accepted, while an
        // open height or width, or a batch of 0, is refused. The padding and output sizes are
        // computed as plain numbers and need fixed dimensions.
        if (inShape.Any(d => d <= 0)) throw new NotSupportedException("the input shape must be fixed apart from the batch");
        const string inputName = "input";
        b.Values[g.Input] = new Value(inputName, inShape);
        var constOps = new HashSet<string>(["Const", "Placeholder"]);
        foreach (var n in g.Nodes)
        {
            // These produce no node: constants are written as initializers where they are used,
            // and the input has been registered above.
            if (constOps.Contains(n.Op)) continue;
            Translate(b, n);
        }
        var outputs = new List<byte[]>();
        foreach (var o in g.Outputs)
        {
            var v = b.In(o);
            string name = o;
            if (v.Is4D) b.Node("Transpose", [v.Onnx], [name], Proto.Ints("perm", [0, 2, 3, 1]));
            else b.Node("Identity", [v.Onnx], [name]);
            outputs.Add(Proto.ValueInfo(name, v.Shape));
        }
        // The input is declared in NCHW, unlike the outputs, which are declared in the graph's
        // order: for a graph input of [1, 192, 192, 3] the caller must supply [1, 3, 192, 192].
        var input = Proto.ValueInfo(inputName, inShape.Length == 4 ? [inShape[0], inShape[3], inShape[1], inShape[2]] : inShape);
        var graph = Proto.Graph("tfjs", b.Nodes, b.Initializers, [input], outputs);
        return Proto.Model(graph, Opset);
    }

    static int[] Nchw(int[] nhwc) => [nhwc[0], nhwc[3], nhwc[1], nhwc[2]];

    /// <summary>
    /// Picks the translation by operation name. Whichever case runs must leave a Value under
    /// n.Name, or the next node that reads it fails in Builder.In.
    /// </summary>
    static void Translate(Builder b, TfjsNode n)
    {
        switch (n.Op)
        {
            case "_FusedConv2D": case "Conv2D": case "DepthwiseConv2dNative": Conv(b, n); break;
            case "Add": case "AddV2": case "Mul": case "Sub": case "RealDiv": case "Minimum": case "Maximum": Binary(b, n); break;
            case "Prelu": Prelu(b, n, b.In(n.Inputs[0]), n.Inputs[1], n.Name); break;
            case "Relu": Unary(b, n, "Relu"); break;
            case "Sigmoid": Unary(b, n, "Sigmoid"); break;
            case "Tanh": Unary(b, n, "Tanh"); break;
            case "Identity": Unary(b, n, "Identity"); break;
            case "Relu6":
            {
                var x = b.In(n.Inputs[0]);
                Clip(b, x.Onnx, n.Name, 0, 6);
                b.Values[n.Name] = new Value(n.Name, x.Shape);
                break;
            }
            case "Softmax":
            {
                var x = b.In(n.Inputs[0]);
                // The graph's last axis is the channel axis for a 4-D tensor, and that is axis 1
                // in NCHW; other ranks keep their axis order.
                int axis = x.Is4D ? 1 : x.Shape.Length - 1;
                b.Node("Softmax", [x.Onnx], [n.Name], Proto.Int("axis", axis));
                b.Values[n.Name] = new Value(n.Name, x.Shape);
                break;
            }
            case "MaxPool": case "AvgPool": Pool(b, n); break;
            case "Pad": case "PadV2": Pad(b, n); break;
            case "ConcatV2": Concat(b, n); break;
            case "Mean": Mean(b, n); break;
            case "_FusedMatMul": case "MatMul": MatMul(b, n); break;
            default: throw new NotSupportedException($"operation {n.Op} ({n.Name}) is not translated");
        }
    }

    /// <summary>
    /// For operations on single elements, where neither the layout nor the shape matters.
    /// </summary>
    static void Unary(Builder b, TfjsNode n, string op)
    {
        var x = b.In(n.Inputs[0]);
        b.Node(op, [x.Onnx], [n.Name]);
        b.Values[n.Name] = new Value(n.Name, x.Shape);
    }

    /// <summary>
    /// Both bounds are passed as scalar initializers, hence the empty dims.
    /// </summary>
    static void Clip(Builder b, string x, string output, float min, float max) =>
        b.Node("Clip", [x, b.Init("min", [], [min]), b.Init("max", [], [max])], [output]);

    /// <summary>SAME, VALID or explicit padding along one axis: (before, after, output size).</summary>
    static (int before, int after, int size) Padding(string mode, int input, int kernel, int stride, int dilation, int explicitBefore = 0, int explicitAfter = 0)
    {
        // The span a dilated kernel covers: 3 taps at dilation 2 reach over 5 pixels.
        int k = (kernel - 1) * dilation + 1;
        switch (mode)
        {
            case "SAME":
            {
                // The output size is the input divided by the stride, rounded up, and the padding
                // is whatever the last window lacks. Input 192, kernel 3, stride 2 gives 96
                // outputs and max(95 * 2 + 3 - 192, 0) = 1 pixel, returned as (0, 1, 96). The odd
                // pixel goes after the image; putting it before would shift the result against the
                // graph's. VALID gives (192 - 3) / 2 + 1 = 95 for the same numbers.
                int output = (input + stride - 1) / stride;
                int total = Math.Max((output - 1) * stride + k - input, 0);
                return (total / 2, total - total / 2, output);
            }
            case "VALID": return (0, 0, (input - k) / stride + 1);
            case "EXPLICIT": return (explicitBefore, explicitAfter, (input + explicitBefore + explicitAfter - k) / stride + 1);
            default: throw new NotSupportedException("padding " + mode);
        }
    }

    /// <summary>
    /// Translates plain, fused and depthwise convolutions. A fused node carries its extras as
    /// further inputs: x, filter, bias, then the alpha of a PRelu; arg follows the position of the
    /// next one.
    /// </summary>
    static void Conv(Builder b, TfjsNode n)
    {
        var x = b.In(n.Inputs[0]);
        if (!x.Is4D) throw new NotSupportedException(n.Name + ": convolution of a tensor that is not 4-D");
        if (n.Str("data_format", "NHWC") != "NHWC") throw new NotSupportedException(n.Name + ": data format " + n.Str("data_format"));
        var f = b.Const(n.Inputs[1]);
        if (f.Shape.Length != 4 || f.Floats is null) throw new NotSupportedException(n.Name + ": filter is not a 4-D float constant");
        int kh = f.Shape[0], kw = f.Shape[1], cin = f.Shape[2], c3 = f.Shape[3];
        bool depthwise = n.Op == "DepthwiseConv2dNative";
        // A depthwise filter's last dimension is the number of outputs per input channel, not the
        // total: 32 channels with 2 each give 64 outputs.
        int cout = depthwise ? cin * c3 : c3;
        if (cin != x.Shape[3] && !depthwise) throw new NotSupportedException(n.Name + ": filter channels do not match the input");
        // Reorders the filter from [height, width, in, out] to ONNX's [out, in, height, width]. In
        // the depthwise case each output sees one input channel, so the second dimension is 1 and
        // filter o of channel c becomes output c * c3 + o: with c3 = 2, channel 3 yields outputs 6
        // and 7. This keeps the outputs of one group adjacent, as a convolution with group = cin
        // requires.
        var w = new float[cout * (depthwise ? 1 : cin) * kh * kw];
        var src = f.Floats;
        for (int i = 0; i < kh; i++)
            for (int j = 0; j < kw; j++)
                for (int c = 0; c < cin; c++)
                    for (int o = 0; o < c3; o++)
                    {
                        float v = src[((i * kw + j) * cin + c) * c3 + o];
                        if (depthwise) w[((c * c3 + o) * kh + i) * kw + j] = v;
                        else w[((o * cin + c) * kh + i) * kw + j] = v;
                    }
        var strides = n.Ints("strides"); var dil = n.Ints("dilations");
        // The lists follow NHWC, so entries 1 and 2 are height and width; a list that is not four
        // long counts as 1.
        int sh = strides.Length == 4 ? strides[1] : 1, sw = strides.Length == 4 ? strides[2] : 1;
        int dh = dil.Length == 4 ? dil[1] : 1, dw = dil.Length == 4 ? dil[2] : 1;
        string mode = n.Str("padding", "VALID");
        var ep = n.Ints("explicit_paddings");
        // Explicit paddings are (before, after) pairs per NHWC dimension: entries 2 and 3 belong
        // to the height, 4 and 5 to the width.
        var (ph0, ph1, oh) = Padding(mode, x.Shape[1], kh, sh, dh, ep.Length == 8 ? ep[2] : 0, ep.Length == 8 ? ep[3] : 0);
        var (pw0, pw1, ow) = Padding(mode, x.Shape[2], kw, sw, dw, ep.Length == 8 ? ep[4] : 0, ep.Length == 8 ? ep[5] : 0);

        var fused = n.Op == "_FusedConv2D" ? n.Strs("fused_ops") : [];
        var inputs = new List<string> { x.Onnx, b.Init(n.Name + "/W", [cout, depthwise ? 1 : cin, kh, kw], w) };
        int arg = 2;
        // The first fused operation must be the bias, so an activation fused without a bias is
        // refused.
        if (fused.Length > 0 && fused[0] == "BiasAdd")
        {
            var bias = b.Const(n.Inputs[arg++]);
            if (bias.Floats is null || bias.Count != cout) throw new NotSupportedException(n.Name + ": bias does not match the output channels");
            inputs.Add(b.Init(n.Name + "/B", [cout], bias.Floats));
        }
        else if (fused.Length > 0) throw new NotSupportedException(n.Name + ": fused " + string.Join("+", fused));
        var shape = new[] { x.Shape[0], oh, ow, cout };
        // With a fused activation the convolution writes to an intermediate tensor, leaving the
        // node's own name for the activation's output, which is what later nodes read.
        string convOut = fused.Length > 1 ? b.Fresh(n.Name + "/conv") : n.Name;
        // ONNX lists the pads as all befores, then all afters: top, left, bottom, right. Swapping
        // the middle two would go unnoticed only while they are equal.
        b.Node("Conv", inputs.ToArray(), [convOut],
            Proto.Ints("kernel_shape", [kh, kw]), Proto.Ints("strides", [sh, sw]), Proto.Ints("dilations", [dh, dw]),
            Proto.Ints("pads", [ph0, pw0, ph1, pw1]), Proto.Int("group", depthwise ? cin : 1));
        if (fused.Length > 1) Activation(b, n, fused[1], new Value(convOut, shape), arg);
        b.Values[n.Name] = new Value(n.Name, shape);
    }

    /// <summary>
    /// Writes the activation fused into a convolution or matrix product, from the intermediate x to
    /// n.Name. The caller records the resulting Value; arg is the input index of a PRelu's alpha
    /// and is not used by the others.
    /// </summary>
    static void Activation(Builder b, TfjsNode n, string op, Value x, int arg)
    {
        switch (op)
        {
            case "Relu": b.Node("Relu", [x.Onnx], [n.Name]); break;
            case "Relu6": Clip(b, x.Onnx, n.Name, 0, 6); break;
            case "Sigmoid": b.Node("Sigmoid", [x.Onnx], [n.Name]); break;
            case "Prelu": Prelu(b, n, x, n.Inputs[arg], n.Name); break;
            case "LeakyRelu":
            {
                // The slope is read from the attribute's "f" member in the JSON; when either is
                // absent, 0.2 applies.
                float alpha = n.Has("leakyrelu_alpha") && n.Attr.GetProperty("leakyrelu_alpha").TryGetProperty("f", out var a) ? a.GetSingle() : 0.2f;
                b.Node("LeakyRelu", [x.Onnx], [n.Name], Proto.Float("alpha", alpha));
                break;
            }
            default: throw new NotSupportedException(n.Name + ": fused activation " + op);
        }
    }

    /// <summary>
    /// Serves both the separate and the fused operation, which is why x and the output name are
    /// passed in rather than taken from n.
    /// </summary>
    static void Prelu(Builder b, TfjsNode n, Value x, string alphaName, string output)
    {
        var alpha = b.Const(alphaName);
        if (alpha.Floats is null) throw new NotSupportedException(n.Name + ": alpha is not a float constant");
        int c = x.Shape[^1];
        if (alpha.Count != c) throw new NotSupportedException(n.Name + ": alpha is not per channel");
        // Broadcasting aligns shapes from the right, so in NCHW the channel values need two
        // trailing ones; a plain [c] would be matched against the width.
        int[] dims = x.Is4D ? [c, 1, 1] : [c];
        b.Node("PRelu", [x.Onnx, b.Init(n.Name + "/alpha", dims, alpha.Floats)], [output]);
        b.Values[output] = new Value(output, x.Shape);
    }

    /// <summary>
    /// Handles two computed tensors of equal shape, or one computed tensor with a constant that is
    /// a single value or one value per channel. Other shapes are refused, because broadcasting in
    /// the graph's layout need not match broadcasting in NCHW.
    /// </summary>
    static void Binary(Builder b, TfjsNode n)
    {
        string onnxOp = n.Op switch { "Add" or "AddV2" => "Add", "Mul" => "Mul", "Sub" => "Sub", "RealDiv" => "Div", "Minimum" => "Min", _ => "Max" };
        bool ca = b.IsConst(n.Inputs[0]), cb = b.IsConst(n.Inputs[1]);
        if (ca && cb) throw new NotSupportedException(n.Name + ": two constant operands");
        if (!ca && !cb)
        {
            var x = b.In(n.Inputs[0]); var y = b.In(n.Inputs[1]);
            if (!x.Shape.SequenceEqual(y.Shape)) throw new NotSupportedException(n.Name + ": operands of different shapes");
            b.Node(onnxOp, [x.Onnx, y.Onnx], [n.Name]);
            b.Values[n.Name] = new Value(n.Name, x.Shape);
            return;
        }
        var v = b.In(n.Inputs[ca ? 1 : 0]);
        var k = b.Const(n.Inputs[ca ? 0 : 1]);
        // Integer constants are turned into floats, since the computed tensors are floats and ONNX
        // does not mix element types in these operators.
        var values = k.Floats ?? k.Ints!.Select(i => (float)i).ToArray();
        if (k.Count == 1 && onnxOp is "Min" or "Max")
        {
            // Relu6 and friends: a clip, which OpenCV runs as one layer.
            if (onnxOp == "Min") Clip(b, v.Onnx, n.Name, float.MinValue, values[0]);
            else Clip(b, v.Onnx, n.Name, values[0], float.MaxValue);
            b.Values[n.Name] = new Value(n.Name, v.Shape);
            return;
        }
        int[] dims;
        if (k.Count == 1) dims = [1];
        else if (k.Count == v.Shape[^1] && k.Shape.Take(k.Shape.Length - 1).All(d => d == 1)) dims = v.Is4D ? [(int)k.Count, 1, 1] : [(int)k.Count];
        else throw new NotSupportedException(n.Name + ": constant operand of shape [" + string.Join(",", k.Shape) + "]");
        string c = b.Init(n.Name + "/k", dims, values);
        // Order matters for these two: 1 - x must be written with the constant first. The
        // remaining operations commute, so for them the constant can go second.
        if (onnxOp is "Sub" or "Div" && ca) b.Node(onnxOp, [c, v.Onnx], [n.Name]);
        else b.Node(onnxOp, [v.Onnx, c], [n.Name]);
        b.Values[n.Name] = new Value(n.Name, v.Shape);
    }

    /// <summary>
    /// The window and stride lists follow NHWC, so entries 1 and 2 are height and width. Pooling
    /// keeps the channel count.
    /// </summary>
    static void Pool(Builder b, TfjsNode n)
    {
        var x = b.In(n.Inputs[0]);
        var k = n.Ints("ksize"); var s = n.Ints("strides");
        string mode = n.Str("padding", "VALID");
        var (ph0, ph1, oh) = Padding(mode, x.Shape[1], k[1], s[1], 1);
        var (pw0, pw1, ow) = Padding(mode, x.Shape[2], k[2], s[2], 1);
        var attrs = new List<byte[]> { Proto.Ints("kernel_shape", [k[1], k[2]]), Proto.Ints("strides", [s[1], s[2]]), Proto.Ints("pads", [ph0, pw0, ph1, pw1]) };
        // TensorFlow averages over the window's pixels inside the image only.
        if (n.Op == "AvgPool") attrs.Add(Proto.Int("count_include_pad", 0));
        b.Node(n.Op == "MaxPool" ? "MaxPool" : "AveragePool", [x.Onnx], [n.Name], attrs.ToArray());
        b.Values[n.Name] = new Value(n.Name, [x.Shape[0], oh, ow, x.Shape[3]]);
    }

    static void Pad(Builder b, TfjsNode n)
    {
        var x = b.In(n.Inputs[0]);
        var p = b.Const(n.Inputs[1]).Ints ?? throw new NotSupportedException(n.Name + ": paddings are not integers");
        int rank = x.Shape.Length;
        if (p.Length != rank * 2) throw new NotSupportedException(n.Name + ": paddings do not match the rank");
        // Entry i is the graph axis found at ONNX position i, so channels are read from graph axis
        // 3 into position 1.
        int[] order = x.Is4D ? [0, 3, 1, 2] : Enumerable.Range(0, rank).ToArray();
        var pads = new long[rank * 2];
        var shape = (int[])x.Shape.Clone();
        for (int i = 0; i < rank; i++)
        {
            // Graph paddings are (before, after) pairs per axis, ONNX wants all befores and then
            // all afters. Pairs (0,0), (1,2), (3,4), (0,0) for NHWC become 0, 0, 1, 3, 0, 0, 2, 4.
            // The shape stays in graph order and so uses i directly: height grows by 3, width by
            // 7.
            pads[i] = p[order[i] * 2];
            pads[rank + i] = p[order[i] * 2 + 1];
            shape[i] += p[i * 2] + p[i * 2 + 1];
        }
        var inputs = new List<string> { x.Onnx, b.InitInt64(n.Name + "/pads", pads) };
        // Only PadV2 brings its own fill value; without this input ONNX pads with zero.
        if (n.Op == "PadV2") inputs.Add(b.Init(n.Name + "/value", [], [b.Const(n.Inputs[2]).Floats![0]]));
        b.Node("Pad", inputs.ToArray(), [n.Name], Proto.Str("mode", "constant"));
        b.Values[n.Name] = new Value(n.Name, shape);
    }

    static void Concat(Builder b, TfjsNode n)
    {
        // The last input is the axis, the ones before it are the tensors to join.
        var parts = n.Inputs[..^1].Select(b.In).ToArray();
        int rank = parts[0].Shape.Length;
        int axis = b.Const(n.Inputs[^1]).Ints![0];
        if (axis < 0) axis += rank;
        // Maps a graph axis to its NCHW position. An axis of -1 on 4-D tensors becomes 3, the
        // channels, and then 1 here, while the shape below is still summed along 3.
        int onnxAxis = parts[0].Is4D ? new[] { 0, 2, 3, 1 }[axis] : axis;
        var shape = (int[])parts[0].Shape.Clone();
        shape[axis] = parts.Sum(p => p.Shape[axis]);
        b.Node("Concat", parts.Select(p => p.Onnx).ToArray(), [n.Name], Proto.Int("axis", onnxAxis));
        b.Values[n.Name] = new Value(n.Name, shape);
    }

    static void Mean(Builder b, TfjsNode n)
    {
        var x = b.In(n.Inputs[0]);
        // Negative axes count from the end and the order is irrelevant to a mean, so [-2, -3] is
        // normalized to [1, 2] before the comparison.
        var axes = b.Const(n.Inputs[1]).Ints!.Select(a => a < 0 ? a + x.Shape.Length : a).OrderBy(a => a).ToArray();
        if (!x.Is4D || !axes.SequenceEqual([1, 2])) throw new NotSupportedException(n.Name + ": mean other than over height and width");
        bool keep = n.Bool("keep_dims");
        string pooled = keep ? n.Name : b.Fresh(n.Name + "/pool");
        b.Node("GlobalAveragePool", [x.Onnx], [pooled]);
        if (keep) { b.Values[n.Name] = new Value(n.Name, [x.Shape[0], 1, 1, x.Shape[3]]); return; }
        // The pooled tensor is [N, C, 1, 1]; flattening from axis 1 drops the two unit dimensions
        // and gives the [N, C] that a matrix product can take.
        b.Node("Flatten", [pooled], [n.Name], Proto.Int("axis", 1));
        b.Values[n.Name] = new Value(n.Name, [x.Shape[0], x.Shape[3]]);
    }

    static void MatMul(Builder b, TfjsNode n)
    {
        var x = b.In(n.Inputs[0]);
        if (x.Shape.Length != 2 || n.Bool("transpose_a")) throw new NotSupportedException(n.Name + ": matrix product of a tensor that is not 2-D");
        var w = b.Const(n.Inputs[1]);
        bool tb = n.Bool("transpose_b");
        // The weights are written as they are and Gemm transposes them through transB, so the
        // output count is the dimension that is not multiplied: 128 for [1024, 128] without
        // transposition.
        int outF = tb ? w.Shape[0] : w.Shape[1];
        var inputs = new List<string> { x.Onnx, b.Init(n.Name + "/W", w.Shape, w.Floats!) };
        var fused = n.Op == "_FusedMatMul" ? n.Strs("fused_ops") : [];
        int arg = 2;
        if (fused.Length > 0 && fused[0] == "BiasAdd") inputs.Add(b.Init(n.Name + "/B", [outF], b.Const(n.Inputs[arg++]).Floats!));
        else if (fused.Length > 0) throw new NotSupportedException(n.Name + ": fused " + string.Join("+", fused));
        var shape = new[] { x.Shape[0], outF };
        string gemmOut = fused.Length > 1 ? b.Fresh(n.Name + "/gemm") : n.Name;
        b.Node("Gemm", inputs.ToArray(), [gemmOut], Proto.Int("transB", tb ? 1 : 0));
        if (fused.Length > 1) Activation(b, n, fused[1], new Value(gemmOut, shape), arg);
        b.Values[n.Name] = new Value(n.Name, shape);
    }

    /// <summary>The few ONNX messages we write, in protobuf's wire format.</summary>
    static class Proto
    {
        public static byte[] Model(byte[] graph, int opset)
        {
            var w = new Writer();
            w.Varint(1, 7);                      // ir_version
            w.Bytes(2, "zelo-tryon"u8.ToArray()); // producer_name
            w.Bytes(7, graph);
            var op = new Writer(); op.Bytes(1, []); op.Varint(2, (ulong)opset);
            w.Bytes(8, op.ToArray());
            return w.ToArray();
        }

        public static byte[] Graph(string name, List<byte[]> nodes, List<byte[]> inits, List<byte[]> inputs, List<byte[]> outputs)
        {
            var w = new Writer();
            foreach (var n in nodes) w.Bytes(1, n);
            w.Bytes(2, Encoding.UTF8.GetBytes(name));
            foreach (var t in inits) w.Bytes(5, t);
            foreach (var i in inputs) w.Bytes(11, i);
            foreach (var o in outputs) w.Bytes(12, o);
            return w.ToArray();
        }

        public static byte[] Node(string op, string name, string[] inputs, string[] outputs, byte[][] attributes)
        {
            var w = new Writer();
            // Repeated fields keep their order, and a reader takes operands by position, so Conv's
            // input, filter and bias must stay in the order given.
            foreach (var i in inputs) w.Bytes(1, Encoding.UTF8.GetBytes(i));
            foreach (var o in outputs) w.Bytes(2, Encoding.UTF8.GetBytes(o));
            w.Bytes(3, Encoding.UTF8.GetBytes(name));
            w.Bytes(4, Encoding.UTF8.GetBytes(op));
            foreach (var a in attributes) w.Bytes(5, a);
            return w.ToArray();
        }

        public static byte[] Tensor(string name, int[] dims, float[] values) => Tensor(name, dims, FloatType, values);

        public static byte[] TensorInt64(string name, int[] dims, long[] values) => Tensor(name, dims, Int64Type, values);

        /// <summary>A tensor of an element type with its values as raw little-endian bytes.</summary>
        private static byte[] Tensor(string name, int[] dims, ulong type, Array values)
        {
            var w = new Writer();
            foreach (var d in dims) w.Varint(1, (ulong)d);
            w.Varint(2, type);
            w.Bytes(8, Encoding.UTF8.GetBytes(name));
            // Copies the array's memory unchanged; the length is in bytes, four per float and
            // eight per long.
            var raw = new byte[Buffer.ByteLength(values)];
            Buffer.BlockCopy(values, 0, raw, 0, raw.Length);
            w.Bytes(9, raw);
            return w.ToArray();
        }

        public static byte[] ValueInfo(string name, int[] dims)
        {
            var shape = new Writer();
            // Nested messages, built from the inside out: dimension, shape, tensor type, type, and
            // finally the named value. The element type is fixed to float.
            foreach (var d in dims) { var dim = new Writer(); dim.Varint(1, (ulong)d); shape.Bytes(1, dim.ToArray()); }
            var tensor = new Writer(); tensor.Varint(1, FloatType); tensor.Bytes(2, shape.ToArray());
            var type = new Writer(); type.Bytes(1, tensor.ToArray());
            var w = new Writer(); w.Bytes(1, Encoding.UTF8.GetBytes(name)); w.Bytes(2, type.ToArray());
            return w.ToArray();
        }

        public static byte[] Int(string name, long v) { var w = Attr(name, 2); w.Varint(3, (ulong)v); return w.ToArray(); }
        public static byte[] Float(string name, float v) { var w = Attr(name, 1); w.Fixed32(2, BitConverter.SingleToUInt32Bits(v)); return w.ToArray(); }
        public static byte[] Str(string name, string v) { var w = Attr(name, 3); w.Bytes(4, Encoding.UTF8.GetBytes(v)); return w.ToArray(); }

        public static byte[] Ints(string name, int[] v)
        {
            var w = Attr(name, 7);
            // Each number gets its own tag, in the unpacked form. Going through long extends the
            // sign, so a negative value is written as a ten-byte varint, as protobuf expects.
            foreach (var x in v) w.Varint(8, (ulong)(long)x);
            return w.ToArray();
        }

        /// <summary>
        /// Starts an attribute with its name and type number. The type must agree with the value
        /// field the caller adds: 1 with field 2, 2 with field 3, 3 with field 4, 7 with field 8.
        /// </summary>
        static Writer Attr(string name, int type)
        {
            var w = new Writer();
            w.Bytes(1, Encoding.UTF8.GetBytes(name));
            w.Varint(20, (ulong)type);
            return w;
        }
    }

    /// <summary>
    /// Protobuf's byte encoding: a field is a tag, made of the field number shifted left by 3 plus
    /// a wire type, followed by its value.
    /// </summary>
    sealed class Writer
    {
        readonly MemoryStream _s = new();
        public byte[] ToArray() => _s.ToArray();

        void Raw(ulong v)
        {
            // Emits seven bits at a time, lowest first, with the top bit set while more follow:
            // 300 becomes AC 02. Tags pass through here too, and field 20 needs it, as its tag of
            // 160 takes two bytes.
            while (v >= 0x80) { _s.WriteByte((byte)(v | 0x80)); v >>= 7; }
            _s.WriteByte((byte)v);
        }

        public void Varint(int field, ulong v) { Raw((ulong)(field << 3)); Raw(v); }
        public void Fixed32(int field, uint v) { Raw((ulong)(field << 3 | 5)); Span<byte> b = stackalloc byte[4]; System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(b, v); _s.Write(b); }
        /// <summary>
        /// Wire type 2, used for strings, raw data and nested messages alike. The length comes
        /// first, so a nested message must be complete when it is passed in.
        /// </summary>
        public void Bytes(int field, byte[] v) { Raw((ulong)(field << 3 | 2)); Raw((ulong)v.Length); _s.Write(v); }
    }
}
