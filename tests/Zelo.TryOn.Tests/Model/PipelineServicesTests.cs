using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using zelo.Northway;
using Zelo.Services.Content;

namespace Zelo.TryOn.Tests.Model;

[Collection(ModelServicesCollection.Name)]
public class PipelineServicesTests(ModelServicesFixture fx)
{
    private sealed class Run : IDisposable
    {
        public readonly PipelineScene scene;
        public readonly AppStart boot;
        public readonly List<PreassembledSku> assembled = new();

        public Run(ModelServicesFixture fx, int queueLimit = 1)
        {
            fx.Configure();
            scene = new PipelineScene(queueLimit);
            AppStart.OnAssembledSkuLoaded += p => { scene.events.Add("assembled:" + p.skuData.skuId); assembled.Add(p); };
            boot = new SceneObject("AppStart").AddComponent<AppStart>();
            scene.host.Step();
            AppData._IsLoader = true;
        }

        public void Dispose()
        {
            AppData._IsLoader = false;
            scene.Dispose();
        }
    }

    private static Vector3 Euler(Transform t) => t.localEulerAngles;

    [Fact]
    public void A_component_sku_resolves_downloads_assembles_caches_and_announces()
    {
        var p = fx.Product(x => x.IsComponent);
        using var r = new Run(fx);
        var s = r.scene;
        Vector3? scaleAtEvent = null;
        var rotationAtEvent = Vector3.One;
        GlbLoader.OnGltfObjectLoadedComplete += h => { scaleAtEvent = h.transform.localScale; rotationAtEvent = Euler(h.transform); };
        GlbCacher.OnProductClicked(p.Sku);
        r.boot.loadGLBData(p.Sku);
        Assert.True(s.StepUntil(() => s.announced.Count == 1), string.Join("\n", s.errors));

        Assert.Equal(new[] { "assembled:" + p.Sku, "available:" + p.Sku, "loaded:" + p.Sku, "object:" + p.Sku }, s.events);
        Assert.False(AppData._IsLoader);
        var h = s.announced[0];
        Assert.Same(h, GlbCacher.GetGlbBySkuId(p.Sku));
        Assert.Equal(p.Sku, h.name);
        Assert.Same(r.assembled[0].sceneObject, h.sceneObject);
        foreach (var name in new[] { "frame", "ltemple", "rtemple" })
            Assert.True(File.Exists(Path.Combine(s.dataDir, name + ".glb")), name + ".glb was not kept");

        var sku = r.assembled[0];
        Assert.Equal(3, sku.componentGlbs.Count);
        var front = sku.componentGlbs.Single(c => c.holders.Count == 2);
        Assert.Equal("frame", front.name);
        foreach (var (holderName, templeMesh) in new[] { ("ltempleholder", "ltemple"), ("rtempleholder", "rtemple") })
        {
            var holder = front.transform.Find(holderName)!;
            var temple = sku.componentGlbs.Single(c => c.meshes.Any(m => m.meshName == templeMesh));
            Assert.Same(holder, temple.transform.parent);
            Assert.Equal(Vector3.Zero, temple.transform.localPosition);
            Assert.Equal(Quaternion.Identity, temple.transform.localRotation);
        }
        Assert.Equal("ltempleholder", h.templeLeft?.name);
        Assert.Equal("rtempleholder", h.templeRight?.name);

        // Materials: a mesh named like a descriptor component wears its details; the others keep the file's.
        foreach (var c in sku.componentGlbs)
            foreach (var m in c.meshes)
            {
                var details = sku.GetMatDetailsByName(m.meshName);
                Assert.Equal(details.Count, m.materialDetails.Count);
                for (int i = 0; i < Math.Min(details.Count, m.materials.Length); i++)
                {
                    var d = details[i];
                    Assert.Equal(sku.ToColorWithAlpha(d.baseColorHex, d.alphaValue), m.materials[i].GetColor("_Color"));
                    Assert.Equal(d.metallic, m.materials[i].GetFloat("_Metallic"));
                }
            }

        // The descriptor's placement and the half turn come one frame after the announcement.
        Assert.Equal(Vector3.Zero, rotationAtEvent);
        var t = sku.skuData.componentDetails.skuTransform;
        s.host.Step();
        Assert.Equal(new Vector3((float)t.scale), h.transform.localScale);
        Assert.Equal(new Vector3((float)t.positionX, (float)t.positionY, (float)t.positionZ), h.transform.localPosition);
        Assert.True(Math.Abs(Quaternion.Dot(Quat.Euler(0, 180, 0), h.transform.localRotation)) > 0.9999f);
        Assert.NotNull(scaleAtEvent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_single_file_sku_takes_the_single_file_path(bool draco)
    {
        if (draco && !fx.dracoContent) return; // no Draco encoder where the content was generated
        var p = fx.Product(x => !x.IsComponent && x.WantsDraco == draco);
        using var r = new Run(fx);
        var s = r.scene;
        var path = Path.Combine(s.glbs, p.Sku + ".glb");
        int? sizeSeen = null;
        bool fileSeen = false;
        GlbLoader.OnGltfLoadedComplete += _ => { fileSeen = File.Exists(path); sizeSeen = GlbLoader.skuByteSize.GetValueOrDefault(p.Sku, -1); };
        r.boot.loadGLBData(p.Sku);
        Assert.True(s.StepUntil(() => s.announced.Count == 1), string.Join("\n", s.errors));
        Assert.Equal(new[] { "loaded:" + p.Sku, "object:" + p.Sku }, s.events);
        Assert.Empty(r.assembled);
        Assert.Empty(SceneObject.FindObjectsOfType<PreassembledSku>(true));
        Assert.False(AppData._IsLoader);
        Assert.True(fileSeen);
        Assert.Equal(-1, sizeSeen); // recorded at download, removed when loaded
        var h = s.announced[0];
        Assert.Equal("Temple_L", h.templeLeft?.name);
        Assert.Equal("Temple_R", h.templeRight?.name);
        if (draco) Assert.Contains("KHR_draco_mesh_compression", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(fx.services.ContentRoot, ContentLayout.SingleFilePath(p.Sku)))));
        s.host.Step();
        Assert.False(File.Exists(path), "the downloaded file is deleted after loading");
    }

