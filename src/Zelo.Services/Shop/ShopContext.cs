using System.Globalization;
using Zelo.Services.Content;

namespace Zelo.Services.Shop;

/// <summary>What the shop endpoints share: the catalogue, the store and where the file host serves pictures.</summary>
public sealed class ShopContext
{
    private readonly Dictionary<string, CatalogueProduct> _bySku;
    private readonly Dictionary<int, CatalogueProduct> _byId;

    public ShopContext(IReadOnlyList<CatalogueProduct> products, ShopStore store, string fileHostBaseUrl)
    {
        Products = products;
        Store = store;
        FileHostBaseUrl = fileHostBaseUrl;
        _bySku = products.ToDictionary(p => p.Sku, StringComparer.Ordinal);
        _byId = products.ToDictionary(p => p.EntityId);
    }

    public IReadOnlyList<CatalogueProduct> Products { get; }
    public ShopStore Store { get; }
    public string FileHostBaseUrl { get; }

    public CatalogueProduct? FindSku(string sku) => _bySku.GetValueOrDefault(sku ?? "");
    public CatalogueProduct? FindId(int id) => _byId.GetValueOrDefault(id);

    public string PictureUrl(CatalogueProduct p) => FileHostBaseUrl + ContentLayout.PicturePath(p.Sku);
    public string ThumbnailUrl(CatalogueProduct p) => FileHostBaseUrl + ContentLayout.ThumbnailPath(p.Sku);
    public string ShapeIconUrl(string shape) => FileHostBaseUrl + ContentLayout.ShapeIconPath(shape);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public Product ListProduct(CatalogueProduct p, bool wished) => new()
    {
        id = I(p.EntityId), sku = p.Sku, name = p.Name, price = p.Price, final_price = p.FinalPrice, findMyFitFlag = "0",
        is_wishlist = wished ? 1 : 0, image = PictureUrl(p), thumbnail = ThumbnailUrl(p), in_stock = p.InStock ? "1" : "0",
        rating = p.Rating, tag = Tags(p),
    };

    private static List<Tag> Tags(CatalogueProduct p)
    {
        var tags = new List<Tag>();
        if (p.FinalPrice < p.Price) tags.Add(new Tag { tag_name = "Sale", tag_color = "#E53935" });
        if (p.Rating == 5) tags.Add(new Tag { tag_name = "Bestseller", tag_color = "#1E88E5" });
        return tags;
    }

    private List<(string code, string label, string value, string text)> DisplayAttributes(CatalogueProduct p) =>
    [
        ("frame_front_shape_label", "Frame Shape", Attributes.OptionId("frame_front_shape", p.Shape), p.Shape),
        ("frame_size", "Frame Size", Attributes.OptionId("frame_size", p.Size), p.Size),
        ("frame_type", "Frame Type", Attributes.OptionId("frame_type", p.FrameType), p.FrameType),
        ("frame_material", "Material", Attributes.OptionId("frame_material", p.Material), p.Material),
        ("front_color", "Colour", Attributes.OptionId("front_color", p.Colour), p.Colour),
        ("frame_gender", "Gender", Attributes.OptionId("frame_gender", p.Gender), p.Gender),
        ("brand", "Brand", p.Brand, p.Brand),
        ("collection", "Collection", p.Collection, p.Collection),
    ];

    private static List<(string code, string label, int mm)> Lengths(CatalogueProduct p) =>
    [
        ("lens_width", "Lens Width", p.LensWidthMm), ("lens_height", "Lens Height", p.LensHeightMm),
        ("bridge", "Bridge", p.BridgeMm), ("temple_length", "Temple Length", p.TempleLengthMm),
    ];

