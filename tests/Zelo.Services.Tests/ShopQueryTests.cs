using System.Text.Json;
using Zelo.Services.Content;

namespace Zelo.Services.Tests;

/// <summary>Paging, filters and price ranges of the product list, as the catalogue page builds its requests.</summary>
public class ShopQueryTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    private static string Shape(string s) => Attributes.OptionId("frame_front_shape", s);
    private static string Size(string s) => Attributes.OptionId("frame_size", s);

    private async Task<(int count, List<string> skus)> ListAsync(string type, int page, string min, string max, string filters, string? token = "")
    {
        token = token == "" ? await f.AdminTokenAsync() : token;
        var (status, json) = await f.PostAsync("V2/orval-mobileapi/getvtoproductlist",
            $$"""{"type":"{{type}}","page":{{page}},"min_price":"{{min}}","max_price":"{{max}}","filters":[{{filters}}],"sort_by":[]}""", token);
        Assert.Equal(200, status);
        return (json.GetProperty("count").GetInt32(), json.GetProperty("products").EnumerateArray().Select(p => p.GetProperty("sku").GetString()!).ToList());
    }

    [Fact]
    public async Task Pages_cover_every_match_once_and_count_all_matches()
    {
        var expected = f.Services.Catalogue.Where(p => p.ListingType == "eyeglasses").Select(p => p.Sku).ToList();
        var seen = new List<string>();
        for (int page = 1; ; page++)
        {
            var (count, skus) = await ListAsync("computerglasses", page, "", "", "");
            Assert.Equal(expected.Count, count);
            if (skus.Count == 0) break;
            Assert.True(skus.Count <= 10);
            seen.AddRange(skus);
        }
        Assert.Equal(expected, seen);
        Assert.True(expected.Count > 20, "several pages of eyeglasses");
    }

    public static TheoryData<string, string, string, string> Filters() => new()
    {
        // the ranges 500-1000 and 2000-open are sent as min 500, max 1000
        { "sunglasses", "500", "1000", "" },
        // the open range alone: min 2000, no upper bound
        { "eyeglasses", "2000", "", "" },
        // two shapes in one entry, comma without blanks
        { "eyeglasses", "", "", $$"""{"attribute_code":"frame_front_shape","attribute_value":"{{Shape("Aviator")}},{{Shape("Round")}}"}""" },
        // shape and size together, with a price bound
        { "eyeglasses", "0", "3000", $$"""{"attribute_code":"frame_front_shape","attribute_value":"{{Shape("Square")}},{{Shape("Wayfarer")}},{{Shape("Oval")}}"},{"attribute_code":"frame_size","attribute_value":"{{Size("Medium")}}"}""" },
        // an empty value adds no condition
        { "sunglasses", "", "", """{"attribute_code":"frame_size","attribute_value":""}""" },
        // a value no option has matches nothing
        { "eyeglasses", "", "", """{"attribute_code":"frame_size","attribute_value":"999"}""" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public async Task Filters_and_price_ranges_select_the_matching_products(string type, string min, string max, string filters)
    {
        var conditions = JsonDocument.Parse($"[{filters}]").RootElement.EnumerateArray()
            .Select(e => (code: e.GetProperty("attribute_code").GetString()!, values: e.GetProperty("attribute_value").GetString()!.Split(',', StringSplitOptions.RemoveEmptyEntries)))
            .Where(c => c.values.Length > 0).ToList();
        var expected = f.Services.Catalogue
            .Where(p => p.ListingType == type)
            .Where(p => min == "" || p.FinalPrice >= int.Parse(min))
            .Where(p => max == "" || p.FinalPrice <= int.Parse(max))
            .Where(p => conditions.All(c => c.values.Contains(Attributes.OptionId(c.code, Attributes.ValueOf(p, c.code)))))
            .Select(p => p.Sku).ToList();
        var all = new List<string>();
        int total = -1;
        for (int page = 1; page < 10; page++)
        {
            var (count, skus) = await ListAsync(type, page, min, max, filters);
            total = count;
            all.AddRange(skus);
            if (skus.Count < 10) break;
        }
        Assert.Equal(expected.Count, total);
        Assert.Equal(expected, all);
    }

    [Fact]
    public void The_catalogue_has_what_the_filter_cases_need()
    {
        var c = f.Services.Catalogue;
        Assert.InRange(c.Count, 50, 70);
        Assert.All(Attributes.Shapes, s => Assert.Contains(c, p => p.Shape == s));
        Assert.All(Attributes.Sizes, s => Assert.Contains(c, p => p.Size == s));
        Assert.Contains(c, p => p.ListingType == "sunglasses" && p.FinalPrice >= 500 && p.FinalPrice <= 1000);
        Assert.Contains(c, p => p.FinalPrice < p.Price);
        Assert.Contains(c, p => p.FinalPrice == p.Price);
        Assert.Contains(c, p => p.GlassesType == "computerglasses");
    }

    [Theory]
    [InlineData("""{"type":"eyeglasses","page":0,"min_price":"","max_price":"","filters":[],"sort_by":[]}""")]
    [InlineData("""{"type":"eyeglasses","page":1,"min_price":"cheap","max_price":"","filters":[],"sort_by":[]}""")]
    [InlineData("""{"type":"eyeglasses","page":"one"}""")]
    [InlineData("""{"type":"goggles","page":1}""")]
    [InlineData("""[{"type":"eyeglasses","page":1}]""")]
    [InlineData("""{"type":"eyeglasses","page":1""")]
    [InlineData("")]
    public async Task A_body_that_is_not_the_record_is_400_with_a_message(string body)
    {
        var (status, json) = await f.PostAsync("V2/orval-mobileapi/getvtoproductlist", body, await f.AdminTokenAsync());
        Assert.Equal(400, status);
        Assert.False(string.IsNullOrEmpty(json.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task An_unknown_sku_is_404_and_an_oversized_body_413()
    {
        string admin = await f.AdminTokenAsync();
        var (s1, j1) = await f.PostAsync("V2/orval-mobileapi/vtoproductdetails", """{"sku":"NO-SUCH-SKU"}""", admin);
        Assert.Equal(404, s1);
        Assert.False(string.IsNullOrEmpty(j1.GetProperty("message").GetString()));
        var (s2, _) = await f.PostAsync("V2/orval-mobileapi/vtoproductdetails", "{\"sku\":\"" + new string('A', 200_000) + "\"}", admin);
        Assert.Equal(413, s2);
        string token = await f.LoginAsync(0);
        var (s3, _) = await f.PostAsync("V2/orval-mobileapi/CompareProduct", """{"sku":["NO-SUCH-SKU"]}""", token);
        Assert.Equal(404, s3);
    }
}

/// <summary>Category filters per glasses type: computer glasses are filtered as eyeglasses.</summary>
public class CategoryFilterTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    [Theory]
    [InlineData("computerglasses", "eyeglasses", 200)]
    [InlineData("Sunglasses", "sunglasses", 200)]
    [InlineData("goggles", "", 400)]
    public async Task Each_type_gets_the_groups_of_its_listing(string asked, string listing, int status)
    {
        string admin = await f.AdminTokenAsync();
        var (s, json) = await f.PostAsync("V2/orval-mobileapi/getCategoryFilter", $$"""{"categoryName":"{{asked}}"}""", admin);
        Assert.Equal(status, s);
        if (status != 200) return;
        var shapes = json.GetProperty("filters").EnumerateArray().Single(g => g.GetProperty("attribute_code").GetString() == "frame_front_shape");
        var expected = f.Services.Catalogue.Where(p => p.ListingType == listing).GroupBy(p => p.Shape).ToDictionary(g => g.Key, g => g.Count());
        var actual = shapes.GetProperty("options").EnumerateArray().ToDictionary(o => o.GetProperty("label").GetString()!, o => int.Parse(o.GetProperty("count").GetString()!));
        Assert.Equal(expected.OrderBy(k => k.Key), actual.OrderBy(k => k.Key));
    }
}
