using System.Collections;
using System.Numerics;
using Zelo.Engine;
using zelo.Northway;

/// <summary>
/// Joins the components of one frame: hangs each temple under the front's matching holder,
/// dresses the meshes with the descriptor's materials, places the frame and reports when the
/// textures it asked for have arrived.
/// </summary>
public class PreassembledSku : Behaviour
{
    public const float positionOffsetYLeft = 0.04f;
    public const float positionOffsetRLeft = -0.06f;
    public const float animDuration = 0.25f;

    public Action? OnAssemblyDone;
    public List<ComponentGlb> componentGlbs = new();
    public Vector3 rotLeft = new(0, 90, 0);
    public Vector3 rotRight = new(0, -90, 180);
    public GetProductBySkuidResponseList skuData = new();
    public int textureCount;

    public void AssembleSku()
    {
        ModelPipeline.Mark("assembling", name);
        componentGlbs.RemoveAll(c => !c);
        foreach (var c in componentGlbs) c.EnsureScanned();

        foreach (var c in componentGlbs)
            foreach (var h in c.holders.ToArray())
                FindByNameAndParent(h);

        foreach (var c in componentGlbs)
            foreach (var m in c.meshes)
            {
                m.materialDetails = GetMatDetailsByName(m.meshName);
                for (int i = 0; i < m.materials.Length && i < m.materialDetails.Count; i++)
                    AssignMaterial(m.materials[i], m.materialDetails[i]);
            }

        var t = skuData?.componentDetails?.skuTransform ?? new SkuTransform();
        ScaleSku(t.scale == 0 ? 1f : (float)t.scale);
        TransformPositionX((float)t.positionX);
        TransformPositionY((float)t.positionY);
        TransformPositionZ((float)t.positionZ);

        ModelPipeline.Mark("assembled in place", name);
        StartCoroutine(OnAssemblyDoneCheckTextures());
    }

    public void FindByNameAndParent(ComponentHolder holder)
    {
        foreach (var c in componentGlbs)
            foreach (var m in c.meshes)
            {
                if (!m.meshName.Contains(holder.holderName, StringComparison.Ordinal)) continue;
                if (m.meshName == holder.holderName)
                {
                    c.transform.SetParent(holder.transform, false);
                    c.transform.localRotation = Quaternion.Identity;
                    c.transform.localPosition = Vector3.Zero;
                }
                return;
            }
    }

    public List<MaterialDetail> GetMatDetailsByName(string name)
    {
        var list = skuData?.componentDetails?.components;
        if (list is null) return new List<MaterialDetail>();
        foreach (var c in list)
            if (c is not null && c.name == name) return c.materialDetails ?? new List<MaterialDetail>();
        return new List<MaterialDetail>();
    }

    public void AssignMaterial(Material material, MaterialDetail detail)
    {
        var color = ToColorWithAlpha(detail.baseColorHex, detail.alphaValue);
        var shader = detail.materialType == 2 ? MaterialShaders.refractive
            : color.a < 1f ? MaterialShaders.transparent
            : MaterialShaders.opaque;
        if (shader is not null)
        {
            material.shader = shader;
            material.renderQueue = -1; // follow the new shader's queue
        }
        bool urp = MaterialShaders.isUrp;
        material.SetColor(AssemblerStaticVariables.colorProp, color);
        material.SetFloat(AssemblerStaticVariables.metallicProp, detail.metallic);
        material.SetFloat(AssemblerStaticVariables.roughnessProp, detail.roughness);
        if (urp) material.SetFloat(AssemblerStaticVariables.alphaProp, color.a);

        var tex = detail.selectedBaseTexture;
        if (tex is not null)
        {
            if (urp)
            {
                material.SetVector(AssemblerStaticVariables.baseTextureTiling, new Vector4(tex.textureTilingX, tex.textureTilingY, 0, 0));
                material.SetVector(AssemblerStaticVariables.baseTextureOffset, new Vector4(tex.textureOffsetX, tex.textureOffsetY, 0, 0));
            }
            else
            {
                material.SetTextureScale(AssemblerStaticVariables.baseTexture, new Vector2(tex.textureTilingX, tex.textureTilingY));
                material.SetTextureOffset(AssemblerStaticVariables.baseTexture, new Vector2(tex.textureOffsetX, tex.textureOffsetY));
            }
            if (detail.hasTexture && !string.IsNullOrEmpty(tex.textureUrl))
            {
                textureCount++;
                ModelPipeline.Mark("texture", tex.textureUrl);
                GlbLoader.LoadTextureFromUrl(this, tex.textureUrl, material, OnTextureDownloaded);
            }
        }
    }

