using System.Text.Json.Nodes;

namespace Zelo.Gltf;

/// <summary>
/// Buffers and buffer views read straight from the document over the container's BIN chunk, so the
/// bulk data is never copied before it is decoded; every range is checked when it is first used.
/// </summary>
internal sealed class BufferTable
{
    public readonly record struct View(ArraySegment<byte> Bytes, int Stride);

    private readonly ArraySegment<byte>?[] _buffers;
    private readonly string?[] _bufferFaults;
    private readonly (int buffer, long offset, long length, int stride)[] _views;
    private readonly int[] _accessorViews;
    private readonly int[] _imageViews;

    public bool AnySparse { get; }

    public BufferTable(JsonObject doc, ArraySegment<byte>? bin)
    {
        var buffers = doc["buffers"] as JsonArray ?? new JsonArray();
        _buffers = new ArraySegment<byte>?[buffers.Count];
        _bufferFaults = new string?[buffers.Count];
        for (int i = 0; i < buffers.Count; i++)
        {
            long declared = Long(buffers[i], "byteLength", -1);
            string? uri = buffers[i]?["uri"]?.GetValue<string>();
            if (uri is null)
            {
                if (i != 0 || bin is null) { _bufferFaults[i] = $"buffer {i} has no data (no BIN chunk)"; continue; }
                if (declared > bin.Value.Count) { _bufferFaults[i] = $"buffer {i} says {declared} bytes, the BIN chunk has {bin.Value.Count}"; continue; }
                _buffers[i] = bin;
            }
            else if (uri.StartsWith("data:", StringComparison.Ordinal) && uri.IndexOf(";base64,", StringComparison.Ordinal) is int k and > 0)
            {
                try { _buffers[i] = Convert.FromBase64String(uri[(k + 8)..]); }
                catch (FormatException) { _bufferFaults[i] = $"buffer {i}: its data URI is not base64"; }
            }
            else _bufferFaults[i] = $"buffer {i} refers to an external file, which a .glb loader does not read";
        }

        var views = doc["bufferViews"] as JsonArray ?? new JsonArray();
        _views = new (int, long, long, int)[views.Count];
        for (int i = 0; i < views.Count; i++)
            _views[i] = ((int)Long(views[i], "buffer", -1), Long(views[i], "byteOffset", 0), Long(views[i], "byteLength", -1), (int)Long(views[i], "byteStride", 0));

        var accessors = doc["accessors"] as JsonArray ?? new JsonArray();
        _accessorViews = new int[accessors.Count];
        for (int i = 0; i < accessors.Count; i++)
        {
            _accessorViews[i] = (int)Long(accessors[i], "bufferView", -1);
            if (accessors[i]?["sparse"] is not null) AnySparse = true;
        }
        var images = doc["images"] as JsonArray ?? new JsonArray();
        _imageViews = new int[images.Count];
        for (int i = 0; i < images.Count; i++) _imageViews[i] = (int)Long(images[i], "bufferView", -1);
    }

    private static long Long(JsonNode? node, string name, long fallback)
    {
        var v = node?[name];
        if (v is null) return fallback;
        try { return v.GetValue<long>(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new GltfLoadException($"'{name}' is not an integer: {v.ToJsonString()}", e);
        }
    }

    /// <summary>The bytes of a buffer view, checked against its buffer.</summary>
    public View Get(int index, string where)
    {
        if ((uint)index >= (uint)_views.Length) throw new GltfLoadException($"{where}: buffer view {index} does not exist");
        var (b, offset, length, stride) = _views[index];
        if ((uint)b >= (uint)_buffers.Length) throw new GltfLoadException($"{where}: buffer view {index} names buffer {b}, which does not exist");
        if (_buffers[b] is not { } buf) throw new GltfLoadException($"{where}: buffer view {index}: {_bufferFaults[b]}");
        if (offset < 0 || length < 0 || offset + length > buf.Count)
            throw new GltfLoadException($"{where}: buffer view {index} (offset {offset}, length {length}) is out of buffer {b}'s range of {buf.Count} bytes");
        if (stride != 0 && (stride < 4 || stride > 252)) throw new GltfLoadException($"{where}: buffer view {index} has byte stride {stride}");
        return new View(new ArraySegment<byte>(buf.Array!, buf.Offset + (int)offset, (int)length), stride);
    }

    public int AccessorView(int accessor) => (uint)accessor < (uint)_accessorViews.Length ? _accessorViews[accessor] : -1;
    public int ImageCount => _imageViews.Length;
    public int ImageView(int image) => (uint)image < (uint)_imageViews.Length ? _imageViews[image] : -1;

    /// <summary>The document as the schema reader sees it when the data is ours to read: no buffers or views.</summary>
    public static void StripData(JsonObject doc)
    {
        doc.Remove("buffers");
        doc.Remove("bufferViews");
        if (doc["accessors"] is JsonArray acc) foreach (var a in acc) (a as JsonObject)?.Remove("bufferView");
        if (doc["images"] is JsonArray img) foreach (var i in img) (i as JsonObject)?.Remove("bufferView");
    }
}
