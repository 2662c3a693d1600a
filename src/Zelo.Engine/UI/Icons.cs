using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>
/// Shapes for panels and buttons, drawn in code with anti-aliased edges: rounded rectangles
/// (filled, outlined, as 9-sliced sprites), circles and soft shadows. Made once per size.
/// </summary>
public static class UISprites
{
    // Textures are drawn at twice the canvas resolution, so corners stay smooth on scaled canvases.
    private const int K = 2;
    private static readonly Dictionary<string, Sprite> Cache = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var s) && !s.texture.destroyed) return s;
            return Cache[key] = make();
        }
    }

    /// <summary>A filled rounded rectangle, sliced so that any size keeps the corner radius.</summary>
    public static Sprite RoundedRect(float radius) => Cached($"rr{radius}", () => MakeRounded(radius, 0, 0));

    /// <summary>A rounded outline of the given stroke width.</summary>
    public static Sprite RoundedOutline(float radius, float stroke) => Cached($"ro{radius}/{stroke}", () => MakeRounded(radius, stroke, 0));

    /// <summary>A soft shadow around a rounded rectangle; place it under a card, larger by blur on every side.</summary>
    public static Sprite Shadow(float radius, float blur) => Cached($"sh{radius}/{blur}", () => MakeRounded(radius, 0, blur));

    /// <summary>A filled circle (a fully rounded sprite: on a non-square rectangle it is a pill).</summary>
    public static Sprite Circle => RoundedRect(32);

    private static Sprite MakeRounded(float radius, float stroke, float blur)
    {
        float R = MathF.Max(0.5f, radius) * K, B = blur * K, S = stroke * K;
        int n = (int)MathF.Ceiling(2 * (R + B)) + 4;
        var tex = new Texture2D(n, n);
        var px = tex.GetRawTextureData();
        float h = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float qx = MathF.Abs(x + 0.5f - h) - (h - 1 - B - R);
                float qy = MathF.Abs(y + 0.5f - h) - (h - 1 - B - R);
                float d = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - R;
                float a;
                if (B > 0) a = 1 - SmoothStep(-B * 0.5f, B, d);
                else if (S > 0) a = Math.Clamp(0.5f - d, 0, 1) * Math.Clamp(0.5f + d + S, 0, 1);
                else a = Math.Clamp(0.5f - d, 0, 1);
                int o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(a * 255);
            }
        tex.Apply();
        tex.name = "ui-rounded";
        float border = MathF.Floor(h) - 1;
        return Sprite.Create(tex, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f * K, new Vector4(border, border, border, border));
    }

    internal static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}

/// <summary>Icons for the usual shop actions, drawn in code on a 24-unit grid, anti-aliased.</summary>
public static class Icons
{
    private const int Px = 96; // texture pixels per icon; shown at 24 units natively
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite close => Get(nameof(close), p => { p.Line(6, 6, 18, 18); p.Line(18, 6, 6, 18); });
    public static Sprite back => Get(nameof(back), p => { p.Line(19.5f, 12, 5, 12); p.Poly(false, 11, 5.5f, 4.5f, 12, 11, 18.5f); });
    public static Sprite next => Get(nameof(next), p => p.Poly(false, 9, 5.5f, 15.5f, 12, 9, 18.5f));
    public static Sprite previous => Get(nameof(previous), p => p.Poly(false, 15, 5.5f, 8.5f, 12, 15, 18.5f));
    public static Sprite chevronDown => Get(nameof(chevronDown), p => p.Poly(false, 5.5f, 9, 12, 15.5f, 18.5f, 9));
    public static Sprite chevronUp => Get(nameof(chevronUp), p => p.Poly(false, 5.5f, 15, 12, 8.5f, 18.5f, 15));
    public static Sprite check => Get(nameof(check), p => p.Poly(false, 4.5f, 12.5f, 9.5f, 17.5f, 19.5f, 6.5f));
    public static Sprite plus => Get(nameof(plus), p => { p.Line(12, 5, 12, 19); p.Line(5, 12, 19, 12); });
    public static Sprite minus => Get(nameof(minus), p => p.Line(5, 12, 19, 12));
    public static Sprite menu => Get(nameof(menu), p => { p.Line(4, 7, 20, 7); p.Line(4, 12, 20, 12); p.Line(4, 17, 20, 17); });
    public static Sprite heart => Get(nameof(heart), p => p.Stroke(HeartOutline(), true, 2f));
    public static Sprite heartFilled => Get(nameof(heartFilled), p => p.Fill(HeartOutline()));
    public static Sprite star => Get(nameof(star), p => p.Stroke(StarOutline(), true, 1.8f));
    public static Sprite starFilled => Get(nameof(starFilled), p => p.Fill(StarOutline()));

