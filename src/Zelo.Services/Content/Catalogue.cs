namespace Zelo.Services.Content;

/// <summary>One product of the generated catalogue, with everything the shop, the asset service and the model builder need.</summary>
public sealed class CatalogueProduct
{
    public int EntityId { get; init; }
    public string Sku { get; init; } = "";
    public string Name { get; init; } = "";
    /// <summary>"eyeglasses", "sunglasses" or "computerglasses".</summary>
    public string GlassesType { get; init; } = "";
    public string Shape { get; init; } = "";
    public string Size { get; init; } = "";
    public string FrameType { get; init; } = "";
    public string Material { get; init; } = "";
    public string Colour { get; init; } = "";
    public string ColourHex { get; init; } = "";
    public string TempleHex { get; init; } = "";
    public string LensHex { get; init; } = "";
    public float LensAlpha { get; init; }
    public string Gender { get; init; } = "";
    public string Brand { get; init; } = "";
    public string Collection { get; init; } = "";
    public int Price { get; init; }
    public int FinalPrice { get; init; }
    public int LensWidthMm { get; init; }
    public int LensHeightMm { get; init; }
    public int BridgeMm { get; init; }
    public int TempleLengthMm { get; init; }
    public int Rating { get; init; }
    public bool InStock { get; init; }
    /// <summary>Described to the asset service as three components; otherwise one file (error code 906).</summary>
    public bool IsComponent { get; init; }
    public bool Tortoiseshell { get; init; }
    /// <summary>A single-file frame also offered AES-encrypted with the install's model-file key.</summary>
    public bool OfferEncrypted { get; init; }
    /// <summary>A single-file frame whose file is Draco-compressed when a Draco encoder is at hand.</summary>
    public bool WantsDraco { get; init; }

    /// <summary>The category the shop lists it under: computer glasses are listed with eyeglasses.</summary>
    public string ListingType => GlassesType == "computerglasses" ? "eyeglasses" : GlassesType;
    public string CategoryName => GlassesType switch { "sunglasses" => "Sunglasses", "computerglasses" => "Computer Glasses", _ => "Eyeglasses" };
}

/// <summary>The attribute vocabulary of the shop: codes, captions and option identifiers.</summary>
public static class Attributes
{
    public static readonly string[] Shapes = ["Aviator", "Wayfarer", "Clubmaster", "Oval", "Round", "Rectangle", "Square", "Hexagon", "Sports", "CatEye"];
    public static readonly string[] Sizes = ["Small", "Medium", "Large"];
    public static readonly string[] FrameTypes = ["Full Rim", "Half Rim", "Rimless"];
    public static readonly string[] Materials = ["Acetate", "Metal", "TR90"];
    public static readonly string[] Genders = ["Men", "Women", "Unisex"];
    public static readonly string[] Colours = ["Black", "Tortoise", "Gold", "Silver", "Blue", "Crystal", "Wine", "Gunmetal"];

    /// <summary>Filter groups: code, caption, options; option values are decimal identifiers unique over all groups.</summary>
    public static readonly (string code, string label, string[] options, int firstId)[] Groups =
    [
        ("frame_front_shape", "Frame Shape", Shapes, 12),
        ("frame_size", "Frame Size", Sizes, 30),
        ("frame_type", "Frame Type", FrameTypes, 40),
        ("frame_material", "Material", Materials, 50),
        ("front_color", "Colour", Colours, 60),
        ("frame_gender", "Gender", Genders, 80),
    ];

    /// <summary>Price choices in rupees; 0 as upper bound means none.</summary>
    public static readonly (string label, int min, int max)[] PriceRanges =
    [
        ("Below Rs. 1000", 0, 1000), ("Rs. 1000 - Rs. 2000", 1000, 2000), ("Rs. 2000 - Rs. 3000", 2000, 3000), ("Above Rs. 3000", 3000, 0),
    ];

