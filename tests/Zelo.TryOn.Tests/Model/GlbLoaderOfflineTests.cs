using System.Numerics;
using Zelo.Engine;

namespace Zelo.TryOn.Tests.Model;

public class GlbLoaderOfflineTests
{
    private const string Sku = "ZL-ROUND-BLK";

    [Fact]
    public void A_file_in_the_model_folder_loads_registers_and_announces_in_order()
    {
        using var s = new PipelineScene();
        Directory.CreateDirectory(s.glbs);
        File.Copy(PipelineScene.BuiltIn(Sku), Path.Combine(s.glbs, "S1.glb"));
        GlbLoader.skuByteSize["S1"] = 3000;
        GlbCacher.OnProductClicked("S1");
        GlbLoader.LoadOfflineGlbFromPersistantDataPathBySkuId("S1", true, "");
        Assert.True(s.StepUntil(() => s.announced.Count == 1));
        Assert.Equal(new[] { "available:S1", "loaded:S1", "object:S1" }, s.events);
        var h = s.announced[0];
        Assert.Same(h, GlbCacher.GetGlbBySkuId("S1"));
        Assert.Equal("Temple_L", h.templeLeft?.name);
        Assert.Equal("Temple_R", h.templeRight?.name);
        Assert.True(h.templeLeft!.position.X < 0, "the wearer's left temple is at -X in the engine's frame");
        Assert.False(GlbLoader.skuByteSize.ContainsKey("S1"));
        Assert.Contains("False__________---------------------------", s.infos);
        // Deleted one frame after loading.
        Assert.True(File.Exists(Path.Combine(s.glbs, "S1.glb")));
        s.host.Step();
        Assert.False(File.Exists(Path.Combine(s.glbs, "S1.glb")));
    }

    [Fact]
    public void Loading_a_cached_sku_again_announces_the_cached_frame_and_drops_the_copy()
    {
        using var s = new PipelineScene(queueLimit: 3);
        GlbLoader.LoadOfflineGlbFromResourcesFolder(Sku, "");
        GlbLoader.LoadOfflineGlbFromResourcesFolder(Sku, "");
        Assert.Equal(new[] { "loaded:" + Sku, "object:" + Sku, "loaded:" + Sku, "object:" + Sku }, s.events);
        Assert.Same(s.announced[0], s.announced[1]);
        Assert.Contains("True__________---------------------------", s.infos);
        s.host.Step();
        Assert.Single(SceneObject.FindObjectsOfType<GlbGlassesWithTemples>(true));
        Assert.Single(s.cache.cachedSkuIds);
    }

    [Theory]
    [InlineData("nothere", "", GlbLoader.OfflineNotLoadedError)]
    [InlineData("../frames/ZL-ROUND-BLK", "", GlbLoader.OfflineNotLoadedError)]
    [InlineData("ZL-ROUND-BLK", "nofolder", GlbLoader.OfflineNotLoadedError)]
    public void Missing_built_in_frames_are_logged_and_nothing_is_announced(string sku, string folder, string error)
    {
        using var s = new PipelineScene();
        GlbLoader.LoadOfflineGlbFromResourcesFolder(sku, folder);
        Assert.Contains(error, s.errors);
        Assert.Empty(s.announced);
        Assert.Equal(new[] { "failed:" + sku }, s.events);
    }

    [Fact]
    public void A_built_in_component_is_handed_to_the_callback()
    {
        using var s = new PipelineScene();
        SceneObject? got = null;
        GlbLoader.LoadOfflineGlbAsComponent("ZL-RECT-TRT", o => got = o, "frames");
        Assert.NotNull(got);
        Assert.NotNull(got!.transform.FindDeep("Temple_R"));
    }

    [Fact]
    public void An_unreadable_model_file_is_deleted_and_nothing_is_announced()
    {
        using var s = new PipelineScene();
        Directory.CreateDirectory(s.glbs);
        var path = Path.Combine(s.glbs, "BAD.glb");
        File.WriteAllBytes(path, new byte[4096]);
        GlbLoader.LoadOfflineGlbFromPersistantDataPathBySkuId("BAD", false, "");
        s.host.Step(3);
        Assert.False(File.Exists(path));
        Assert.Empty(s.announced);
        Assert.Equal(new[] { "failed:BAD" }, s.events);
    }

    [Fact]
    public void A_missing_model_file_is_logged()
    {
        using var s = new PipelineScene();
        GlbLoader.LoadOfflineGlbFromPersistantDataPathBySkuId("NONE", true, "");
        s.host.Step(2);
        Assert.Contains(GlbLoader.OfflineNotLoadedError, s.errors);
        Assert.Empty(s.announced);
    }

