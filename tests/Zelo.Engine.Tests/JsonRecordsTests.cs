
/*
 * Checks how JsonRecords turns plain records with public fields into JSON and back. The record
 * types at the top supply the shapes, and each test encodes, decodes or does both, then compares
 * exact text or field values. Encoding is pinned down to member order and the handling of nulls,
 * so the expected strings follow the order in which the fields are declared. Failures surface as
 * JsonRecordException, whose member path, line and column are checked as well as its message.
 */
namespace Zelo.Engine.Tests;

// Records shaped like the shop's wire records.
public class Filters { public string attribute_code = ""; public string attribute_value = ""; }
public class SortBy { public string name = null!; public string type = null!; }
/// <summary>
/// The declaration order of these fields is the order of the members in the JSON, so moving one
/// breaks the exact string that the request test expects.
/// </summary>
public class GetVTOProductListRequest
{
    public string type = null!;
    public int page;
    public string min_price = null!;
    public string max_price = null!;
    public List<Filters> filters = null!;
    public List<SortBy> sort_by = null!;
}
public class CartItem { public string sku = null!; public int qty; public string quote_id = null!; }
public class AddToCartRequest { public CartItem cartItem = new(); }
public class Option
{
    public string label = null!;
    public string value = null!;
    public string icon = null!;
    public string count = null!;
    public int min_price;
    public int max_price;
}
public class ShapeSelected { public string attribute_code = null!; public List<Option> options = new(); }
public class FilterOptionsData { public List<ShapeSelected> shapeSelected = null!; }
public class Tag { public string tag_name = null!; public string tag_color = null!; }
public class Product
{
    public string id = null!;
    public string sku = null!;
    public int price;
    public List<Tag> tag = null!;
}
public class ProductListResponse { public List<Product> products = null!; public int count; }
public class ComparableProduct { public string sku = null!; public string price = null!; public int is_wishlist; }
/// <summary>
/// Has a field for several kinds of value, plus a nested record of its own type. The field f stays
/// first because the float test looks for it right after the opening brace. The two fields typed as
/// object or a list of object are left out of the JSON.
/// </summary>
public class Mixed
{
    public float f;
    public double d;
    public bool b;
    public long l;
    public object? untyped;
    public List<object>? untypedList;
    public List<string> names = null!;
    public int[] numbers = null!;
    public Mixed? inner;
}

/// <summary>
/// Holds its data in properties instead of fields, which makes the encoder throw. WishListOption
/// has no members and is accepted as an empty object.
/// </summary>
public class PropertyRecord { public string sku { get; set; } = ""; public int qty { get; set; } }
public class WishListOption { }

public class JsonRecordsTests
{
    [Fact]
    public void A_record_without_fields_is_empty_but_one_with_properties_is_refused()
    {
        Assert.Equal("{}", JsonRecords.ToJson(new WishListOption()));
        var e = Assert.Throws<JsonRecordException>(() => JsonRecords.ToJson(new PropertyRecord { sku = "a", qty = 1 }));
        Assert.Contains("properties", e.Message);
    }

    [Fact]
    public void Product_list_request_with_nothing_selected()
    {
        // min_price, max_price and sort_by stay null here, yet strings come out as "" and the list
        // as [], so the text has the same members whatever was filled in.
        var req = new GetVTOProductListRequest { type = "eyeglasses", page = 1, filters = new() };
        Assert.Equal("""{"type":"eyeglasses","page":1,"min_price":"","max_price":"","filters":[],"sort_by":[]}""",
            JsonRecords.ToJson(req));
    }

    [Fact]
    public void Add_to_cart_message()
    {
        var msg = new AddToCartRequest();
        msg.cartItem.sku = "ZL-1001";
        msg.cartItem.qty = 1;
        Assert.Equal("""{"cartItem":{"sku":"ZL-1001","qty":1,"quote_id":""}}""", JsonRecords.ToJson(msg));
    }

