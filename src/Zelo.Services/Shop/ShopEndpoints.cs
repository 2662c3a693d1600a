using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zelo.Services.Content;
using Zelo.Services.Hosting;

namespace Zelo.Services.Shop;

/// <summary>The retailer's shop REST paths under "/rest/".</summary>
public static class ShopEndpoints
{
    public const int PageSize = 10;
    public const string LoginPath = "V1/integration/customer/token";

    private enum Access { Catalogue, CatalogueOrGuest, Customer }

    public static void Map(IEndpointRouteBuilder app, ShopContext ctx)
    {
        var rest = app.MapGroup("/rest");

        rest.MapPost("/V1/orval-mobileapi/getadmintoken", async () =>
        {
            var (token, _) = await ctx.Store.AdminTokenAsync();
            return WireJson.Result(new GetAdminTokenResponse { token = token, status = "200", message = "Admin token generated" });
        }).RequireRateLimiting(ShopLimits.TokenPolicy);

        rest.MapPost("/" + LoginPath, async (HttpRequest req) =>
        {
            var (body, error) = await WireJson.ReadAsync<LoginRequest>(req);
            if (body is null) return error!;
            if (body.email.Trim().Length == 0) return WireJson.Error(400, "email is required.");
            if (body.password.Length == 0) return WireJson.Error(400, "password is required.");
            if (body.email.Length > 254) return WireJson.Error(400, "email is longer than 254 characters.");
            if (body.password.Length > 256) return WireJson.Error(400, "password is longer than 256 characters.");
            string email = body.email.Trim();
            string client = ShopLimits.ClientOf(req.HttpContext);
            if (ctx.Store.Logins.Wait(client, email) is { } wait)
            {
                int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                req.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return WireJson.Error(429, $"Too many failed sign-in attempts; try again in {seconds} s.");
            }
            int? id = ctx.Store.CheckPassword(email, body.password);
            ctx.Store.Logins.Record(client, email, id is not null);
            if (id is null) return WireJson.Error(401, "The email or password you entered is incorrect.");
            var (token, expires) = await ctx.Store.IssueTokenAsync(id);
            return WireJson.Result(new LoginResponse
            {
                token = token, customer_id = id.Value, message = "Logged in",
                expires_at = expires.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            });
        }).RequireRateLimiting(ShopLimits.LoginPolicy);

        rest.MapPost("/V2/orval-mobileapi/getcategoryinfo", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Catalogue, out _) is { } denied) return denied;
            var (body, error) = await WireJson.ReadAsync<GlassesType>(req);
            if (body is null) return error!;
            return WireJson.Result(CategoryInfo(ctx, body));
        });

        rest.MapPost("/V2/orval-mobileapi/getCategoryFilter", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Catalogue, out _) is { } denied) return denied;
            var (body, error) = await WireJson.ReadAsync<GetCategoryFilterRequest>(req);
            if (body is null) return error!;
            string? type = ListingType(body.categoryName);
            if (type is null) return WireJson.Error(400, "Unknown categoryName; use eyeglasses or sunglasses.");
            return WireJson.Result(CategoryFilters(ctx, type));
        });

        rest.MapPost("/V2/orval-mobileapi/getEyePowerSelection", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Catalogue, out _) is { } denied) return denied;
            var (_, error) = await WireJson.ReadTextAsync(req);
            if (error is not null) return error;
            return WireJson.Result(EyePower());
        });

        rest.MapPost("/V2/orval-mobileapi/getvtoproductlist", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.CatalogueOrGuest, out var who) is { } denied) return denied;
            var (body, error) = await WireJson.ReadAsync<GetVTOProductListRequest>(req);
            if (body is null) return error!;
            return ProductList(ctx, body, who);
        });

        rest.MapPost("/V2/orval-mobileapi/vtoproductdetails", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Catalogue, out _) is { } denied) return denied;
            var (body, error) = await WireJson.ReadAsync<GetVTOProductDetailsRequest>(req);
            if (body is null) return error!;
            var p = ctx.FindSku(body.sku);
            if (p is null) return WireJson.Error(404, "The product that was requested doesn't exist. Verify the product and try again.");
            return WireJson.Result(ctx.Details(p));
        });

        rest.MapPost("/V2/orval-mobileapi/getWishList", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Customer, out var who) is { } denied) return denied;
            var (body, error) = await WireJson.ReadAsync<WishlistRequest>(req);
            if (body is null) return error!;
            if (body.customerId != who!.Value.CustomerId) return Forbidden();
            return WireJson.Result(Wishlist(ctx, who.Value.CustomerId));
        });

        rest.MapPost("/V2/orval-mobileapi/addWishList", (HttpRequest req) => WishChange(ctx, req, add: true));
        rest.MapPost("/V2/orval-mobileapi/removewishlist", (HttpRequest req) => WishChange(ctx, req, add: false));

        rest.MapGet("/V1/customers/me", (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Customer, out var who) is { } denied) return denied;
            var c = ctx.Store.FindCustomer(who!.Value.CustomerId);
            if (c is null) return WireJson.Error(401, "The consumer isn't authorized to access %resources.");
            return WireJson.Result(new GetUserProfileDetailsRespone
            {
                id = c.Id, group_id = 1, created_at = c.CreatedAt, updated_at = c.CreatedAt, created_in = "Default Store View",
                email = c.Email, firstname = c.FirstName, lastname = c.LastName, store_id = 1, website_id = 1,
                custom_attributes = [new UserCustomAttribute { attribute_code = "mobile_number", value = "" }],
            });
        });

        rest.MapPost("/V2/orval-mobileapi/CompareProduct", async (HttpRequest req) =>
        {
            if (Authorize(ctx, req, Access.Customer, out var who) is { } denied) return denied;
            var (body, error) = await WireJson.ReadAsync<ComparisonRequest>(req);
            if (body is null) return error!;
            if (body.sku.Count == 0) return WireJson.Error(400, "sku must name at least one product to compare.");
            if (body.sku.Count > 10) return WireJson.Error(400, "At most 10 products can be compared.");
            var products = new List<CatalogueProduct>();
            foreach (var sku in body.sku)
            {
                var p = ctx.FindSku(sku);
                if (p is null) return WireJson.Error(404, $"The product that was requested doesn't exist: {sku}");
                products.Add(p);
            }
            int customer = who!.Value.CustomerId;
            await ctx.Store.RecordComparisonAsync(customer, body.sku);
            var wished = ctx.Store.WishlistProductIds(customer);
            return WireJson.Result(new CompareFramesResponse
            {
                comparable_attribute = ComparableAttributes.Select(a => new ComparableAttribute { lable = a.label, key = a.key }).ToList(),
                comparable_products = products.Select(p => ctx.Comparable(p, wished.Contains(p.EntityId))).ToList(),
            });
        });
    }

    private static readonly (string label, string key)[] ComparableAttributes =
    [
        ("Brand", "brand"), ("Gender", "frame_gender"), ("Frame Type", "frame_type"), ("Material", "frame_material"),
        ("Colour", "front_color"), ("Temple Length", "temple_length"), ("Lens Width", "lens_width"), ("Lens Height", "lens_height"),
        ("Collection", "collection"), ("Frame Shape", "frame_front_shape_label"), ("Lens Shape", "lens_shape"),
    ];

    private static IResult Forbidden() => WireJson.Error(403, "The customer id does not belong to this token.");

    /// <summary>Checks the bearer token for the access an endpoint needs; null when allowed.</summary>
    private static IResult? Authorize(ShopContext ctx, HttpRequest req, Access access, out Principal? who)
    {
        who = null;
        string header = req.Headers.Authorization.ToString();
        string token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : "";
        if (token.Length == 0)
        {
            // A shopper who is not logged in still browses the list, without wishlist marks.
            if (access == Access.CatalogueOrGuest && header.Length > 0) return null;
            return WireJson.Error(401, "The consumer isn't authorized to access %resources.");
        }
        who = ctx.Store.Resolve(token);
        if (who is null) return WireJson.Error(401, "The consumer isn't authorized to access %resources.");
        if (access == Access.Customer && who.Value.IsAdmin)
            return WireJson.Error(403, "This token grants catalogue reads only; customer data needs the customer's own token.");
        return null;
    }

    private static async Task<IResult> WishChange(ShopContext ctx, HttpRequest req, bool add)
    {
        if (Authorize(ctx, req, Access.Customer, out var who) is { } denied) return denied;
        var (body, error) = await WireJson.ReadAsync<AddWishItem>(req);
        if (body is null) return error!;
        if (body.customerId != who!.Value.CustomerId) return Forbidden();
        if (ctx.FindId(body.productId) is null) return WireJson.Error(404, "The product that was requested doesn't exist.");
        if (add)
        {
            bool added = await ctx.Store.AddWishAsync(body.customerId, body.productId);
            return WireJson.Result(new WistItemResponse { status = 200, message = added ? "Product added to wishlist" : "Product is already in the wishlist" });
        }
        bool removed = await ctx.Store.RemoveWishAsync(body.customerId, body.productId);
        return WireJson.Result(new WistItemResponse { status = 200, message = removed ? "Product removed from wishlist" : "Product was not in the wishlist" });
    }

    internal static string? ListingType(string categoryName) => categoryName.Trim().ToLowerInvariant() switch
    {
        "eyeglasses" or "computerglasses" => "eyeglasses",
        "sunglasses" => "sunglasses",
        _ => null,
    };

    private static CategoryFilterResponse CategoryFilters(ShopContext ctx, string type)
    {
        var inType = ctx.Products.Where(p => p.ListingType == type).ToList();
        var response = new CategoryFilterResponse
        {
            status = 200, message = "Filters",
            sorts = [new Sort { label = "Price: Low to High", value = "price_asc" }, new Sort { label = "Price: High to Low", value = "price_desc" }, new Sort { label = "Newest", value = "new" }],
        };
        int attributeId = 130;
        foreach (var (code, label, options, _) in Attributes.Groups)
        {
            var filter = new Filter { attribute_id = (attributeId++).ToString(CultureInfo.InvariantCulture), attribute_code = code, frontend_label = label, frontend_input = "select" };
            foreach (var option in options)
            {
                int count = inType.Count(p => Attributes.ValueOf(p, code) == option);
                if (count == 0) continue;
                filter.options.Add(new Option
                {
                    label = option, value = Attributes.OptionId(code, option), count = count.ToString(CultureInfo.InvariantCulture),
                    icon = code == "frame_front_shape" ? ctx.ShapeIconUrl(option) : "",
                });
            }
            response.filters.Add(filter);
        }
        var price = new Filter { attribute_id = (attributeId++).ToString(CultureInfo.InvariantCulture), attribute_code = "price", frontend_label = "Price", frontend_input = "price" };
        for (int i = 0; i < Attributes.PriceRanges.Length; i++)
        {
            var (label, min, max) = Attributes.PriceRanges[i];
            int count = inType.Count(p => p.FinalPrice >= min && (max == 0 || p.FinalPrice <= max));
            // A price choice is its range: it carries no value, as the product list takes the bounds instead.
            price.options.Add(new Option { label = label, count = count.ToString(CultureInfo.InvariantCulture), min_price = min, max_price = max });
        }
        response.filters.Add(price);
        return response;
    }

    private static IResult ProductList(ShopContext ctx, GetVTOProductListRequest body, Principal? who)
    {
        string? type = ListingType(body.type);
        if (type is null) return WireJson.Error(400, "Unknown type; use eyeglasses or sunglasses.");
        if (body.page < 1) return WireJson.Error(400, "page starts at 1.");
        int? min = null, max = null;
        if (body.min_price.Length > 0)
        {
            if (!int.TryParse(body.min_price, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return WireJson.Error(400, "min_price must be a whole number of rupees.");
            min = v;
        }
        if (body.max_price.Length > 0)
        {
            if (!int.TryParse(body.max_price, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return WireJson.Error(400, "max_price must be a whole number of rupees.");
            max = v;
        }
        IEnumerable<CatalogueProduct> q = ctx.Products.Where(p => p.ListingType == type);
        foreach (var f in body.filters)
        {
            if (f is null || string.IsNullOrWhiteSpace(f.attribute_code)) return WireJson.Error(400, "Every filter needs an attribute_code.");
            var wanted = f.attribute_value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (wanted.Length == 0) continue;
            string code = f.attribute_code.Trim();
            q = q.Where(p =>
            {
                string label = Attributes.ValueOf(p, code);
                if (label.Length == 0) return false;
                string id = Attributes.OptionId(code, label);
                return wanted.Any(w => w == id || string.Equals(w, label, StringComparison.OrdinalIgnoreCase));
            });
        }
        if (min is not null) q = q.Where(p => p.FinalPrice >= min);
        if (max is not null) q = q.Where(p => p.FinalPrice <= max);
        var all = q.ToList();
        IReadOnlySet<int> wished = who is { IsAdmin: false } w ? ctx.Store.WishlistProductIds(w.CustomerId) : new HashSet<int>();
        var page = all.Skip((int)Math.Min((long)(body.page - 1) * PageSize, int.MaxValue)).Take(PageSize);
        return WireJson.Result(new GetVTOProductListResponse
        {
            count = all.Count,
            products = page.Select(p => ctx.ListProduct(p, wished.Contains(p.EntityId))).ToList(),
        });
    }

    private static CategoryinfoResponse CategoryInfo(ShopContext ctx, GlassesType body)
    {
        string size = "";
        var shapes = new List<string>();
        foreach (var f in body.filters)
        {
            if (f.attribute_code == "frame_size") size = f.attribute_value.Trim();
            else if (f.attribute_code == "frame_front_shape")
                shapes.AddRange(f.attribute_value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }
        var response = new CategoryinfoResponse { status = 200, message = "Category info" };
        int id = 3;
        foreach (var (type, name) in new[] { ("eyeglasses", "Eyeglasses"), ("sunglasses", "Sunglasses") })
        {
            var matches = ctx.Products.Where(p => p.ListingType == type
                && (size.Length == 0 || string.Equals(p.Size, size, StringComparison.OrdinalIgnoreCase))
                && (shapes.Count == 0 || shapes.Any(s => string.Equals(s, p.Shape, StringComparison.OrdinalIgnoreCase)))).ToList();
            var cheapest = matches.OrderBy(p => p.FinalPrice).FirstOrDefault();
            response.category_list.Add(new CategoryList
            {
                category_id = (id++).ToString(CultureInfo.InvariantCulture), category_name = name,
                category_image = cheapest is null ? "" : ctx.PictureUrl(cheapest),
                starting_price = cheapest is null ? "" : cheapest.FinalPrice.ToString(CultureInfo.InvariantCulture),
                count_list = matches.Count,
            });
        }
        return response;
    }

    private static EyePowerSelectionResponse EyePower()
    {
        static List<string> Steps(double from, double to, double step, string format, bool signed) =>
            Enumerable.Range(0, (int)Math.Round((to - from) / step) + 1).Select(i => from + i * step)
                .Select(v => (signed && v > 0 ? "+" : "") + v.ToString(format, CultureInfo.InvariantCulture)).ToList();
        return new EyePowerSelectionResponse
        {
            status = "200", message = "Eye power",
            data =
            [
                new() { name = "SPH", details = "Spherical power, in dioptres", image = "", selection = Steps(-10, 6, 0.25, "0.00", true) },
                new() { name = "CYL", details = "Cylindrical power, in dioptres", image = "", selection = Steps(-6, 6, 0.25, "0.00", true) },
                new() { name = "AXIS", details = "Cylinder axis, in degrees", image = "", selection = Steps(0, 180, 1, "0", false) },
                new() { name = "ADD", details = "Reading addition, in dioptres", image = "", selection = Steps(0.75, 3.5, 0.25, "0.00", true) },
            ],
        };
    }

    private static WishlistResponse Wishlist(ShopContext ctx, int customerId)
    {
        var response = new WishlistResponse { status = 200, message = "Wishlist" };
        foreach (var (itemId, productId, addedAt) in ctx.Store.Wishlist(customerId))
        {
            var p = ctx.FindId(productId);
            if (p is null) continue;
            response.wishlistData.Add(new WishlistData
            {
                wishlist_item_id = itemId.ToString(CultureInfo.InvariantCulture), wishlist_id = customerId.ToString(CultureInfo.InvariantCulture),
                product_id = productId.ToString(CultureInfo.InvariantCulture), store_id = "1", added_at = addedAt, qty = 1,
                product = ctx.WishProduct(p),
            });
        }
        return response;
    }
}
