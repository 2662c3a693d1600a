using Zelo.Engine;

namespace Zelo.Gltf.Tests;

public class MalformedTests
{
    private static byte[] Patched(byte[] src, Action<byte[]> edit)
    {
        var c = (byte[])src.Clone();
        edit(c);
        return c;
    }

    public static TheoryData<string, byte[], string> Cases()
    {
        var ok = Fixtures.Triangle();
        var d = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "truncated" },
            { "bad magic", Patched(ok, b => b[0] = (byte)'x'), "magic" },
            { "version 1", Patched(ok, b => b[4] = 1), "version" },
            { "header length beyond the file", Patched(ok, b => BitConverter.TryWriteBytes(b.AsSpan(8), (uint)b.Length + 100)), "truncated" },
            { "JSON chunk overruns", Patched(ok, b => BitConverter.TryWriteBytes(b.AsSpan(12), 100000u)), "overruns" },
            { "first chunk not JSON", Patched(ok, b => b[16] = (byte)'X'), "expected JSON" },
            { "broken JSON", Fixtures.Triangle(j => j.Replace("\"nodes\":[{", "\"nodes\":[{{")), "JSON" },
            { "JSON not an object", Fixtures.Glb("[1,2]"), "not an object" },
            { "accessor beyond its view", Fixtures.Triangle(j => j.Replace("\"count\":3,\"type\":\"VEC3\"", "\"count\":30,\"type\":\"VEC3\"")), "accessor 0" },
            { "view beyond its buffer", Fixtures.Triangle(j => j.Replace("\"byteOffset\":36,\"byteLength\":6", "\"byteOffset\":36,\"byteLength\":6000")), "buffer" },
            { "index beyond the vertices", Patched(Fixtures.Triangle(), b => b[b.Length - 8 + 4] = 9), "index 9" },
            { "missing accessor", Fixtures.Triangle(j => j.Replace("\"indices\":1", "\"indices\":7")), "primitive 0: a reference" },
            { "unsupported required extension", Fixtures.Triangle(extra: ",\"extensionsUsed\":[\"EXT_meshopt_compression\"],\"extensionsRequired\":[\"EXT_meshopt_compression\"]"), "EXT_meshopt_compression" },
            { "huge accessor without data", Fixtures.Triangle(j => j.Replace("{\"bufferView\":0,\"componentType\":5126,\"count\":3,", "{\"componentType\":5126,\"count\":2000000000,")), "no buffer view" },
            { "node cycle", Fixtures.Triangle(j => j.Replace("{\"name\":\"tri\",\"mesh\":0}", "{\"name\":\"tri\",\"mesh\":0,\"children\":[1]},{\"name\":\"b\",\"children\":[0]}")), "node" },
            { "attribute count differs", Fixtures.Triangle(j => j.Replace("\"attributes\":{\"POSITION\":0}", "\"attributes\":{\"POSITION\":0,\"NORMAL\":2}")
                .Replace("\"type\":\"SCALAR\"}", "\"type\":\"SCALAR\"},{\"bufferView\":0,\"componentType\":5126,\"count\":2,\"type\":\"VEC3\"}")), "NORMAL" },
        };
        foreach (int cut in new[] { 5, 11, 12, 19, 40, ok.Length / 2, ok.Length - 1 })
            d.Add($"truncated at {cut}", ok[..cut], cut < 12 ? $"truncated file: {cut} bytes is shorter than" : $"truncated file: header says {ok.Length} bytes");
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void MalformedFilesFailWithNamedFaultAndLeaveNothing(string name, byte[] data, string fault)
    {
        using var host = new EngineTestHost();
        int before = host.world.Roots.Count;
        var e = Assert.Throws<GltfLoadException>(() => GltfLoader.Load(data));
        Assert.Contains(fault, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before, host.world.Roots.Count);
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void MutatedFilesLoadOrFailAsLoadErrorsOnly()
    {
        using var host = new EngineTestHost();
        var good = Fixtures.Triangle(extra: """
            ,"images":[{"uri":"data:image/png;base64,AAAA"}],"textures":[{"source":0}],
            "materials":[{"name":"glass","alphaMode":"BLEND","pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}]
            """.Replace("\n", ""));
        var rnd = new Random(99);
        for (int i = 0; i < 400; i++)
        {
            var bad = (byte[])good.Clone();
            for (int k = 0, n = 1 + rnd.Next(3); k < n; k++) bad[rnd.Next(bad.Length)] = (byte)rnd.Next(256);
            try { GltfLoader.Load(bad); }
            catch (GltfLoadException) { }
        }
    }

    [Fact]
    public void MissingFileIsALoadError()
    {
        using var host = new EngineTestHost();
        var e = Assert.Throws<GltfLoadException>(() => GltfLoader.Load(Path.Combine(Fixtures.TempDir("missing"), "nope.glb")));
        Assert.Contains("nope.glb", e.Message);
    }
}
