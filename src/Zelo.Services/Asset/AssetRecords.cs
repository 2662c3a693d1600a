// The asset service's descriptor records, member names as on the wire.
#pragma warning disable IDE1006
namespace Zelo.Services.Asset;

public class GetProductBySkuidResponseList
{
    public string brandName = ""; public string categoryName = ""; public string currencyCode = ""; public int errorCode; public string errorMessage = "";
    public string fishEyeImage = ""; public string groupOne = ""; public string groupTwo = ""; public List<string> imageUrlList = [];
    public string message = ""; public string messageCode = ""; public string modelNo = ""; public string name = ""; public int organizationId;
    public int price; public string primaryImageUrl = ""; public Product3DModelInfo product3DModelInfo = new();
    public List<ProductGroupDetailListItem> productGroupDetailList = []; public List<string> similarProducts = []; public string skuId = "";
    public string style = ""; public string subbrandName = ""; public string subcategoryName = "";
    public List<VariantDetailsDTOListItem> variantDetailsDTOList = []; public ComponentDetails componentDetails = new();
    public string referenceLink = ""; public string tooltip = "";
}
public class Product3DModelInfo { public string modelType = ""; public string glbFileUrl = ""; }
public class ProductGroupDetailListItem { public List<AttributeListItem> attributeList = []; public string groupName = ""; public int groupOrder; public int productGroupCode; }
public class AttributeListItem { public string animationOrder = ""; public string name = ""; public string order = ""; public string value = ""; }
public class VariantDetailsDTOListItem { public string variantCode = ""; public List<VariantSkuDetailListItem> variantSkuDetailList = []; }
public class VariantSkuDetailListItem { public string fishEyeImage = ""; public string primaryImageUrl = ""; public List<ProductGroupDetailListItem> productGroupDetailList = []; public string skuId = ""; }
public class ComponentDetails
{
    public List<Component> components = []; public string frameShapePrediction = ""; public double mainLightIntensity; public double reflectionIntensity;
    public string skuStatus = ""; public string skuId = ""; public SkuTransform skuTransform = new();
}
public class Component { public string name = ""; public SelectedComponent selectedComponent = new(); public List<MaterialDetail> materialDetails = []; }
public class SelectedComponent { public string componentId = ""; public int componentScore; public string glbUrl = ""; public string componentIcon = ""; }
public class MaterialDetail
{
    public int materialType; public string baseColorHex = ""; public float alphaValue; public float metallic; public float roughness; public bool hasTexture;
    public SelectedBaseTexture selectedBaseTexture = new();
}
public class SelectedBaseTexture { public string textureId = ""; public string textureUrl = ""; public float textureTilingX; public float textureTilingY; public float textureOffsetX; public float textureOffsetY; }
public class SkuTransform { public double scale; public double positionX; public double positionY; public double positionZ; }
public class AssetError { public int errorCode; public string errorMessage = ""; public string skuId = ""; }
