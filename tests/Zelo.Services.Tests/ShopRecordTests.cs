using System.Text.Json;

namespace Zelo.Services.Tests;

/// <summary>Every shop endpoint answers with its record, member names and order as the module reads them.</summary>
public class ShopRecordTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    private const string Product = "id sku name price findMyFitFlag final_price is_wishlist image thumbnail in_stock rating tag";
    private const string ProductData = "id sku name attribute_set_id price status visibility type_id created_at updated_at weight extension_attributes product_links options media_gallery_entries tier_prices custom_attributes lenseselctions findMyFit contact_lens_selection final_price";
    private const string Details = "productData custom_attributes_length status message category_images custom_attributes_others expertCall no_people_brought";
    private const string Attribute = "attribute_code frontend_label value attribute_text";
    private const string StockItem = "item_id product_id stock_id qty is_in_stock is_qty_decimal show_default_notification_message use_config_min_qty min_qty use_config_min_sale_qty min_sale_qty use_config_max_sale_qty max_sale_qty use_config_backorders backorders use_config_notify_stock_qty notify_stock_qty use_config_qty_increments qty_increments use_config_enable_qty_inc enable_qty_increments use_config_manage_stock manage_stock low_stock_date is_decimal_divided stock_status_changed_auto";
    private const string Option = "label value icon count min_price max_price";
    private const string Profile = "id group_id created_at updated_at created_in email firstname lastname store_id website_id addresses disable_auto_group_change extension_attributes custom_attributes";
    private const string WishData = "wishlist_item_id wishlist_id product_id store_id added_at description qty product";
    private const string WishProduct = "entity_id attribute_set_id type_id sku has_options required_options created_at updated_at price tax_class_id final_price minimal_price min_price max_price tier_price name small_image thumbnail url_key url_path msrp_display_actual_price_type frame_parent_model featured depend_option_config_child_values short_description special_from_date special_to_date status visibility sw_featured size frame_international virtual_try_on frame_size frame_front_shape frame_material front_material_details brand new sale collection frame_gender product_category home_trial frame_type lens_height bridge nose_bridge_type temple_material lens_technology_sunglasses bestseller front_color is_prescription_available front_color_user_sunglass lens_colour_sunglasses_user front_color_user bestseller_1 bestseller_2 collection_type corporate_sales prescription frame_front_shape_label is_subscription allow_trial include_lens_price_in_frame availability store_id options request_path brandName";
    private const string Comparable = "id sku name brand frame_gender frame_type frame_material lens_width front_color temple_length lens_height collection frame_front_shape_label lens_shape price virtual_try_on is_wishlist image thumbnail in_stock rating tag";

    [Fact]
    public async Task Catalogue_reads_answer_with_their_records()
    {
        string admin = await f.AdminTokenAsync();
        var (s1, token) = await f.PostAsync("V1/orval-mobileapi/getadmintoken", "", null);
        Assert.Equal(200, s1);
        Assert.Equal(Json.Split("token status message"), Json.Names(token));

        var (s2, filters) = await f.PostAsync("V2/orval-mobileapi/getCategoryFilter", """{"categoryName":"eyeglasses"}""", admin);
        Assert.Equal(200, s2);
        Assert.Equal(Json.Split("status sorts filters message"), Json.Names(filters));
        var groups = filters.GetProperty("filters").EnumerateArray().ToList();
        Assert.Equal(Json.Split("attribute_id attribute_code frontend_label frontend_input options"), Json.Names(groups[0]));
        Assert.Equal(Json.Split(Option), Json.Names(groups[0].GetProperty("options")[0]));
        var codes = groups.Select(g => g.GetProperty("attribute_code").GetString()).ToList();
        Assert.Contains("frame_front_shape", codes);
        Assert.Contains("frame_size", codes);
        Assert.Contains("price", codes);
        var shape = groups.First(g => g.GetProperty("attribute_code").GetString() == "frame_front_shape").GetProperty("options")[0];
        Assert.StartsWith(f.Services.FileHostBaseUrl, shape.GetProperty("icon").GetString());
        Assert.True(int.Parse(shape.GetProperty("count").GetString()!) > 0);
        var price = groups.First(g => g.GetProperty("attribute_code").GetString() == "price").GetProperty("options").EnumerateArray().ToList();
        Assert.Contains(price, o => o.GetProperty("max_price").GetInt32() == 0 && o.GetProperty("min_price").GetInt32() > 0);

        var (s3, list) = await f.PostAsync("V2/orval-mobileapi/getvtoproductlist",
            """{"type":"eyeglasses","page":1,"min_price":"","max_price":"","filters":[],"sort_by":[]}""", admin);
        Assert.Equal(200, s3);
        Assert.Equal(Json.Split("products count"), Json.Names(list));
        var first = list.GetProperty("products")[0];
        Assert.Equal(Json.Split(Product), Json.Names(first));
        Assert.Equal(JsonValueKind.String, first.GetProperty("id").ValueKind);

        var (s4, details) = await f.PostAsync("V2/orval-mobileapi/vtoproductdetails", $$"""{"sku":"{{first.GetProperty("sku").GetString()}}"}""", admin);
        Assert.Equal(200, s4);
        Assert.Equal(Json.Split(Details), Json.Names(details));
        Assert.Equal(Json.Split(ProductData), Json.Names(details.GetProperty("productData")));
        Assert.Equal(Json.Split("website_ids category_links stock_item"), Json.Names(details.GetProperty("productData").GetProperty("extension_attributes")));
        Assert.Equal(Json.Split(StockItem), Json.Names(details.GetProperty("productData").GetProperty("extension_attributes").GetProperty("stock_item")));
        Assert.Equal(JsonValueKind.Number, details.GetProperty("productData").GetProperty("id").ValueKind);
        Assert.Equal(int.Parse(first.GetProperty("id").GetString()!), details.GetProperty("productData").GetProperty("id").GetInt32());
        var others = details.GetProperty("custom_attributes_others").EnumerateArray().ToList();
        Assert.Equal(Json.Split(Attribute), Json.Names(others[0]));
        var shapeLabel = others.Single(o => o.GetProperty("attribute_code").GetString() == "frame_front_shape_label");
        var product = f.Services.Catalogue.Single(p => p.Sku == first.GetProperty("sku").GetString());
        Assert.Equal(product.Shape, shapeLabel.GetProperty("attribute_text").GetString());

        var (s5, info) = await f.PostAsync("V2/orval-mobileapi/getcategoryinfo",
            """{"filters":[{"attribute_code":"frame_size","attribute_value":"Medium"},{"attribute_code":"frame_front_shape","attribute_value":"Wayfarer, Clubmaster, Oval"}]}""", admin);
        Assert.Equal(200, s5);
        Assert.Equal(Json.Split("status message category_list"), Json.Names(info));
        var categories = info.GetProperty("category_list").EnumerateArray().ToList();
        Assert.Equal(Json.Split("category_id category_name category_image starting_price count_list"), Json.Names(categories[0]));
        foreach (var (type, name) in new[] { ("eyeglasses", "Eyeglasses"), ("sunglasses", "Sunglasses") })
        {
            var matching = f.Services.Catalogue.Where(p => p.ListingType == type && p.Size == "Medium" && p.Shape is "Wayfarer" or "Clubmaster" or "Oval").ToList();
            var c = categories.Single(c => c.GetProperty("category_name").GetString() == name);
            Assert.Equal(matching.Count, c.GetProperty("count_list").GetInt32());
            Assert.Equal(matching.Count == 0 ? "" : matching.Min(p => p.FinalPrice).ToString(), c.GetProperty("starting_price").GetString());
        }

        var (s6, power) = await f.PostAsync("V2/orval-mobileapi/getEyePowerSelection", null, admin);
        Assert.Equal(200, s6);
        Assert.Equal(Json.Split("status message data"), Json.Names(power));
        Assert.Equal(Json.Split("name details image selection"), Json.Names(power.GetProperty("data")[0]));
    }

    [Fact]
    public async Task Customer_endpoints_answer_with_their_records()
    {
        string token = await f.LoginAsync(0);
        int id = f.Services.DemoCustomers[0].Id;
        var (s1, me) = await f.GetAsync("V1/customers/me", token);
        Assert.Equal(200, s1);
        Assert.Equal(Json.Split(Profile), Json.Names(me));
        Assert.Equal(id, me.GetProperty("id").GetInt32());
        Assert.Equal(Json.Split("is_subscribed"), Json.Names(me.GetProperty("extension_attributes")));

        var p = f.Services.Catalogue[3];
        var (s2, added) = await f.PostAsync("V2/orval-mobileapi/addWishList", $$"""{"customerId":{{id}},"productId":{{p.EntityId}}}""", token);
        Assert.Equal(200, s2);
        Assert.Equal(Json.Split("status message"), Json.Names(added));

        var (s3, wish) = await f.PostAsync("V2/orval-mobileapi/getWishList", $$"""{"customerId":{{id}}}""", token);
        Assert.Equal(200, s3);
        Assert.Equal(Json.Split("wishlistData status message"), Json.Names(wish));
        var entry = wish.GetProperty("wishlistData").EnumerateArray().Single(e => e.GetProperty("product_id").GetString() == p.EntityId.ToString());
        Assert.Equal(Json.Split(WishData), Json.Names(entry));
        Assert.Equal(Json.Split(WishProduct), Json.Names(entry.GetProperty("product")));
        Assert.Equal(p.Sku, entry.GetProperty("product").GetProperty("sku").GetString());
        Assert.Equal(p.Size, entry.GetProperty("product").GetProperty("frame_size").GetString());

        var (s4, list) = await f.PostAsync("V2/orval-mobileapi/getvtoproductlist",
            $$"""{"type":"{{p.ListingType}}","page":1,"min_price":"","max_price":"","filters":[{"attribute_code":"frame_front_shape","attribute_value":"{{Content.Attributes.OptionId("frame_front_shape", p.Shape)}}"}],"sort_by":[]}""", token);
        Assert.Equal(200, s4);
        Assert.Equal(1, list.GetProperty("products").EnumerateArray().Single(x => x.GetProperty("sku").GetString() == p.Sku).GetProperty("is_wishlist").GetInt32());

        var other = f.Services.Catalogue[7];
        var (s5, compare) = await f.PostAsync("V2/orval-mobileapi/CompareProduct", $$"""{"sku":["{{p.Sku}}","{{other.Sku}}"]}""", token);
        Assert.Equal(200, s5);
        Assert.Equal(Json.Split("comparable_attribute comparable_products"), Json.Names(compare));
        Assert.Equal(Json.Split("lable key"), Json.Names(compare.GetProperty("comparable_attribute")[0]));
        var products = compare.GetProperty("comparable_products").EnumerateArray().ToList();
        Assert.Equal(Json.Split(Comparable), Json.Names(products[0]));
        Assert.Equal([p.Sku, other.Sku], products.Select(x => x.GetProperty("sku").GetString()));
        Assert.Equal(JsonValueKind.String, products[0].GetProperty("price").ValueKind);
        Assert.Equal(1, products[0].GetProperty("is_wishlist").GetInt32());
        Assert.True(f.Services.Store.ComparisonCount(id) >= 1);

        var (s6, removed) = await f.PostAsync("V2/orval-mobileapi/removewishlist", $$"""{"customerId":{{id}},"productId":{{p.EntityId}}}""", token);
        Assert.Equal(200, s6);
        Assert.Equal(Json.Split("status message"), Json.Names(removed));
        var (_, after) = await f.PostAsync("V2/orval-mobileapi/getWishList", $$"""{"customerId":{{id}}}""", token);
        Assert.DoesNotContain(after.GetProperty("wishlistData").EnumerateArray(), e => e.GetProperty("product_id").GetString() == p.EntityId.ToString());
    }
}
