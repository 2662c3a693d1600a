using System.Numerics;
using Zelo.Engine;

namespace Zelo.TryOn.Tests.Model;

public class GlbGlassesWithTemplesTests
{
    private static SceneObject Node(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        return o;
    }

    [Fact]
    public void Single_file_frame_takes_the_last_temple_met_walking_parent_before_children()
    {
        using var host = new EngineTestHost();
        var root = new SceneObject("glTF");
        root.transform.localRotation = Quat.Euler(10, 20, 30);
        var a = Node("Temple_L", root.transform);
        var inner = Node("Temple_L", a.transform);
        var b = Node("group", root.transform);
        b.SetActive(false);
        var right = Node("Temple_R", b.transform);
        var h = root.AddComponent<GlbGlassesWithTemples>();
        h.InitSingleGlbSku("SKU1", false);
        Assert.Equal("SKU1", root.name);
        Assert.Same(inner.transform, h.templeLeft);
        Assert.Same(right.transform, h.templeRight);
        Assert.Equal(Quaternion.Identity, root.transform.localRotation);
        Assert.False(h.isViewed);
    }

    [Fact]
    public void Assembled_frame_uses_the_holders_and_records_its_size()
    {
        using var host = new EngineTestHost();
        var root = new SceneObject("frameRoot");
        var front = Node("frame", root.transform);
        var lh = Node("ltempleholder", front.transform);
        Node("Temple_L", root.transform);
        var h = root.AddComponent<GlbGlassesWithTemples>();
        h.InitAssembledSku(2048, "", false);
        Assert.Equal(2048, h.skuSize);
        Assert.Equal("frameRoot", root.name);
        Assert.Same(lh.transform, h.templeLeft);
        Assert.Null(h.templeRight);

        lh.transform.localRotation = Quat.Euler(0, 40, 0);
        h.ResetRotationOfTemples();
        Assert.Equal(Quaternion.Identity, lh.transform.localRotation);
    }
}
