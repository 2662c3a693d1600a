using System.Buffers.Binary;

namespace Zelo.Gltf;

/// <summary>The binary glTF container: a 12-byte header, a JSON chunk and an optional BIN chunk.</summary>
internal readonly struct GlbContainer
{
    public const uint Magic = 0x46546C67;      // "glTF"
    public const uint JsonChunk = 0x4E4F534A;  // "JSON"
    public const uint BinChunk = 0x004E4942;   // "BIN\0"

    public ArraySegment<byte> Json { get; init; }
    public ArraySegment<byte>? Bin { get; init; }

    public static GlbContainer Parse(ArraySegment<byte> segment)
    {
        var data = segment.Array ?? Array.Empty<byte>();
        int baseOffset = segment.Offset;
        int dataLength = segment.Count;
        if (dataLength < 12) throw new GltfLoadException($"truncated file: {dataLength} bytes is shorter than the 12-byte header");
        var span = segment.AsSpan();
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(span);
        if (magic != Magic) throw new GltfLoadException($"bad magic 0x{magic:X8}: not a binary glTF file");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2) throw new GltfLoadException($"unsupported glTF container version {version} (expected 2)");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (length > dataLength) throw new GltfLoadException($"truncated file: header says {length} bytes, file has {dataLength}");
        if (length < 20) throw new GltfLoadException($"bad length {length} in the header: no room for a JSON chunk");

        ArraySegment<byte>? json = null, bin = null;
        long pos = 12;
        int chunkIndex = 0;
        while (pos < length)
        {
            if (pos + 8 > length) throw new GltfLoadException($"truncated chunk header at byte {pos}");
            uint chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)pos..]);
            uint chunkType = BinaryPrimitives.ReadUInt32LittleEndian(span[(int)(pos + 4)..]);
            long start = pos + 8;
            if (start + chunkLength > length)
                throw new GltfLoadException($"chunk {chunkIndex} length {chunkLength} overruns the file (ends at {start + chunkLength}, file length {length})");
            var seg = new ArraySegment<byte>(data, baseOffset + (int)start, (int)chunkLength);
            if (chunkIndex == 0)
            {
                if (chunkType != JsonChunk) throw new GltfLoadException($"first chunk has type 0x{chunkType:X8}, expected JSON");
                json = seg;
            }
            else if (chunkIndex == 1 && chunkType == BinChunk) bin = seg;
            else if (chunkType == JsonChunk || chunkType == BinChunk)
                throw new GltfLoadException($"chunk {chunkIndex}: a second {(chunkType == JsonChunk ? "JSON" : "BIN")} chunk");
            // Chunks of other types are skipped, as the container format allows.
            pos = start + ((chunkLength + 3L) & ~3L);
            chunkIndex++;
        }
        if (json is null) throw new GltfLoadException("no JSON chunk");
        return new GlbContainer { Json = json.Value, Bin = bin };
    }
}
