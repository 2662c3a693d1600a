// The asset service's model descriptor for one SKU. Member names are the wire names.
namespace zelo.Northway
{
    public class GetProductBySkuidResponseList
    {
        public string brandName = "";
        public string categoryName = "";
        public string currencyCode = "";
        public int errorCode;
        public string errorMessage = "";
        public string fishEyeImage = "";
        public string groupOne = "";
        public string groupTwo = "";
        public List<string> imageUrlList = new();
        public string message = "";
        public string messageCode = "";
        public string modelNo = "";
        public string name = "";
        public int organizationId;
        public int price;
        public string primaryImageUrl = "";
        public Product3DModelInfo product3DModelInfo = new();
        public List<ProductGroupDetailListItem> productGroupDetailList = new();
        public List<string> similarProducts = new();
        public string skuId = "";
        public string style = "";
        public string subbrandName = "";
        public string subcategoryName = "";
        public List<VariantDetailsDTOListItem> variantDetailsDTOList = new();
        public ComponentDetails componentDetails = new();
        public string referenceLink = "";
        public string tooltip = "";
    }

    public class Product3DModelInfo
    {
        public string modelType = "";
        public string glbFileUrl = "";
    }

    public class ProductGroupDetailListItem
    {
        public List<AttributeListItem> attributeList = new();
        public string groupName = "";
        public int groupOrder;
        public int productGroupCode;
    }

    public class AttributeListItem
    {
        public string animationOrder = "";
        public string name = "";
        public string order = "";
        public string value = "";
    }

    public class VariantDetailsDTOListItem
    {
        public string variantCode = "";
        public List<VariantSkuDetailListItem> variantSkuDetailList = new();
    }

    public class VariantSkuDetailListItem
    {
        public string fishEyeImage = "";
        public string primaryImageUrl = "";
        public List<ProductGroupDetailListItem> productGroupDetailList = new();
        public string skuId = "";
    }

    public class ComponentDetails
    {
        public List<Component> components = new();
        public string frameShapePrediction = "";
        public double mainLightIntensity;
        public double reflectionIntensity;
        public string skuStatus = "";
        public string skuId = "";
        public SkuTransform skuTransform = new();
    }

    public class Component
    {
        public string name = "";
        public SelectedComponent selectedComponent = new();
        public List<MaterialDetail> materialDetails = new();
    }

    public class SelectedComponent
    {
        public string componentId = "";
        public int componentScore;
        public string glbUrl = "";
        public string componentIcon = "";
    }

    public class MaterialDetail
    {
        public int materialType;
        public string baseColorHex = "";
        public float alphaValue;
        public float metallic;
        public float roughness;
        public bool hasTexture;
        public SelectedBaseTexture selectedBaseTexture = new();

        public MaterialDetail Copy() => new()
        {
            materialType = materialType,
            baseColorHex = baseColorHex,
            alphaValue = alphaValue,
            metallic = metallic,
            roughness = roughness,
            hasTexture = hasTexture,
            selectedBaseTexture = selectedBaseTexture is null ? null! : new SelectedBaseTexture
            {
                textureId = selectedBaseTexture.textureId,
                textureUrl = selectedBaseTexture.textureUrl,
                textureTilingX = selectedBaseTexture.textureTilingX,
                textureTilingY = selectedBaseTexture.textureTilingY,
                textureOffsetX = selectedBaseTexture.textureOffsetX,
                textureOffsetY = selectedBaseTexture.textureOffsetY,
            },
        };
    }

    public class SelectedBaseTexture
    {
        public string textureId = "";
        public string textureUrl = "";
        public float textureTilingX;
        public float textureTilingY;
        public float textureOffsetX;
        public float textureOffsetY;
    }

    public class SkuTransform
    {
        public double scale;
        public double positionX;
        public double positionY;
        public double positionZ;
    }

    public class ProductGroupDetailList
    {
        public string groupName = "";
        public int groupOrder;
        public int productGroupCode;
        public List<AttributeList> attributeList = new();
    }

    public class AttributeList
    {
        public string name = "";
        public string value = "";
        public string order = "";
        public string animationOrder = "";
    }

    public class SkuObjectList
    {
        public List<GetProductBySkuidResponseList> SkuListPreassembled = new();
    }
}
