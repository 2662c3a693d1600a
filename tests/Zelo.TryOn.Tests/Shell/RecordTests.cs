using Zelo.Engine;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

public class RecordTests
{
    public static TheoryData<Type> WireRecords()
    {
        var data = new TheoryData<Type>();
        foreach (var t in typeof(AddToCartRequest).Assembly.GetTypes()
                     .Where(t => t.IsClass && t.IsPublic || t.IsNestedPublic)
                     .Where(t => t.Namespace == "zelo.Northway" || t.DeclaringType is { Namespace: "zelo.ui" } && t.IsClass && !t.IsSubclassOf(typeof(Delegate)))
                     .Where(t => t.GetConstructor(Type.EmptyTypes) is not null && !typeof(Zelo.Engine.Component).IsAssignableFrom(t)))
            data.Add(t);
        return data;
    }

    [Theory, MemberData(nameof(WireRecords))]
    public void Every_record_writes_every_member_and_reads_its_own_text_back(Type record)
    {
        var fresh = Activator.CreateInstance(record)!;
        string json = JsonRecords.ToJson(fresh);
        Assert.Equal(json, JsonRecords.ToJson(JsonRecords.FromJson(json, record)));
        foreach (var f in record.GetFields().Where(f => f.FieldType != typeof(object) && f.FieldType != typeof(List<object>)))
            Assert.Contains("\"" + f.Name + "\":", json);
    }

    [Fact]
    public void A_product_list_request_without_filters_is_written_as_the_shop_expects()
    {
        var r = new VTOPage.GetVTOProductListRequest { type = "eyeglasses", page = 1 };
        Assert.Equal("{\"type\":\"eyeglasses\",\"page\":1,\"min_price\":\"\",\"max_price\":\"\",\"filters\":[],\"sort_by\":[]}", JsonRecords.ToJson(r));
    }

    [Fact]
    public void The_add_to_cart_message_starts_with_its_cart_item()
    {
        var r = new AddToCartRequest();
        r.cartItem.sku = "ZE-101";
        r.cartItem.qty = 1;
        Assert.Equal("{\"cartItem\":{\"sku\":\"ZE-101\",\"qty\":1,\"quote_id\":\"\"}}", JsonRecords.ToJson(r));
    }

    [Theory]
    [InlineData("{\"shapeSelected\":[]}", 0)]
    [InlineData("{\"shapeSelected\":[{\"attribute_code\":\"frame_size\",\"options\":[{\"label\":\"Medium\",\"value\":\"7\"},{\"label\":\"Large\",\"value\":\"8\"}]}],\"extra\":1}", 1)]
    [InlineData("{}", 0)]
    public void A_filter_list_decodes_into_the_selection(string text, int groups)
    {
        var data = JsonRecords.FromJson<VTOPage.FilterOptionsData>(text);
        Assert.Equal(groups, data.shapeSelected.Count);
        Assert.Equal("{\"attribute_code\":\"\",\"options\":[]}", JsonRecords.ToJson(new ShapeSelected()));
    }

    [Fact]
    public void Members_are_read_by_their_exact_names_and_types()
    {
        var attr = JsonRecords.FromJson<ComparableAttribute>("{\"label\":\"Frame\",\"key\":\"frame_type\"}");
        Assert.Equal(("", "frame_type"), (attr.lable, attr.key));

        var compared = JsonRecords.FromJson<ComparableProduct>("{\"price\":\"2499\",\"is_wishlist\":1}");
        var listed = JsonRecords.FromJson<Product>("{\"price\":2499,\"final_price\":1999}");
        Assert.Equal(("2499", 2499, 1999), (compared.price, listed.price, listed.final_price));

        var wish = JsonRecords.FromJson<WishListProduct>("{\"new\":\"1\",\"sku\":\"A\",\"tier_price\":[1,2],\"url_path\":null}");
        Assert.Equal(("1", "A"), (wish.@new, wish.sku));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"count\":1.5}")]
    public void Text_that_is_not_the_record_fails_to_decode(string text) =>
        Assert.ThrowsAny<FormatException>(() => JsonRecords.FromJson<GetVTOProductListResponse>(text));
}
