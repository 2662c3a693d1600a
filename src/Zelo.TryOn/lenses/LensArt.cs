using System.Numerics;
using System.Runtime.CompilerServices;
using Zelo.Engine;

namespace Zelo.TryOn.Lenses
{
    /// <summary>
    /// The pictures of the lens demonstration, drawn in code with anti-aliased edges: the lens zone
    /// masks (single vision, bifocal, bifocal inverted, progressive), the lens rim drawn over them,
    /// the coating overlays, the coating tile pictures and the icons of the lens page. Made once.
    /// </summary>
    public static class LensArt
    {
        /// <summary>The lens outline in texture pixels; the textures add a margin for the rim's shadow.</summary>
        public const int LensWidth = 440, LensHeight = 300, Margin = 24;
        public const int TextureWidth = LensWidth + 2 * Margin, TextureHeight = LensHeight + 2 * Margin;
        public const float PixelsPerUnit = 100f;
        /// <summary>Width of the frame around the glass, in pixels.</summary>
        public const float RimWidth = 7f;

        public enum Zone { SingleVision, Bifocal, BifocalInverted, Progressive }

        private static readonly Dictionary<string, Sprite> Cache = new();
        private static readonly Lazy<float[]> OutlineGrid = new(OutlineField);

        private static Sprite Cached(string key, Func<Sprite> make)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(key, out var s) && !s.texture.destroyed) return s;
                s = make();
                s.name = key;
                return Cache[key] = s;
            }
        }

        // ---- Geometry -------------------------------------------------------------------------
        // Lens coordinates: pixels from the lens centre, x right, y up.

        private static float HalfW => LensWidth / 2f;
        private static float HalfH => LensHeight / 2f;

        /// <summary>Signed distance in pixels to the lens outline (negative inside), from a field computed once.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Outline(float x, float y)
        {
            var f = OutlineGrid.Value;
            float fx = x + TextureWidth / 2f - 0.5f, fy = y + TextureHeight / 2f - 0.5f;
            int ix = Math.Clamp((int)MathF.Floor(fx), 0, TextureWidth - 2), iy = Math.Clamp((int)MathF.Floor(fy), 0, TextureHeight - 2);
            float tx = Math.Clamp(fx - ix, 0, 1), ty = Math.Clamp(fy - iy, 0, 1);
            float a = f[iy * TextureWidth + ix], b = f[iy * TextureWidth + ix + 1];
            float c = f[(iy + 1) * TextureWidth + ix], d = f[(iy + 1) * TextureWidth + ix + 1];
            return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty;
        }

        // A rounded rectangle of an eyeglass lens: a superellipse, flatter along the top edge than the bottom.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float Implicit(float x, float y)
        {
            float u = MathF.Abs(x) / HalfW, v = MathF.Abs(y) / HalfH;
            float n = y > 0 ? 3.4f : 2.5f;
            return MathF.Pow(MathF.Pow(u, n) + MathF.Pow(v, n), 1 / n) - 1;
        }

        private static float[] OutlineField()
        {
            var f = new float[TextureWidth * TextureHeight];
            const float h = 0.5f;
            Parallel.For(0, TextureHeight, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (j) =>
            {
                for (int i = 0; i < TextureWidth; i++)
                {
                    float x = i + 0.5f - TextureWidth / 2f, y = j + 0.5f - TextureHeight / 2f;
                    float v = Implicit(x, y);
                    float gx = (Implicit(x + h, y) - Implicit(x - h, y)) / (2 * h);
                    float gy = (Implicit(x, y + h) - Implicit(x, y - h)) / (2 * h);
                    float g = MathF.Sqrt(gx * gx + gy * gy);
                    f[j * TextureWidth + i] = g > 1e-6f ? v / g : v * HalfH;
                }
            });
            return f;
        }

        /// <summary>The glass inside the rim (a little under the rim, so the rim covers the mask's edge).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float Glass(float x, float y) => Outline(x, y) + RimWidth - 2.5f;

        /// <summary>The flat-topped bifocal reading segment: a disc cut by a straight top edge.</summary>
        public const float SegmentTop = -18f, SegmentHalfWidth = 88f, SegmentRadius = 92f;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Segment(float x, float y)
        {
            float drop = MathF.Sqrt(SegmentRadius * SegmentRadius - SegmentHalfWidth * SegmentHalfWidth);
            float disc = Vector2.Distance(new Vector2(x, y), new Vector2(0, SegmentTop - drop)) - SegmentRadius;
            return MathF.Max(disc, y - SegmentTop);
        }

        /// <summary>
        /// The sharp zones of a progressive lens: the distance zone across the top, dipping to the
        /// middle; the narrow corridor below it; the reading zone widening towards the bottom. The
        /// sides of the lower half (the blending zones) are not sharp.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Progressive(float x, float y)
        {
            float u = x / HalfW, v = y / HalfH;
            float boundary = -0.02f + 0.30f * u * u;
            float distance = (boundary - v) * HalfH;
            const float corridor = 0.075f;
            float open = Math.Clamp((-0.36f - v) / 0.46f, 0, 1);
            float reading = corridor + 0.50f * MathF.Sqrt(open);
            float near = (MathF.Abs(u) - reading) * HalfW;
            return SmoothMin(distance, near, 22f);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float SmoothMin(float a, float b, float k)
        {
            float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
            return b + (a - b) * h - k * h * (1 - h);
        }

        /// <summary>Signed distance to the sharp region of a lens type (negative inside).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Sharp(Zone zone, float x, float y) => zone switch
        {
            Zone.SingleVision => Glass(x, y),
            Zone.Bifocal => MathF.Max(Glass(x, y), -Segment(x, y)),
            Zone.BifocalInverted => MathF.Max(Glass(x, y), Segment(x, y)),
            _ => MathF.Max(Glass(x, y), Progressive(x, y)),
        };

        // ---- Lens sprites -----------------------------------------------------------------------

        /// <summary>The mask shape of a lens type: opaque where the lens shows the sharp picture.</summary>
        public static Sprite Mask(Zone zone) => Cached("lens-mask-" + zone, () =>
        {
            var p = new Painter(TextureWidth, TextureHeight);
            p.Fill((x, y) => Sharp(zone, x, y), Color.white);
            return LensSprite(p);
        });

        /// <summary>
        /// The lens drawn over the demonstration: a soft shadow, the frame rim with its light edge,
        /// a faint sheen on the glass and, for a bifocal, the visible line of the reading segment.
        /// </summary>
        public static Sprite Rim(Zone zone) => Cached("lens-rim-" + zone, () =>
        {
            var p = new Painter(TextureWidth, TextureHeight);
            // Shadow outside the lens.
            p.FillSoft((x, y) => { float d = Outline(x, y); return d < 0 ? 0 : 0.34f * MathF.Pow(Math.Clamp(1 - d / 18f, 0, 1), 2); }, new Color(0.02f, 0.03f, 0.05f));
            // Glass sheen: a light band across the upper left.
            p.FillSoft((x, y) =>
            {
                if (Glass(x, y) > 0) return 0;
                float t = (x * 0.55f - y + 70) / 40f;
                return 0.06f * MathF.Exp(-t * t) * Math.Clamp(-Glass(x, y) / 6f, 0, 1);
            }, Color.white);
            if (zone is Zone.Bifocal or Zone.BifocalInverted)
            {
                // The segment's edge catches the light: a dark line with a bright one above it.
                p.Fill((x, y) => MathF.Max(MathF.Abs(Segment(x, y) + 0.8f) - 0.9f, Glass(x, y)), new Color(0.05f, 0.06f, 0.08f, 0.55f));
                p.Fill((x, y) => MathF.Max(MathF.Abs(Segment(x, y) - 1.2f) - 0.7f, Glass(x, y)), new Color(1f, 1f, 1f, 0.75f));
            }
            // The rim: a gunmetal frame, lighter along the top.
            p.Fill((x, y) => MathF.Max(Outline(x, y), -(Outline(x, y) + RimWidth)), new Color(0.13f, 0.15f, 0.18f));
            p.FillSoft((x, y) =>
            {
                float d = Outline(x, y);
                if (d > 0 || d < -RimWidth) return 0;
                float centre = 1 - MathF.Abs(d + RimWidth * 0.45f) / (RimWidth * 0.45f);
                return Math.Clamp(centre, 0, 1) * Math.Clamp(0.25f + y / LensHeight, 0, 1) * 0.55f;
            }, new Color(0.75f, 0.78f, 0.82f));
            p.Fill((x, y) => MathF.Abs(Outline(x, y) + RimWidth) - 0.6f, new Color(1f, 1f, 1f, 0.35f));
            return LensSprite(p);
        });

        /// <summary>The coatings, in the order of the demonstration's overlays.</summary>
        public enum CoatingKind { BlueFilter, ScratchResistant, AntiReflective, ClearSight }

        /// <summary>What a coating does to the look of the glass, shown over the lens.</summary>
        public static Sprite CoatingGlass(CoatingKind kind) => Cached("lens-coating-" + kind, () =>
        {
            var p = new Painter(TextureWidth, TextureHeight);
            switch (kind)
            {
                case CoatingKind.BlueFilter:
                    // Blue light is held back: a faint warm shade that darkens blue most (near black, so it
                    // shades a bright scene and does not lift a dark one into a haze), and the violet sheen of the coating.
                    p.FillSoft((x, y) => Glass(x, y) < 0 ? 0.07f : 0, new Color(0.3f, 0.2f, 0f));
                    p.FillSoft((x, y) => Reflex(x, y, 145f, 26f) * 0.55f, new Color(0.45f, 0.42f, 1f));
                    break;
                case CoatingKind.AntiReflective:
                    // What an anti-reflective coating leaves of a reflection: a faint green glint.
                    p.FillSoft((x, y) => Reflex(x, y, -35f, 22f) * 0.45f, new Color(0.35f, 0.95f, 0.55f));
                    break;
                case CoatingKind.ClearSight:
                    // Water and smudges roll off: a clear, bright glass edge.
                    p.FillSoft((x, y) => Reflex(x, y, 90f, 40f) * 0.35f, new Color(0.7f, 0.92f, 1f));
                    break;
                case CoatingKind.ScratchResistant:
                    // A hard coat: a crisp highlight along the lower rim.
                    p.FillSoft((x, y) => Reflex(x, y, -120f, 30f) * 0.4f, Color.white);
                    break;
            }
            return LensSprite(p);
        });

        // A glow just inside the rim around a direction (degrees from +x, counter-clockwise), spread in degrees.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float Reflex(float x, float y, float angle, float spread)
        {
            float d = Glass(x, y);
            if (d > 0) return 0;
            float a = MathF.Atan2(y, x) * 180 / MathF.PI - angle;
            a = (a + 540) % 360 - 180;
            float along = MathF.Exp(-(a * a) / (2 * spread * spread));
            float depth = MathF.Exp(-MathF.Pow((d + 10) / 9f, 2));
            return along * depth;
        }

        private static Sprite LensSprite(Painter p)
        {
            var tex = p.ToTexture();
            return Sprite.Create(tex, new Rect(0, 0, TextureWidth, TextureHeight), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        }

        // ---- Coating badges and tile pictures -------------------------------------------------

        public static Color CoatingColor(CoatingKind kind) => kind switch
        {
            CoatingKind.BlueFilter => new Color(0.33f, 0.36f, 0.93f),
            CoatingKind.ScratchResistant => new Color(0.36f, 0.42f, 0.5f),
            CoatingKind.AntiReflective => new Color(0.1f, 0.62f, 0.5f),
            _ => new Color(0.13f, 0.6f, 0.88f),
        };

        /// <summary>A round badge: the coating's colour, a white ring and its icon; size in pixels.</summary>
        public static Sprite Badge(CoatingKind kind, int size = 96) => Cached($"badge-{kind}-{size}", () =>
        {
            var p = new Painter(size, size);
            float r = size / 2f;
            // Design units: the icon grid is 24 across the badge's inner 60 %.
            p.FillSoft((x, y) => { float d = new Vector2(x, y + size * 0.03f).Length() - r * 0.9f; return d < 0 ? 0.3f : 0.3f * MathF.Max(0, 1 - d / (r * 0.1f)); }, new Color(0, 0, 0));
            p.Fill((x, y) => new Vector2(x, y).Length() - r * 0.9f, Color.white);
            p.Fill((x, y) => new Vector2(x, y).Length() - r * 0.8f, CoatingColor(kind));
            float k = size * 0.5f / 24f;
            p.Icon(CoatingIcon(kind), k, new Vector2(-12 * k, 12 * k), Color.white);
            var tex = p.ToTexture();
            return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
        });

        /// <summary>The tile pictures, in the tile's order: scratch resistant, anti-reflective, blue filter, clear sight.</summary>
        public static Sprite[] TilePictures() =>
            [Badge(CoatingKind.ScratchResistant), Badge(CoatingKind.AntiReflective), Badge(CoatingKind.BlueFilter), Badge(CoatingKind.ClearSight)];

        /// <summary>A neutral picture for a coating the demonstration does not know.</summary>
        public static Sprite UnknownCoatingPicture => Cached("badge-unknown", () =>
        {
            int size = 96;
            var p = new Painter(size, size);
            float r = size / 2f;
            p.Fill((x, y) => new Vector2(x, y).Length() - r * 0.9f, Color.white);
            p.Fill((x, y) => new Vector2(x, y).Length() - r * 0.8f, new Color(0.55f, 0.58f, 0.63f));
            float k = size * 0.5f / 24f;
            p.Icon(Shapes.Sparkle, k, new Vector2(-12 * k, 12 * k), Color.white);
            return Sprite.Create(p.ToTexture(), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size);
        });

        private static Func<Vector2, float> CoatingIcon(CoatingKind kind) => kind switch
        {
            CoatingKind.BlueFilter => Shapes.Monitor,
            CoatingKind.ScratchResistant => Shapes.Shield,
            CoatingKind.AntiReflective => Shapes.Sparkle,
            _ => Shapes.Drop,
        };

        // ---- Button backgrounds ------------------------------------------------------------------

        /// <summary>A rounded box with its colours drawn in (a button's look is its sprite alone), sliced to any size.</summary>
        public static Sprite Box(Color fill, Color stroke, float radius, float strokeWidth) =>
            Cached($"box-{Hex(fill)}-{Hex(stroke)}-{radius}-{strokeWidth}", () =>
            {
                const int k = 2; // drawn at twice the canvas resolution
                float r = radius * k, s = strokeWidth * k;
                int n = (int)MathF.Ceiling(2 * r) + 4;
                var p = new Painter(n, n);
                float half = n / 2f - 1;
                float Rounded(float x, float y)
                {
                    float qx = MathF.Abs(x) - (half - r), qy = MathF.Abs(y) - (half - r);
                    return new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
                }
                p.Fill(Rounded, fill);
                if (s > 0) p.Fill((x, y) => MathF.Max(Rounded(x, y), -(Rounded(x, y) + s)), stroke);
                float border = MathF.Floor(n / 2f) - 1;
                return Sprite.Create(p.ToTexture(), new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 100f * k, new Vector4(border, border, border, border));
            });

        private static string Hex(Color c) => $"{c.r:0.###},{c.g:0.###},{c.b:0.###},{c.a:0.###}";

        // ---- Icons of the lens page ------------------------------------------------------------

        /// <summary>
        /// A lens type drawn small for its button (white, tinted by the button): the outline, the
        /// glass faint, and the zones that are not sharp for distance frosted.
        /// </summary>
        public static Sprite LensTypeIcon(Zone zone) => Cached("icon-lens-" + zone, () =>
        {
            const int w = 132, h = 96;
            float s = 122f / LensWidth; // the lens fills most of the icon
            var p = new Painter(w, h);
            p.Fill((x, y) => Outline(x / s, y / s) * s, new Color(1, 1, 1, 0.14f));
            p.Fill((x, y) => MathF.Max(Glass(x / s, y / s) * s + 1.5f, -(Sharp(zone, x / s, y / s) * s - 1.2f)), new Color(1, 1, 1, 0.62f));
            p.Fill((x, y) => MathF.Abs(Outline(x / s, y / s) * s + 1.5f) - 1.5f, Color.white);
            return Sprite.Create(p.ToTexture(), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f * w / 66f);
        });

        /// <summary>The environments' icons, 24-unit designs like the toolkit's icons (white, tinted by the button).</summary>
        public static Sprite EnvironmentIcon(int environment) => Cached("icon-env-" + environment, () =>
        {
            const int size = 96;
            var p = new Painter(size, size);
            float k = size / 24f;
            p.Icon(environment switch
            {
                0 => Shapes.Car,
                1 => Shapes.Monitor,
                2 => Shapes.Book,
                3 => Shapes.Moon,
                _ => Shapes.Sun,
            }, k, new Vector2(-12 * k, 12 * k), Color.white);
            return Sprite.Create(p.ToTexture(), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), size / 24f * 100f);
        });

        /// <summary>Icon shapes on a 24-unit grid, y down, as signed distances in design units.</summary>
        private static class Shapes
        {
            private const float Stroke = 1.9f;

            private static float Seg(Vector2 p, float ax, float ay, float bx, float by)
            {
                var a = new Vector2(ax, ay); var ab = new Vector2(bx, by) - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
                return Vector2.Distance(p, a + ab * t);
            }

            private static float Line(Vector2 p, float ax, float ay, float bx, float by, float w = Stroke) => Seg(p, ax, ay, bx, by) - w / 2;

            private static float Box(Vector2 p, float cx, float cy, float hw, float hh, float r)
            {
                var q = Vector2.Abs(p - new Vector2(cx, cy)) - new Vector2(hw - r, hh - r);
                return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
            }

            private static float Ring(float d, float w = Stroke) => MathF.Abs(d) - w / 2;

            private static float Disc(Vector2 p, float cx, float cy, float r) => Vector2.Distance(p, new Vector2(cx, cy)) - r;

            private static float Min(params float[] d) => d.Min();

            public static float Monitor(Vector2 p) => Min(Ring(Box(p, 12, 10, 8.5f, 6, 1.6f)), Line(p, 12, 16.5f, 12, 19.5f), Line(p, 8, 20, 16, 20));

            public static float Shield(Vector2 p)
            {
                // An outline through the points of a shield, its lower half a curve.
                float d = float.MaxValue;
                Vector2 prev = new(12, 3.5f);
                var pts = new List<Vector2> { new(19, 6), new(19, 11) };
                for (int i = 1; i <= 10; i++) { float t = i / 10f; pts.Add(new Vector2(19 - 7 * t, 11 + 9.5f * MathF.Sin(t * MathF.PI / 2))); }
                for (int i = 1; i <= 10; i++) { float t = i / 10f; pts.Add(new Vector2(12 - 7 * t, 20.5f - 9.5f * (1 - MathF.Cos(t * MathF.PI / 2)))); }
                pts.Add(new Vector2(5, 6)); pts.Add(new Vector2(12, 3.5f));
                foreach (var q in pts) { d = MathF.Min(d, Seg(p, prev.X, prev.Y, q.X, q.Y)); prev = q; }
                return Min(d - Stroke / 2, Line(p, 8.8f, 12, 11.2f, 14.5f), Line(p, 11.2f, 14.5f, 15.5f, 9.5f));
            }

            public static float Sparkle(Vector2 p)
            {
                static float Star(Vector2 p, float cx, float cy, float r)
                {
                    var q = Vector2.Abs(p - new Vector2(cx, cy));
                    // A four-pointed star: concave diamond.
                    float s = MathF.Sqrt(q.X) + MathF.Sqrt(q.Y) - MathF.Sqrt(r);
                    return s * MathF.Sqrt(r) * 0.9f;
                }
                return MathF.Min(Star(p, 10, 13, 8), Star(p, 18, 6, 3.6f));
            }

            public static float Drop(Vector2 p)
            {
                float body = Disc(p, 12, 14.5f, 5.5f);
                // The point on top: the circle continued by two tangents meeting at (12, 3.5).
                float tip = MathF.Max(MathF.Abs(p.X - 12) - (p.Y - 3.5f) * 0.52f, MathF.Max(p.Y - 13f, 3.5f - p.Y));
                return Ring(MathF.Min(body, tip));
            }

            public static float Car(Vector2 p) => Min(
                Ring(MathF.Max(Box(p, 12, 13.5f, 9, 3.6f, 1.8f), -Box(p, 12, 8, 20, 0.01f, 0))),
                Line(p, 5.5f, 10.5f, 8, 6), Line(p, 8, 6, 16, 6), Line(p, 16, 6, 18.5f, 10.5f),
                Disc(p, 7.5f, 18, 1.9f), Disc(p, 16.5f, 18, 1.9f));

            public static float Book(Vector2 p) => Min(
                Line(p, 12, 6.5f, 12, 19),
                Line(p, 12, 6.5f, 3.5f, 5), Line(p, 3.5f, 5, 3.5f, 17.5f), Line(p, 3.5f, 17.5f, 12, 19),
                Line(p, 12, 6.5f, 20.5f, 5), Line(p, 20.5f, 5, 20.5f, 17.5f), Line(p, 20.5f, 17.5f, 12, 19));

            public static float Moon(Vector2 p) => MathF.Min(
                MathF.Max(Disc(p, 11, 13, 8), -Disc(p, 15.5f, 9.5f, 6.5f)),
                Sparkle(new Vector2((p.X - 12) * 2.2f + 12, (p.Y - 1) * 2.2f + 1)) / 2.2f);

            public static float Sun(Vector2 p)
            {
                float d = Disc(p, 12, 12, 4);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    d = MathF.Min(d, Line(p, 12 + 6.8f * MathF.Cos(a), 12 + 6.8f * MathF.Sin(a), 12 + 9.3f * MathF.Cos(a), 12 + 9.3f * MathF.Sin(a)));
                }
                return d;
            }
        }

        /// <summary>Source-over painting of anti-aliased shapes into a premultiplied RGBA buffer, coordinates centred, y up.</summary>
        private sealed class Painter(int w, int h)
        {
            private readonly float[] _px = new float[w * h * 4];

            /// <summary>Fills where a signed distance in pixels is negative, with a one-pixel edge.</summary>
            public void Fill(Func<float, float, float> distance, Color c) =>
                FillSoft((x, y) => Math.Clamp(0.5f - distance(x, y), 0, 1), c);

            /// <summary>Paints a colour with a coverage per pixel.</summary>
            // Drawn once, when the first lens request comes: straight to optimised code, the shopper is waiting.
            public void FillSoft(Func<float, float, float> coverage, Color c) => Parallel.For(0, h, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (j) =>
            {
                for (int i = 0; i < w; i++)
                {
                    float a = coverage(i + 0.5f - w / 2f, j + 0.5f - h / 2f) * c.a;
                    if (a <= 0) continue;
                    int o = (j * w + i) * 4;
                    float keep = 1 - a;
                    _px[o] = c.r * a + _px[o] * keep;
                    _px[o + 1] = c.g * a + _px[o + 1] * keep;
                    _px[o + 2] = c.b * a + _px[o + 2] * keep;
                    _px[o + 3] = a + _px[o + 3] * keep;
                }
            });

            /// <summary>An icon of the 24-unit grid (y down) at k pixels per unit, its top-left corner at origin.</summary>
            public void Icon(Func<Vector2, float> shape, float k, Vector2 origin, Color c) =>
                Fill((x, y) => shape(new Vector2((x - origin.X) / k, (origin.Y - y) / k)) * k, c);

            /// <summary>Straight (not premultiplied) RGBA; rows run bottom to top, as the buffer does.</summary>
            public Texture2D ToTexture()
            {
                var tex = new Texture2D(w, h);
                var raw = tex.GetRawTextureData();
                for (int i = 0; i < w * h; i++)
                {
                    float a = _px[i * 4 + 3];
                    float inv = a > 1e-5f ? 1 / a : 0;
                    raw[i * 4] = (byte)MathF.Round(Math.Clamp(_px[i * 4] * inv, 0, 1) * 255);
                    raw[i * 4 + 1] = (byte)MathF.Round(Math.Clamp(_px[i * 4 + 1] * inv, 0, 1) * 255);
                    raw[i * 4 + 2] = (byte)MathF.Round(Math.Clamp(_px[i * 4 + 2] * inv, 0, 1) * 255);
                    raw[i * 4 + 3] = (byte)MathF.Round(Math.Clamp(a, 0, 1) * 255);
                }
                tex.Apply();
                return tex;
            }
        }
    }
}