    [Fact]
    public void Filter_list_with_one_option()
    {
        // The option's value arrives as the number 12 and must land in a string field as "12".
        // Members missing from the text end up as 0 or "", even where the field starts as null.
        var sel = JsonRecords.FromJson<FilterOptionsData>(
            """{"shapeSelected":[{"attribute_code":"frame_front_shape","options":[{"label":"Aviator","value":12}]}]}""");
        var group = Assert.Single(sel.shapeSelected);
        Assert.Equal("frame_front_shape", group.attribute_code);
        var opt = Assert.Single(group.options);
        Assert.Equal(("Aviator", "12", 0, 0, "", ""), (opt.label, opt.value, opt.min_price, opt.max_price, opt.icon, opt.count));

        Assert.Empty(JsonRecords.FromJson<FilterOptionsData>("""{"shapeSelected":[]}""").shapeSelected);
        Assert.Equal("""{"attribute_code":"","options":[]}""", JsonRecords.ToJson(new ShapeSelected()));
    }

    [Fact]
    public void Unknown_members_are_ignored_and_absent_ones_left_empty()
    {
        // The unknown member holds nested arrays and objects, so skipping it must consume the
        // whole value before products can be read.
        var r = JsonRecords.FromJson<ProductListResponse>(
            """{"extra":{"deep":[1,{"x":null}]},"products":[{"sku":"A","price":1499,"rating":5,"image":"u"}],"Count":9}""");
        var p = Assert.Single(r.products);
        Assert.Equal(("A", 1499, "", 0), (p.sku, p.price, p.id, p.tag.Count));
        Assert.Equal(0, r.count); // names match with letter case
        var empty = JsonRecords.FromJson<ProductListResponse>("{}");
        Assert.Empty(empty.products);
    }

    [Fact]
    public void Price_is_a_number_in_one_record_and_text_in_another()
    {
        // The type of the field decides the conversion, not the JSON token. A number read into
        // text keeps its digits as written, so 1499.50 keeps its last zero, and a quoted whole
        // number is accepted for an int.
        Assert.Equal(1499, JsonRecords.FromJson<Product>("""{"price":1499}""").price);
        Assert.Equal("1499", JsonRecords.FromJson<ComparableProduct>("""{"price":1499}""").price);
        Assert.Equal("1499.50", JsonRecords.FromJson<ComparableProduct>("""{"price":1499.50}""").price);
        Assert.Equal(1499, JsonRecords.FromJson<Product>("""{"price":"1499"}""").price);
    }

