using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Zelo.Engine.Rendering.Backend;

/// <summary>
/// The UI's drawing on raylib: quads through rlgl's batch, text from TTF atlases baked at the
/// exact pixel size asked for, scissor clipping and nested stencil masks.
/// Input coordinates are pixels with the origin at the bottom-left; raylib's 2D space is top-left.
/// </summary>
internal sealed unsafe class RaylibDraw2D : IDraw2DBackend, IDisposable
{
    private const int RL_QUADS = 0x0007;

    private readonly Dictionary<(string path, int size), RL.Font> _fonts = new();
    private readonly LinkedList<(string path, int size)> _fontUse = new();
    /// <summary>Atlases kept at once; a window dragged through many sizes must not pile them up.</summary>
    internal const int MaxAtlases = 32;
    private readonly HashSet<string> _badFonts = new();
    private readonly Stack<Rect> _clips = new();
    private readonly ShaderLibrary _shaders;
    private int _maskLevel;
    private bool _writingMask;

    /// <summary>Glyphs baked into each atlas: Latin, Latin-1, Latin Extended-A and the punctuation a shop shows.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    public RaylibDraw2D(ShaderLibrary shaders) => _shaders = shaders;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    private static int ScreenH => Raylib.GetScreenHeight();

    /// <summary>Resets per-frame state (clips and masks a faulty caller left open).</summary>
    public void BeginFrame()
    {
        _clips.Clear();
        _maskLevel = 0;
        _writingMask = false;
        Rlgl.DisableScissorTest();
        Gl.glDisable(Gl.STENCIL_TEST);
    }

