using System.Numerics;
using SharpGLTF.Schema2;
using Zelo.Engine;
using EMaterial = Zelo.Engine.Material;
using GMaterial = SharpGLTF.Schema2.Material;

namespace Zelo.Gltf;

/// <summary>glTF metallic-roughness materials on the engine's built-in shaders.</summary>
internal static class MaterialMapping
{
    public const string Opaque = "Zelo/Opaque", Transparent = "Zelo/Transparent", Refractive = "Zelo/Refractive";

    public static EMaterial Build(GMaterial gm, Func<SharpGLTF.Schema2.Texture?, string, Texture2D?> image, Action<string> warn)
    {
        string name = string.IsNullOrEmpty(gm.Name) ? $"Material_{gm.LogicalIndex}" : gm.Name;
        string where = $"material {gm.LogicalIndex} '{name}'";

        var baseCh = gm.FindChannel("BaseColor");
        var mrCh = gm.FindChannel("MetallicRoughness");
        var transCh = gm.FindChannel("Transmission");
        Vector4 baseColor = baseCh?.Color ?? Vector4.One;
        float transmission = transCh is { } tc ? SafeFactor(tc, "TransmissionFactor", 0f) : 0f;
        bool glass = transCh is not null || name.Contains("glass", StringComparison.OrdinalIgnoreCase);

        string shader = glass ? Refractive : gm.Alpha == AlphaMode.BLEND ? Transparent : Opaque;
        var m = new EMaterial(shader) { name = name };
        m.SetColor("_Color", new Color(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W));
        m.SetFloat("_Alpha", baseColor.W);
        m.SetFloat("_Metallic", mrCh is { } mr ? SafeFactor(mr, "MetallicFactor", 1f) : 1f);
        m.SetFloat("_Roughness", mrCh is { } mr2 ? SafeFactor(mr2, "RoughnessFactor", 1f) : 1f);
        if (gm.DoubleSided) m.SetInt("_Cull", 0);
        if (gm.Alpha == AlphaMode.MASK)
        {
            m.SetInt("_AlphaClip", 1);
            m.SetFloat("_Cutoff", gm.AlphaCutoff);
        }
        if (glass) m.SetFloat("_Transmission", transCh is null ? 1f : transmission);

        if (baseCh is { Texture: { } bt } b)
        {
            var tex = image(bt, where + " base colour");
            if (tex is not null)
            {
                m.SetTexture("_MainTex", tex);
                var (scale, offset) = TextureTransform(b, where, warn);
                m.SetTextureScale("_MainTex", scale);
                m.SetTextureOffset("_MainTex", offset);
            }
        }
        if (mrCh is { Texture: { } mt } mrc) SetMap(m, "_MetallicGlossMap", image(mt, where + " metallic-roughness"), mrc, where, warn);
        if (gm.FindChannel("Normal") is { Texture: { } nt } nc)
        {
            if (SetMap(m, "_BumpMap", image(nt, where + " normal"), nc, where, warn))
                m.SetFloat("_BumpScale", SafeFactor(nc, "NormalScale", 1f));
        }
        if (gm.FindChannel("Occlusion") is { Texture: { } ot } oc)
        {
            if (SetMap(m, "_OcclusionMap", image(ot, where + " occlusion"), oc, where, warn))
                m.SetFloat("_OcclusionStrength", SafeFactor(oc, "OcclusionStrength", 1f));
        }
        if (gm.FindChannel("Emissive") is { } ec)
        {
            var e = ec.Color;
            if (e.X > 0 || e.Y > 0 || e.Z > 0 || ec.Texture is not null)
            {
                m.SetColor("_EmissionColor", new Color(e.X, e.Y, e.Z, 1f));
                if (ec.Texture is { } et) SetMap(m, "_EmissionMap", image(et, where + " emissive"), ec, where, warn);
            }
        }
        return m;
    }

    private static bool SetMap(EMaterial m, string prop, Texture2D? tex, MaterialChannel ch, string where, Action<string> warn)
    {
        if (tex is null) return false;
        m.SetTexture(prop, tex);
        var (scale, offset) = TextureTransform(ch, where, warn);
        m.SetTextureScale(prop, scale);
        m.SetTextureOffset(prop, offset);
        return true;
    }

    private static (Vector2 scale, Vector2 offset) TextureTransform(MaterialChannel ch, string where, Action<string> warn)
    {
        var tt = ch.TextureTransform;
        if (tt is null) return (Vector2.One, Vector2.Zero);
        if (MathF.Abs(tt.Rotation) > 1e-6f) warn($"{where}: texture rotation is not supported and is ignored");
        return Handedness.TextureTransform(tt.Scale, tt.Offset);
    }

    private static float SafeFactor(MaterialChannel ch, string factor, float fallback)
    {
        try { return ch.GetFactor(factor); }
        catch (Exception) { return fallback; }
    }
}