    /// <summary>
    /// The column counts from 1 and points at the first character of the offending value: {"price":
    /// takes nine characters, so its value is at 10. List indexes in the member path count from 0,
    /// hence tag[1]. A column of 0 in a row means that the column isn't compared, and an empty
    /// member means that the error belongs to the text as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{"price":2147483648}""", "price", 10)]
    [InlineData("""{"price":-2147483649}""", "price", 10)]
    [InlineData("""{"price":1.5}""", "price", 10)]
    [InlineData("""{"price":1e3}""", "price", 10)]
    [InlineData("""{"price":"12abc"}""", "price", 10)]
    [InlineData("""{"price":true}""", "price", 10)]
    [InlineData("""{"sku":["a"]}""", "sku", 8)]
    [InlineData("""{"tag":{}}""", "tag", 8)]
    [InlineData("""{"tag":[{"tag_name":5},{"tag_name":{}}]}""", "tag[1].tag_name", 36)]
    [InlineData("""{"sku":"a",}""", "", 0)]
    [InlineData("""{"sku":"a"} {}""", "", 0)]
    [InlineData("""[]""", "", 1)]
    [InlineData("""not json""", "", 0)]
    [InlineData("", "", 0)]
    [InlineData("""{"\ud800":1}""", "", 0)]
    public void Decode_errors_name_member_and_position(string text, string member, int column)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Product>(text));
        Assert.Equal(member, e.member);
        Assert.Equal(1, e.line);
        if (column > 0) Assert.Equal(column, e.column);
        Assert.Contains("line 1", e.Message);
        if (member.Length > 0) Assert.Contains($"'{member}'", e.Message);
    }

    [Fact]
    public void Position_counts_lines()
    {
        // On the third line, two spaces, the seven characters of "price" with its quotes, a colon
        // and a space fill columns 1 to 11, so the value starts at 12.
        var e = Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Product>("{\n  \"sku\": \"a\",\n  \"price\": 0.25\n}"));
        Assert.Equal(("price", 3, 12), (e.member, e.line, e.column));
    }

    /// <summary>
    /// The text must be short and still give back the same float: 49.1f is written as 49.1, without
    /// the extra digits it would gain as a double. The exponent form 1E-07 is a valid JSON number
    /// too.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5")]
    [InlineData(49.1f, "49.1")]
    [InlineData(-0.1f, "-0.1")]
    [InlineData(1f, "1")]
    [InlineData(16777216f, "16777216")]
    [InlineData(1e-7f, "1E-07")]
    public void Floats_are_written_short_and_read_back_the_same(float value, string text)
    {
        var json = JsonRecords.ToJson(new Mixed { f = value });
        Assert.StartsWith("{\"f\":" + text + ",", json);
        Assert.Equal(value, JsonRecords.FromJson<Mixed>(json).f);
    }

    [Fact]
    public void Every_kind_of_member_round_trips()
    {
        // The numbers sit at awkward spots: long.MinValue has no positive counterpart in a long,
        // and 0.1 has no exact binary form. The strings cover a quote, a backslash, a newline, a
        // control character and a letter outside ASCII, which is written unescaped.
        var m = new Mixed
        {
            f = 3.25f, d = 0.1, b = true, l = long.MinValue, untyped = "skip me", untypedList = new() { 1 },
            names = new() { "a\"b", "c\\d\n", "é\u0001" }, numbers = [1, -2],
            inner = new Mixed { names = new() { "x" } },
        };
        var json = JsonRecords.ToJson(m);
        // One check covers both skipped fields, since untypedList contains the same word.
        Assert.DoesNotContain("untyped", json);
        Assert.DoesNotContain(" ", json);
        Assert.Contains("\"names\":[\"a\\\"b\",\"c\\\\d\\n\",\"é\\u0001\"]", json);
        var back = JsonRecords.FromJson<Mixed>(json);
        Assert.Equal((m.f, m.d, m.b, m.l), (back.f, back.d, back.b, back.l));
        Assert.Equal(m.names, back.names);
        Assert.Equal(m.numbers, back.numbers);
        Assert.Equal("x", back.inner!.names.Single());
        Assert.Null(back.untyped);
        // Encoding the decoded record again also compares what the single asserts leave out, such
        // as the empty members of the inner record.
        Assert.Equal(json, JsonRecords.ToJson(back));
    }

    [Fact]
    public void A_record_that_contains_its_own_type_writes_and_reads_without_end()
    {
        // A null record is written as null, unlike null strings and lists, which become empty
        // values. That ends the nesting; filling in an empty inner record instead would go on
        // forever.
        var json = JsonRecords.ToJson(new Mixed());
        Assert.Equal("""{"f":0,"d":0,"b":false,"l":0,"names":[],"numbers":[],"inner":null}""", json);
        Assert.Null(JsonRecords.FromJson<Mixed>(json).inner);
    }

    [Fact]
    public void Nulls_read_as_empty_values()
    {
        // A null inside a list is not dropped: sort_by keeps one element, a record whose strings
        // are empty.
        var r = JsonRecords.FromJson<GetVTOProductListRequest>("""{"type":null,"page":null,"filters":null,"sort_by":[null]}""");
        Assert.Equal(("", 0, 0), (r.type, r.page, r.filters.Count));
        Assert.Equal("", Assert.Single(r.sort_by).name);
    }

    [Fact]
    public void Non_finite_floats_are_refused_when_writing()
    {
        // JSON has no notation for NaN, so encoding throws, and the path leads through the nested
        // record to the field.
        var e = Assert.Throws<JsonRecordException>(() => JsonRecords.ToJson(new Mixed { inner = new Mixed { d = double.NaN } }));
        Assert.Equal("inner.d", e.member);
    }
}
