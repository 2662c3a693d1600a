using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SharpGLTF.Schema2;
using Zelo.Services.Content;

namespace Zelo.Services.Tests;

/// <summary>The asset service's descriptor query and its file host, against generated content.</summary>
public class AssetServiceTests(ContentFixture f) : IClassFixture<ContentFixture>
{
    private const string Descriptor = "brandName categoryName currencyCode errorCode errorMessage fishEyeImage groupOne groupTwo imageUrlList message messageCode modelNo name organizationId price primaryImageUrl product3DModelInfo productGroupDetailList similarProducts skuId style subbrandName subcategoryName variantDetailsDTOList componentDetails referenceLink tooltip";

    private string Query(string sku, string? org = null) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes("organizationId=" + (org ?? f.Services.OrganizationId) + "&skuId=" + sku));

    private async Task<(int status, JsonElement json)> DescriptorAsync(string param, string? key = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, f.Services.AssetBaseUrl + "pv1/getproductbyskuid?productQueryParam=" + param);
        req.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        req.Headers.Add("Accept-Language", "en");
        req.Headers.Add("x-api-key", key ?? f.Services.ApiKey);
        using var r = await f.Http.SendAsync(req);
        return ((int)r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static string[] RootChildren(byte[] glb) =>
        ModelRoot.ParseGLB(new ArraySegment<byte>(glb)).DefaultScene.VisualChildren.Select(n => n.Name).ToArray();

    [Fact]
    public async Task A_component_sku_describes_three_downloadable_components_with_the_assembler_node_names()
    {
        var p = f.Services.Catalogue.First(p => p.IsComponent && p.Tortoiseshell);
        var (status, d) = await DescriptorAsync(Query(p.Sku));
        Assert.Equal(200, status);
        Assert.Equal(Json.Split(Descriptor), Json.Names(d));
        Assert.Equal(0, d.GetProperty("errorCode").GetInt32());
        Assert.Equal(p.Sku, d.GetProperty("skuId").GetString());
        var cd = d.GetProperty("componentDetails");
        Assert.Equal(Json.Split("components frameShapePrediction mainLightIntensity reflectionIntensity skuStatus skuId skuTransform"), Json.Names(cd));
        Assert.Equal(p.Sku, cd.GetProperty("skuId").GetString());
        Assert.Equal(Json.Split("scale positionX positionY positionZ"), Json.Names(cd.GetProperty("skuTransform")));
        var comps = cd.GetProperty("components").EnumerateArray().ToList();
        Assert.Equal(["Frame", "L_Temple", "R_Temple"], comps.Select(c => c.GetProperty("name").GetString()));
        Assert.Equal(Json.Split("name selectedComponent materialDetails"), Json.Names(comps[0]));
        Assert.Equal(Json.Split("componentId componentScore glbUrl componentIcon"), Json.Names(comps[0].GetProperty("selectedComponent")));
        var material = comps[0].GetProperty("materialDetails")[0];
        Assert.Equal(Json.Split("materialType baseColorHex alphaValue metallic roughness hasTexture selectedBaseTexture"), Json.Names(material));
        Assert.Equal(Json.Split("textureId textureUrl textureTilingX textureTilingY textureOffsetX textureOffsetY"), Json.Names(material.GetProperty("selectedBaseTexture")));
        Assert.Equal(p.ColourHex, material.GetProperty("baseColorHex").GetString());
        Assert.True(material.GetProperty("hasTexture").GetBoolean());
        using (var tex = await f.Http.GetAsync(material.GetProperty("selectedBaseTexture").GetProperty("textureUrl").GetString()))
        {
            Assert.Equal("image/png", tex.Content.Headers.ContentType?.MediaType);
            var img = StbImageSharp.ImageResult.FromMemory(await tex.Content.ReadAsByteArrayAsync());
            Assert.True(img.Width >= 64);
        }

        var expected = new Dictionary<string, string[]>
        {
            ["Frame"] = ["frame mesh", "glassmesh", "ltempleholder", "rtempleholder"],
            ["L_Temple"] = ["ltemplemesh"],
            ["R_Temple"] = ["rtemplemesh"],
        };
        var ids = new HashSet<string>();
        foreach (var c in comps)
        {
            var sc = c.GetProperty("selectedComponent");
            Assert.True(ids.Add(sc.GetProperty("componentId").GetString()!));
            using var r = await f.Http.GetAsync(sc.GetProperty("glbUrl").GetString());
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal("model/gltf-binary", r.Content.Headers.ContentType?.MediaType);
            var bytes = await r.Content.ReadAsByteArrayAsync();
            Assert.True(bytes.Length > 2001, "a real component is larger than the module's failed-download threshold");
            Assert.Equal(expected[c.GetProperty("name").GetString()!], RootChildren(bytes));
        }

        // The holders sit at the hinges, at real size: about 13 to 15 cm apart.
        var front = ModelRoot.ParseGLB(new ArraySegment<byte>(File.ReadAllBytes(Path.Combine(f.Services.ContentRoot, ContentLayout.ComponentPath(p.Sku, "Frame"))))).DefaultScene;
        var l = front.VisualChildren.Single(n => n.Name == "ltempleholder").LocalMatrix.Translation;
        var rr = front.VisualChildren.Single(n => n.Name == "rtempleholder").LocalMatrix.Translation;
        Assert.InRange(l.X - rr.X, 0.12f, 0.16f);
        Assert.True(l.X > 0, "the wearer's left is +X with the front facing +Z");
        Assert.True(l.Z < 0, "the hinges sit behind the front");
    }

    [Fact]
    public async Task A_single_file_sku_answers_906_and_its_file_has_the_temple_nodes()
    {
        var p = f.Services.Catalogue.First(p => !p.IsComponent);
        var (status, d) = await DescriptorAsync(Query(p.Sku));
        Assert.Equal(200, status);
        Assert.Equal(906, d.GetProperty("errorCode").GetInt32());
        Assert.Equal("", d.GetProperty("componentDetails").GetProperty("skuId").GetString());
        using var r = await f.Http.GetAsync(f.Services.FileHostBaseUrl + "ew-assets-northway/" + p.Sku + ".glb");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var model = ModelRoot.ParseGLB(new ArraySegment<byte>(await r.Content.ReadAsByteArrayAsync()));
        var root = model.DefaultScene.VisualChildren.Single();
        Assert.Equal(p.Sku, root.Name);
        var names = root.VisualChildren.Select(n => n.Name).ToList();
        Assert.Contains("Temple_L", names);
        Assert.Contains("Temple_R", names);
        Assert.Contains(model.LogicalMaterials, m => m.Alpha == AlphaMode.BLEND);
        Assert.Contains(model.LogicalMaterials, m => m.Alpha == AlphaMode.OPAQUE);
        var templeLength = root.VisualChildren.Single(n => n.Name == "Temple_L").Mesh.Primitives[0].GetVertexAccessor("POSITION").AsVector3Array().Min(v => v.Z);
        Assert.InRange(-templeLength, 0.12f, 0.16f);
    }

    [Fact]
    public async Task The_query_is_read_raw_so_plus_slash_and_padding_survive()
    {
        // With the six-digit organisation prefix, these SKU characters land where Base64 writes "+" and "/".
        static IEnumerable<string> Words(int length) => length == 0 ? [""] : Words(length - 1).SelectMany(w => new[] { w + "Z", w + "~", w + "?" });
        string sku = Enumerable.Range(2, 6).SelectMany(Words).First(s =>
        {
            string q = Query(s);
            return q.Contains('+') && q.Contains('/') && q.EndsWith('=');
        });
        var (status, d) = await DescriptorAsync(Query(sku));
        Assert.Equal(404, status);
        Assert.Equal(sku, d.GetProperty("skuId").GetString());
        // An escaped form is read the same way.
        var (status2, d2) = await DescriptorAsync(Uri.EscapeDataString(Query(sku)));
        Assert.Equal(404, status2);
        Assert.Equal(sku, d2.GetProperty("skuId").GetString());
    }

    [Fact]
    public async Task Wrong_key_organisation_or_query_is_refused()
    {
        string sku = f.Services.Catalogue[0].Sku;
        Assert.Equal(401, (await DescriptorAsync(Query(sku), key: (f.Services.ApiKey[0] == 'x' ? "y" : "x") + f.Services.ApiKey[1..])).status);
        Assert.Equal(401, (await DescriptorAsync(Query(sku), key: "")).status);
        Assert.Equal(403, (await DescriptorAsync(Query(sku, org: "999999" == f.Services.OrganizationId ? "111111" : "999999"))).status);
        Assert.Equal(400, (await DescriptorAsync("not*base64")).status);
        Assert.Equal(400, (await DescriptorAsync(Convert.ToBase64String(Encoding.UTF8.GetBytes("skuId=" + sku)))).status);
    }

    /// <summary>Sends the request target exactly as given, with no client-side normalisation.</summary>
    private async Task<int> RawGetStatus(string target)
    {
        var uri = new Uri(f.Services.FileHostBaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        using var stream = tcp.GetStream();
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string status = await reader.ReadLineAsync() ?? "";
        return int.Parse(status.Split(' ')[1]);
    }

    [Theory]
    [InlineData("/ew-assets-northway/../../secrets.json")]
    [InlineData("/ew-assets-northway/%2e%2e/%2e%2e/secrets.json")]
    [InlineData("/ew-assets-northway%2F..%2F..%2Fsecrets.json")]
    [InlineData("/ew-assets-northway/..%5C..%5Csecrets.json")]
    [InlineData("/%2Fetc%2Fpasswd")]
    [InlineData("//etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("/ew-assets-northway/.hidden.glb")]
    [InlineData("/ew-images-orval/.stills/street.png")]
    public async Task Traversal_attempts_never_reach_a_file(string target)
    {
        File.WriteAllText(Path.Combine(f.Services.ContentRoot, "..", "secrets.json"), "{}");
        int status = await RawGetStatus(target);
        Assert.True(status is 400 or 404, $"{target} gave {status}");
    }

    [Fact]
    public async Task Videos_answer_range_requests_with_the_video_type()
    {
        foreach (var url in new[] { f.Services.LensVideoSharpUrl, f.Services.LensVideoBlurUrl })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, url);
            req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);
            using var r = await f.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
            Assert.Equal("video/mp4", r.Content.Headers.ContentType?.MediaType);
            Assert.Equal(100, (await r.Content.ReadAsByteArrayAsync()).Length);
            Assert.Equal(100, r.Content.Headers.ContentRange?.From);
            Assert.True(r.Content.Headers.ContentRange?.Length > 100_000);
            using var head = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(r.Content.Headers.ContentRange?.Length, head.Content.Headers.ContentLength);
            Assert.Equal("bytes", string.Join(",", head.Headers.AcceptRanges));
        }
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(2001)]
    [InlineData(0)]
    public async Task The_fixture_route_serves_exact_sizes(int size)
    {
        var bytes = await f.Http.GetByteArrayAsync(f.Services.FileHostBaseUrl + "fixture/bytes/" + size);
        Assert.Equal(size, bytes.Length);
    }

    [Fact]
    public async Task Encrypted_frames_decrypt_with_the_install_key_to_the_plain_file()
    {
        var p = f.Services.Catalogue.First(p => p.OfferEncrypted);
        var cipher = await f.Http.GetByteArrayAsync(f.Services.FileHostBaseUrl + ContentLayout.EncryptedPath(p.Sku));
        var plain = await f.Http.GetByteArrayAsync(f.Services.FileHostBaseUrl + ContentLayout.SingleFilePath(p.Sku));
        Assert.Equal((plain.Length / 16 + 1) * 16, cipher.Length);
        using var aes = Aes.Create();
        aes.Key = f.Services.ModelKey;
        Assert.Equal(plain, aes.DecryptCbc(cipher, f.Services.ModelIv, PaddingMode.PKCS7));
    }

    [Fact]
    public async Task Pictures_and_shape_icons_show_a_frame()
    {
        foreach (var (url, transparent) in new[]
        {
            (f.Services.FileHostBaseUrl + ContentLayout.PicturePath(f.Services.Catalogue[0].Sku), false),
            (f.Services.FileHostBaseUrl + ContentLayout.ThumbnailPath(f.Services.Catalogue[31].Sku), false),
            (f.Services.FileHostBaseUrl + ContentLayout.ShapeIconPath("Aviator"), true),
        })
        {
            using var r = await f.Http.GetAsync(url);
            Assert.Equal("image/png", r.Content.Headers.ContentType?.MediaType);
            var img = StbImageSharp.ImageResult.FromMemory(await r.Content.ReadAsByteArrayAsync(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            int covered = 0, n = img.Width * img.Height;
            for (int i = 0; i < n; i++)
            {
                byte[] d = img.Data;
                bool frame = transparent ? d[4 * i + 3] > 128 : Math.Abs(d[4 * i] - 246) + Math.Abs(d[4 * i + 1] - 246) + Math.Abs(d[4 * i + 2] - 248) > 40;
                if (frame) covered++;
            }
            Assert.InRange(covered / (double)n, 0.03, 0.6);
        }
    }

    [Fact]
    public void The_same_product_gives_the_same_model_bytes()
    {
        var p = CatalogueGenerator.Generate(5)[4];
        var a = FrameBuilder.SingleFile(p, FrameGeometry.Build(p), null);
        var b = FrameBuilder.SingleFile(CatalogueGenerator.Generate(5)[4], FrameGeometry.Build(p), null);
        Assert.Equal(a, b);
    }
}
