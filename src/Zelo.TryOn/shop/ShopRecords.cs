
// Wire records of the shop service. Member names are the JSON keys, spelling included.
namespace zelo.Northway
{
    public class GetAdminTokenResponse
    {
        public string token = "";
        public string status = "";
        public string message = "";
    }

    public class CategoryinfoResponse
    {
        public int status;
        public string message = "";
        public List<CategoryList> category_list = new();
    }

    public class CategoryList
    {
        public string category_id = "";
        public string category_name = "";
        public string category_image = "";
        public string starting_price = "";
        public int count_list;
    }

    public class CategoryFilterResponse
    {
        public int status;
        public List<Sort> sorts = new();
        public List<Filter> filters = new();
        public string message = "";
    }

    public class Sort
    {
        public string label = "";
        public string value = "";
    }

    public class Filter
    {
        public string attribute_id = "";
        public string attribute_code = "";
        public string frontend_label = "";
        public string frontend_input = "";
        public List<Option> options = new();
    }

    public class EyePowerSelectionResponse
    {
        public string status = "";
        public string message = "";
        public List<EyePowerSelectionData> data = new();
    }

    public class EyePowerSelectionData
    {
        public string name = "";
        public string details = "";
        public string image = "";
        public List<string> selection = new();
    }

    public class GetVTOProductListResponse
    {
        public List<Product> products = new();
        public int count;
    }

    public class Product
    {
        public string id = "";
        public string sku = "";
        public string name = "";
        public int price;
        public string findMyFitFlag = "";
        public int final_price;
        public int is_wishlist;
        public string image = "";
        public string thumbnail = "";
        public string in_stock = "";
        public int rating;
        public List<Tag> tag = new();
    }

    public class Tag
    {
        public string tag_name = "";
        public string tag_color = "";
    }

    public class GetVTOProductDetailsResponse
    {
        public ProductData productData = new();
        public List<CustomAttributesLength> custom_attributes_length = new();
        public string status = "";
        public string message = "";
        public List<object> category_images = new();
        public List<CustomAttributesOther> custom_attributes_others = new();
        public string expertCall = "";
        public int no_people_brought;
    }

    public class ProductData
    {
        public int id;
        public string sku = "";
        public string name = "";
        public int attribute_set_id;
        public int price;
        public int status;
        public int visibility;
        public string type_id = "";
        public string created_at = "";
        public string updated_at = "";
        public int weight;
        public ExtensionAttributes extension_attributes = new();
        public List<ProductLink> product_links = new();
        public List<Options> options = new();
        public List<MediaGalleryEntry> media_gallery_entries = new();
        public List<object> tier_prices = new();
        public List<CustomAttribute> custom_attributes = new();
        public string lenseselctions = "";
        public string findMyFit = "";
        public string contact_lens_selection = "";
        public int final_price;
    }

    public class CustomAttributesOther
    {
        public string attribute_code = "";
        public string frontend_label = "";
        public string value = "";
        public string attribute_text = "";
    }

    public class CustomAttributesLength
    {
        public string attribute_code = "";
        public string frontend_label = "";
        public string value = "";
        public string attribute_text = "";
    }

    public class CustomAttribute
    {
        public string attribute_code = "";
        public string frontend_label = "";
        public string value = "";
        public object? attribute_text;
    }

    public class ExtensionAttributes
    {
        public List<int> website_ids = new();
        public List<CategoryLink> category_links = new();
        public StockItem stock_item = new();
    }

    public class CategoryLink
    {
        public int position;
        public string category_id = "";
    }

    public class StockItem
    {
        public int item_id;
        public int product_id;
        public int stock_id;
        public int qty;
        public bool is_in_stock;
        public bool is_qty_decimal;
        public bool show_default_notification_message;
        public bool use_config_min_qty;
        public int min_qty;
        public int use_config_min_sale_qty;
        public int min_sale_qty;
        public bool use_config_max_sale_qty;
        public int max_sale_qty;
        public bool use_config_backorders;
        public int backorders;
        public bool use_config_notify_stock_qty;
        public int notify_stock_qty;
        public bool use_config_qty_increments;
        public int qty_increments;
        public bool use_config_enable_qty_inc;
        public bool enable_qty_increments;
        public bool use_config_manage_stock;
        public bool manage_stock;
        public object? low_stock_date;
        public bool is_decimal_divided;
        public int stock_status_changed_auto;
    }

    public class ProductLink
    {
        public string sku = "";
        public string link_type = "";
        public string linked_product_sku = "";
        public string linked_product_type = "";
        public int position;
    }

    public class Options
    {
        public string product_sku = "";
        public int option_id;
        public string title = "";
        public string type = "";
        public int sort_order;
        public bool is_require;
        public List<Value> values = new();
        public List<LensOption> lensOptions = new();
        public object? price;
        public string price_type = "";
        public string file_extension = "";
    }

    public class Value
    {
        public string title = "";
        public int sort_order;
        public int price;
        public string price_type = "";
        public string sku = "";
        public int option_type_id;
    }

    public class LensOption
    {
        public string type = "";
        public List<LensNode> lens_nodes = new();
        public int sort_order;
        public string description = "";
        public int min_price;
        public int max_price;
    }

    public class LensNode
    {
        public string type = "";
        public List<CoatingNode> coating_nodes = new();
        public string lens_sph_min = "";
        public string lens_sph_max = "";
        public string lens_cy_min = "";
        public string lens_cy_max = "";
        public string description = "";
        public int min_price;
        public int max_price;
    }

