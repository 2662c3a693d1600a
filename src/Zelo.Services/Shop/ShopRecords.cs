// The shop's wire records, as the module reads and writes them: member names are the wire
// names, letter case and misspellings included. Every string starts "" and every list [] so
// that each member is always written.
#pragma warning disable IDE1006
namespace Zelo.Services.Shop;

public class GetAdminTokenResponse { public string token = ""; public string status = ""; public string message = ""; }

public class LoginRequest { public string email = ""; public string password = ""; }
public class LoginResponse { public string token = ""; public int customer_id; public string expires_at = ""; public string message = ""; }
public class ErrorResponse { public string message = ""; public ErrorResponse() { } public ErrorResponse(string m) { message = m; } }

public class GlassesType { public List<InfoFilter> filters = []; }
public class InfoFilter { public string attribute_code = ""; public string attribute_value = ""; }
public class CategoryinfoResponse { public int status; public string message = ""; public List<CategoryList> category_list = []; }
public class CategoryList { public string category_id = ""; public string category_name = ""; public string category_image = ""; public string starting_price = ""; public int count_list; }

public class GetCategoryFilterRequest { public string categoryName = ""; }
public class CategoryFilterResponse { public int status; public List<Sort> sorts = []; public List<Filter> filters = []; public string message = ""; }
public class Sort { public string label = ""; public string value = ""; }
public class Filter { public string attribute_id = ""; public string attribute_code = ""; public string frontend_label = ""; public string frontend_input = ""; public List<Option> options = []; }
public class Option { public string label = ""; public string value = ""; public string icon = ""; public string count = ""; public int min_price; public int max_price; }

public class EyePowerSelectionResponse { public string status = ""; public string message = ""; public List<EyePowerSelectionData> data = []; }
public class EyePowerSelectionData { public string name = ""; public string details = ""; public string image = ""; public List<string> selection = []; }

public class GetVTOProductListRequest { public string type = ""; public int page; public string min_price = ""; public string max_price = ""; public List<Filters> filters = []; public List<SortBy> sort_by = []; }
public class Filters { public string attribute_code = ""; public string attribute_value = ""; }
public class SortBy { public string name = ""; public string type = ""; }
public class GetVTOProductListResponse { public List<Product> products = []; public int count; }
public class Product
{
    public string id = ""; public string sku = ""; public string name = ""; public int price; public string findMyFitFlag = "";
    public int final_price; public int is_wishlist; public string image = ""; public string thumbnail = ""; public string in_stock = "";
    public int rating; public List<Tag> tag = [];
}
public class Tag { public string tag_name = ""; public string tag_color = ""; }

public class GetVTOProductDetailsRequest { public string sku = ""; }
public class GetVTOProductDetailsResponse
{
    public ProductData productData = new(); public List<CustomAttributesLength> custom_attributes_length = [];
    public string status = ""; public string message = ""; public List<object> category_images = [];
    public List<CustomAttributesOther> custom_attributes_others = []; public string expertCall = ""; public int no_people_brought;
}
public class ProductData
{
    public int id; public string sku = ""; public string name = ""; public int attribute_set_id; public int price; public int status;
    public int visibility; public string type_id = ""; public string created_at = ""; public string updated_at = ""; public int weight;
    public ExtensionAttributes extension_attributes = new(); public List<ProductLink> product_links = []; public List<Options> options = [];
    public List<MediaGalleryEntry> media_gallery_entries = []; public List<object> tier_prices = []; public List<CustomAttribute> custom_attributes = [];
    public string lenseselctions = ""; public string findMyFit = ""; public string contact_lens_selection = ""; public int final_price;
}
public class CustomAttributesOther { public string attribute_code = ""; public string frontend_label = ""; public string value = ""; public string attribute_text = ""; }
public class CustomAttributesLength { public string attribute_code = ""; public string frontend_label = ""; public string value = ""; public string attribute_text = ""; }
public class CustomAttribute { public string attribute_code = ""; public string frontend_label = ""; public string value = ""; public object attribute_text = ""; }
public class ExtensionAttributes { public List<int> website_ids = []; public List<CategoryLink> category_links = []; public StockItem stock_item = new(); }
public class CategoryLink { public int position; public string category_id = ""; }
public class StockItem
{
    public int item_id; public int product_id; public int stock_id; public int qty; public bool is_in_stock; public bool is_qty_decimal;
    public bool show_default_notification_message; public bool use_config_min_qty; public int min_qty; public int use_config_min_sale_qty;
    public int min_sale_qty; public bool use_config_max_sale_qty; public int max_sale_qty; public bool use_config_backorders; public int backorders;
    public bool use_config_notify_stock_qty; public int notify_stock_qty; public bool use_config_qty_increments; public int qty_increments;
    public bool use_config_enable_qty_inc; public bool enable_qty_increments; public bool use_config_manage_stock; public bool manage_stock;
    public object? low_stock_date; public bool is_decimal_divided; public int stock_status_changed_auto;
}
public class ProductLink { public string sku = ""; public string link_type = ""; public string linked_product_sku = ""; public string linked_product_type = ""; public int position; }
public class Options
{
    public string product_sku = ""; public int option_id; public string title = ""; public string type = ""; public int sort_order; public bool is_require;
    public List<Value> values = []; public List<LensOption> lensOptions = []; public object? price; public string price_type = ""; public string file_extension = "";
}
public class Value { public string title = ""; public int sort_order; public int price; public string price_type = ""; public string sku = ""; public int option_type_id; }
public class LensOption { public string type = ""; public List<LensNode> lens_nodes = []; public int sort_order; public string description = ""; public int min_price; public int max_price; }
public class LensNode
{
    public string type = ""; public List<CoatingNode> coating_nodes = []; public string lens_sph_min = ""; public string lens_sph_max = "";
    public string lens_cy_min = ""; public string lens_cy_max = ""; public string description = ""; public int min_price; public int max_price;
}
public class CoatingNode { public string title = ""; public string sku = ""; public int price; public string description = ""; public string option_id = ""; public string type = ""; }
public class MediaGalleryEntry { public int id; public string media_type = ""; public object? label; public int position; public bool disabled; public List<string> types = []; public string file = ""; }