    [Fact]
    public void A_superseded_query_leaves_no_empty_frame_behind()
    {
        var skus = fx.services.Catalogue.Where(x => x.IsComponent).Take(2).Select(x => x.Sku).ToArray();
        using var r = new Run(fx, queueLimit: 3);
        var s = r.scene;
        r.boot.loadGLBData(skus[0]);
        Assert.True(s.StepUntil(() => SceneObject.FindObjectsOfType<PreassembledSku>().Length == 1));
        r.boot.loadGLBData(skus[1]);
        Assert.True(s.StepUntil(() => s.announced.Any(h => h.name == skus[1]) && !AppData._IsLoader), string.Join("\n", s.errors));
        s.StepUntil(() => false, 1);
        // The first frame's arrivals went to the newer frame; its empty root is gone.
        Assert.All(SceneObject.FindObjectsOfType<PreassembledSku>(), p => Assert.NotEqual(0, p.transform.childCount));
    }

    [Fact]
    public void A_single_file_that_cannot_be_fetched_clears_the_busy_flag()
    {
        using var r = new Run(fx);
        GlbLoader.LoadOnlineGlbByUrlAndShow(fx.File("ew-assets-northway/NOPE.glb"), "NOPE", "");
        Assert.True(r.scene.StepUntil(() => !AppData._IsLoader));
        Assert.Equal(new[] { "failed:NOPE" }, r.scene.events);
        Assert.Contains("HTTP/1.1 404 Not Found", r.scene.errors);
        Assert.False(File.Exists(Path.Combine(r.scene.glbs, "NOPE.glb")));
    }