    public static Sprite cart => Get(nameof(cart), p =>
    {
        p.Poly(false, 2, 3.5f, 5, 3.5f, 7.6f, 15, 18.4f, 15, 21, 7, 5.8f, 7);
        p.Disc(9, 19.5f, 1.7f); p.Disc(17, 19.5f, 1.7f);
    });

    public static Sprite filter => Get(nameof(filter), p => p.Poly(true, 3, 4.5f, 21, 4.5f, 14, 12.5f, 14, 18.5f, 10, 20.5f, 10, 12.5f));

    public static Sprite sliders => Get(nameof(sliders), p =>
    {
        p.Line(4, 7, 20, 7); p.Line(4, 12, 20, 12); p.Line(4, 17, 20, 17);
        p.Disc(15, 7, 2.6f); p.Disc(8, 12, 2.6f); p.Disc(13, 17, 2.6f);
    });

    public static Sprite camera => Get(nameof(camera), p =>
    {
        p.RoundRect(2.5f, 7, 19, 13, 3);
        p.Poly(false, 8, 7, 9.6f, 4.2f, 14.4f, 4.2f, 16, 7);
        p.Ring(12, 13.5f, 3.6f);
    });

    public static Sprite search => Get(nameof(search), p => { p.Ring(10.5f, 10.5f, 6.5f); p.Line(15.5f, 15.5f, 20.5f, 20.5f); });

    public static Sprite user => Get(nameof(user), p =>
    {
        p.Ring(12, 8, 4);
        p.Arc(12, 22, 8, 200, 340);
    });

    public static Sprite trash => Get(nameof(trash), p =>
    {
        p.Line(3.5f, 6, 20.5f, 6);
        p.Poly(false, 9, 6, 9, 3.5f, 15, 3.5f, 15, 6);
        p.Poly(false, 5.8f, 6, 7, 20.5f, 17, 20.5f, 18.2f, 6);
        p.Line(10, 10, 10, 16.5f); p.Line(14, 10, 14, 16.5f);
    });

    public static Sprite share => Get(nameof(share), p =>
    {
        p.Line(17.5f, 5.5f, 6.5f, 12); p.Line(6.5f, 12, 17.5f, 18.5f);
        p.Disc(18, 5.5f, 2.7f); p.Disc(6, 12, 2.7f); p.Disc(18, 18.5f, 2.7f);
    });

    public static Sprite info => Get(nameof(info), p => { p.Ring(12, 12, 9); p.Disc(12, 7.8f, 1.3f); p.Line(12, 11, 12, 16.5f); });

    public static Sprite compare => Get(nameof(compare), p => { p.RoundRect(3, 4, 7.5f, 16, 2); p.RoundRect(13.5f, 4, 7.5f, 16, 2); });

    public static Sprite glasses => Get(nameof(glasses), p =>
    {
        p.Ring(6.8f, 13.5f, 4.2f); p.Ring(17.2f, 13.5f, 4.2f);
        p.Arc(12, 13.8f, 2.3f, 200, 340, 1.6f);
        p.Line(2.6f, 12.5f, 1.5f, 8.5f, 1.6f); p.Line(21.4f, 12.5f, 22.5f, 8.5f, 1.6f);
    });

    public static Sprite faceScan => Get(nameof(faceScan), p =>
    {
        p.Poly(false, 3, 8, 3, 3, 8, 3); p.Poly(false, 16, 3, 21, 3, 21, 8);
        p.Poly(false, 3, 16, 3, 21, 8, 21); p.Poly(false, 16, 21, 21, 21, 21, 16);
        p.Disc(9.3f, 10, 1.2f); p.Disc(14.7f, 10, 1.2f);
        p.Arc(12, 12.5f, 4, 30, 150, 1.8f);
    });

    public static Sprite home => Get(nameof(home), p => p.Poly(true, 4, 10.5f, 12, 3.5f, 20, 10.5f, 20, 20, 4, 20));

    public static Sprite lockIcon => Get("lock", p =>
    {
        p.RoundRect(5, 11, 14, 10, 2);
        p.Arc(12, 11, 4.5f, 180, 360);
        p.Disc(12, 16, 1.4f);
    });

    public static Sprite eye => Get(nameof(eye), p =>
    {
        p.Arc(12, 19, 11, 215, 325);
        p.Arc(12, 6.4f, 11, 35, 145);
        p.Ring(12, 12.7f, 3);
    });

