using System.Buffers.Binary;

namespace Zelo.Services.Measurement;

/// <summary>
/// The kind and size of a PNG or JPEG picture from its header alone, so a picture too large to
/// decode is refused before a decoder allocates anything for it.
/// </summary>
public static class ImageHeader
{
    public readonly record struct Info(string Format, int Width, int Height);

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The format and size, or an error naming what is wrong.</summary>
    public static (Info? info, string error) Read(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return (null, "the image is empty");
        if (data.StartsWith(PngSignature)) return Png(data);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return Jpeg(data);
        return (null, "the image is not a PNG or JPEG picture");
    }

    static (Info?, string) Png(ReadOnlySpan<byte> d)
    {
        // The first chunk must be IHDR: length 13, width and height big-endian.
        if (d.Length < 33 || !d.Slice(12, 4).SequenceEqual("IHDR"u8)) return (null, "the PNG picture has no header");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(d[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return (null, "the PNG picture has no pixels");
        // Every chunk inside the data: OpenCV's reader allocates whatever length a chunk claims.
        for (int at = 8; at < d.Length;)
        {
            if (d.Length - at < 12) return (null, "the PNG picture could not be decoded: it is cut short");
            uint len = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            if (len > (uint)(d.Length - at - 12)) return (null, "the PNG picture could not be decoded: a chunk runs past the end of the data");
            if (d.Slice(at + 4, 4).SequenceEqual("IEND"u8)) break;
            at += 12 + (int)len;
        }
        return (new Info("PNG", (int)w, (int)h), "");
    }

    static (Info?, string) Jpeg(ReadOnlySpan<byte> d)
    {
        int pos = 2;
        while (pos + 4 <= d.Length)
        {
            if (d[pos] != 0xFF) return (null, "the JPEG picture is malformed");
            byte marker = d[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            pos += 2;
            // Markers without a length: restart markers, start and end of image.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker == 0xD9 || marker == 0xDA) break;
            int len = BinaryPrimitives.ReadUInt16BigEndian(d[pos..]);
            if (len < 2 || pos + len > d.Length) break;
            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame)
            {
                if (len < 7) return (null, "the JPEG picture is malformed");
                int h = BinaryPrimitives.ReadUInt16BigEndian(d[(pos + 3)..]), w = BinaryPrimitives.ReadUInt16BigEndian(d[(pos + 5)..]);
                if (w == 0 || h == 0) return (null, "the JPEG picture has no pixels");
                return (new Info("JPEG", w, h), "");
            }
            pos += len;
        }
        return (null, "the JPEG picture has no frame header");
    }
}