    [Fact]
    public void A_sku_the_services_do_not_know_clears_the_busy_flag()
    {
        using var r = new Run(fx);
        r.boot.loadGLBData("NO-SUCH-SKU");
        Assert.True(r.scene.StepUntil(() => !AppData._IsLoader));
        Assert.Empty(r.scene.announced);
        Assert.Equal(new[] { "failed:NO-SUCH-SKU" }, r.scene.events);
    }

    private GetProductBySkuidResponseList ComponentDescriptor(out CatalogueProduct p, Func<CatalogueProduct, bool>? which = null)
    {
        var product = p = fx.Product(which ?? (x => x.IsComponent));
        using var http = new HttpClient();
        var req = new HttpRequestMessage(HttpMethod.Get, fx.services.AssetApiBaseUrl + "getproductbyskuid?productQueryParam=" + AppStart.DescriptorQuery(fx.services.OrganizationId, product.Sku));
        req.Headers.Add("x-api-key", fx.services.ApiKey);
        var text = http.Send(req).EnsureSuccessStatusCode().Content.ReadAsStringAsync().Result;
        return JsonRecords.FromJson<GetProductBySkuidResponseList>(text);
    }

    [Theory]
    [InlineData("drop:2", 2, true)]
    [InlineData("404:1", 2, true)]
    [InlineData("malformed:0", 2, true)]
    [InlineData("name:1", 2, true)]
    [InlineData("404:0,404:1,404:2", 0, false)]
    [InlineData("none", 0, false)]
    public void Missing_components_never_leave_the_spinner_up(string change, int arrived, bool shown)
    {
        var d = ComponentDescriptor(out var p);
        foreach (var op in change.Split(','))
        {
            if (op == "none") { d.componentDetails.components.Clear(); continue; }
            var (kind, i) = (op.Split(':')[0], int.Parse(op.Split(':')[1]));
            var c = d.componentDetails.components[i];
            switch (kind)
            {
                case "drop": d.componentDetails.components.RemoveAt(i); break;
                case "404": c.selectedComponent.glbUrl += ".missing"; break;
                case "malformed": c.selectedComponent.glbUrl = "not a url"; break;
                case "name": c.name = "../outside"; break;
            }
        }
        using var r = new Run(fx);
        var s = r.scene;
        r.boot.OnDescriptor(p.Sku, JsonRecords.ToJson(d));
        Assert.True(s.StepUntil(() => !AppData._IsLoader), string.Join("\n", s.errors));
        Assert.Equal(shown ? 1 : 0, s.announced.Count);
        Assert.Equal(!shown, s.events.Contains("failed:" + p.Sku));
        if (shown) Assert.Equal(arrived, r.assembled[0].componentGlbs.Count);
        Assert.False(File.Exists(Path.Combine(s.dataDir, "..", "outside.glb")));
        if (!shown) Assert.DoesNotContain(SceneObject.FindObjectsOfType<PreassembledSku>(true), x => x);
    }

