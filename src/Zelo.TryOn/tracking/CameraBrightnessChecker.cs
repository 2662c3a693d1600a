using Zelo.Engine;
using Zelo.Utility;

/// <summary>
/// Every few seconds reads the camera's off-screen image back and announces whether the
/// average perceived brightness is too low.
/// </summary>
public class CameraBrightnessChecker : Behaviour
{
    public float lowLightThreshold = 0.35f;
    public float detectionFrequency = 2f;
    public Camera? renderCamera;
    public Texture2D? texture2D;
    public int width, height;
    public float totalPixels;
    public float colorToIgnore;
    public float pixelBrightness;
    public float brightnessPerPixel;

    /// <summary>True when the light is low.</summary>
    public static Action<bool>? ToggleLowLightWarning;

    protected override void Start()
    {
        renderCamera = GetComponent<Camera>();
        var target = renderCamera?.targetTexture;
        if (target is null)
        {
            Log.Error("CameraBrightnessChecker needs a camera with an off-screen target on its object");
            return;
        }
        width = target.width;
        height = target.height;
        texture2D = new Texture2D(width, height, TextureFormat.RGB24) { filterMode = FilterMode.Point };
        InvokeRepeating(CalculateBrightness, 8f, detectionFrequency);
    }

    public static float GetBrightness(float c_r, float c_g, float c_b, float c_a) =>
        MathF.Sqrt(0.241f * c_r * c_r + 0.691f * c_g * c_g + 0.068f * c_b * c_b);

    public void CalculateBrightness()
    {
        var target = renderCamera?.targetTexture;
        // Without a window there is no picture to read: say nothing rather than "too dark".
        if (target is null || texture2D is null || !EngineWindow.onWindowThread) return;
        var fresh = target.toTexture2D();
        Measure(fresh);
        if (ToggleLowLightWarning is not null) ToggleLowLightWarning(IsLowLight());
    }

    /// <summary>Averages the image's brightness, not counting pixels as bright as the last image's (1, 1).</summary>
    internal void Measure(Texture2D fresh)
    {
        brightnessPerPixel = 0f;
        totalPixels = 0;
        var previous = texture2D!;
        var c = previous.GetPixel(1, 1);
        colorToIgnore = GetBrightness(c.r, c.g, c.b, c.a);
        texture2D = fresh;
        // Each check reads a new image; the one before is no longer needed.
        if (!ReferenceEquals(previous, fresh)) previous.Destroy();
        var px = fresh.GetRawTextureData();
        int bpp = fresh.bytesPerPixel, w = fresh.width, h = fresh.height;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                int o = (y * w + x) * bpp;
                pixelBrightness = GetBrightness(px[o] / 255f, px[o + 1] / 255f, px[o + 2] / 255f, 1f);
                if (pixelBrightness != colorToIgnore)
                {
                    brightnessPerPixel += pixelBrightness;
                    totalPixels += 1;
                }
            }
    }

    /// <summary>An image with nothing counted is as good as dark.</summary>
    internal bool IsLowLight() => totalPixels == 0 || brightnessPerPixel / totalPixels <= lowLightThreshold;
}
