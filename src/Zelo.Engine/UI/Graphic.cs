using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>Something a canvas draws in its object's rectangle; it can also be a raycast target.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>A state tint multiplied in at draw time (selectables fade it between their states).</summary>
    internal Color stateTint = Color.white;

    public RectTransform rectTransform => sceneObject.rectTransform;
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour drawn: colour × state tint × the alpha of the canvas groups above.</summary>
    internal Color DrawColor(float groupAlpha)
    {
        var c = color * stateTint;
        c.a *= groupAlpha;
        return c;
    }

    /// <summary>Draws in screen space; the canvas calls it in hierarchy order with the object's local-to-screen matrix.</summary>
    internal abstract void Draw(float groupAlpha, in Matrix4x4 world);

    /// <summary>Whether a screen point falls on this graphic (its rectangle, rotation allowed).</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        return rectTransform.rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Fades the state tint (used by buttons); instant here, smoothing is the caller's.</summary>
    public void CrossFadeColor(Color target) => stateTint = target;

    public void SetNativeSize()
    {
        var s = NativeSize();
        if (s is { } size) { rectTransform.sizeDelta = size; }
    }

    protected virtual Vector2? NativeSize() => null;

    /// <summary>A local point of the rectangle in screen pixels.</summary>
    internal Vector2 ToScreen(Matrix4x4 m, float x, float y)
    {
        var w = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(w.X, w.Y);
    }

    internal void DrawLocalQuad(Matrix4x4 m, Rect local, Texture? tex, Rect uv, Color tint)
    {
        if (local.width <= 0 || local.height <= 0) return;
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = ToScreen(m, local.xMin, local.yMin);
        c[1] = ToScreen(m, local.xMin, local.yMax);
        c[2] = ToScreen(m, local.xMax, local.yMax);
        c[3] = ToScreen(m, local.xMax, local.yMin);
        Draw2D.Quad(c, tex, uv, tint);
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour) in the rectangle; sliced sprites keep their corners for rounded panels.</summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? sprite;
    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    /// <summary>Sliced borders are divided by this (larger: smaller corners).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    public bool fillCenter = true;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 = left (bottom), 1 = right (top).</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0, 1); }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Border of the active sprite in canvas units (left, bottom, right, top).</summary>
    public Vector4 unitBorder
    {
        get
        {
            var s = activeSprite;
            if (s is null) return Vector4.Zero;
            float k = 100f / MathF.Max(1e-3f, s.pixelsPerUnit) / MathF.Max(1e-3f, pixelsPerUnitMultiplier);
            return s.border * k;
        }
    }

    protected override Vector2? NativeSize()
    {
        var s = activeSprite;
        if (s is null) return null;
        return s.rect.size * (100f / MathF.Max(1e-3f, s.pixelsPerUnit));
    }

    internal override void Draw(float groupAlpha, in Matrix4x4 world)
    {
        var tint = DrawColor(groupAlpha);
        if (tint.a <= 0.001f) return;
        DrawWith(tint, world);
    }

    /// <summary>Draws the image's shape in a colour (a mask draws it opaque into the stencil).</summary>
    internal void DrawWith(Color tint, in Matrix4x4 world)
    {
        var m = world;
        var r = rectTransform.rect;
        var s = activeSprite;
        var tex = s?.texture is { destroyed: false } t ? t : null;
        var uv = s?.uv ?? new Rect(0, 0, 1, 1);
        if (s is not null && tex is null) return; // a destroyed picture draws nothing rather than a white block

        if (type == ImageType.Sliced && s is not null && s.border != Vector4.Zero) { DrawSliced(m, r, s, tex, tint); return; }
        if (type == ImageType.Filled)
        {
            float f = fillAmount;
            if (f <= 0) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.width * f;
                var lr = fillOrigin == 0 ? new Rect(r.x, r.y, w, r.height) : new Rect(r.xMax - w, r.y, w, r.height);
                var lu = fillOrigin == 0 ? new Rect(uv.x, uv.y, uv.width * f, uv.height) : new Rect(uv.xMax - uv.width * f, uv.y, uv.width * f, uv.height);
                DrawLocalQuad(m, lr, tex, lu, tint);
            }
            else
            {
                float h = r.height * f;
                var lr = fillOrigin == 0 ? new Rect(r.x, r.y, r.width, h) : new Rect(r.x, r.yMax - h, r.width, h);
                var lu = fillOrigin == 0 ? new Rect(uv.x, uv.y, uv.width, uv.height * f) : new Rect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f);
                DrawLocalQuad(m, lr, tex, lu, tint);
            }
            return;
        }
        if (preserveAspect && s is not null && s.rect.height > 0 && r.height > 0)
            r = FitAspect(r, s.rect.width / s.rect.height);
        DrawLocalQuad(m, r, tex, uv, tint);
    }

    /// <summary>The largest rectangle of the given aspect centred in r.</summary>
    public static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        float ra = r.width / r.height;
        if (ra > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    private void DrawSliced(Matrix4x4 m, Rect r, Sprite s, Texture? tex, Color tint)
    {
        var b = unitBorder;
        // Corners larger than the rectangle shrink together, so a short pill stays a pill.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1;
        float k = MathF.Min(sx, sy);
        b *= k;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        var uv = s.uv;
        float tw = s.texture.width, th = s.texture.height;
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + s.border.X / tw, uv.xMax - s.border.Z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + s.border.Y / th, uv.yMax - s.border.W / th, uv.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                var lr = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
                var lu = Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]);
                DrawLocalQuad(m, lr, tex, lu, tint);
            }
    }

    public virtual float minWidth => 0;
    public virtual float preferredWidth => type == ImageType.Sliced ? unitBorder.X + unitBorder.Z : NativeSize()?.X ?? 0;
    public virtual float flexibleWidth => -1;
    public virtual float minHeight => 0;
    public virtual float preferredHeight => type == ImageType.Sliced ? unitBorder.Y + unitBorder.W : NativeSize()?.Y ?? 0;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;
}

/// <summary>A texture (a camera or video image, a downloaded picture) in the rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    protected override Vector2? NativeSize() => texture is null ? null : new Vector2(texture.width, texture.height);

    internal override void Draw(float groupAlpha, in Matrix4x4 world)
    {
        var tint = DrawColor(groupAlpha);
        if (tint.a <= 0.001f) return;
        if (texture is { destroyed: true }) return;
        DrawLocalQuad(world, rectTransform.rect, texture, uvRect, tint);
    }
}