    [Fact]
    public void Descriptor_materials_and_textures_dress_the_meshes_named_like_its_components()
    {
        var d = ComponentDescriptor(out var p, x => x.IsComponent && x.Tortoiseshell);
        // Named after the mesh names of the component files, so every detail finds its mesh.
        var names = new[] { "frame", "ltemple", "rtemple" };
        for (int i = 0; i < 3; i++) d.componentDetails.components[i].name = names[i];
        int textures = d.componentDetails.components.Sum(c => c.materialDetails.Count(m => m.hasTexture));
        Assert.True(textures >= 2, "the tortoiseshell frame has textured materials");

        using var r = new Run(fx);
        var s = r.scene;
        r.boot.OnDescriptor(p.Sku, JsonRecords.ToJson(d));
        Assert.True(s.StepUntil(() => s.announced.Count == 1),
            string.Join("\n", s.errors.Concat(s.events).Concat(r.assembled.Select(a => "textures waited for: " + a.textureCount)).Concat(s.infos.TakeLast(20))));
        var sku = r.assembled[0];
        Assert.Equal(0, sku.textureCount);
        foreach (var c in sku.componentGlbs)
            foreach (var m in c.meshes.Where(m => names.Contains(m.meshName)))
            {
                var detail = d.componentDetails.components.Single(x => x.name == m.meshName).materialDetails[0];
                var mat = m.materials[0];
                Assert.Equal(sku.ToColorWithAlpha(detail.baseColorHex, detail.alphaValue), mat.GetColor("_Color"));
                Assert.Equal(detail.roughness, mat.GetFloat("_Roughness"));
                Assert.Equal(detail.hasTexture, mat.mainTexture is not null);
                Assert.Equal(new Vector2(detail.selectedBaseTexture.textureTilingX, detail.selectedBaseTexture.textureTilingY), mat.GetTextureScale("_MainTex"));
            }
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public void A_descriptor_that_is_not_json_clears_the_busy_flag_with_an_error()
    {
        using var r = new Run(fx);
        r.boot.OnDescriptor("X", "<html>gateway error</html>");
        Assert.False(AppData._IsLoader);
        Assert.Contains(r.scene.errors, e => e.Contains("not valid JSON"));
    }

    [Theory]
    [InlineData(2000, false)]
    [InlineData(2001, true)]
    public void Component_files_of_2000_bytes_or_less_arrive_as_nothing(int size, bool loadTried)
    {
        using var r = new Run(fx);
        var s = r.scene;
        var arrivals = new List<ComponentGlb?>();
        var errors = new List<string>();
        var c = new zelo.Northway.Component { name = "Fixture", selectedComponent = new SelectedComponent { glbUrl = fx.File("fixture/bytes/" + size) } };
        GlbLoader.DownloadAndSaveGlbInPersistentPath(r.boot, c, arrivals.Add, errors.Add);
        Assert.True(s.StepUntil(() => arrivals.Count == 1));
        Assert.Null(arrivals[0]);
        Assert.Empty(errors);
        Assert.Equal(size, new FileInfo(Path.Combine(s.dataDir, "Fixture.glb")).Length);
        Assert.Equal(!loadTried, s.infos.Contains("new Data failed"));
        Assert.Equal(loadTried, s.errors.Any(e => e.Contains("not a readable model")));
    }

    [Theory]
    [InlineData("writable")]
    [InlineData("a folder where the file goes")]
    [InlineData("two downloads of one name at once")]
    public void A_component_arrives_with_its_file_complete_and_one_that_cannot_be_written_leaves_nothing(string setting)
    {
        using var r = new Run(fx);
        var s = r.scene;
        var products = fx.services.Catalogue.Where(x => x.IsComponent).Take(2).ToArray();
        var bodies = products.Select(x => System.IO.File.ReadAllBytes(Path.Combine(fx.services.ContentRoot, ContentLayout.ComponentPath(x.Sku, "Frame")))).ToArray();
        var path = Path.Combine(s.dataDir, "frame.glb");
        if (setting == "a folder where the file goes") Directory.CreateDirectory(path);
        var arrivals = new List<ComponentGlb?>();
        var errors = new List<string>();
        var onDisk = new List<byte[]?>();
        void Arrived(ComponentGlb? g) { arrivals.Add(g); onDisk.Add(System.IO.File.Exists(path) ? System.IO.File.ReadAllBytes(path) : null); }
        int n = setting == "two downloads of one name at once" ? 2 : 1;
        var tasks = Enumerable.Range(0, n).Select(i => GlbLoader.DownloadAndSaveGlbInPersistentPath(r.boot, new zelo.Northway.Component
        {
            name = "frame",
            selectedComponent = new SelectedComponent { componentId = "c" + i, glbUrl = fx.File(ContentLayout.ComponentPath(products[i].Sku, "Frame")) },
        }, Arrived, errors.Add)!).ToList();
        Assert.True(s.StepUntil(() => tasks.All(t => t.isDone)));

        Assert.Empty(Directory.GetFiles(s.dataDir, "*.part"));
        if (setting == "a folder where the file goes")
        {
            Assert.Empty(arrivals);
            Assert.Single(errors);
            Assert.Contains(s.errors, e => e.StartsWith("cannot write " + path));
            // The component was read beside the write: what was made of it is gone again.
            Assert.Empty(SceneObject.FindObjectsOfType<ComponentGlb>(true));
            Assert.Null(SceneObject.Find("frame"));
            return;
        }
        Assert.Empty(errors);
        Assert.Equal(n, arrivals.Count);
        Assert.All(arrivals, a => Assert.NotNull(a));
        // Each arrival finds a whole file on disk: its own body, or, with two at once, one of the two.
        Assert.All(onDisk, b => Assert.Contains(bodies.Take(n), x => b is not null && x.AsSpan().SequenceEqual(b)));
        Assert.Contains(bodies.Take(n), x => x.AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(path)));
    }

