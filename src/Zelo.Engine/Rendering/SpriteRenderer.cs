using System.Numerics;

namespace Zelo.Engine;

public enum SpriteMaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>A sprite drawn as a quad in the scene (its size is the sprite's pixels over pixels per unit).</summary>
public abstract class SpriteRendererBase : Renderer
{
    public Sprite? sprite { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return new Bounds(transform.position, Vector3.Zero);
            var s = transform.lossyScale;
            var size = new Vector3(sprite.rect.width / sprite.pixelsPerUnit * s.X, sprite.rect.height / sprite.pixelsPerUnit * s.Y, 0);
            return new Bounds(transform.position, new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), 0));
        }
    }
}

/// <summary>A tinted sprite; with a mask interaction it shows only inside (or outside) the sprite masks drawn before it.</summary>
public sealed class SpriteRenderer : SpriteRendererBase
{
    public Color color { get; set; } = Color.white;
    public SpriteMaskInteraction maskInteraction { get; set; }

    public SpriteRenderer() => sharedMaterial = new Material(Shader.Find("Zelo/Sprite")!);
}

/// <summary>A mask shape: the sprite's opaque texels (alpha above <see cref="alphaCutoff"/>) mark where masked sprites show.</summary>
public sealed class SpriteMask : SpriteRendererBase
{
    public float alphaCutoff
    {
        get => sharedMaterial?.GetFloat("_AlphaCutoff") ?? 0.5f;
        set => sharedMaterial?.SetFloat("_AlphaCutoff", value);
    }

    public SpriteMask()
    {
        sharedMaterial = new Material(Shader.Find("Zelo/SpriteMask")!);
        sharedMaterial.SetFloat("_AlphaCutoff", 0.5f);
    }
}
