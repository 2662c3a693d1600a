using System.Buffers.Binary;
using Microsoft.Extensions.Logging;
using Zelo.Engine;

namespace Zelo.Gltf.Tests;

/// <summary>Pictures inside a model are outside input too: the load ends, the model is drawn without them.</summary>
public class HostileImageTests
{
    private static byte[] WithImages(params (string mime, byte[] data)[] images)
    {
        var uris = string.Join(",", images.Select(i => $"{{\"uri\":\"data:{i.mime};base64,{Convert.ToBase64String(i.data)}\"}}"));
        var textures = string.Join(",", images.Select((_, k) => $"{{\"source\":{k}}}"));
        var materials = string.Join(",", images.Select((_, k) => $"{{\"pbrMetallicRoughness\":{{\"baseColorTexture\":{{\"index\":{k}}}}}}}"));
        // One primitive per image, so each material is used.
        var prims = string.Join(",", images.Select((_, k) => $"{{\"attributes\":{{\"POSITION\":0}},\"indices\":1,\"material\":{k}}}"));
        return Fixtures.Triangle(j => j.Replace("\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1,\"mode\":4}]", $"\"primitives\":[{prims}]"),
            extra: $",\"images\":[{uris}],\"textures\":[{textures}],\"materials\":[{materials}]");
    }

    private static (SceneObject root, List<string> lines) LoadBounded(byte[] glb)
    {
        var lines = new List<string>();
        Action<LogLevel, string> h = (_, s) => { lock (lines) lines.Add(s); };
        Log.lineLogged += h;
        try
        {
            var t = Task.Run(() => GltfLoader.Load(glb));
            Assert.True(t.Wait(TimeSpan.FromSeconds(15)), "the load did not end");
            return (t.Result, lines);
        }
        finally { Log.lineLogged -= h; }
    }

    private static Texture? TextureOf(SceneObject root, int primitive) =>
        root.GetComponentInChildren<MeshRenderer>()!.sharedMaterials[primitive].mainTexture;

    [Fact]
    public void A_picture_that_hung_the_decoder_leaves_the_model_untextured()
    {
        using var host = new EngineTestHost();
        var hang = Convert.FromHexString("FFD8FFFE01006162636465666768");
        var (root, lines) = LoadBounded(WithImages(("image/jpeg", hang), ("image/png", Fixtures.Png(4, 2, new Color32(1, 2, 3, 255)))));
        Assert.Null(TextureOf(root, 0));
        Assert.NotNull(TextureOf(root, 1));
        Assert.Contains(lines, l => l.Contains("image 0 does not decode") && l.Contains("past the end"));
    }

    /// <summary>A real grey PNG of w × h black pixels: it compresses to about a thousandth of its size.</summary>
    private static byte[] BlackPng(int w, int h)
    {
        var z = new MemoryStream();
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var row = new byte[1 + w];
            for (int y = 0; y < h; y++) zs.Write(row);
        }
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        return new PngWriter().Chunk("IHDR", ihdr).Chunk("IDAT", z.ToArray()).Chunk("IEND", []).ToArray();
    }

    [Fact]
    public void A_small_file_claiming_a_huge_picture_is_refused_before_decoding()
    {
        using var host = new EngineTestHost();
        // 16000 x 16000: a quarter of a megabyte in the file, 1 GB as RGBA.
        var png = BlackPng(16000, 16000);
        Assert.True(png.Length < 1 << 20);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var (root, lines) = LoadBounded(WithImages(("image/png", png)));
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64 << 20, "the picture was decoded");
        Assert.Null(TextureOf(root, 0));
        Assert.Contains(lines, l => l.Contains("image 0 does not decode") && l.Contains("too large"));
    }

    [Fact]
    public void All_of_a_files_pictures_together_are_capped()
    {
        using var host = new EngineTestHost();
        try
        {
            Settings.Set(GltfLoader.MaxImagePixelsSetting, "100");
            var px = Fixtures.Png(8, 8, new Color32(200, 0, 0, 255));   // 64 pixels: one fits, the second does not
            var (root, lines) = LoadBounded(WithImages(("image/png", px), ("image/png", Fixtures.Png(8, 8, new Color32(0, 200, 0, 255)))));
            Assert.NotNull(TextureOf(root, 0));
            Assert.Null(TextureOf(root, 1));
            Assert.Contains(lines, l => l.Contains("image 1 is past the 100 pixels"));
        }
        finally { Settings.Set(GltfLoader.MaxImagePixelsSetting, null); }
    }
}
