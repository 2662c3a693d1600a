using System.Numerics;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Support;

/// <summary>Measurements on captured frames (coordinates are pixels from the bottom-left, as the UI's).</summary>
public static class Pixels
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Color32 At(Texture2D t, int x, int y) => t.GetPixel(x, y);

    /// <summary>Mean colour (0..255 per channel) over a rectangle.</summary>
    public static Vector3 Mean(Texture2D t, int x0, int y0, int w, int h)
    {
        var sum = Vector3.Zero; int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                Color32 c = t.GetPixel(x, y);
                sum += new Vector3(c.r, c.g, c.b); n++;
            }
        return n == 0 ? Vector3.Zero : sum / n;
    }

    /// <summary>How many pixels of a rectangle satisfy a test.</summary>
    public static int Count(Texture2D t, int x0, int y0, int w, int h, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (test(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>The bounding box of pixels that satisfy a test, or null.</summary>
    public static (int x0, int y0, int x1, int y1)? Extent(Texture2D t, Func<Color32, bool> test)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (test(t.GetPixel(x, y)))
                {
                    x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    public static bool Near(Color32 c, int r, int g, int b, int tol = 24) =>
        Math.Abs(c.r - r) <= tol && Math.Abs(c.g - g) <= tol && Math.Abs(c.b - b) <= tol;
}