    /// <summary>Sunglasses, or anything about daylight.</summary>
    public static Sprite sun => Get(nameof(sun), p =>
    {
        p.Ring(12, 12, 4);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(12 + 7 * MathF.Cos(a), 12 + 7 * MathF.Sin(a), 12 + 9.5f * MathF.Cos(a), 12 + 9.5f * MathF.Sin(a));
        }
    });

    /// <summary>Computer glasses: a screen.</summary>
    public static Sprite monitor => Get(nameof(monitor), p =>
    {
        p.RoundRect(3, 4, 18, 12, 2);
        p.Line(12, 16, 12, 19.5f); p.Line(8, 20, 16, 20);
    });

    /// <summary>Measurements (pupillary distance, frame size).</summary>
    public static Sprite ruler => Get(nameof(ruler), p =>
    {
        p.RoundRect(2.5f, 8, 19, 8, 1.5f);
        for (int i = 0; i < 4; i++) p.Line(6.5f + 3.7f * i, 8, 6.5f + 3.7f * i, i % 2 == 0 ? 12 : 10.5f, 1.5f);
    });

    /// <summary>Offers and discounts.</summary>
    public static Sprite tag => Get(nameof(tag), p =>
    {
        p.Poly(true, 3.5f, 3.5f, 12, 3.5f, 20.5f, 12, 12, 20.5f, 3.5f, 12);
        p.Disc(8, 8, 1.5f);
    });

    /// <summary>Again (a rescan, a reload).</summary>
    public static Sprite refresh => Get(nameof(refresh), p =>
    {
        const float cx = 12, cy = 12, r = 7.5f, end = 320;
        p.Arc(cx, cy, r, 40, end);
        float a = end * MathF.PI / 180;
        var tip = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        var dir = new Vector2(-MathF.Sin(a), MathF.Cos(a)); // the way the arc runs at its end
        var side = new Vector2(-dir.Y, dir.X);
        var b1 = tip - dir * 3.2f + side * 3.2f; var b2 = tip - dir * 3.2f - side * 3.2f;
        p.Poly(false, b1.X, b1.Y, tip.X, tip.Y, b2.X, b2.Y);
    });

    /// <summary>An open ring for busy indicators; rotate it to spin.</summary>
    public static Sprite spinner => Get(nameof(spinner), p => p.Arc(12, 12, 8.5f, 0, 290, 2.4f));

    /// <summary>Every icon by name, for galleries and templates.</summary>
    public static IReadOnlyList<(string name, Func<Sprite> get)> All { get; } = new (string, Func<Sprite>)[]
    {
        ("close", () => close), ("back", () => back), ("previous", () => previous), ("next", () => next),
        ("chevronDown", () => chevronDown), ("chevronUp", () => chevronUp), ("check", () => check),
        ("plus", () => plus), ("minus", () => minus), ("menu", () => menu), ("heart", () => heart),
        ("heartFilled", () => heartFilled), ("star", () => star), ("starFilled", () => starFilled),
        ("cart", () => cart), ("filter", () => filter), ("sliders", () => sliders), ("camera", () => camera),
        ("search", () => search), ("user", () => user), ("trash", () => trash), ("share", () => share),
        ("info", () => info), ("compare", () => compare), ("glasses", () => glasses), ("faceScan", () => faceScan),
        ("home", () => home), ("spinner", () => spinner), ("lock", () => lockIcon), ("eye", () => eye),
        ("sun", () => sun), ("monitor", () => monitor), ("ruler", () => ruler), ("tag", () => tag), ("refresh", () => refresh),
    };

    private static Sprite Get(string name, Action<IconPainter> paint)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var s) && !s.texture.destroyed) return s;
            var p = new IconPainter(Px);
            paint(p);
            var tex = p.ToTexture();
            tex.name = "icon-" + name;
            s = Sprite.Create(tex, new Rect(0, 0, Px, Px), new Vector2(0.5f, 0.5f), Px / 24f * 100f);
            s.name = name;
            return Cache[name] = s;
        }
    }

    private static List<Vector2> HeartOutline()
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 96; i++)
        {
            double t = i / 96.0 * Math.PI * 2;
            double x = 16 * Math.Pow(Math.Sin(t), 3);
            double y = 13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t);
            // The curve spans x ±16, y -17..12; fit it into 3..21 × 4..20.5 (design y points down).
            pts.Add(new Vector2((float)(12 + x * 0.56), (float)(11 - y * 0.56)));
        }
        return pts;
    }

    private static List<Vector2> StarOutline()
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            double r = i % 2 == 0 ? 9.5 : 4.1;
            pts.Add(new Vector2((float)(12 + r * Math.Cos(a)), (float)(12.8 + r * Math.Sin(a))));
        }
        return pts;
    }
}

/// <summary>Coverage painting on a square grid: strokes with round caps, discs, rings, filled polygons.</summary>
internal sealed class IconPainter
{
    private readonly int _n;
    private readonly float[] _a;
    private readonly float _k;
    public float width = 2f; // stroke width in design units