public class GetUserProfileDetailsRespone
{
    public int id; public int group_id; public string created_at = ""; public string updated_at = ""; public string created_in = "";
    public string email = ""; public string firstname = ""; public string lastname = ""; public int store_id; public int website_id;
    public List<object> addresses = []; public int disable_auto_group_change; public UserExtensionAttributes extension_attributes = new();
    public List<UserCustomAttribute> custom_attributes = [];
}
public class UserExtensionAttributes { public bool is_subscribed; }
public class UserCustomAttribute { public string attribute_code = ""; public string value = ""; }

public class WishlistRequest { public int customerId; }
public class AddWishItem { public int customerId; public int productId; }
public class WistItemResponse { public int status; public string message = ""; }
public class WishlistResponse { public List<WishlistData> wishlistData = []; public int status; public string message = ""; }
public class WishlistData
{
    public string wishlist_item_id = ""; public string wishlist_id = ""; public string product_id = ""; public string store_id = "";
    public string added_at = ""; public object? description; public int qty; public WishListProduct product = new();
}
public class WishListProduct
{
    public string entity_id = "", attribute_set_id = "", type_id = "", sku = "", has_options = "", required_options = "", created_at = "", updated_at = "";
    public int price;
    public string tax_class_id = "";
    public int final_price;
    public string minimal_price = "", min_price = "", max_price = "";
    public object? tier_price;
    public string name = "", small_image = "", thumbnail = "", url_key = "";
    public object? url_path;
    public string msrp_display_actual_price_type = "", frame_parent_model = "", featured = "", depend_option_config_child_values = "",
        short_description = "", special_from_date = "", special_to_date = "", status = "", visibility = "", sw_featured = "", size = "",
        frame_international = "", virtual_try_on = "", frame_size = "", frame_front_shape = "", frame_material = "", front_material_details = "",
        brand = "", @new = "", sale = "", collection = "", frame_gender = "", product_category = "", home_trial = "", frame_type = "",
        lens_height = "", bridge = "", nose_bridge_type = "", temple_material = "", lens_technology_sunglasses = "", bestseller = "",
        front_color = "", is_prescription_available = "", front_color_user_sunglass = "", lens_colour_sunglasses_user = "";
    public object? front_color_user;
    public string bestseller_1 = "", bestseller_2 = "", collection_type = "", corporate_sales = "", prescription = "", frame_front_shape_label = "",
        is_subscription = "", allow_trial = "", include_lens_price_in_frame = "", availability = "";
    public int store_id;
    public List<Option> options = [];
    public string request_path = "", brandName = "";
}

public class ComparisonRequest { public List<string> sku = []; }
public class CompareFramesResponse { public List<ComparableAttribute> comparable_attribute = []; public List<ComparableProduct> comparable_products = []; }
public class ComparableAttribute { public string lable = ""; public string key = ""; }
public class ComparableProduct
{
    public string id = "", sku = "", name = "", brand = "", frame_gender = "", frame_type = "", frame_material = "", lens_width = "",
        front_color = "", temple_length = "", lens_height = "", collection = "", frame_front_shape_label = "", lens_shape = "", price = "",
        virtual_try_on = "";
    public int is_wishlist;
    public string image = "", thumbnail = "";
    public int in_stock; public int rating; public List<Tag> tag = [];
}
