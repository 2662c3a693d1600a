using System.Numerics;

namespace Zelo.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>A text in the rectangle: wrapped at its width, aligned, cut at its height unless it may overflow.</summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>The font file; null uses the theme's font for <see cref="fontStyle"/>.</summary>
    public Font? font;
    public int fontSize = Theme.current.fontBody;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    /// <summary>Extra pixels between letters at scale 1.</summary>
    public float characterSpacing;
    /// <summary>
    /// Ends a cut text with "…" so the reader sees that it goes on: the last line kept when the text
    /// has more lines than fit (the rectangle's height or <see cref="maxLines"/>), and, without
    /// wrapping, a line wider than the rectangle, which is then cut at its width.
    /// </summary>
    public bool ellipsis;
    /// <summary>The most lines shown (0: as many as the height holds); the rest is cut.</summary>
    public int maxLines;

    public Text() { color = Theme.current.textPrimary; }

    protected internal override void OnCloned(Component source) => _cacheLines = null;

    public Font activeFont => font ?? Theme.current.FontFor(fontStyle);

    // Measuring is done at the pixel size drawn, then brought back to canvas units.
    private float PixelScale()
    {
        float s = MathF.Abs(transform.lossyScale.Y);
        return s > 1e-4f ? s : 1f;
    }

    private float MeasureWidth(string s, float scale) =>
        s.Length == 0 ? 0 : Draw2D.MeasureText(activeFont, s, fontSize * scale, characterSpacing * scale).X / scale;

    /// <summary>Height of one line in canvas units.</summary>
    public float lineHeight
    {
        get
        {
            float scale = PixelScale();
            return Draw2D.MeasureText(activeFont, "Ag", fontSize * scale, 0).Y / scale * lineSpacing;
        }
    }

    // Layout, drawing and hit tests ask for the same breaking several times a frame.
    private (string text, float width, float scale, int size, Font font, HorizontalWrapMode mode, float spacing) _cacheKey;
    private List<string>? _cacheLines;

    /// <summary>The lines the text breaks into at a width (no limit when wrapping is off).</summary>
    public List<string> BreakLines(float width)
    {
        float scale = PixelScale();
        var key = (_text, width, scale, fontSize, activeFont, horizontalOverflow, characterSpacing);
        if (_cacheLines is not null && key.Equals(_cacheKey)) return new List<string>(_cacheLines);
        var lines = Break(width, scale);
        _cacheKey = key;
        _cacheLines = lines;
        return new List<string>(lines);
    }

    private List<string> Break(float width, float scale)
    {
        var lines = new List<string>();
        foreach (var para in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (horizontalOverflow == HorizontalWrapMode.Overflow || width <= 0) { lines.Add(para); continue; }
            var words = para.Split(' ');
            string cur = "";
            foreach (var word in words)
            {
                string trial = cur.Length == 0 ? word : cur + " " + word;
                if (MeasureWidth(trial, scale) <= width + 0.01f) { cur = trial; continue; }
                if (cur.Length > 0) { lines.Add(cur); cur = ""; }
                // A word wider than the line is broken between letters.
                string w = word;
                while (w.Length > 0 && MeasureWidth(w, scale) > width + 0.01f)
                {
                    int n = 1;
                    while (n < w.Length && MeasureWidth(w[..(n + 1)], scale) <= width + 0.01f) n++;
                    lines.Add(w[..n]);
                    w = w[n..];
                }
                cur = w;
            }
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>The lines drawn in the current rectangle, after cutting at its height.</summary>
    public List<string> VisibleLines()
    {
        var r = rectTransform.rect;
        var lines = BreakLines(r.width);
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        if (ellipsis && !wrap && r.width > 0)
        {
            float scale = PixelScale();
            for (int i = 0; i < lines.Count; i++)
                if (MeasureWidth(lines[i], scale) > r.width + 0.01f) lines[i] = Ellipsize(lines[i], r.width, always: false);
        }
        int fit = maxLines > 0 ? maxLines : int.MaxValue;
        if (verticalOverflow != VerticalWrapMode.Overflow)
        {
            float lh = lineHeight;
            int byHeight = lh > 0 ? (int)MathF.Floor(r.height / lh + 0.02f) : lines.Count;
            fit = Math.Min(fit, Math.Max(1, byHeight)); // a rectangle a little short of one line still shows it
        }
        if (lines.Count <= fit) return lines;
        lines.RemoveRange(fit, lines.Count - fit);
        if (ellipsis) lines[^1] = Ellipsize(lines[^1], wrap ? r.width : float.MaxValue, always: true);
        return lines;
    }

    // Drops letters until the line and "…" fit; a line that is cut at its end always gets one.
    private string Ellipsize(string line, float width, bool always)
    {
        float scale = PixelScale();
        string s = line.TrimEnd();
        if (!always && MeasureWidth(s, scale) <= width + 0.01f) return s;
        while (s.Length > 0 && MeasureWidth(s + "…", scale) > width + 0.01f) s = s[..^1].TrimEnd();
        return s + "…";
    }

    /// <summary>The rectangles (canvas units, local space) the visible lines occupy.</summary>
    public List<(string line, Rect box)> LineBoxes()
    {
        var r = rectTransform.rect;
        var lines = VisibleLines();
        float scale = PixelScale();
        float lh = lineHeight;
        float total = lines.Count * lh;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + total / 2, _ => r.yMin + total };
        var boxes = new List<(string, Rect)>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = MeasureWidth(lines[i], scale);
            float x = col switch { 0 => r.xMin, 1 => r.center.X - w / 2, _ => r.xMax - w };
            boxes.Add((lines[i], new Rect(x, top - (i + 1) * lh, w, lh)));
        }
        return boxes;
    }

    internal override void Draw(float groupAlpha, in Matrix4x4 world)
    {
        if (_text.Length == 0) return;
        var tint = DrawColor(groupAlpha);
        if (tint.a <= 0.001f) return;
        var m = world;
        float scale = PixelScale();
        float px = fontSize * scale;
        float lhPx = Draw2D.MeasureText(activeFont, "Ag", px, 0).Y;
        foreach (var (line, box) in LineBoxes())
        {
            if (line.Length == 0) continue;
            // The line box is lineSpacing times the font's; the glyphs sit in its lower part of one font line.
            var p = ToScreen(m, box.xMin, box.yMin);
            float lift = (box.height * scale - lhPx) / 2;
            Draw2D.Text(activeFont, line, new Vector2(MathF.Round(p.X), MathF.Round(p.Y + lift)), px, tint, characterSpacing * scale);
        }
    }

    public float minWidth => 0;
    public float preferredWidth
    {
        get
        {
            float scale = PixelScale();
            float w = 0;
            foreach (var para in _text.Replace("\r\n", "\n").Split('\n')) w = MathF.Max(w, MeasureWidth(para, scale));
            return MathF.Ceiling(w);
        }
    }
    public float flexibleWidth => -1;
    public float minHeight => 0;
    public float preferredHeight
    {
        get
        {
            int n = BreakLines(rectTransform.rect.width).Count;
            if (maxLines > 0) n = Math.Min(n, maxLines);
            return MathF.Ceiling(n * lineHeight);
        }
    }
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
}