    public IconPainter(int n) { _n = n; _a = new float[n * n]; _k = n / 24f; }

    private void Put(int x, int y, float c)
    {
        if ((uint)x >= _n || (uint)y >= _n) return;
        ref float a = ref _a[y * _n + x];
        if (c > a) a = c;
    }

    /// <summary>Paints distance-based coverage over the pixels near a shape; dist is in pixels, negative inside.</summary>
    private void Shape(float x0, float y0, float x1, float y1, Func<Vector2, float> dist)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 * _k) - 2), iy0 = Math.Max(0, (int)MathF.Floor(y0 * _k) - 2);
        int ix1 = Math.Min(_n - 1, (int)MathF.Ceiling(x1 * _k) + 2), iy1 = Math.Min(_n - 1, (int)MathF.Ceiling(y1 * _k) + 2);
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float d = dist(new Vector2(x + 0.5f, y + 0.5f));
                float c = Math.Clamp(0.5f - d, 0, 1);
                if (c > 0) Put(x, y, c);
            }
    }

    private static float SegDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    public void Line(float ax, float ay, float bx, float by, float w = -1)
    {
        float hw = (w < 0 ? width : w) / 2 * _k;
        var a = new Vector2(ax, ay) * _k; var b = new Vector2(bx, by) * _k;
        float pad = hw / _k;
        Shape(MathF.Min(ax, bx) - pad, MathF.Min(ay, by) - pad, MathF.Max(ax, bx) + pad, MathF.Max(ay, by) + pad, p => SegDist(p, a, b) - hw);
    }

    /// <summary>A polyline through x,y pairs; joints are round.</summary>
    public void Poly(bool closed, params float[] xy)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i + 1 < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        Stroke(pts, closed, width);
    }

    public void Stroke(List<Vector2> pts, bool closed, float w)
    {
        int n = pts.Count;
        for (int i = 0; i < n - 1; i++) Line(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, w);
        if (closed && n > 2) Line(pts[n - 1].X, pts[n - 1].Y, pts[0].X, pts[0].Y, w);
    }

    public void Disc(float cx, float cy, float r)
    {
        var c = new Vector2(cx, cy) * _k;
        Shape(cx - r, cy - r, cx + r, cy + r, p => Vector2.Distance(p, c) - r * _k);
    }

    public void Ring(float cx, float cy, float r, float w = -1)
    {
        float hw = (w < 0 ? width : w) / 2;
        var c = new Vector2(cx, cy) * _k;
        Shape(cx - r - hw, cy - r - hw, cx + r + hw, cy + r + hw, p => MathF.Abs(Vector2.Distance(p, c) - r * _k) - hw * _k);
    }

    /// <summary>An arc from a0 to a1 degrees (0 = +x, clockwise on screen since design y points down).</summary>
    public void Arc(float cx, float cy, float r, float a0, float a1, float w = -1)
    {
        var pts = new List<Vector2>();
        int steps = Math.Max(8, (int)(MathF.Abs(a1 - a0) / 6));
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180;
            pts.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        Stroke(pts, false, w < 0 ? width : w);
    }

    public void RoundRect(float x, float y, float w, float h, float r, float sw = -1)
    {
        float hw = (sw < 0 ? width : sw) / 2;
        var c = new Vector2(x + w / 2, y + h / 2) * _k;
        var half = new Vector2(w / 2 - r, h / 2 - r) * _k;
        float rk = r * _k;
        Shape(x - hw, y - hw, x + w + hw, y + h + hw, p =>
        {
            var q = Vector2.Abs(p - c) - half;
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - rk;
            return MathF.Abs(d) - hw * _k;
        });
    }

    /// <summary>Fills a polygon (even-odd), 4×4 samples per pixel for smooth edges.</summary>
    public void Fill(List<Vector2> poly)
    {
        var pts = poly.Select(p => p * _k).ToArray();
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        for (int y = Math.Max(0, (int)minY - 1); y <= Math.Min(_n - 1, (int)maxY + 1); y++)
            for (int x = Math.Max(0, (int)minX - 1); x <= Math.Min(_n - 1, (int)maxX + 1); x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (Inside(pts, new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4))) hits++;
                if (hits > 0) Put(x, y, hits / 16f);
            }
    }

    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>White with the painted coverage as alpha; design y points down, texture rows run bottom to top.</summary>
    public Texture2D ToTexture()
    {
        var tex = new Texture2D(_n, _n);
        var px = tex.GetRawTextureData();
        for (int y = 0; y < _n; y++)
            for (int x = 0; x < _n; x++)
            {
                int o = ((_n - 1 - y) * _n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(Math.Clamp(_a[y * _n + x], 0, 1) * 255);
            }
        tex.Apply();
        return tex;
    }
}
