using System.Buffers.Binary;
using SkiaSharp;

namespace Zelo.Engine;

public enum ImageFileFormat { Unknown, Png, Jpeg }

/// <summary>What an image file's header says, read without decoding anything.</summary>
public readonly record struct ImageHeader(ImageFileFormat format, int width, int height)
{
    public long pixels => (long)width * height;
}

/// <summary>
/// The one decoder of PNG and JPEG files, for every picture the engine turns into pixels (downloads,
/// model textures, <see cref="Texture2D.LoadImage"/>). The file's structure is walked first: every
/// segment and chunk must lie inside the data, the frame must be one the codec handles, the scans of
/// a JPEG are counted and the pixel count is checked against <see cref="maxPixels"/>; only then does
/// Skia's codec (libpng, libjpeg-turbo) decode it. Work and memory are so bounded by the data's size
/// and the pixel cap, whatever the bytes are.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The setting that caps the pixels of any one image (width × height).</summary>
    public const string MaxPixelsSetting = "Limits:ImagePixels";
    /// <summary>4096 × 4096: 64 MiB as RGBA.</summary>
    public const long DefaultMaxPixels = 4096L * 4096;
    /// <summary>The most the setting may allow: 256 MiB as RGBA.</summary>
    public const long CeilingPixels = 64L * 1024 * 1024;
    /// <summary>More scans than this is no real progressive JPEG, but each one walks the whole picture again.</summary>
    public const int MaxJpegScans = 64;

    public const string TooLargeReason = "too large";

    /// <summary>The pixel cap in force: the setting, within 1 … <see cref="CeilingPixels"/>.</summary>
    public static long maxPixels
    {
        get
        {
            var text = Settings.Get(MaxPixelsSetting);
            if (text.Length == 0) return DefaultMaxPixels;
            if (!long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) || v < 1)
            {
                Log.Error($"setting '{MaxPixelsSetting}' is not a positive whole number; using {DefaultMaxPixels}");
                return DefaultMaxPixels;
            }
            return System.Math.Min(v, CeilingPixels);
        }
    }

    /// <summary>The format and size a PNG or JPEG file declares, after checking its structure; false with the reason otherwise.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> data, out ImageHeader header, out string? error)
    {
        header = default;
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return CheckPng(data, out header, out error);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return CheckJpeg(data, out header, out error);
        error = data.Length < 8 ? "too short to be an image" : "neither a PNG nor a JPEG file";
        return false;
    }

    /// <summary>
    /// Decodes a PNG or JPEG file into RGBA (8 bits a channel, straight alpha, no colour conversion), rows
    /// bottom to top as <see cref="Texture2D"/> keeps them. Null with the reason when the data is not a
    /// whole image of a supported kind or has more than <paramref name="pixelCap"/> pixels (0: <see cref="maxPixels"/>).
    /// Safe to call from any thread.
    /// </summary>
    public static byte[]? DecodeRgba(ReadOnlySpan<byte> data, out int width, out int height, out string? error, long pixelCap = 0)
    {
        width = height = 0;
        if (!TryReadHeader(data, out var h, out error)) return null;
        long cap = pixelCap > 0 ? pixelCap : maxPixels;
        if (h.pixels > cap)
        {
            error = $"{TooLargeReason}: {h.width} x {h.height} pixels is more than {cap}";
            return null;
        }
        byte[] pixels;
        unsafe
        {
            fixed (byte* src = data)
            {
                using var skData = SKData.Create((IntPtr)src, data.Length);
                using var codec = SKCodec.Create(skData);
                if (codec is null) { error = "not an image: the codec does not take it"; return null; }
                var info = codec.Info;
                // The codec reads the same header; anything else means our walk and its parser disagree.
                if (info.Width != h.width || info.Height != h.height) { error = $"not an image: the header says {h.width} x {h.height}, the codec {info.Width} x {info.Height}"; return null; }
                pixels = GC.AllocateUninitializedArray<byte>(checked(h.width * h.height * 4));
                var want = new SKImageInfo(h.width, h.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                SKCodecResult result;
                fixed (byte* dst = pixels) result = codec.GetPixels(want, (IntPtr)dst);
                if (result != SKCodecResult.Success)
                {
                    error = result switch
                    {
                        SKCodecResult.IncompleteInput => "not an image: the data ends before the picture does",
                        SKCodecResult.ErrorInInput => "not an image: the picture's data is corrupt",
                        _ => $"not an image: {result}",
                    };
                    return null;
                }
            }
        }
        FlipRowsInPlace(pixels, h.width * 4, h.height);
        width = h.width;
        height = h.height;
        error = null;
        return pixels;
    }

    private static void FlipRowsInPlace(byte[] px, int stride, int rows)
    {
        Span<byte> tmp = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = px.AsSpan(top * stride, stride);
            var b = px.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    // ---- structure -----------------------------------------------------------------------------

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool CheckPng(ReadOnlySpan<byte> d, out ImageHeader header, out string? error)
    {
        header = default;
        int at = 8;
        bool first = true, sawData = false, sawPalette = false;
        int colourType = 0;
        while (true)
        {
            if (at == d.Length) break;  // no IEND: the codec decides once every chunk it needs is here
            if (d.Length - at < 12) { error = $"PNG chunk at byte {at} is cut short"; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            var type = d.Slice(at + 4, 4);
            string name = System.Text.Encoding.ASCII.GetString(type);
            // A length past the data is a truncated or forged file; decoders would allocate what it claims.
            if (length > int.MaxValue || length > (uint)(d.Length - at - 12)) { error = $"PNG chunk '{name}' at byte {at} claims {length} bytes, past the end of the data"; return false; }
            var body = d.Slice(at + 8, (int)length);
            if (first)
            {
                if (name != "IHDR" || length != 13) { error = "PNG does not start with its IHDR chunk"; return false; }
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                byte depth = body[8];
                colourType = body[9];
                if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) { error = $"PNG size {w} x {h} is not a picture"; return false; }
                bool depthOk = colourType switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!depthOk) { error = $"PNG colour type {colourType} with bit depth {depth} does not exist"; return false; }
                if (body[10] != 0 || body[11] != 0 || body[12] > 1) { error = "PNG compression, filter or interlace method is unknown"; return false; }
                header = new ImageHeader(ImageFileFormat.Png, (int)w, (int)h);
                first = false;
            }
            else if (name == "IHDR") { error = "PNG has a second IHDR chunk"; return false; }
            else if (name == "PLTE") sawPalette = true;
            else if (name == "IDAT") sawData = true;
            else if (name == "IEND") break;
            at += 12 + (int)length;
        }
        if (first) { error = "PNG has no IHDR chunk"; return false; }
        if (!sawData) { error = "PNG has no image data (IDAT)"; return false; }
        if (colourType == 3 && !sawPalette) { error = "palette PNG without a palette (PLTE)"; return false; }
        error = null;
        return true;
    }

    private static bool CheckJpeg(ReadOnlySpan<byte> d, out ImageHeader header, out string? error)
    {
        header = default;
        int at = 2, scans = 0;
        bool frame = false;
        while (at < d.Length)
        {
            if (d[at] != 0xFF) { error = $"JPEG: no marker at byte {at}"; return false; }
            while (at < d.Length && d[at] == 0xFF) at++;  // fill bytes
            if (at >= d.Length) break;
            byte m = d[at++];
            if (m is >= 0xD0 and <= 0xD7 or 0x01) continue;  // standalone
            if (m == 0xD9) break;                           // end of image
            if (m is 0xD8 or 0x00) { error = $"JPEG: unexpected marker {m:X2} at byte {at - 1}"; return false; }
            if (d.Length - at < 2) { error = $"JPEG segment {m:X2} at byte {at - 2} is cut short"; return false; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
            // A length past the data is where decoders have looped forever.
            if (length < 2 || length > d.Length - at) { error = $"JPEG segment {m:X2} at byte {at - 2} claims {length} bytes, past the end of the data"; return false; }
            var seg = d.Slice(at + 2, length - 2);
            if (m is >= 0xC0 and <= 0xCF && m is not (0xC4 or 0xC8 or 0xCC))
            {
                if (frame) { error = "JPEG has a second frame header"; return false; }
                if (m is not (0xC0 or 0xC1 or 0xC2 or 0xC9 or 0xCA)) { error = $"JPEG process SOF{m - 0xC0} (lossless or hierarchical) is not supported"; return false; }
                if (seg.Length < 6) { error = "JPEG frame header is cut short"; return false; }
                int precision = seg[0], h = BinaryPrimitives.ReadUInt16BigEndian(seg[1..]), w = BinaryPrimitives.ReadUInt16BigEndian(seg[3..]), comps = seg[5];
                if (precision != 8) { error = $"JPEG with {precision}-bit samples is not supported"; return false; }
                if (w == 0 || h == 0) { error = $"JPEG size {w} x {h} is not a picture"; return false; }
                if (comps is not (1 or 3 or 4) || seg.Length < 6 + 3 * comps) { error = $"JPEG with {comps} components is not supported"; return false; }
                header = new ImageHeader(ImageFileFormat.Jpeg, w, h);
                frame = true;
            }
            at += length;
            if (m == 0xDA)
            {
                if (!frame) { error = "JPEG scan before its frame header"; return false; }
                if (++scans > MaxJpegScans) { error = $"JPEG has more than {MaxJpegScans} scans"; return false; }
                // Entropy-coded data runs to the next marker that is neither a stuffed 0xFF nor a restart.
                while (at < d.Length)
                {
                    int ff = d[at..].IndexOf((byte)0xFF);
                    if (ff < 0) { at = d.Length; break; }
                    at += ff;
                    if (at + 1 >= d.Length) { at = d.Length; break; }
                    byte next = d[at + 1];
                    if (next == 0x00 || next is >= 0xD0 and <= 0xD7) { at += 2; continue; }
                    if (next == 0xFF) { at++; continue; }
                    break;
                }
            }
        }
        if (!frame) { error = "JPEG has no frame header"; return false; }
        if (scans == 0) { error = "JPEG has no image data (no scan)"; return false; }
        error = null;
        return true;
    }
}