    public Color ToColorWithAlpha(string hex, float alpha) =>
        Color.TryParseHtmlString("#" + hex, out var c) ? c.WithAlpha(alpha) : new Color(1, 1, 1, alpha);

    public void ScaleSku(float scale) => transform.localScale = new Vector3(scale);

    public void TransformPositionX(float x) { var p = transform.localPosition; p.X = x; transform.localPosition = p; }
    public void TransformPositionY(float y) { var p = transform.localPosition; p.Y = y; transform.localPosition = p; }
    public void TransformPositionZ(float z) { var p = transform.localPosition; p.Z = z; transform.localPosition = p; }

    public IEnumerator OnAssemblyDoneCheckTextures()
    {
        yield return new WaitForEndOfFrame();
        if (textureCount == 0) OnAssemblyDone?.Invoke();
    }

    /// <summary>
    /// A failed texture counts as done too: the frame is shown with its colour only instead of
    /// never being announced (which would leave the busy spinner up for good).
    /// </summary>
    public void OnTextureDownloaded(bool loaded)
    {
        if (textureCount <= 0) return;
        textureCount--;
        if (!loaded) Log.Error("a texture of " + name + " did not load; the frame is shown without it");
        if (textureCount == 0) OnAssemblyDone?.Invoke();
    }

    public void DisassembleSku()
    {
        foreach (var c in componentGlbs)
        {
            var first = FirstMeshName(c);
            if (first == AssemblerStaticVariables.templeLeftName) Animate(c.transform, positionOffsetYLeft, rotLeft);
            else if (first == AssemblerStaticVariables.templeRightName) Animate(c.transform, positionOffsetRLeft, rotRight);
        }
    }

    public void AssembleSkuAnimate()
    {
        foreach (var c in componentGlbs)
            if (IsTemple(FirstMeshName(c), true)) Animate(c.transform, 0f, Vector3.Zero);
    }

    /// <summary>Snaps the temples back at once. Temples are told by the mesh names the scan gives ("ltemple", "rtemple").</summary>
    public void AssembleSkuFast()
    {
        foreach (var c in componentGlbs)
        {
            if (!c || !IsTemple(FirstMeshName(c), false)) continue;
            c.transform.localPosition = Vector3.Zero;
            c.transform.localRotation = Quaternion.Identity;
        }
    }

    public void DestroyAllComponents()
    {
        foreach (var c in componentGlbs)
            if (c) SceneObject.Destroy(c.sceneObject);
        componentGlbs.Clear();
    }

    public void ChangeComponentGlb(string componentId, ComponentGlb newComponent)
    {
        foreach (var old in componentGlbs.Where(c => c.componentId == componentId).ToArray())
        {
            componentGlbs.Remove(old);
            SceneObject.Destroy(old);
        }
        componentGlbs.Add(newComponent);
        AssembleSku();
    }

    private static string? FirstMeshName(ComponentGlb c)
    {
        if (!c) return null;
        c.EnsureScanned();
        return c.meshes.Count > 0 ? c.meshes[0].meshName : null;
    }

    private static bool IsTemple(string? meshName, bool withHolderNames) => meshName switch
    {
        AssemblerStaticVariables.templeLeftName or AssemblerStaticVariables.templeRightName => true,
        AssemblerStaticVariables.templeLeftNameHolder or AssemblerStaticVariables.templeRightNameHolder => withHolderNames,
        _ => false,
    };

    private void Animate(Transform target, float height, Vector3 euler)
    {
        if (!isActiveAndEnabled) return;
        StartCoroutine(TweenLocal(target, height, Quat.Euler(euler)));
    }

    // Height and rotation together over animDuration, rotation by the shortest path.
    private static IEnumerator TweenLocal(Transform target, float height, Quaternion rotation)
    {
        var fromPos = target.localPosition;
        var toPos = new Vector3(fromPos.X, height, fromPos.Z);
        var fromRot = target.localRotation;
        if (Quaternion.Dot(fromRot, rotation) < 0) rotation = Quaternion.Negate(rotation);
        for (float t = 0; t < animDuration;)
        {
            yield return null;
            if (!target) yield break;
            t += Time.deltaTime;
            float k = Math.Clamp(t / animDuration, 0f, 1f);
            target.localPosition = Vector3.Lerp(fromPos, toPos, k);
            target.localRotation = Quaternion.Slerp(fromRot, rotation, k);
        }
    }
}