    public class CoatingNode
    {
        public string title = "";
        public string sku = "";
        public int price;
        public string description = "";
        public string option_id = "";
        public string type = "";
    }

    public class MediaGalleryEntry
    {
        public int id;
        public string media_type = "";
        public object? label;
        public int position;
        public bool disabled;
        public List<string> types = new();
        public string file = "";
    }

    public class GetUserProfileDetailsRespone
    {
        public int id;
        public int group_id;
        public string created_at = "";
        public string updated_at = "";
        public string created_in = "";
        public string email = "";
        public string firstname = "";
        public string lastname = "";
        public int store_id;
        public int website_id;
        public List<object> addresses = new();
        public int disable_auto_group_change;
        public UserExtensionAttributes extension_attributes = new();
        public List<UserCustomAttribute> custom_attributes = new();
    }

    public class UserExtensionAttributes
    {
        public bool is_subscribed;
    }

    public class UserCustomAttribute
    {
        public string attribute_code = "";
        public string value = "";
    }

    public class AddWishItem
    {
        public int customerId;
        public int productId;
    }

    public class WistItemResponse
    {
        public int status;
        public string message = "";
    }

    public class WishlistResponse
    {
        public List<WishlistData> wishlistData = new();
        public int status;
        public string message = "";
    }

    public class WishlistData
    {
        public string wishlist_item_id = "";
        public string wishlist_id = "";
        public string product_id = "";
        public string store_id = "";
        public string added_at = "";
        public object? description;
        public int qty;
        public WishListProduct product = new();
    }

    public class WishListProduct
    {
        public string entity_id = "";
        public string attribute_set_id = "";
        public string type_id = "";
        public string sku = "";
        public string has_options = "";
        public string required_options = "";
        public string created_at = "";
        public string updated_at = "";
        public int price;
        public string tax_class_id = "";
        public int final_price;
        public string minimal_price = "";
        public string min_price = "";
        public string max_price = "";
        public object? tier_price;
        public string name = "";
        public string small_image = "";
        public string thumbnail = "";
        public string url_key = "";
        public object? url_path;
        public string msrp_display_actual_price_type = "";
        public string frame_parent_model = "";
        public string featured = "";
        public string depend_option_config_child_values = "";
        public string short_description = "";
        public string special_from_date = "";
        public string special_to_date = "";
        public string status = "";
        public string visibility = "";
        public string sw_featured = "";
        public string size = "";
        public string frame_international = "";
        public string virtual_try_on = "";
        public string frame_size = "";
        public string frame_front_shape = "";
        public string frame_material = "";
        public string front_material_details = "";
        public string brand = "";
        public string @new = "";
        public string sale = "";
        public string collection = "";
        public string frame_gender = "";
        public string product_category = "";
        public string home_trial = "";
        public string frame_type = "";
        public string lens_height = "";
        public string bridge = "";
        public string nose_bridge_type = "";
        public string temple_material = "";
        public string lens_technology_sunglasses = "";
        public string bestseller = "";
        public string front_color = "";
        public string is_prescription_available = "";
        public string front_color_user_sunglass = "";
        public string lens_colour_sunglasses_user = "";
        public object? front_color_user;
        public string bestseller_1 = "";
        public string bestseller_2 = "";
        public string collection_type = "";
        public string corporate_sales = "";
        public string prescription = "";
        public string frame_front_shape_label = "";
        public string is_subscription = "";
        public string allow_trial = "";
        public string include_lens_price_in_frame = "";
        public string availability = "";
        public int store_id;
        public List<Option> options = new();
        public string request_path = "";
        public string brandName = "";
    }

    /// <summary>Declared by the shop's schema; it has no members and nothing uses it.</summary>
    public class WishListOption
    {
    }

    public class CompareFramesResponse
    {
        public List<ComparableAttribute> comparable_attribute = new();
        public List<ComparableProduct> comparable_products = new();
    }

    public class ComparableAttribute
    {
        public string lable = "";
        public string key = "";
    }

    public class ComparableProduct
    {
        public string id = "";
        public string sku = "";
        public string name = "";
        public string brand = "";
        public string frame_gender = "";
        public string frame_type = "";
        public string frame_material = "";
        public string lens_width = "";
        public string front_color = "";
        public string temple_length = "";
        public string lens_height = "";
        public string collection = "";
        public string frame_front_shape_label = "";
        public string lens_shape = "";
        public string price = "";
        public string virtual_try_on = "";
        public int is_wishlist;
        public string image = "";
        public string thumbnail = "";
        public int in_stock;
        public int rating;
        public List<Tag> tag = new();
    }

    /// <summary>The add-to-cart message handed to the host (not sent to the shop).</summary>
    public class AddToCartRequest
    {
        public CartItem cartItem = new();
    }

    public class CartItem
    {
        public string sku = "";
        public int qty;
        public string quote_id = "";
    }

    /// <summary>The filter choice of the shop, also part of the selection the launch request carries.</summary>
    public class Option
    {
        public string label = "";
        public string value = "";
        public string icon = "";
        public string count = "";
        public int min_price;
        public int max_price;
    }

    public class ShapeSelected
    {
        public string attribute_code = "";
        public List<Option> options = new();
    }
}
