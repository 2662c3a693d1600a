using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>
/// A screen overlay: its rectangle covers the window, scaled so that a page designed at
/// <see cref="referenceResolution"/> keeps its proportions. Canvas units times
/// <see cref="scaleFactor"/> are pixels; world space under a canvas is window pixels
/// with the origin at the bottom-left.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The size pages are designed for.</summary>
    public Vector2 referenceResolution = new(1280, 720);
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }
    /// <summary>Expand keeps the whole design in view (the canvas grows on one axis); Shrink fills the window (it shrinks).</summary>
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>When false, one canvas unit is <see cref="constantScaleFactor"/> pixels whatever the window size.</summary>
    public bool scaleWithScreenSize = true;
    public float constantScaleFactor = 1f;
    /// <summary>Canvases draw in increasing order, later ones over earlier ones; ties keep hierarchy order.</summary>
    public int sortingOrder;
    /// <summary>Overlay canvases have no camera; kept for code that converts points "through the canvas's camera".</summary>
    public Camera? worldCamera;

    public float scaleFactor { get; private set; } = 1f;
    public RectTransform rectTransform => sceneObject.rectTransform;
    public bool isRootCanvas => transform.parent is not RectTransform;

    /// <summary>The root canvas this one lives in (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } up) c = up;
            return c;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) sceneObject.AddComponent<RectTransform>();
        UISystem.Ensure();
        ApplyScale();
    }

    protected override void OnEnable() => ApplyScale();

    /// <summary>Computes the scale for the current window and sizes the root rectangle to match.</summary>
    public void ApplyScale()
    {
        if (!isRootCanvas) return;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float s;
        if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) s = constantScaleFactor;
        else
        {
            float sx = w / referenceResolution.X, sy = h / referenceResolution.Y;
            if (screenMatchMode == ScreenMatchMode.Expand) s = MathF.Min(sx, sy);
            else if (screenMatchMode == ScreenMatchMode.Shrink) s = MathF.Max(sx, sy);
            else
            {
                float m = Math.Clamp(matchWidthOrHeight, 0, 1);
                float lw = MathF.Log2(sx), lh = MathF.Log2(sy);
                s = MathF.Pow(2, lw + (lh - lw) * m);
            }
        }
        if (!(s > 1e-4f) || float.IsInfinity(s)) s = 1;
        scaleFactor = s;
        var rt = rectTransform;
        var size = new Vector2(w / s, h / s);
        if (rt.rootSize != size) rt.rootSize = size;
        rt.localScale = new Vector3(s, s, 1);
        rt.localRotation = Quaternion.Identity;
        rt.localPosition = new Vector3(rt.pivot.X * w, rt.pivot.Y * h, 0);
    }

    /// <summary>Scales and lays out every canvas now, as the next frame would (after building a page in code).</summary>
    public static void ForceUpdateCanvases() => UISystem.Ensure().UpdateLayout();
}

/// <summary>Alpha, interactivity and raycast blocking for an object and everything under it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Stops the groups above from applying here.</summary>
    public bool ignoreParentGroups;

    /// <summary>The alpha this object is drawn with: the product of the groups from here up.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1;
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool IsInteractable(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public static bool BlocksRaycasts(SceneObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            var g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}

/// <summary>Clips the children to this object's rectangle (and, with a sprite image, to the sprite's shape).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Draw this object's own graphic too; false makes it only a clip shape.</summary>
    public bool showMaskGraphic = true;
    public RectTransform rectTransform => sceneObject.rectTransform;

    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect screenRect => rectTransform.worldRect;
}
