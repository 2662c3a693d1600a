namespace Zelo.Engine;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }
public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, FaceUp, FaceDown }

/// <summary>The window's size in pixels; a desktop screen is always landscape-left.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi => 96f;
    public static ScreenOrientation orientation { get => ScreenOrientation.LandscapeLeft; set { } }

    /// <summary>Raised after the size changes (the window was resized).</summary>
    public static Action<int, int>? resized;

    /// <summary>Set by the window backend (or a test) when the drawable size changes.</summary>
    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w; height = h;
        resized?.Invoke(w, h);
    }
}
