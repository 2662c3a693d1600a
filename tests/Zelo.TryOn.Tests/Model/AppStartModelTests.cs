using System.Text;
using Zelo.Engine;
using static Zelo.TryOn.Tests.Model.Fixtures;

namespace Zelo.TryOn.Tests.Model;

public class AppStartModelTests
{
    [Theory]
    [InlineData("123456", "A1", "b3JnYW5pemF0aW9uSWQ9MTIzNDU2JnNrdUlkPUEx")]
    [InlineData("123456", "?>~", "b3JnYW5pemF0aW9uSWQ9MTIzNDU2JnNrdUlkPT8+fg==")]
    [InlineData("123456", "ÿþ", "b3JnYW5pemF0aW9uSWQ9MTIzNDU2JnNrdUlkPcO/w74=")]
    public void Descriptor_query_is_padded_standard_base64_of_the_utf8_text(string org, string sku, string expected)
    {
        var q = AppStart.DescriptorQuery(org, sku);
        Assert.Equal(expected, q);
        Assert.Equal("organizationId=" + org + "&skuId=" + sku, Encoding.UTF8.GetString(Convert.FromBase64String(q)));
    }

    private static (PipelineScene scene, AppStart boot, List<PreassembledSku> assembled, ComponentGlb[] parts) Setup(int parts)
    {
        var scene = new PipelineScene(queueLimit: 3);
        var assembled = new List<PreassembledSku>();
        AppStart.OnAssembledSkuLoaded += assembled.Add;
        var boot = new SceneObject("AppStart").AddComponent<AppStart>();
        var frame = new SceneObject("S1");
        boot.preassembledSku = frame.AddComponent<PreassembledSku>();
        boot.preassembledSku.skuData = Descriptor("S1", 1, DescriptorPart("frame", Detail("AA0000")), DescriptorPart("ltemple"), DescriptorPart("rtemple"));
        boot.preassembledSku.OnAssemblyDone += boot.OnAssemblyDone;
        boot.currentComponents = AppStart.maxComponents;
        var all = new[]
        {
            Glb(ModelRoot("Frame", ("frame mesh", 1), ("ltempleholder", 0), ("rtempleholder", 0)), "f"),
            Glb(ModelRoot("L_Temple", ("ltemplemesh", 1)), "l"),
            Glb(ModelRoot("R_Temple", ("rtemplemesh", 1)), "r"),
            Glb(ModelRoot("Extra", ("ltemplemesh", 1)), "l2"),
        };
        return (scene, boot, assembled, all.Take(parts).ToArray());
    }

    [Theory]
    [InlineData("012")]
    [InlineData("210")]
    [InlineData("102")]
    [InlineData("120")]
    public void Three_arrivals_assemble_once_after_the_third_whatever_the_order(string order)
    {
        var (s, boot, assembled, parts) = Setup(3);
        using var _ = s;
        foreach (char c in order)
        {
            Assert.Empty(assembled);
            boot.OnComponentGlbLoaded(parts[c - '0']);
            s.host.Step();
        }
        Assert.Single(assembled);
        var front = parts[0];
        Assert.Same(front.transform.Find("ltempleholder"), parts[1].transform.parent);
        Assert.Same(front.transform.Find("rtempleholder"), parts[2].transform.parent);
        Assert.Same(boot.preassembledSku, assembled[0]);
    }

    [Fact]
    public void A_fourth_arrival_assembles_again()
    {
        var (s, boot, assembled, parts) = Setup(4);
        using var _ = s;
        foreach (var p in parts.Take(3)) boot.OnComponentGlbLoaded(p);
        s.host.Step();
        Assert.Single(assembled);
        boot.OnComponentGlbLoaded(parts[3]);
        s.host.Step();
        Assert.Equal(2, assembled.Count);
        Assert.Equal(4, boot.preassembledSku!.componentGlbs.Count);
    }

    [Fact]
    public void An_arrival_of_nothing_is_counted_but_not_attached()
    {
        var (s, boot, assembled, parts) = Setup(2);
        using var _ = s;
        boot.OnComponentGlbLoaded(parts[0]);
        boot.OnComponentGlbLoaded(null);
        boot.OnComponentGlbLoaded(parts[1]);
        s.host.Step();
        Assert.Single(assembled);
        Assert.Equal(2, boot.preassembledSku!.componentGlbs.Count);
        Assert.Same(boot.preassembledSku.transform, parts[0].transform.parent);
    }

    [Fact]
    public void Arrivals_without_a_frame_are_ignored()
    {
        var (s, boot, assembled, parts) = Setup(1);
        using var _ = s;
        boot.preassembledSku = null;
        boot.OnComponentGlbLoaded(parts[0]);
        s.host.Step();
        Assert.Empty(assembled);
        Assert.Null(parts[0].transform.parent);
    }

    [Fact]
    public void An_assembled_frame_is_finished_by_the_loader_and_announced()
    {
        var (s, boot, assembled, parts) = Setup(3);
        using var _ = s;
        GlbLoader.skuByteSize["S1"] = 4096;
        foreach (var p in parts) boot.OnComponentGlbLoaded(p);
        Assert.True(s.StepUntil(() => s.announced.Count == 1));
        Assert.Contains("3edc", s.infos);
        Assert.Equal(GlbLoader.AssembledGlb, s.loader.currentSkuType);
        Assert.Equal("S1", s.loader.currentSkuId);
        var h = s.announced[0];
        Assert.Equal(4096, h.skuSize);
        Assert.False(GlbLoader.skuByteSize.ContainsKey("S1"));
        Assert.Same(h, GlbCacher.GetGlbBySkuId("S1"));
        Assert.Equal("ltempleholder", h.templeLeft?.name);
    }

    [Fact]
    public void A_new_frame_of_a_cached_sku_announces_the_cached_frame()
    {
        var (s, boot, assembled, parts) = Setup(3);
        using var _ = s;
        var cached = new SceneObject("S1").AddComponent<GlbGlassesWithTemples>();
        GlbCacher.AddGlb("S1", cached);
        var fresh = boot.preassembledSku!;
        foreach (var p in parts) boot.OnComponentGlbLoaded(p);
        Assert.True(s.StepUntil(() => s.announced.Count == 1));
        Assert.Same(cached, s.announced[0]);
        s.host.Step(2);
        Assert.True(fresh.destroyed, "the duplicate frame is dropped");
        Assert.False(cached.destroyed);
        Assert.True(Math.Abs(System.Numerics.Quaternion.Dot(Quat.Euler(0, 180, 0), cached.transform.localRotation)) > 0.9999f);
    }
}
