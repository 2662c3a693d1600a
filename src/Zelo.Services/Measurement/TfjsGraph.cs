using System.Buffers.Binary;
using System.Text.Json;

namespace Zelo.Services.Measurement;

/// <summary>A model file that is missing or not what it should be; the message names the file and the set-up command.</summary>
public sealed class MeasurementModelException(string message, Exception? inner = null) : Exception(message, inner)
{
    internal static MeasurementModelException For(string path, string problem, Exception? inner = null) =>
        new($"measurement model {path}: {problem} — run ./vto setup to fetch the models", inner);
}

/// <summary>A constant of a graph: its shape and values (float or int, as the graph stores them).</summary>
public sealed record TfjsTensor(int[] Shape, float[]? Floats, int[]? Ints)
{
    public long Count => Shape.Aggregate(1L, (a, b) => a * b);
}

/// <summary>One operation of a graph: inputs by tensor name (":N" output suffixes and control inputs removed), attributes as JSON.</summary>
public sealed record TfjsNode(string Name, string Op, string[] Inputs, JsonElement Attr)
{
    public bool Has(string attr) => Attr.ValueKind == JsonValueKind.Object && Attr.TryGetProperty(attr, out _);

    public string Str(string attr, string fallback = "")
    {
        if (!Has(attr) || !Attr.GetProperty(attr).TryGetProperty("s", out var s)) return fallback;
        return System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(s.GetString() ?? ""));
    }

    public int[] Ints(string attr)
    {
        if (!Has(attr) || !Attr.GetProperty(attr).TryGetProperty("list", out var l) || !l.TryGetProperty("i", out var i)) return [];
        return i.EnumerateArray().Select(e => int.Parse(e.GetString() ?? e.GetRawText(), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    public string[] Strs(string attr)
    {
        if (!Has(attr) || !Attr.GetProperty(attr).TryGetProperty("list", out var l) || !l.TryGetProperty("s", out var s)) return [];
        return s.EnumerateArray().Select(e => System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(e.GetString() ?? ""))).ToArray();
    }

    public bool Bool(string attr) => Has(attr) && Attr.GetProperty(attr).TryGetProperty("b", out var b) && b.GetBoolean();
}

/// <summary>
/// A TensorFlow.js graph model (model.json with its topology and weights manifest, plus the binary
/// weight shards): the operations in file order and the constants decoded to float or int, float16
/// and affine-quantised weights expanded as TensorFlow.js expands them.
/// </summary>
public sealed class TfjsGraph
{
    public required IReadOnlyList<TfjsNode> Nodes { get; init; }
    public required IReadOnlyDictionary<string, TfjsTensor> Constants { get; init; }
    /// <summary>The input placeholder and its shape (NHWC, batch -1).</summary>
    public required string Input { get; init; }
    public required int[] InputShape { get; init; }
    /// <summary>Output tensor names: the signature's when the file has one, else the operations nobody reads.</summary>
    public required IReadOnlyList<string> Outputs { get; init; }

    const long MaxWeightBytes = 256L * 1024 * 1024;

    public static TfjsGraph Load(string jsonPath)
    {
        if (!File.Exists(jsonPath)) throw MeasurementModelException.For(jsonPath, "missing");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(jsonPath));
            return Parse(doc.RootElement, name => File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(jsonPath)!, Path.GetFileName(name))));
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException)
        {
            throw MeasurementModelException.For(jsonPath, "not a graph model (" + e.Message + ")", e);
        }
    }

    static TfjsGraph Parse(JsonElement root, Func<string, byte[]> readShard)
    {
        if (root.GetProperty("format").GetString() != "graph-model") throw new FormatException("format is not graph-model");
        var nodes = new List<TfjsNode>();
        foreach (var n in root.GetProperty("modelTopology").GetProperty("node").EnumerateArray())
        {
            var inputs = n.TryGetProperty("input", out var ins)
                ? ins.EnumerateArray().Select(i => i.GetString()!).Where(i => !i.StartsWith('^')).Select(StripIndex).ToArray()
                : [];
            nodes.Add(new TfjsNode(n.GetProperty("name").GetString()!, n.GetProperty("op").GetString()!, inputs,
                n.TryGetProperty("attr", out var a) ? a.Clone() : default));
        }

        var constants = new Dictionary<string, TfjsTensor>(StringComparer.Ordinal);
        foreach (var group in root.GetProperty("weightsManifest").EnumerateArray())
        {
            var shards = group.GetProperty("paths").EnumerateArray().Select(p => readShard(p.GetString()!)).ToList();
            long total = shards.Sum(s => (long)s.Length);
            if (total > MaxWeightBytes) throw new FormatException("weights too large");
            var data = new byte[total];
            long at = 0;
            foreach (var s in shards) { Buffer.BlockCopy(s, 0, data, (int)at, s.Length); at += s.Length; }
            int offset = 0;
            foreach (var w in group.GetProperty("weights").EnumerateArray())
            {
                var shape = w.GetProperty("shape").EnumerateArray().Select(d => d.GetInt32()).ToArray();
                if (shape.Any(d => d < 0)) throw new FormatException("negative dimension");
                long count = shape.Aggregate(1L, (x, y) => x * y);
                string dtype = w.GetProperty("dtype").GetString()!;
                var (tensor, bytes) = Decode(data, offset, count, dtype, w.TryGetProperty("quantization", out var q) ? q : default, shape);
                constants[w.GetProperty("name").GetString()!] = tensor;
                offset += bytes;
            }
        }

        var placeholder = nodes.FirstOrDefault(n => n.Op == "Placeholder") ?? throw new FormatException("no input placeholder");
        var dims = placeholder.Attr.GetProperty("shape").GetProperty("shape").GetProperty("dim").EnumerateArray()
            .Select(d => int.Parse(d.GetProperty("size").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var outputs = SignatureOutputs(root) ?? Sinks(nodes);
        foreach (var o in outputs)
            if (!nodes.Any(n => n.Name == o)) throw new FormatException("output " + o + " is not an operation");
        return new TfjsGraph { Nodes = nodes, Constants = constants, Input = placeholder.Name, InputShape = dims, Outputs = outputs };
    }

    static string StripIndex(string name)
    {
        int colon = name.LastIndexOf(':');
        return colon > 0 && name[(colon + 1)..].All(char.IsAsciiDigit) ? name[..colon] : name;
    }

    static List<string>? SignatureOutputs(JsonElement root)
    {
        JsonElement sig;
        if (root.TryGetProperty("signature", out sig) && sig.ValueKind == JsonValueKind.Object) { }
        else if (root.TryGetProperty("userDefinedMetadata", out var meta) && meta.ValueKind == JsonValueKind.Object
                 && meta.TryGetProperty("signature", out sig)) { }
        else return null;
        if (!sig.TryGetProperty("outputs", out var outs)) return null;
        return outs.EnumerateObject().Select(o => StripIndex(o.Value.GetProperty("name").GetString()!)).ToList();
    }

    static List<string> Sinks(List<TfjsNode> nodes)
    {
        var read = nodes.SelectMany(n => n.Inputs).ToHashSet(StringComparer.Ordinal);
        return nodes.Where(n => n.Op is not ("Const" or "Placeholder") && !read.Contains(n.Name)).Select(n => n.Name).ToList();
    }

    static (TfjsTensor, int bytes) Decode(byte[] data, int offset, long count, string dtype, JsonElement quant, int[] shape)
    {
        if (count > int.MaxValue / 4) throw new FormatException("tensor too large");
        int n = (int)count;
        if (quant.ValueKind == JsonValueKind.Object)
        {
            string qd = quant.GetProperty("dtype").GetString()!;
            if (qd == "float16")
            {
                Need(data, offset, n * 2L);
                var f = new float[n];
                for (int i = 0; i < n; i++) f[i] = (float)BinaryPrimitives.ReadHalfLittleEndian(data.AsSpan(offset + i * 2));
                return (new TfjsTensor(shape, f, null), n * 2);
            }
            if (qd is "uint8" or "uint16")
            {
                int size = qd == "uint8" ? 1 : 2;
                Need(data, offset, (long)n * size);
                float scale = quant.GetProperty("scale").GetSingle(), min = quant.GetProperty("min").GetSingle();
                var f = new float[n];
                for (int i = 0; i < n; i++)
                    f[i] = min + scale * (size == 1 ? data[offset + i] : BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(offset + i * 2)));
                if (dtype == "int32") return (new TfjsTensor(shape, null, f.Select(v => (int)MathF.Round(v)).ToArray()), n * size);
                return (new TfjsTensor(shape, f, null), n * size);
            }
            throw new FormatException("quantisation " + qd);
        }
        Need(data, offset, n * 4L);
        switch (dtype)
        {
            case "float32":
            {
                var f = new float[n];
                Buffer.BlockCopy(data, offset, f, 0, n * 4);
                if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("big-endian host");
                return (new TfjsTensor(shape, f, null), n * 4);
            }
            case "int32":
            {
                var v = new int[n];
                Buffer.BlockCopy(data, offset, v, 0, n * 4);
                return (new TfjsTensor(shape, null, v), n * 4);
            }
            default: throw new FormatException("dtype " + dtype);
        }
    }

    static void Need(byte[] data, int offset, long bytes)
    {
        if (offset + bytes > data.Length) throw new FormatException("weights file shorter than its manifest");
    }
}