    private static readonly byte[] Key = Enumerable.Range(0, 32).Select(i => (byte)(200 - i)).ToArray();
    private static readonly byte[] Iv = Enumerable.Range(0, 16).Select(i => (byte)(i * 9)).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Encrypted_model_files_load_only_with_their_key(bool rightKey)
    {
        using var s = new PipelineScene();
        Directory.CreateDirectory(s.glbs);
        var model = File.ReadAllBytes(PipelineScene.BuiltIn(Sku));
        var encrypted = new SimpleAES(Key, Iv).Encrypt(model);
        Assert.Equal((model.Length / 16 + 1) * 16, encrypted.Length);
        var source = Path.Combine(s.glbs, "ENC.glb");
        File.WriteAllBytes(source, encrypted);
        var key = (byte[])Key.Clone();
        if (!rightKey) key[5] ^= 1;
        s.loader.modelFileKey = Convert.ToBase64String(key);
        s.loader.modelFileIV = Convert.ToBase64String(Iv);

        GlbLoader.LoadOfflineGlbEncrypted("ENC", "");
        s.host.Step(4);

        var decrypted = Path.Combine(s.dataDir, "ENC.glb");
        Assert.False(File.Exists(decrypted), "the decrypted copy never stays on disk");
        Assert.True(File.Exists(source), "the encrypted file is kept");
        if (rightKey)
        {
            Assert.Equal(new[] { "loaded:ENC", "object:ENC" }, s.events);
        }
        else
        {
            Assert.Empty(s.announced);
            Assert.Equal(new[] { "failed:ENC" }, s.events);
            Assert.Contains(s.errors, e => e.Contains("cannot be decrypted"));
            Assert.DoesNotContain(s.errors, e => e.Contains(s.loader.modelFileKey));
        }
    }

    [Fact]
    public void Without_a_model_key_encrypted_files_are_refused()
    {
        using var s = new PipelineScene();
        Directory.CreateDirectory(s.glbs);
        File.WriteAllBytes(Path.Combine(s.glbs, "ENC.glb"), new byte[64]);
        GlbLoader.LoadOfflineGlbEncrypted("ENC", "");
        s.host.Step(2);
        Assert.Equal(new[] { "failed:ENC" }, s.events);
        Assert.False(File.Exists(Path.Combine(s.dataDir, "ENC.glb")));
    }

    [Theory]
    [InlineData("../evil", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("x\u0001y", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    [InlineData("Frame", true)]
    [InlineData("L_Temple", true)]
    [InlineData("SKU-123.v2", true)]
    public void Only_plain_names_become_file_names(string name, bool plain) =>
        Assert.Equal(plain, GlbLoader.IsPlainFileName(name));

    [Theory]
    [InlineData("../evil")]
    [InlineData("/tmp/evil")]
    [InlineData("a/b")]
    public void A_sku_that_is_no_plain_name_downloads_and_writes_nothing(string sku)
    {
        using var s = new PipelineScene();
        GlbLoader.LoadOnlineGlbByUrlAndShow("http://127.0.0.1:9/never", sku, "");
        s.host.Step(2);
        Assert.Equal(new[] { "failed:" + sku }, s.events);
        Assert.Contains(s.errors, e => e.Contains("not a plain file name"));
        Assert.False(Directory.Exists(s.glbs) && Directory.EnumerateFileSystemEntries(s.glbs).Any());
        Assert.False(GlbLoader.skuByteSize.ContainsKey(sku));
    }

    [Fact]
    public void An_evicted_frame_releases_its_meshes_and_textures()
    {
        using var s = new PipelineScene(queueLimit: 1);
        GlbLoader.LoadOfflineGlbFromResourcesFolder("ZL-ROUND-BLK", "");
        var first = s.announced[0];
        var meshes = first.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh!).ToList();
        var texture = new Texture2D(32, 32);
        first.GetComponentsInChildren<MeshRenderer>(true)[0].sharedMaterials[0].mainTexture = texture;
        Assert.NotEmpty(meshes);
        GlbLoader.LoadOfflineGlbFromResourcesFolder("ZL-RECT-TRT", "");
        s.host.Step();
        Assert.True(first.destroyed);
        Assert.All(meshes, m => Assert.True(m.destroyed));
        Assert.True(texture.destroyed);
        Assert.All(s.announced[1].GetComponentsInChildren<MeshFilter>(true), f => Assert.False(f.sharedMesh!.destroyed));
    }

    [Fact]
    public void A_frame_takes_the_engine_frame_rotation_from_its_handle()
    {
        using var s = new PipelineScene();
        GlbLoader.LoadOfflineGlbFromResourcesFolder("ZL-RECT-TRT", "");
        var h = Assert.Single(s.announced);
        Assert.Equal(Quaternion.Identity, h.transform.localRotation);
        Assert.Equal("ZL-RECT-TRT", h.name);
    }
}