    public GetVTOProductDetailsResponse Details(CatalogueProduct p)
    {
        string created = "2026-01-05 10:00:00";
        var data = new ProductData
        {
            id = p.EntityId, sku = p.Sku, name = p.Name, attribute_set_id = 4, price = p.Price, final_price = p.FinalPrice, status = 1,
            visibility = 4, type_id = "simple", created_at = created, updated_at = created, weight = 1,
            extension_attributes = new ExtensionAttributes
            {
                website_ids = [1],
                category_links = [new CategoryLink { position = p.EntityId - 2000, category_id = p.GlassesType == "sunglasses" ? "4" : "3" }],
                stock_item = new StockItem
                {
                    item_id = p.EntityId, product_id = p.EntityId, stock_id = 1, qty = p.InStock ? 25 : 0, is_in_stock = p.InStock,
                    use_config_min_qty = true, use_config_min_sale_qty = 1, min_sale_qty = 1, use_config_max_sale_qty = true, max_sale_qty = 10,
                    use_config_backorders = true, use_config_notify_stock_qty = true, notify_stock_qty = 1, use_config_qty_increments = true,
                    qty_increments = 1, use_config_enable_qty_inc = true, use_config_manage_stock = true, manage_stock = true,
                },
            },
            media_gallery_entries =
            [
                new MediaGalleryEntry { id = p.EntityId, media_type = "image", label = p.Name, position = 1, types = ["image", "small_image", "thumbnail"], file = "/" + ContentLayout.PicturePath(p.Sku) },
            ],
            custom_attributes = DisplayAttributes(p).Select(a => new CustomAttribute { attribute_code = a.code, frontend_label = a.label, value = a.value, attribute_text = a.text }).ToList(),
            lenseselctions = p.GlassesType == "sunglasses" ? "0" : "1",
            findMyFit = "0",
            contact_lens_selection = "0",
        };
        return new GetVTOProductDetailsResponse
        {
            productData = data, status = "200", message = "Product details",
            custom_attributes_length = Lengths(p).Select(l => new CustomAttributesLength { attribute_code = l.code, frontend_label = l.label, value = I(l.mm), attribute_text = I(l.mm) + " mm" }).ToList(),
            custom_attributes_others = DisplayAttributes(p).Select(a => new CustomAttributesOther { attribute_code = a.code, frontend_label = a.label, value = a.value, attribute_text = a.text }).ToList(),
            expertCall = "0",
            no_people_brought = 40 + p.EntityId % 200,
        };
    }

    public WishListProduct WishProduct(CatalogueProduct p) => new()
    {
        entity_id = I(p.EntityId), attribute_set_id = "4", type_id = "simple", sku = p.Sku, has_options = "0", required_options = "0",
        created_at = "2026-01-05 10:00:00", updated_at = "2026-01-05 10:00:00", price = p.Price, tax_class_id = "2", final_price = p.FinalPrice,
        minimal_price = I(p.FinalPrice), min_price = I(p.FinalPrice), max_price = I(p.Price), name = p.Name,
        small_image = PictureUrl(p), thumbnail = ThumbnailUrl(p), url_key = p.Sku.ToLowerInvariant(), status = "1", visibility = "4",
        size = p.Size, virtual_try_on = "1", frame_size = p.Size, frame_front_shape = Attributes.OptionId("frame_front_shape", p.Shape),
        frame_material = p.Material, brand = p.Brand, collection = p.Collection, frame_gender = p.Gender, product_category = p.CategoryName,
        frame_type = p.FrameType, lens_height = I(p.LensHeightMm), bridge = I(p.BridgeMm), front_color = p.Colour,
        is_prescription_available = p.GlassesType == "sunglasses" ? "0" : "1", frame_front_shape_label = p.Shape,
        availability = p.InStock ? "In Stock" : "Out of Stock", store_id = 1, request_path = p.Sku.ToLowerInvariant() + ".html", brandName = p.Brand,
        sale = p.FinalPrice < p.Price ? "1" : "0", @new = "0", featured = "0", bestseller = p.Rating == 5 ? "1" : "0",
    };

    public ComparableProduct Comparable(CatalogueProduct p, bool wished) => new()
    {
        id = I(p.EntityId), sku = p.Sku, name = p.Name, brand = p.Brand, frame_gender = p.Gender, frame_type = p.FrameType,
        frame_material = p.Material, lens_width = I(p.LensWidthMm) + " mm", front_color = p.Colour, temple_length = I(p.TempleLengthMm) + " mm",
        lens_height = I(p.LensHeightMm) + " mm", collection = p.Collection, frame_front_shape_label = p.Shape, lens_shape = p.Shape,
        price = I(p.FinalPrice), virtual_try_on = "1", is_wishlist = wished ? 1 : 0, image = PictureUrl(p), thumbnail = ThumbnailUrl(p),
        in_stock = p.InStock ? 1 : 0, rating = p.Rating, tag = Tags(p),
    };
}