    public void DrawQuad(ReadOnlySpan<Vector2> corners, Texture? texture, Rect uv, Color tint)
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        if (corners.Length < 4) return;
        uint id = texture is null ? Rlgl.GetTextureIdDefault() : GpuResources.TextureId(texture);
        if (id == 0) id = Rlgl.GetTextureIdDefault();
        float h = ScreenH;
        Color32 c = tint;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RL_QUADS);
        Rlgl.Color4ub(c.r, c.g, c.b, c.a);
        Rlgl.Normal3f(0, 0, 1);
        // Corner order is bottom-left, top-left, top-right, bottom-right; emitted counter-clockwise on raylib's y-down screen.
        Vertex(corners[1], uv.xMin, uv.yMax, h);
        Vertex(corners[0], uv.xMin, uv.yMin, h);
        Vertex(corners[3], uv.xMax, uv.yMin, h);
        Vertex(corners[2], uv.xMax, uv.yMax, h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v, float h)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, h - p.Y);
    }

    private RL.Font? FontAt(Font font, float size)
    {
        int px = Math.Clamp((int)MathF.Round(size), 4, 512);
        var key = (font.path, px);
        if (_fonts.TryGetValue(key, out var f))
        {
            if (_fontUse.First!.Value != key) { _fontUse.Remove(key); _fontUse.AddFirst(key); }
            return f;
        }
        if (_badFonts.Contains(font.path)) return null;
        if (!File.Exists(font.path))
        {
            Log.Error($"font file missing: {font.path}");
            _badFonts.Add(font.path);
            return null;
        }
        // raylib warns for every glyph taller than the size asked for (Inter's "|" is, at every
        // size) and draws it all the same: keep that out of the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { f = Raylib.LoadFontEx(font.path, px, Codepoints, Codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            Log.Error($"font cannot be read: {font.path}");
            _badFonts.Add(font.path);
            return null;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        if (_fonts.Count >= MaxAtlases)
        {
            // Glyphs of the evicted atlas may still sit in the batch.
            Rlgl.DrawRenderBatchActive();
            var old = _fontUse.Last!.Value;
            _fontUse.RemoveLast();
            Raylib.UnloadFont(_fonts[old]);
            _fonts.Remove(old);
        }
        _fonts[key] = f;
        _fontUse.AddFirst(key);
        return f;
    }

    /// <summary>Line box height for a font size (what <see cref="MeasureText"/> reports).</summary>
    public static float LineHeight(float size) => MathF.Ceiling(size * 1.2f);

    public void DrawText(Font font, string text, Vector2 position, float size, float spacing, Color color)
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var f = FontAt(font, size);
        if (f is null) return;
        float lh = LineHeight(size);
        float h = ScreenH;
        // position is the bottom-left of the first line's box; glyphs fill [0, size] of a box lh high.
        float top = h - (position.Y + lh) + (lh - size) / 2;
        float x = MathF.Round(position.X);
        if (text.IndexOf('\n') < 0)
        {
            Raylib.DrawTextEx(f.Value, text, new Vector2(x, MathF.Round(top)), MathF.Round(size), spacing, ToRl(color));
            return;
        }
        foreach (var line in text.Split('\n'))
        {
            Raylib.DrawTextEx(f.Value, line, new Vector2(x, MathF.Round(top)), MathF.Round(size), spacing, ToRl(color));
            top += lh;
        }
    }

    public Vector2 MeasureText(Font font, string text, float size, float spacing)
    {
        float lh = LineHeight(size);
        if (string.IsNullOrEmpty(text)) return new Vector2(0, lh);
        // Layout may run on another thread than the window's (no GL there): measure from glyph metrics.
        if (!EngineWindow.onWindowThread) return MeasureFromMetrics(font, text, size, spacing, lh);
        var f = FontAt(font, size);
        if (f is null) return new Vector2(text.Length * size * 0.52f, lh);
        float w = 0; int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            w = MathF.Max(w, Raylib.MeasureTextEx(f.Value, line, MathF.Round(size), spacing).X);
            lines++;
        }
        return new Vector2(w, lh * lines);
    }

    private const int MetricsSize = 64;
    private readonly Dictionary<string, Dictionary<int, float>?> _metrics = new();

    private Vector2 MeasureFromMetrics(Font font, string text, float size, float spacing, float lh)
    {
        Dictionary<int, float>? adv;
        lock (_metrics)
            if (!_metrics.TryGetValue(font.path, out adv)) _metrics[font.path] = adv = LoadMetrics(font.path);
        if (adv is null) return new Vector2(text.Length * size * 0.52f, lh);
        float scale = MathF.Round(size) / MetricsSize, w = 0, lineW = 0; int lines = 1, glyphs = 0;
        adv.TryGetValue('?', out var fallback);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\n') { w = MathF.Max(w, lineW); lineW = 0; glyphs = 0; lines++; continue; }
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (glyphs++ > 0) lineW += spacing;
            lineW += (adv.TryGetValue(cp, out var a) ? a : fallback) * scale;
        }
        return new Vector2(MathF.Max(w, lineW), lh * lines);
    }

    private static Dictionary<int, float>? LoadMetrics(string path)
    {
        if (!File.Exists(path)) return null;
        var data = File.ReadAllBytes(path);
        var cps = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, MetricsSize, c, cps.Length, FontType.Default);
        if (glyphs is null) return null;
        var map = new Dictionary<int, float>(cps.Length);
        for (int i = 0; i < cps.Length; i++)
        {
            var g = glyphs[i];
            map[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
        }
        Raylib.UnloadFontData(glyphs, cps.Length);
        return map;
    }

    public void PushClip(Rect r)
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
        _clips.Push(r);
        ApplyClip();
    }

    public void PopClip()
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        if (_clips.Count > 0) _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0) { Rlgl.DisableScissorTest(); return; }
        var r = _clips.Peek();
        Rlgl.EnableScissorTest();
        // Scissor boxes are in GL's bottom-left pixel space, as UI rects are.
        int x0 = (int)MathF.Floor(r.xMin), y0 = (int)MathF.Floor(r.yMin);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // Masks nest: pixels inside k masks hold k in the stencil.
    public void BeginMask()
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        Rlgl.DrawRenderBatchActive();
        Gl.glEnable(Gl.STENCIL_TEST);
        Gl.glStencilMask(0xFF);
        Gl.glStencilFunc(Gl.EQUAL, _maskLevel, 0xFF);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.INCR);
        Gl.glColorMask(0, 0, 0, 0);
        _writingMask = true;
        // Transparent texels of the shape (rounded corners) must not count as inside.
        Raylib.BeginShaderMode(_shaders.MaskShader);
    }

    public void EndMask()
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        if (!_writingMask) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Gl.glColorMask(1, 1, 1, 1);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        _writingMask = false;
        _maskLevel++;
        Gl.glStencilFunc(Gl.EQUAL, _maskLevel, 0xFF);
    }

    public void UseMask(bool inside)
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        if (_maskLevel == 0) return;
        Rlgl.DrawRenderBatchActive();
        Gl.glEnable(Gl.STENCIL_TEST);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        if (inside) Gl.glStencilFunc(Gl.EQUAL, _maskLevel, 0xFF);
        else Gl.glStencilFunc(Gl.EQUAL, _maskLevel - 1, 0xFF);
    }

    public void ClearMask()
    {
        if (!EngineWindow.onWindowThread) return; // GL lives on the window's thread
        Rlgl.DrawRenderBatchActive();
        if (_writingMask) EndMask();
        if (_maskLevel == 0) return;
        _maskLevel--;
        if (_maskLevel == 0)
        {
            Gl.glClearStencil(0);
            Rlgl.DisableScissorTest();
            Gl.glClear(Gl.STENCIL_BUFFER_BIT);
            Gl.glDisable(Gl.STENCIL_TEST);
            ApplyClip();
            return;
        }
        // Bring pixels of the inner mask back to the outer level, so sibling masks start clean.
        Rlgl.DisableScissorTest();
        Gl.glStencilFunc(Gl.LESS, _maskLevel, 0xFF);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
        Gl.glColorMask(0, 0, 0, 0);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, RL.Color.White);
        Rlgl.DrawRenderBatchActive();
        Gl.glColorMask(1, 1, 1, 1);
        Gl.glStencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
        Gl.glStencilFunc(Gl.EQUAL, _maskLevel, 0xFF);
        ApplyClip();
    }

    internal static RL.Color ToRl(Color c)
    {
        Color32 b = c;
        return new RL.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
        _fontUse.Clear();
    }
}