    [Theory]
    [InlineData("not a url", false)]
    [InlineData("fixture/missing", true)]
    public void Component_download_errors_are_reported_except_a_malformed_url(string url, bool reported)
    {
        using var r = new Run(fx);
        var s = r.scene;
        var arrivals = new List<ComponentGlb?>();
        var errors = new List<string>();
        var full = url.Contains(' ') ? url : fx.File(url);
        var c = new zelo.Northway.Component { name = "X", selectedComponent = new SelectedComponent { glbUrl = full } };
        var task = GlbLoader.DownloadAndSaveGlbInPersistentPath(r.boot, c, arrivals.Add, errors.Add)!;
        Assert.True(s.StepUntil(() => task.isDone));
        Assert.Empty(arrivals);
        Assert.Equal(reported ? 1 : 0, errors.Count);
        Assert.Equal(reported ? 1 : 0, s.errors.Count);
        if (reported) Assert.Equal("HTTP/1.1 404 Not Found\n" + full + "\n", errors[0]);
        Assert.False(File.Exists(Path.Combine(s.dataDir, "X.glb")));
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void Textures_narrower_than_21_pixels_are_reported_but_not_applied(int width, bool applied)
    {
        using var r = new Run(fx);
        var m = new Material("Zelo/Opaque");
        var results = new List<bool>();
        GlbLoader.LoadTextureFromUrl(r.boot, fx.File($"fixture/image/{width}x{width}.png"), m, results.Add);
        Assert.True(r.scene.StepUntil(() => results.Count == 1));
        Assert.True(results[0]);
        Assert.Equal(applied, m.mainTexture is not null);
    }

    [Fact]
    public void A_texture_that_fails_is_reported_as_not_loaded()
    {
        using var r = new Run(fx);
        var m = new Material("Zelo/Opaque");
        var results = new List<bool>();
        GlbLoader.LoadTextureFromUrl(r.boot, fx.File("fixture/missing.png"), m, results.Add);
        Assert.True(r.scene.StepUntil(() => results.Count == 1));
        Assert.False(results[0]);
        Assert.Null(m.mainTexture);
    }

    [Fact]
    public void An_encrypted_download_decrypts_with_the_install_key()
    {
        var p = fx.Product(x => x.OfferEncrypted);
        using var r = new Run(fx);
        var s = r.scene;
        GlbLoader.DownloadEncryptAndSaveGlbByUrl(fx.File(ContentLayout.SingleFilePath(p.Sku)), p.Sku, "");
        Assert.True(s.StepUntil(() => s.events.Contains("download:" + p.Sku)));
        var plain = File.ReadAllBytes(Path.Combine(fx.services.ContentRoot, ContentLayout.SingleFilePath(p.Sku)));
        var stored = File.ReadAllBytes(Path.Combine(s.glbs, p.Sku + ".glb"));
        Assert.Equal((plain.Length / 16 + 1) * 16, stored.Length);
        // The services' own encrypted copy is the same bytes: one key and IV for every file.
        using (var http = new HttpClient())
            Assert.Equal(http.GetByteArrayAsync(fx.File(ContentLayout.EncryptedPath(p.Sku))).Result, stored);
        GlbLoader.LoadOfflineGlbEncrypted(p.Sku, "");
        Assert.True(s.StepUntil(() => s.announced.Count == 1), string.Join("\n", s.errors));
        Assert.DoesNotContain(s.announced, a => !a);
    }
}
