using System.Numerics;
using Zelo.Engine;

namespace zelo.ui
{
    /// <summary>
    /// The face scan's pictures, drawn in code: the oval face guide, an outline of each face shape,
    /// and the captured face cut to the guide's oval.
    /// </summary>
    public static class FaceScanPictures
    {
        // Drawn at twice the canvas resolution, so edges stay smooth on scaled canvases.
        private const int K = 2;
        private static readonly Dictionary<string, Sprite> Cache = new();

        /// <summary>A thin elliptical ring filling a w × h rectangle, white (the image's colour tints it).</summary>
        public static Sprite Ring(float w, float h, float stroke) => Cached($"ring{w}x{h}/{stroke}", () =>
        {
            int tw = (int)MathF.Ceiling(w * K), th = (int)MathF.Ceiling(h * K);
            float a = tw / 2f - 1, b = th / 2f - 1, s = stroke * K;
            var tex = new Texture2D(tw, th);
            var px = tex.GetRawTextureData();
            for (int y = 0; y < th; y++)
                for (int x = 0; x < tw; x++)
                {
                    // Distance to the ellipse, from its implicit form over its gradient: exact enough near the curve.
                    float d = EllipseDistance(x + 0.5f - tw / 2f, y + 0.5f - th / 2f, a - s / 2, b - s / 2);
                    float cover = Math.Clamp(s / 2 + 0.5f - MathF.Abs(d), 0, 1);
                    int o = (y * tw + x) * 4;
                    px[o] = px[o + 1] = px[o + 2] = 255;
                    px[o + 3] = (byte)MathF.Round(cover * 255);
                }
            tex.Apply();
            tex.name = "face-guide";
            return Sprite.Create(tex, new Rect(0, 0, tw, th), new Vector2(0.5f, 0.5f), 100f * K);
        });

        /// <summary>
        /// The part of a capture inside an ellipse that fills the rectangle (pixels, bottom-left origin),
        /// transparent outside it; null when the rectangle lies outside the capture.
        /// </summary>
        public static Texture2D? CutOval(Texture2D capture, Rect rect)
        {
            int x0 = (int)MathF.Floor(rect.x), y0 = (int)MathF.Floor(rect.y);
            int w = (int)MathF.Round(rect.width), h = (int)MathF.Round(rect.height);
            if (w <= 2 || h <= 2 || x0 >= capture.width || y0 >= capture.height || x0 + w <= 0 || y0 + h <= 0) return null;
            var src = capture.GetRawTextureData();
            int bpp = capture.bytesPerPixel;
            var tex = new Texture2D(w, h);
            var dst = tex.GetRawTextureData();
            float a = w / 2f - 1, b = h / 2f - 1;
            for (int y = 0; y < h; y++)
            {
                int sy = y0 + y;
                for (int x = 0; x < w; x++)
                {
                    int sx = x0 + x, o = (y * w + x) * 4;
                    if ((uint)sx >= capture.width || (uint)sy >= capture.height) continue;
                    int i = (sy * capture.width + sx) * bpp;
                    dst[o] = src[i]; dst[o + 1] = src[i + 1]; dst[o + 2] = src[i + 2];
                    float d = EllipseDistance(x + 0.5f - w / 2f, y + 0.5f - h / 2f, a, b);
                    dst[o + 3] = (byte)MathF.Round(Math.Clamp(0.5f - d, 0, 1) * 255);
                }
            }
            tex.Apply();
            tex.name = "captured-face";
            return tex;
        }

        /// <summary>
        /// A picture of a face shape: the outline of the face, filled, with two eyes. Face shapes the
        /// tables do not know get a plain oval face.
        /// </summary>
        public static Sprite FaceShape(string shape, Color fill, Color line, float w = 84, float h = 100) =>
            Cached($"shape:{shape}/{fill}/{line}/{w}x{h}", () =>
            {
                var p = Profile(shape);
                int tw = (int)MathF.Ceiling(w * K), th = (int)MathF.Ceiling(h * K);
                // The face's height over its width sets the outline; it is fitted into the picture with a margin.
                float margin = 5 * K;
                float fh = th - 2 * margin, fw = fh / p.aspect;
                if (fw > tw - 2 * margin) { fw = tw - 2 * margin; fh = fw * p.aspect; }
                var outline = Outline(p, tw / 2f, th / 2f, fw / 2, fh / 2);
                float stroke = 2.2f * K;
                float eyeR = fw * 0.045f, eyeY = th / 2f + fh * 0.06f, eyeDx = fw * 0.2f;

                var tex = new Texture2D(tw, th);
                var px = tex.GetRawTextureData();
                for (int y = 0; y < th; y++)
                    for (int x = 0; x < tw; x++)
                    {
                        var q = new Vector2(x + 0.5f, y + 0.5f);
                        float d = PolygonDistance(outline, q);
                        float inside = Math.Clamp(0.5f - d, 0, 1);
                        float edge = Math.Clamp(stroke / 2 + 0.5f - MathF.Abs(d), 0, 1);
                        float eyes = MathF.Max(
                            Math.Clamp(eyeR + 0.5f - Vector2.Distance(q, new Vector2(tw / 2f - eyeDx, eyeY)), 0, 1),
                            Math.Clamp(eyeR + 0.5f - Vector2.Distance(q, new Vector2(tw / 2f + eyeDx, eyeY)), 0, 1));
                        float ink = MathF.Max(edge, eyes);
                        // Line colour over the fill, each with its own alpha.
                        float fa = fill.a * inside * (1 - ink), la = line.a * ink;
                        float alpha = fa + la;
                        int o = (y * tw + x) * 4;
                        if (alpha <= 0) continue;
                        px[o] = (byte)MathF.Round((fill.r * fa + line.r * la) / alpha * 255);
                        px[o + 1] = (byte)MathF.Round((fill.g * fa + line.g * la) / alpha * 255);
                        px[o + 2] = (byte)MathF.Round((fill.b * fa + line.b * la) / alpha * 255);
                        px[o + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0, 1) * 255);
                    }
                tex.Apply();
                tex.name = "face-shape-" + shape;
                return Sprite.Create(tex, new Rect(0, 0, tw, th), new Vector2(0.5f, 0.5f), 100f * K);
            });

