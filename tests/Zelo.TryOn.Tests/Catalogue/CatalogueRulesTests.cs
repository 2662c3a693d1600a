using zelo.Northway;
using zelo.ui;
using static zelo.ui.VTOPage;

namespace Zelo.TryOn.Tests.Catalogue;

public class CatalogueRulesTests
{
    private static ShapeSelected Group(string code, params Option[] options) => new() { attribute_code = code, options = options.ToList() };
    private static Option Range(int min, int max) => new() { min_price = min, max_price = max };
    private static Option Value(string v) => new() { value = v, label = v };

    public static TheoryData<string, ShapeSelected[], string, string, string> Requests => new()
    {
        { "two ranges, one open", [Group("price", Range(500, 1000), Range(2000, 0))], "500", "1000", "" },
        { "open range alone", [Group("price", Range(2000, 0))], "2000", "", "" },
        { "price group without options", [Group("price")], "", "", "" },
        { "two shapes", [Group("frame_front_shape", Value("12"), Value("15"))], "", "", "frame_front_shape=12,15" },
        { "one size, empty group skipped", [Group("frame_size", Value("7")), Group("frame_color")], "", "", "frame_size=7" },
        { "shapes and price", [Group("frame_front_shape", Value("3")), Group("price", Range(100, 900))], "100", "900", "frame_front_shape=3" },
    };

    [Theory, MemberData(nameof(Requests))]
    public void List_requests_carry_the_filter_selection(string _, ShapeSelected[] selection, string min, string max, string filters)
    {
        var r = BuildListRequest(3, selection);
        Assert.Equal(3, r.page);
        Assert.Equal(min, r.min_price);
        Assert.Equal(max, r.max_price);
        Assert.Equal(filters, string.Join(";", r.filters.Select(f => f.attribute_code + "=" + f.attribute_value)));
    }

    [Theory]
    [InlineData("computerglasses", "eyeglasses")]
    [InlineData("sunglasses", "sunglasses")]
    public void Computer_glasses_are_listed_as_eyeglasses(string glassType, string sent)
    {
        Zelo.app.AppData.selectedGlassType = glassType;
        try { Assert.Equal(sent, BuildListRequest(1, []).type); }
        finally { Zelo.app.AppData.Reset(); }
    }

    [Theory]
    [InlineData(2000, 1500, "Rs. 1500 ", " (25% OFF)")]
    [InlineData(1999, 1000, "Rs. 1000 ", " (50% OFF)")]
    [InlineData(1000, 1000, "Rs. 1000 ", "")]
    [InlineData(200, 199, "Rs. 199 ", " (0% OFF)")]   // 0.5 % rounds half to even
    [InlineData(200, 197, "Rs. 197 ", " (2% OFF)")]   // 1.5 % rounds up to the even 2
    [InlineData(0, 0, "Rs. 0 ", "")]
    public void Price_and_offer_texts(int price, int finalPrice, string priceText, string offerText)
    {
        Assert.Equal(priceText, PriceText(finalPrice));
        Assert.Equal(offerText, OfferText(price, finalPrice));
    }

    [Theory]
    [InlineData(0f, "Small")]
    [InlineData(110f, "Small")]
    [InlineData(110.5f, "Medium")]
    [InlineData(140f, "Medium")]
    [InlineData(140.01f, "Large")]
    public void Face_size_boundaries(float width, string size) => Assert.Equal(size, FaceShapes.FaceSize(width));

    [Theory]
    [InlineData("Male", "Round", "Rectangle,Square,Aviator,Sports")]
    [InlineData("Female", "Round", "Rectangle,Square,Aviator,CatEye")]
    [InlineData("Junior", "Heart", "Rectangle,Aviator,Hexagon,Sports")]
    [InlineData("Female", "Pear", "")]
    [InlineData("Male", "", "")]
    public void Recommended_shapes_follow_gender_and_face_shape(string gender, string face, string shapes) =>
        Assert.Equal(shapes, string.Join(",", FaceShapes.Recommend(FaceShapes.ForGender(gender), face)));

    [Fact]
    public void The_womens_table_is_the_mens_with_cat_eye_for_sports()
    {
        Assert.Equal(FaceShapes.Men.Keys, FaceShapes.Women.Keys);
        foreach (var (shape, men) in FaceShapes.Men)
            Assert.Equal(men.Select(n => n == "Sports" ? "CatEye" : n), FaceShapes.Women[shape]);
        Assert.Equal(9, FaceShapes.Men["Oval"].Count);
    }

    [Fact]
    public void The_frame_shape_text_is_the_last_label_entry()
    {
        var d = new GetVTOProductDetailsResponse();
        Assert.Equal("", FrameShapeText(d));
        d.custom_attributes_others.Add(new CustomAttributesOther { attribute_code = "frame_front_shape_label", attribute_text = "Round" });
        d.custom_attributes_others.Add(new CustomAttributesOther { attribute_code = "frame_size", attribute_text = "Small" });
        d.custom_attributes_others.Add(new CustomAttributesOther { attribute_code = "frame_front_shape_label", attribute_text = "Oval" });
        Assert.Equal("Oval", FrameShapeText(d));
    }
}
