using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zelo.Services.Content;
using Zelo.Services.Hosting;

namespace Zelo.Services.Asset;

/// <summary>The maker's asset service: the model descriptor of a SKU.</summary>
public static class AssetEndpoints
{
    public const string DescriptorPath = "pv1/getproductbyskuid";
    public const int NoComponentDescription = 906;

    public static void Map(IEndpointRouteBuilder app, IReadOnlyList<CatalogueProduct> products, string apiKey, string organizationId, string fileHostBaseUrl)
    {
        var bySku = products.ToDictionary(p => p.Sku, StringComparer.Ordinal);
        var keyBytes = Encoding.UTF8.GetBytes(apiKey);

        app.MapGet("/" + DescriptorPath, (HttpRequest req) =>
        {
            var sent = Encoding.UTF8.GetBytes(req.Headers["x-api-key"].ToString());
            if (!CryptographicOperations.FixedTimeEquals(sent, keyBytes))
                return WireJson.Result(new AssetError { errorCode = 401, errorMessage = "Invalid or missing API key" }, 401);
            // Read the raw query: the Base64 text arrives unescaped, and a form decoder would turn its "+" into blanks.
            string? param = RawQueryValue(req.QueryString.Value, "productQueryParam");
            if (param is null || !TryDecodeQuery(param, out string org, out string sku))
                return WireJson.Result(new AssetError { errorCode = 400, errorMessage = "productQueryParam must be the Base64 of organizationId=...&skuId=..." }, 400);
            if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(org), Encoding.UTF8.GetBytes(organizationId)))
                return WireJson.Result(new AssetError { errorCode = 403, errorMessage = "Unknown organisation", skuId = sku }, 403);
            if (!bySku.TryGetValue(sku, out var p))
                return WireJson.Result(new AssetError { errorCode = 404, errorMessage = "No product with this SKU", skuId = sku }, 404);
            return WireJson.Result(Descriptor(p, int.Parse(organizationId, System.Globalization.CultureInfo.InvariantCulture), fileHostBaseUrl));
        });
    }

    internal static string? RawQueryValue(string? query, string name)
    {
        if (string.IsNullOrEmpty(query)) return null;
        foreach (var part in query.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && part[..eq] == name)
            {
                try { return Uri.UnescapeDataString(part[(eq + 1)..]); }
                catch (UriFormatException) { return null; }
            }
        }
        return null;
    }

    internal static bool TryDecodeQuery(string base64, out string organizationId, out string sku)
    {
        organizationId = sku = "";
        if (base64.Length > 2048) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { return false; }
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return false; }
        const string orgKey = "organizationId=", skuKey = "&skuId=";
        if (!text.StartsWith(orgKey, StringComparison.Ordinal)) return false;
        int at = text.IndexOf(skuKey, StringComparison.Ordinal);
        if (at < 0) return false;
        organizationId = text[orgKey.Length..at];
        sku = text[(at + skuKey.Length)..];
        return organizationId.Length > 0 && organizationId.All(char.IsAsciiDigit) && sku.Length > 0;
    }

    public static GetProductBySkuidResponseList Descriptor(CatalogueProduct p, int organizationId, string fileBase)
    {
        var d = new GetProductBySkuidResponseList
        {
            brandName = p.Brand, categoryName = p.CategoryName, currencyCode = "INR", organizationId = organizationId, price = p.FinalPrice,
            name = p.Name, modelNo = p.Sku, skuId = p.Sku, style = p.Shape, subbrandName = p.Collection, subcategoryName = p.FrameType,
            primaryImageUrl = fileBase + ContentLayout.PicturePath(p.Sku), imageUrlList = [fileBase + ContentLayout.PicturePath(p.Sku)],
            groupOne = p.Gender, groupTwo = p.Material, message = "Success", messageCode = "200",
            product3DModelInfo = new Product3DModelInfo { modelType = p.IsComponent ? "component" : "glb", glbFileUrl = p.IsComponent ? "" : fileBase + ContentLayout.SingleFilePath(p.Sku) },
            productGroupDetailList =
            [
                new ProductGroupDetailListItem
                {
                    groupName = "Frame", groupOrder = 1, productGroupCode = 1,
                    attributeList =
                    [
                        new AttributeListItem { name = "Shape", value = p.Shape, order = "1", animationOrder = "1" },
                        new AttributeListItem { name = "Size", value = p.Size, order = "2", animationOrder = "2" },
                        new AttributeListItem { name = "Colour", value = p.Colour, order = "3", animationOrder = "3" },
                    ],
                },
            ],
        };
        if (!p.IsComponent)
        {
            d.errorCode = NoComponentDescription;
            d.errorMessage = "Component details are not available for this SKU";
            return d;
        }
        var frame = FrameMaterials(p, fileBase);
        var temple = new List<MaterialDetail> { Material(p.TempleHex, 1f, p.Material == "Metal" ? 0.9f : 0.05f, p.Material == "Metal" ? 0.3f : 0.35f, p.Tortoiseshell ? fileBase + ContentLayout.TexturePath(FrameBuilder.TortoiseTextureName(p)) : "") };
        d.componentDetails = new ComponentDetails
        {
            skuId = p.Sku, skuStatus = "ACTIVE", frameShapePrediction = p.Shape, mainLightIntensity = 1.0, reflectionIntensity = 0.6,
            skuTransform = new SkuTransform { scale = 1.0, positionX = 0, positionY = 0, positionZ = 0 },
            components =
            [
                Comp("frame", "Frame", p, fileBase, frame, 1),
                Comp("ltemple", "L_Temple", p, fileBase, temple, 2),
                Comp("rtemple", "R_Temple", p, fileBase, temple, 3),
            ],
        };
        return d;
    }

    // A component is named after the mesh it dresses ("frame mesh" → "frame"), so the assembler finds
    // its materials; its file on the host keeps the file name.
    private static Component Comp(string name, string file, CatalogueProduct p, string fileBase, List<MaterialDetail> materials, int n) => new()
    {
        name = name,
        selectedComponent = new SelectedComponent
        {
            componentId = $"{p.Sku}-{n:D2}", componentScore = 100, glbUrl = fileBase + ContentLayout.ComponentPath(p.Sku, file),
            componentIcon = fileBase + ContentLayout.ThumbnailPath(p.Sku),
        },
        materialDetails = materials,
    };

    private static List<MaterialDetail> FrameMaterials(CatalogueProduct p, string fileBase)
    {
        string texture = p.Tortoiseshell ? fileBase + ContentLayout.TexturePath(FrameBuilder.TortoiseTextureName(p)) : "";
        return [Material(p.ColourHex, 1f, p.Material == "Metal" ? 0.9f : 0.05f, p.Material == "Metal" ? 0.3f : 0.35f, texture)];
    }

    private static MaterialDetail Material(string hex, float alpha, float metallic, float roughness, string textureUrl) => new()
    {
        materialType = 1, baseColorHex = hex, alphaValue = alpha, metallic = metallic, roughness = roughness, hasTexture = textureUrl.Length > 0,
        selectedBaseTexture = new SelectedBaseTexture
        {
            textureId = textureUrl.Length > 0 ? Path.GetFileNameWithoutExtension(textureUrl) : "", textureUrl = textureUrl,
            textureTilingX = 1, textureTilingY = 1, textureOffsetX = 0, textureOffsetY = 0,
        },
    };
}