        /// <summary>
        /// A face outline: points of its right half from the top of the head (0, -1) down to the chin
        /// (0, 1), in half-widths and half-lengths, and the face's length over its width.
        /// </summary>
        internal readonly record struct ShapeProfile(Vector2[] half, float aspect);

        private static ShapeProfile P(float aspect, params float[] xy)
        {
            var pts = new Vector2[xy.Length / 2];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
            return new ShapeProfile(pts, aspect);
        }

        internal static ShapeProfile Profile(string shape) => shape.Trim() switch
        {
            "Round" => P(1.06f, 0, -1, 0.7f, -0.72f, 0.98f, -0.08f, 0.88f, 0.48f, 0.52f, 0.87f, 0, 1),
            "Square" => P(1.1f, 0, -1, 0.78f, -0.97f, 0.96f, -0.74f, 0.98f, 0, 0.96f, 0.68f, 0.8f, 0.95f, 0, 1),
            "Rectangular" => P(1.42f, 0, -1, 0.78f, -0.97f, 0.96f, -0.76f, 0.97f, 0, 0.95f, 0.74f, 0.78f, 0.96f, 0, 1),
            "Oblong" => P(1.62f, 0, -1, 0.68f, -0.9f, 0.92f, -0.5f, 0.95f, 0.1f, 0.88f, 0.62f, 0.56f, 0.93f, 0, 1),
            "Diamond" => P(1.36f, 0, -1, 0.36f, -0.82f, 0.72f, -0.36f, 1, 0, 0.72f, 0.42f, 0.32f, 0.84f, 0, 1),
            "Heart" => P(1.26f, 0, -0.9f, 0.5f, -1, 0.92f, -0.66f, 0.96f, -0.16f, 0.72f, 0.38f, 0.32f, 0.84f, 0, 1),
            "Triangle" => P(1.22f, 0, -1, 0.42f, -0.92f, 0.64f, -0.52f, 0.82f, 0, 0.97f, 0.5f, 0.84f, 0.9f, 0, 1),
            // "Oval", and any shape without a picture of its own.
            _ => P(1.4f, 0, -1, 0.62f, -0.86f, 0.9f, -0.45f, 0.95f, 0, 0.84f, 0.46f, 0.52f, 0.86f, 0, 1),
        };

        // A smooth closed curve (Catmull-Rom) through the half outline and its mirror image.
        private static List<Vector2> Outline(ShapeProfile p, float cx, float cy, float hw, float hh)
        {
            var ring = new List<Vector2>(p.half);
            for (int i = p.half.Length - 2; i >= 1; i--) ring.Add(new Vector2(-p.half[i].X, p.half[i].Y));
            const int steps = 16;
            var pts = new List<Vector2>(ring.Count * steps);
            int n = ring.Count;
            for (int i = 0; i < n; i++)
            {
                Vector2 p0 = ring[(i - 1 + n) % n], p1 = ring[i], p2 = ring[(i + 1) % n], p3 = ring[(i + 2) % n];
                for (int k = 0; k < steps; k++)
                {
                    float t = k / (float)steps, t2 = t * t, t3 = t2 * t;
                    var q = 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
                    // Texture rows run bottom to top: the top of the head is the highest row.
                    pts.Add(new Vector2(cx + hw * q.X, cy - hh * q.Y));
                }
            }
            return pts;
        }

        private static float EllipseDistance(float x, float y, float a, float b)
        {
            float f = x * x / (a * a) + y * y / (b * b) - 1;
            float g = 2 * MathF.Sqrt(x * x / (a * a * a * a) + y * y / (b * b * b * b));
            return g < 1e-6f ? -MathF.Min(a, b) : f / g;
        }

        /// <summary>Signed distance from a point to a closed polygon: negative inside.</summary>
        private static float PolygonDistance(List<Vector2> poly, Vector2 q)
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            {
                Vector2 a = poly[j], b = poly[i];
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
                best = MathF.Min(best, Vector2.DistanceSquared(q, a + ab * t));
                if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < a.X + (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y)) inside = !inside;
            }
            float d = MathF.Sqrt(best);
            return inside ? -d : d;
        }

        private static Sprite Cached(string key, Func<Sprite> make)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(key, out var s) && !s.texture.destroyed) return s;
                return Cache[key] = make();
            }
        }
    }
}