    public static string OptionId(string code, string label)
    {
        foreach (var g in Groups)
            if (g.code == code)
            {
                int i = Array.IndexOf(g.options, label);
                return i < 0 ? "" : (g.firstId + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        return "";
    }

    public static string ValueOf(CatalogueProduct p, string code) => code switch
    {
        "frame_front_shape" => p.Shape,
        "frame_size" => p.Size,
        "frame_type" => p.FrameType,
        "frame_material" => p.Material,
        "front_color" => p.Colour,
        "frame_gender" => p.Gender,
        _ => "",
    };

    /// <summary>Shape code used in SKUs and file names.</summary>
    public static string ShapeCode(string shape) => shape switch
    {
        "Aviator" => "AV", "Wayfarer" => "WF", "Clubmaster" => "CM", "Oval" => "OV", "Round" => "RD",
        "Rectangle" => "RC", "Square" => "SQ", "Hexagon" => "HX", "Sports" => "SP", _ => "CE",
    };
}

/// <summary>Builds the catalogue from a seed: the same seed gives the same products.</summary>
public static class CatalogueGenerator
{
    public const int ProductCount = 60;

    /// <summary>Lens height over lens width, typical of each shape.</summary>
    public static float HeightRatio(string shape) => shape switch
    {
        "Rectangle" => 0.62f, "Wayfarer" => 0.78f, "Clubmaster" => 0.78f, "Oval" => 0.72f, "Round" => 0.96f, "Square" => 0.88f,
        "Hexagon" => 0.88f, "Aviator" => 0.9f, "Sports" => 0.7f, _ => 0.74f,
    };

    public static List<CatalogueProduct> Generate(int seed)
    {
        var rng = new Random(seed);
        var list = new List<CatalogueProduct>(ProductCount);
        int[] prices = [799, 999, 1299, 1499, 1799, 1999, 2499, 2999, 3499, 3999, 4999];
        int[] discounts = [0, 0, 0, 10, 20, 25, 30, 40, 50];
        string[] brands = ["Zelo Classic", "Zelo Air", "Orval Studio", "Northway Sport"];
        string[] collections = ["Everyday", "Signature", "Urban", "Premium"];
        string[] adjectives = ["Classic", "Urban", "Slim", "Bold", "Aero", "Retro", "Luxe", "Studio", "Nova", "Prime", "Metro", "Vista"];
        var frameColours = new (string name, string hex, string temple)[]
        {
            ("Black", "1C1C1E", "1C1C1E"), ("Tortoise", "6B3A1E", "5A3018"), ("Gold", "C9A443", "B8923A"), ("Silver", "B9BEC4", "A9AEB4"),
            ("Blue", "1F3E8C", "1F3E8C"), ("Crystal", "D8D4CC", "C8C4BC"), ("Wine", "6E1A2E", "5E1626"), ("Gunmetal", "4A4D52", "3F4246"),
        };
        for (int i = 0; i < ProductCount; i++)
        {
            string shape = Attributes.Shapes[i % Attributes.Shapes.Length];
            int row = i / Attributes.Shapes.Length;
            string type = row switch { 0 or 1 or 2 => "eyeglasses", 3 or 4 => "sunglasses", _ => "computerglasses" };
            string size = Attributes.Sizes[rng.Next(3)];
            string material = shape is "Aviator" or "Hexagon" ? "Metal" : Attributes.Materials[rng.Next(3)];
            string frameType = material == "Metal" ? (rng.Next(3) == 0 ? "Rimless" : "Full Rim") : (rng.Next(4) == 0 ? "Half Rim" : "Full Rim");
            var colour = material == "Metal"
                ? frameColours[new[] { 2, 3, 7, 0 }[rng.Next(4)]]
                : frameColours[new[] { 0, 1, 4, 5, 6, 1 }[rng.Next(6)]];
            bool tortoise = colour.name == "Tortoise";
            int price = prices[rng.Next(prices.Length)];
            int discount = discounts[rng.Next(discounts.Length)];
            int final = discount == 0 ? price : price - (int)Math.Round(price * discount / 100.0, MidpointRounding.AwayFromZero);
            int lensW = size switch { "Small" => 48, "Medium" => 52, _ => 56 } + rng.Next(-1, 2);
            float hRatio = HeightRatio(shape);
            string typeLetter = type switch { "sunglasses" => "S", "computerglasses" => "C", _ => "E" };
            string adjective = adjectives[rng.Next(adjectives.Length)];
            string gender = shape == "CatEye" ? "Women" : shape == "Sports" ? "Men" : Attributes.Genders[rng.Next(3)];
            bool component = i % 3 != 2;
            int single = i / 3;
            list.Add(new CatalogueProduct
            {
                EntityId = 2001 + i,
                Sku = $"ZV{typeLetter}{Attributes.ShapeCode(shape)}{1001 + i}",
                Name = $"{brands[i % brands.Length]} {adjective} {shape} {(type == "sunglasses" ? "Sunglasses" : type == "computerglasses" ? "Computer Glasses" : "Eyeglasses")}",
                GlassesType = type,
                Shape = shape,
                Size = size,
                FrameType = frameType,
                Material = material,
                Colour = colour.name,
                ColourHex = colour.hex,
                TempleHex = colour.temple,
                LensHex = type switch { "sunglasses" => new[] { "2B2F33", "3D2A1A", "1E3A2A" }[rng.Next(3)], "computerglasses" => "E8F0FF", _ => "FFFFFF" },
                LensAlpha = type == "sunglasses" ? 0.8f : 0.22f,
                Gender = gender,
                Brand = brands[i % brands.Length],
                Collection = collections[rng.Next(collections.Length)],
                Price = price,
                FinalPrice = final,
                LensWidthMm = lensW,
                LensHeightMm = (int)MathF.Round(lensW * hRatio),
                BridgeMm = 16 + rng.Next(6),
                TempleLengthMm = 135 + 5 * rng.Next(3),
                Rating = 3 + rng.Next(3),
                InStock = rng.Next(8) != 0,
                IsComponent = component,
                Tortoiseshell = tortoise,
                OfferEncrypted = !component && single % 2 == 0,
                WantsDraco = !component && single % 2 == 1,
            });
        }
        return list;
    }
}
