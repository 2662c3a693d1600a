using System.Buffers.Binary;
using System.Text;

namespace Zelo.Tests.Shared;

/// <summary>A PNG file written chunk by chunk, for pictures a test needs shaped exactly (huge, malformed, padded).</summary>
public sealed class PngWriter
{
    private readonly MemoryStream _file = new();

    public PngWriter() => _file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);

    /// <summary>Appends a chunk with its length and CRC.</summary>
    public PngWriter Chunk(string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
        _file.Write(head);
        _file.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. body]));
        _file.Write(crc);
        return this;
    }

    public byte[] ToArray() => _file.ToArray();

    /// <summary>The CRC-32 PNG puts after each chunk, over its type and body.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
