using System.Numerics;
using Zelo.Engine;
using zelo.Northway;
using DescriptorComponent = zelo.Northway.Component;

namespace Zelo.TryOn.Tests.Model;

/// <summary>Small component models and descriptors built in code.</summary>
internal static class Fixtures
{
    /// <summary>A model root whose direct children have these names; "mesh" children get a renderer with the given number of materials.</summary>
    public static SceneObject ModelRoot(string rootName, params (string name, int materials)[] children)
    {
        var root = new SceneObject(rootName);
        foreach (var (name, materials) in children)
        {
            var child = new SceneObject(name);
            child.transform.SetParent(root.transform, false);
            child.transform.localPosition = new Vector3(0.07f, 0.01f, 0.02f);
            if (materials > 0)
            {
                child.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = name };
                var r = child.AddComponent<MeshRenderer>();
                r.sharedMaterials = Enumerable.Range(0, materials).Select(i => new Material("Zelo/Opaque") { name = name + i }).ToArray();
            }
        }
        return root;
    }

    public static ComponentGlb Glb(SceneObject root, string componentId)
    {
        var c = root.AddComponent<ComponentGlb>();
        c.componentId = componentId;
        return c;
    }

    public static MaterialDetail Detail(string hex = "FF0000", float alpha = 1f, int type = 1, string textureUrl = "", bool hasTexture = false) => new()
    {
        materialType = type,
        baseColorHex = hex,
        alphaValue = alpha,
        metallic = 0.8f,
        roughness = 0.3f,
        hasTexture = hasTexture,
        selectedBaseTexture = new SelectedBaseTexture { textureUrl = textureUrl, textureTilingX = 2, textureTilingY = 3, textureOffsetX = 0.25f, textureOffsetY = 0.5f },
    };

    public static DescriptorComponent DescriptorPart(string name, params MaterialDetail[] details) => new()
    {
        name = name,
        selectedComponent = new SelectedComponent { componentId = name + "-id" },
        materialDetails = details.ToList(),
    };

    public static GetProductBySkuidResponseList Descriptor(string sku, double scale, params DescriptorComponent[] parts) => new()
    {
        skuId = sku,
        componentDetails = new ComponentDetails
        {
            skuId = sku,
            components = parts.ToList(),
            skuTransform = new SkuTransform { scale = scale, positionX = 0.001, positionY = -0.002, positionZ = 0.003 },
        },
    };

    /// <summary>A frame root with a PreassembledSku and the standard three components under it.</summary>
    public static (PreassembledSku sku, ComponentGlb front, ComponentGlb left, ComponentGlb right) StandardFrame(GetProductBySkuidResponseList descriptor)
    {
        var root = new SceneObject(descriptor.skuId);
        var sku = root.AddComponent<PreassembledSku>();
        sku.skuData = descriptor;
        var front = Glb(ModelRoot("Frame", ("frame mesh", 2), ("glassmesh", 1), ("ltempleholder", 0), ("rtempleholder", 0)), "front-id");
        var left = Glb(ModelRoot("L_Temple", ("ltemplemesh", 1)), "left-id");
        var right = Glb(ModelRoot("R_Temple", ("rtemplemesh", 1)), "right-id");
        foreach (var c in new[] { front, left, right })
        {
            c.transform.SetParent(root.transform, false);
            sku.componentGlbs.Add(c);
        }
        return (sku, front, left, right);
    }
}
