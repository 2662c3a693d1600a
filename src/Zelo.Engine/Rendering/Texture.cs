using StbImageWriteSharp;

namespace Zelo.Engine;

public enum TextureFormat { RGBA32, RGB24 }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>Base of textures; the GPU copy is the renderer's business.</summary>
public abstract class Texture
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    public string name { get; set; } = "";

    /// <summary>Bumped when the pixels change, so the renderer knows to upload again.</summary>
    public int version { get; protected set; }

    /// <summary>The renderer's handle for this texture (opaque to everyone else).</summary>
    internal object? gpuHandle;

    /// <summary>Set by the renderer: frees GPU memory when a texture is destroyed.</summary>
    internal static Action<Texture>? releaseGpu;

    public bool destroyed { get; private set; }

    public virtual void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        releaseGpu?.Invoke(this);
        gpuHandle = null;
    }
}

/// <summary>A texture with a pixel buffer in memory, uploaded by <see cref="Apply"/>. Rows run bottom to top.</summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    public TextureFormat format { get; private set; }
    public int bytesPerPixel => format == TextureFormat.RGBA32 ? 4 : 3;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        this.width = width;
        this.height = height;
        this.format = format;
        _pixels = new byte[width * height * bytesPerPixel];
    }

    /// <summary>The pixel buffer itself (rows bottom to top); change it and call <see cref="Apply"/>.</summary>
    public Span<byte> GetRawTextureData() => _pixels;
    internal byte[] rawBuffer => _pixels;

    /// <summary>Takes another buffer of the same size as the pixels and returns the one it had (a producer hands frames over without copying).</summary>
    internal byte[] SwapRawBuffer(byte[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} bytes, got {pixels.Length}");
        var old = _pixels;
        _pixels = pixels;
        return old;
    }

    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes for {width}x{height} {format}, got {data.Length}");
        data.CopyTo(_pixels);
    }

    public void LoadRawTextureData(IntPtr data, int size)
    {
        if (size != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} bytes, got {size}");
        System.Runtime.InteropServices.Marshal.Copy(data, _pixels, 0, size);
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != width * height) throw new ArgumentException("pixel count differs from the texture size");
        int bpp = bytesPerPixel;
        for (int i = 0; i < colors.Length; i++)
        {
            int o = i * bpp;
            _pixels[o] = colors[i].r; _pixels[o + 1] = colors[i].g; _pixels[o + 2] = colors[i].b;
            if (bpp == 4) _pixels[o + 3] = colors[i].a;
        }
    }

    public Color32[] GetPixels32()
    {
        var r = new Color32[width * height];
        int bpp = bytesPerPixel;
        for (int i = 0; i < r.Length; i++)
        {
            int o = i * bpp;
            r[i] = new Color32(_pixels[o], _pixels[o + 1], _pixels[o + 2], bpp == 4 ? _pixels[o + 3] : (byte)255);
        }
        return r;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int o = (y * width + x) * bytesPerPixel;
        return new Color32(_pixels[o], _pixels[o + 1], _pixels[o + 2], bytesPerPixel == 4 ? _pixels[o + 3] : (byte)255);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= width || (uint)y >= height) return;
        Color32 p = c;
        int o = (y * width + x) * bytesPerPixel;
        _pixels[o] = p.r; _pixels[o + 1] = p.g; _pixels[o + 2] = p.b;
        if (bytesPerPixel == 4) _pixels[o + 3] = p.a;
    }

    /// <summary>
    /// Copies pixels of <see cref="RenderTexture.active"/> (the screen when none; read the screen after
    /// WaitForEndOfFrame) into this texture with source's bottom-left at (destX, destY); call
    /// <see cref="Apply"/> to upload them. Without a window nothing is read.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY) =>
        RenderTexture.readRegion?.Invoke(RenderTexture.active, source, this, destX, destY);

    /// <summary>Marks the pixels changed; the renderer uploads them before the next draw.</summary>
    public void Apply() => version++;

    public void Reinitialize(int w, int h, TextureFormat f)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w));
        width = w; height = h; format = f;
        _pixels = new byte[w * h * bytesPerPixel];
        version++;
    }

    /// <summary>Decodes a PNG or JPEG into this texture (RGBA32). False, with the texture unchanged, when it is not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        var px = TryDecode(data, out int w, out int h, out _);
        if (px is null) return false;
        width = w; height = h; format = TextureFormat.RGBA32;
        _pixels = px;
        version++;
        return true;
    }

    /// <summary>Decodes an image file's bytes (see <see cref="ImageDecoder"/>); null with a reason when it is not an image or is too large.</summary>
    public static Texture2D? Decode(byte[] data, out string? error)
    {
        var px = TryDecode(data, out int w, out int h, out error);
        if (px is null) return null;
        return FromDecoded(px, w, h);
    }

    /// <summary>As <see cref="Decode(byte[], out string?)"/>, from bytes held elsewhere (read during the call only).</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        var px = ImageDecoder.DecodeRgba(data, out int w, out int h, out error);
        return px is null ? null : FromDecoded(px, w, h);
    }

    /// <summary>A texture over pixels <see cref="ImageDecoder.DecodeRgba"/> gave (kept, not copied).</summary>
    internal static Texture2D FromDecoded(byte[] rgbaBottomUp, int w, int h)
    {
        var t = new Texture2D(w, h, rgbaBottomUp);
        t.version++;
        return t;
    }

    private Texture2D(int w, int h, byte[] rgba)
    {
        width = w; height = h; format = TextureFormat.RGBA32;
        _pixels = rgba;
    }

    private static byte[]? TryDecode(byte[] data, out int w, out int h, out string? error)
    {
        w = h = 0;
        if (data is null) { error = "not an image: no data"; return null; }
        return ImageDecoder.DecodeRgba(data, out w, out h, out error);
    }

    /// <summary>PNG bytes of the texture (top row first, as image files store it).</summary>
    public byte[] EncodeToPNG()
    {
        var top = FlipRows(_pixels, width, height, bytesPerPixel);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(top, width, height,
            format == TextureFormat.RGBA32 ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 90)
    {
        var top = FlipRows(_pixels, width, height, bytesPerPixel);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(top, width, height,
            format == TextureFormat.RGBA32 ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    internal static byte[] FlipRows(byte[] src, int w, int h, int bpp)
    {
        var dst = new byte[src.Length];
        int stride = w * bpp;
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(src, y * stride, dst, (h - 1 - y) * stride, stride);
        return dst;
    }
}

/// <summary>An off-screen colour (and depth) target a camera can render into.</summary>
public sealed class RenderTexture : Texture
{
    public int antiAliasing { get; set; } = 1;
    public int depth { get; }

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width; this.height = height; this.depth = depth;
    }

    /// <summary>Set by the renderer: copies the target's pixels into a texture (RGB24 or RGBA32).</summary>
    internal static Func<RenderTexture, Texture2D, bool>? readPixels;

    /// <summary>Where <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Set by the renderer: copies a region of a target (null: the screen) into a texture at an offset.</summary>
    internal static Func<RenderTexture?, Rect, Texture2D, int, int, bool>? readRegion;

    /// <summary>Reads the rendered pixels back into tex (resized to the target). False when nothing can be read (headless).</summary>
    public bool ReadPixels(Texture2D tex)
    {
        if (tex.width != width || tex.height != height) tex.Reinitialize(width, height, tex.format);
        return readPixels?.Invoke(this, tex) ?? false;
    }
}
