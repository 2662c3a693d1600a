using System.Numerics;

namespace Zelo.Engine;

/// <summary>A TrueType font file shipped with the app, drawn by the renderer at any size.</summary>
public sealed class Font
{
    public string path { get; }
    public string name { get; }
    internal object? gpuHandle;

    public Font(string path)
    {
        this.path = path;
        name = Path.GetFileNameWithoutExtension(path);
    }

    private static Font? _default;

    /// <summary>The app's UI font (under the resources folder's fonts/).</summary>
    public static Font Default
    {
        get => _default ??= new Font(Path.Combine(Resources.folder, "fonts", "Inter-Regular.otf"));
        set => _default = value;
    }
}

/// <summary>
/// What the UI needs from the renderer: textured quads, text, clipping and stencil masks,
/// in screen pixels with the origin at the bottom-left. Headless runs have no backend:
/// drawing does nothing and text is measured by an estimate.
/// </summary>
public interface IDraw2DBackend
{
    void DrawQuad(ReadOnlySpan<Vector2> corners, Texture? texture, Rect uv, Color tint);
    /// <summary>Draws text with position the bottom-left corner of the first line's box; lines are <c>ceil(1.2 × size)</c> apart, "\n" starts a new one below.</summary>
    void DrawText(Font font, string text, Vector2 position, float size, float spacing, Color color);
    /// <summary>Width of the widest line and the height of all line boxes.</summary>
    Vector2 MeasureText(Font font, string text, float size, float spacing);
    void PushClip(Rect screenRect);
    void PopClip();
    /// <summary>Starts writing a mask shape into the stencil: what is drawn until <see cref="EndMask"/> forms the mask.</summary>
    void BeginMask();
    void EndMask();
    /// <summary>Draws only inside (or outside) the current mask until <see cref="ClearMask"/>.</summary>
    void UseMask(bool inside);
    void ClearMask();
}

/// <summary>Immediate 2D drawing for the UI toolkit, forwarded to the renderer's backend.</summary>
public static class Draw2D
{
    public static IDraw2DBackend? backend { get; set; }

    public static void Quad(ReadOnlySpan<Vector2> corners, Texture? texture, Rect uv, Color tint) =>
        backend?.DrawQuad(corners, texture, uv, tint);

    public static void Quad(Rect screenRect, Texture? texture, Rect uv, Color tint)
    {
        if (backend is null) return;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = new Vector2(screenRect.xMin, screenRect.yMin);
        c[1] = new Vector2(screenRect.xMin, screenRect.yMax);
        c[2] = new Vector2(screenRect.xMax, screenRect.yMax);
        c[3] = new Vector2(screenRect.xMax, screenRect.yMin);
        backend.DrawQuad(c, texture, uv, tint);
    }

    public static void Text(Font font, string text, Vector2 position, float size, Color color, float spacing = 0) =>
        backend?.DrawText(font, text, position, size, spacing, color);

    /// <summary>Width and line height of a single line of text.</summary>
    public static Vector2 MeasureText(Font font, string text, float size, float spacing = 0) =>
        backend?.MeasureText(font, text, size, spacing) ?? new Vector2(text.Length * size * 0.52f + Math.Max(0, text.Length - 1) * spacing, size * 1.2f);

    public static void PushClip(Rect r) => backend?.PushClip(r);
    public static void PopClip() => backend?.PopClip();
    public static void BeginMask() => backend?.BeginMask();
    public static void EndMask() => backend?.EndMask();
    public static void UseMask(bool inside) => backend?.UseMask(inside);
    public static void ClearMask() => backend?.ClearMask();
}
