/*
 * Checks that the image decoder gives the right pixels for good PNG and JPEG files and refuses
 * malformed or oversized ones quickly with a reason. Bad input is mostly made by editing fixture
 * files in memory: PngSized and JpegEdited change header fields, ManyScans repeats scans, and
 * Patch overwrites bytes. DecodeBounded runs the decoder under a time limit and is shared by most
 * tests. The pixel cap is a static setting, so the test that changes it must also restore it.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zelo.Engine.Tests;

public class ImageDecoderTests
{
    internal static string FixtureDir => Path.Combine(AppContext.BaseDirectory, "Fixtures", "images");
    /// <summary>
    /// Each call reads the file again and returns a new array, which is why the helpers below can
    /// edit it in place.
    /// </summary>
    internal static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(FixtureDir, name));

    /// <summary>Decodes on a worker so a decoder that never returns fails the test instead of stalling the run.</summary>
    private static (byte[]? px, int w, int h, string? error) DecodeBounded(byte[] data, long cap = 0)
    {
        // The wait gives up after 15 seconds but does not stop the worker. A cap of 0 leaves the
        // decoder's configured limit in force.
        var t = Task.Run(() => { var px = ImageDecoder.DecodeRgba(data, out int w, out int h, out var e, cap); return (px, w, h, e); });
        Assert.True(t.Wait(TimeSpan.FromSeconds(15)), "decoding did not end");
        return t.Result;
    }

    /// <summary>
    /// Takes the offset of a chunk's length field. The checksum covers the four type bytes and the
    /// data, and follows them: for a 13-byte header chunk at 8 it covers bytes 12 to 28 and is
    /// written at 29.
    /// </summary>
    private static byte[] Crc(byte[] png, int chunkAt)
    {
        int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(chunkAt));
        var crc = PngWriter.Crc32(png.AsSpan(chunkAt + 4, 4 + len));
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(chunkAt + 8 + len), crc);
        return png;
    }

    /// <summary>
    /// Width and height sit at 16 and 20, after the 8-byte signature and the chunk's length and
    /// type. The checksum is renewed so that the size is the only thing wrong with the header.
    /// </summary>
    private static byte[] PngSized(uint w, uint h)
    {
        var png = Fixture("p-rgba.png");
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), w);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), h);
        return Crc(png, 8);
    }

    /// <summary>
    /// Walks the segments from just after the start marker; a segment's length includes its own two
    /// bytes, hence the step of 2 + len. The callback gets the offset of the precision byte: height
    /// is at f + 1, width at f + 3, and the marker code at f - 3.
    /// </summary>
    private static byte[] JpegEdited(string name, Action<byte[], int> editFrame)
    {
        var j = Fixture(name);
        for (int at = 2; at + 4 < j.Length;)
        {
            byte m = j[at + 1];
            int len = BinaryPrimitives.ReadUInt16BigEndian(j.AsSpan(at + 2));
            if (m is 0xC0 or 0xC2) { editFrame(j, at + 4); return j; }
            at += 2 + len;
        }
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>A progressive JPEG with its scans repeated until there are n of them.</summary>
    private static byte[] ManyScans(int n)
    {
        var j = Fixture("j-prog.jpg");
        int first = j.AsSpan().IndexOf([(byte)0xFF, (byte)0xDA]);
        var scans = j.AsSpan(first, j.Length - 2 - first).ToArray();
        int per = 0;
        for (int i = 0; i + 1 < scans.Length; i++) if (scans[i] == 0xFF && scans[i + 1] == 0xDA) per++;
        var ms = new MemoryStream();
        ms.Write(j, 0, first);
        // Rounds up to whole copies of the scan block, so the result has at least n scans. A file
        // with 10 scans would need (65 + 9) / 10 = 7 copies for 65, giving 70.
        for (int k = 0; k < (n + per - 1) / per; k++) ms.Write(scans);
        ms.Write([0xFF, 0xD9]);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row holds a label, the bytes and a fragment of the expected error. The 14-byte JPEG
    /// declares a 256-byte comment, and offset 33 in the patched PNG is the length of the chunk
    /// after the header.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile() => new()
    {
        // StbImageSharp spun forever on this one: a comment segment whose length runs past the data.
        { "14-byte JPEG, comment past the end", Convert.FromHexString("FFD8FFFE01006162636465666768"), "past the end" },
        { "APP0 past the end", Convert.FromHexString("FFD8FFE0FFFF4A46494600787878"), "past the end" },
        { "JPEG of fill bytes", [0xFF, 0xD8, .. Enumerable.Repeat((byte)0xFF, 5000)], "no frame" },
        { "PNG chunk length 2^31-1", Patch(Fixture("p-rgb.png"), 33, 0x7F, 0xFF, 0xFF, 0xFF), "past the end" },
        { "PNG cut inside its data", Fixture("p-rgb.png")[..1500], "past the end" },
        { "PNG 16000 x 16000", PngSized(16000, 16000), "too large" },
        { "PNG 0 wide", PngSized(0, 32), "not a picture" },
        { "PNG 2^31-1 high", PngSized(1, int.MaxValue), "too large" },
        { "JPEG 65535 x 65535", JpegEdited("j-prog.jpg", (j, f) => { j[f + 1] = j[f + 2] = j[f + 3] = j[f + 4] = 0xFF; }), "too large" },
        { "JPEG 0 high", JpegEdited("j-base420.jpg", (j, f) => { j[f + 1] = j[f + 2] = 0; }), "not a picture" },
        { "12-bit JPEG", JpegEdited("j-base444.jpg", (j, f) => { j[f - 3] = 0xC1; j[f] = 12; }), "12-bit" },
        { "JPEG with 65 scans", ManyScans(65), "scans" },
        { "JPEG cut inside its data", Fixture("j-base444.jpg")[..400], "ends before" },
        { "GIF", "GIF89a\x10\0\x10\0\x80\0\0"u8.ToArray().Concat(new byte[40]).ToArray(), "neither a PNG nor a JPEG" },
        { "empty", [], "too short" },
    };

    private static byte[] Patch(byte[] b, int at, params byte[] with) { with.CopyTo(b, at); return b; }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task Hostile_images_end_at_once_with_the_reason(string name, byte[] data, string reason)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Both public ways in are tried on the same bytes: Decode, which returns a reason, and
        // LoadImage, which returns only a bool.
        var t = Task.Run(() => (tex: Texture2D.Decode(data, out var e), e, loaded: new Texture2D(2, 2).LoadImage(data)));
        Assert.True(await Task.WhenAny(t, Task.Delay(TimeSpan.FromSeconds(15))) == t, $"{name}: decoding did not end");
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"{name}: {sw.Elapsed}");
        // Awaiting the finished task rethrows anything the decoder threw, so bad input has to come
        // back as an error text and not as an exception.
        var (tex, e, loaded) = await t;
        Assert.Null(tex);
        Assert.False(loaded);
        Assert.Contains(reason, e, StringComparison.OrdinalIgnoreCase);
        Assert.Null(DecodeBounded(data).px);
    }

    [Fact]
    public void Deflate_data_far_past_the_picture_is_not_inflated()
    {
        // 16 x 16 pixels followed by 1 GB of zeros in the same stream (1 MB on the wire): a decoder
        // that inflates to the stream's end spends seconds on it.
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) z.Write(block);
        }
        // The header declares 16 × 16 RGBA at 8 bits, so the picture needs only 16 rows of 1
        // filter byte and 64 pixel bytes: 1040 bytes of the stream.
        var png = new PngWriter()
            .Chunk("IHDR", [0, 0, 0, 16, 0, 0, 0, 16, 8, 6, 0, 0, 0])
            .Chunk("IDAT", raw.ToArray())
            .Chunk("IEND", []);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var (px, w, h, error) = DecodeBounded(png.ToArray());
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(1), $"took {sw.Elapsed}");
        Assert.True(px is not null, error);
        Assert.Equal((16, 16), (w, h));
    }

    [Fact]
    public void The_pixel_cap_is_a_setting_and_a_call_may_lower_it()
    {
        // The header claims 9 million pixels while the data still holds 48 × 32, so without a
        // lower cap the size passes and the decoding fails.
        var png = PngSized(3000, 3000);
        Assert.Contains("not an image", DecodeBounded(png).error ?? "");   // within the default cap: the data is what fails
        Assert.Contains("too large", DecodeBounded(png, cap: 1000).error);
        try
        {
            // The fixture has 48 × 32 = 1536 pixels, well over 100. The second value lies above
            // the ceiling and must be cut down to it.
            Settings.Set(ImageDecoder.MaxPixelsSetting, "100");
            Assert.Equal(100, ImageDecoder.maxPixels);
            Assert.Contains("too large", DecodeBounded(Fixture("p-rgb.png")).error);
            Settings.Set(ImageDecoder.MaxPixelsSetting, "99999999999");
            Assert.Equal(ImageDecoder.CeilingPixels, ImageDecoder.maxPixels);
        }
        finally { Settings.Set(ImageDecoder.MaxPixelsSetting, null); }
        Assert.Equal(ImageDecoder.DefaultMaxPixels, ImageDecoder.maxPixels);
    }

    /// <summary>Every kind of file, against the 8-bit PNG of the same picture (made from one source; 16-bit files were made at 16 bits, JPEGs lose a little).</summary>
    [Theory]
    [InlineData("p-rgb16.png", "p-rgb.png", 1)]
    [InlineData("p-interlaced-rgb.png", "p-rgb.png", 0)]
    [InlineData("p-rgba16.png", "p-rgba.png", 1)]
    [InlineData("p-interlaced.png", "p-rgba.png", 0)]
    [InlineData("p-grey16.png", "p-grey.png", 1)]
    [InlineData("p-greyalpha8.png", "p-greyalpha.png", 1)]
    [InlineData("p-palette.png", "p-rgb.png", 12)]
    [InlineData("p-palette-trns.png", "p-rgba.png", 60)]
    [InlineData("p-grey1.png", "p-grey1.png", 0)]
    [InlineData("j-base420.jpg", "p-rgb.png", 10)]
    [InlineData("j-base444.jpg", "p-rgb.png", 10)]
    [InlineData("j-prog.jpg", "p-rgb.png", 10)]
    [InlineData("j-prog444.jpg", "p-rgb.png", 10)]
    [InlineData("j-restart.jpg", "p-rgb.png", 10)]
    [InlineData("j-arith.jpg", "p-rgb.png", 10)]
    [InlineData("j-cmyk.jpg", "p-rgb.png", 14)]
    [InlineData("j-grey.jpg", "p-grey.png", 10)]
    public void Every_kind_of_file_decodes_to_rgba(string file, string reference, double meanDiff)
    {
        var (px, w, h, error) = DecodeBounded(Fixture(file));
        Assert.True(px is not null, error);
        var (rp, rw, rh, _) = DecodeBounded(Fixture(reference));
        Assert.Equal((48, 32), (w, h));
        Assert.Equal((rw, rh), (w, h));
        double sum = 0;
        // The mean is taken over every byte, alpha included, so opaque pictures gain some slack
        // from their equal alpha. The p-grey1.png row is compared with itself and really tests
        // only the size and the grey rule below.
        for (int i = 0; i < px!.Length; i++) sum += Math.Abs(px[i] - rp![i]);
        Assert.True(sum / px.Length <= meanDiff, $"{file}: mean difference {sum / px.Length:F2}");
        if (file.StartsWith("p-grey") && !file.Contains("alpha"))
            for (int i = 0; i < px.Length; i += 4)
                Assert.True(px[i] == px[i + 1] && px[i] == px[i + 2] && px[i + 3] == 255, "grey is replicated, alpha opaque");
    }

    [Fact]
    public void Rows_run_bottom_to_top_in_rgba_order()
    {
        var src = new Texture2D(5, 3);
        src.SetPixel(0, 0, new Color32(10, 20, 30, 40));    // bottom-left
        src.SetPixel(4, 2, new Color32(200, 100, 50, 255)); // top-right
        var png = src.EncodeToPNG();
        var t = Texture2D.Decode(png, out var error)!;
        Assert.Null(error);
        Assert.Equal(src.GetRawTextureData().ToArray(), t.GetRawTextureData().ToArray());
        // The file itself stores the top row first: its first pixel is the top-left one.
        var (px, _, _, _) = DecodeBounded(png);
        // Row 2, column 4 of a picture 5 wide starts at byte 56, the last pixel of the 60-byte
        // buffer.
        int topRight = (2 * 5 + 4) * 4;
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, px![topRight..(topRight + 4)]);

        var j = Fixture("j-base444.jpg");
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(j));
        var (jp, _, _, _) = DecodeBounded(Fixture("p-rgb.png"));
        // The red end of the gradient is at the top of the picture, so at the end of the buffer.
        Color32 top = tex.GetPixel(24, 31), bottom = tex.GetPixel(24, 0);
        Assert.True(top.r > top.b && bottom.b > bottom.r, $"top {top}, bottom {bottom}");
        // The same pixel is read from the PNG's raw buffer, red at the offset and blue two bytes
        // on, so both formats must agree on the row order.
        Assert.True(jp![(31 * 48 + 24) * 4] > jp[(31 * 48 + 24) * 4 + 2]);
    }
}
