using System.Numerics;
using Zelo.Engine;
using static Zelo.TryOn.Tests.Model.Fixtures;

namespace Zelo.TryOn.Tests.Model;

public class AssemblerTests
{
    private static void UsePipeline(RenderType type)
    {
        AppSettings.Instance = null;
        AppSettings.RenderType = type;
    }

    [Fact]
    public void Three_components_assemble_into_one_frame()
    {
        using var host = new EngineTestHost();
        UsePipeline(RenderType.BuiltIn);
        var d = Descriptor("S1", 1.25,
            DescriptorPart("frame", Detail("112233"), Detail("445566", 0.5f)),
            DescriptorPart("ltemple", Detail("00FF00")),
            DescriptorPart("rtemple", Detail("0000FF")));
        var (sku, front, left, right) = StandardFrame(d);
        int done = 0;
        sku.OnAssemblyDone += () => done++;
        host.Step();
        sku.AssembleSku();
        Assert.Equal(0, done);
        host.Step();
        Assert.Equal(1, done);

        Assert.Equal("frame", front.name);
        Assert.Equal(new[] { "framemesh", "glassmesh", "ltempleholder", "rtempleholder" }, front.allNames);
        Assert.Same(front.transform.Find("ltempleholder"), left.transform.parent);
        Assert.Same(front.transform.Find("rtempleholder"), right.transform.parent);
        foreach (var t in new[] { left, right })
        {
            Assert.Equal(Vector3.Zero, t.transform.localPosition);
            Assert.Equal(Quaternion.Identity, t.transform.localRotation);
        }
        Assert.Equal(new Vector3(1.25f), sku.transform.localScale);
        Assert.Equal(new Vector3(0.001f, -0.002f, 0.003f), sku.transform.localPosition);

        // Materials follow the descriptor entry named after the mesh, in renderer order.
        var frameMats = front.transform.Find("frame mesh")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(new Color(0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 1), frameMats[0].GetColor("_Color"));
        Assert.Equal("Zelo/Opaque", frameMats[0].shader.name);
        Assert.Equal("Zelo/Transparent", frameMats[1].shader.name);
        Assert.Equal(0.8f, frameMats[0].GetFloat("_Metallic"));
        Assert.Equal(0.3f, frameMats[0].GetFloat("_Roughness"));
        var leftMat = left.transform.Find("ltemplemesh")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterials[0];
        Assert.Equal(Color.green, leftMat.GetColor("_Color"));
        // "glass" has no descriptor entry: its material is left as it was.
        var glassMat = front.transform.Find("glassmesh")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterials[0];
        Assert.False(glassMat.HasProperty("_Color"));
    }

    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(1.25, 1.25f)]
    public void Scale_zero_means_one(double scale, float expected)
    {
        using var host = new EngineTestHost();
        var (sku, _, _, _) = StandardFrame(Descriptor("S", scale));
        sku.AssembleSku();
        Assert.Equal(new Vector3(expected), sku.transform.localScale);
    }

    [Theory]
    [InlineData("ltemple_old,ltemple", false)]
    [InlineData("ltemple,ltemple_old", true)]
    [InlineData("xtemple", false)]
    public void A_holder_takes_the_first_mesh_that_contains_its_name_only_when_equal(string meshNames, bool attached)
    {
        using var host = new EngineTestHost();
        var root = new SceneObject("S");
        var sku = root.AddComponent<PreassembledSku>();
        var front = Glb(ModelRoot("Frame", ("frame mesh", 1), ("ltempleholder", 0)), "f");
        sku.componentGlbs.Add(front);
        var temples = meshNames.Split(',').Select(n => Glb(ModelRoot(n, (n + "mesh", 1)), n)).ToList();
        foreach (var t in temples) { t.transform.SetParent(root.transform, false); sku.componentGlbs.Add(t); }
        sku.AssembleSku();
        var target = temples.FirstOrDefault(t => t.name == "ltemple");
        var holder = front.transform.Find("ltempleholder")!;
        Assert.Equal(attached ? 1 : 0, holder.childCount);
        if (attached) Assert.Same(holder, target!.transform.parent);
    }

    [Fact]
    public void A_front_whose_own_mesh_contains_a_holder_name_keeps_that_holder_empty()
    {
        using var host = new EngineTestHost();
        var sku = new SceneObject("S").AddComponent<PreassembledSku>();
        var front = Glb(ModelRoot("Frame", ("ltemplebridge mesh", 1), ("ltempleholder", 0)), "f");
        var left = Glb(ModelRoot("L", ("ltemplemesh", 1)), "l");
        sku.componentGlbs.AddRange(new[] { front, left });
        sku.AssembleSku();
        Assert.Equal(0, front.transform.Find("ltempleholder")!.childCount);
    }

    [Theory]
    [InlineData(2, 0.5f, "Zelo/Refractive")]
    [InlineData(2, 1f, "Zelo/Refractive")]
    [InlineData(1, 0.5f, "Zelo/Transparent")]
    [InlineData(1, 1f, "Zelo/Opaque")]
    [InlineData(0, 0.99f, "Zelo/Transparent")]
    public void Shader_choice(int type, float alpha, string shader)
    {
        using var host = new EngineTestHost();
        UsePipeline(RenderType.BuiltIn);
        var sku = new SceneObject("S").AddComponent<PreassembledSku>();
        var m = new Material("Zelo/Opaque");
        sku.AssignMaterial(m, Detail(alpha: alpha, type: type));
        Assert.Equal(shader, m.shader.name);
        Assert.Equal(Shader.Find(shader)!.renderQueue, m.renderQueue);
    }

    [Fact]
    public void Shaders_come_from_the_app_settings_when_present()
    {
        using var host = new EngineTestHost();
        var settings = new SceneObject("settings").AddComponent<AppSettings>();
        settings.shaderOpaque = Shader.Find("Zelo/Sprite");
        AppSettings.Instance = settings;
        try
        {
            var m = new Material("Zelo/Opaque");
            new SceneObject("S").AddComponent<PreassembledSku>().AssignMaterial(m, Detail());
            Assert.Equal("Zelo/Sprite", m.shader.name);
        }
        finally { AppSettings.Instance = null; }
    }

    [Theory]
    [InlineData("FF0000", 0.5f, 1f, 0f, 0f, 0.5f)]
    [InlineData("ff8800", 1f, 1f, 0x88 / 255f, 0f, 1f)]
    [InlineData("F80", 1f, 1f, 0x88 / 255f, 0f, 1f)]
    [InlineData("00FF0080", 0.25f, 0f, 1f, 0f, 0.25f)]
    [InlineData("nocolor", 0.5f, 1f, 1f, 1f, 0.5f)]
    [InlineData("", 0.7f, 1f, 1f, 1f, 0.7f)]
    [InlineData("#FF0000", 1f, 1f, 1f, 1f, 1f)]
    [InlineData("red", 1f, 1f, 1f, 1f, 1f)]
    public void Colour_parsing(string hex, float alpha, float r, float g, float b, float a)
    {
        using var host = new EngineTestHost();
        var sku = new SceneObject("S").AddComponent<PreassembledSku>();
        var c = sku.ToColorWithAlpha(hex, alpha);
        Assert.Equal(new Color(r, g, b, a).ToVector4(), c.ToVector4(), new ToleranceComparer(1e-4f));
    }

    private sealed class ToleranceComparer(float eps) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) <= eps;
        public int GetHashCode(Vector4 v) => 0;
    }

    [Theory]
    [InlineData(RenderType.BuiltIn)]
    [InlineData(RenderType.URP)]
    public void Alpha_and_tiling_follow_the_render_pipeline(RenderType type)
    {
        using var host = new EngineTestHost();
        UsePipeline(type);
        try
        {
            var m = new Material("Zelo/Opaque");
            new SceneObject("S").AddComponent<PreassembledSku>().AssignMaterial(m, Detail(alpha: 0.5f));
            bool urp = type == RenderType.URP;
            Assert.Equal(urp, m.HasProperty("_Alpha"));
            if (urp)
            {
                Assert.Equal(0.5f, m.GetFloat("_Alpha"));
                Assert.Equal(new Vector4(2, 3, 0, 0), m.GetVector("_MainTexTiling"));
                Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), m.GetVector("_MainTexOffset"));
                Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
            }
            else
            {
                Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MainTex"));
                Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_MainTex"));
                Assert.False(m.HasProperty("_MainTexTiling"));
            }
        }
        finally { UsePipeline(RenderType.BuiltIn); }
    }

    [Fact]
    public void Two_textures_report_done_once_when_the_second_arrives()
    {
        using var host = new EngineTestHost();
        var sku = new SceneObject("S").AddComponent<PreassembledSku>();
        int done = 0;
        sku.OnAssemblyDone += () => done++;
        sku.textureCount = 2;
        sku.StartCoroutine(sku.OnAssemblyDoneCheckTextures());
        host.Step(2);
        Assert.Equal(0, done);
        sku.OnTextureDownloaded(true);
        Assert.Equal(0, done);
        sku.OnTextureDownloaded(true);
        Assert.Equal(1, done);
        sku.OnTextureDownloaded(true);
        host.Step();
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_failed_texture_still_lets_the_frame_finish()
    {
        using var host = new EngineTestHost();
        var sku = new SceneObject("S").AddComponent<PreassembledSku>();
        int done = 0;
        sku.OnAssemblyDone += () => done++;
        sku.textureCount = 2;
        sku.OnTextureDownloaded(false);
        sku.OnTextureDownloaded(true);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Temples_come_apart_and_back()
    {
        using var host = new EngineTestHost();
        var (sku, _, left, right) = StandardFrame(Descriptor("S", 1));
        sku.AssembleSku();
        host.Step();
        sku.DisassembleSku();
        host.Step(30);
        Assert.Equal(0.04f, left.transform.localPosition.Y, 4);
        Assert.Equal(-0.06f, right.transform.localPosition.Y, 4);
        Assert.True(Quaternion.Dot(Quat.Euler(0, 90, 0), left.transform.localRotation) is > 0.9999f or < -0.9999f);
        Assert.True(Math.Abs(Quaternion.Dot(Quat.Euler(0, -90, 180), right.transform.localRotation)) > 0.9999f);

        sku.AssembleSkuFast();
        foreach (var t in new[] { left, right })
        {
            Assert.Equal(Vector3.Zero, t.transform.localPosition);
            Assert.Equal(Quaternion.Identity, t.transform.localRotation);
        }

        sku.DisassembleSku();
        host.Step(30);
        sku.AssembleSkuAnimate();
        host.Step(30);
        Assert.Equal(0f, left.transform.localPosition.Y, 4);
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Identity, right.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void Changing_a_component_replaces_it_and_reassembles()
    {
        using var host = new EngineTestHost();
        var (sku, front, left, _) = StandardFrame(Descriptor("S", 1));
        sku.AssembleSku();
        var newLeft = Glb(ModelRoot("L2", ("ltemplemesh", 1)), "left-id");
        sku.ChangeComponentGlb("left-id", newLeft);
        host.Step();
        Assert.True(left.destroyed);
        Assert.Equal(3, sku.componentGlbs.Count);
        Assert.Same(front.transform.Find("ltempleholder"), newLeft.transform.parent);

        sku.DestroyAllComponents();
        host.Step();
        Assert.Empty(sku.componentGlbs);
        Assert.True(front.destroyed);
    }

    [Fact]
    public void Mesh_copy_is_deep()
    {
        var m = new ComponentMesh("frame", new[] { new Material("Zelo/Opaque") });
        m.materialDetails.Add(Detail("ABCDEF"));
        var copy = new ComponentMesh(m);
        copy.materialDetails[0].baseColorHex = "000000";
        copy.materialDetails[0].selectedBaseTexture.textureUrl = "x";
        copy.materials[0].SetFloat("_Metallic", 1);
        Assert.Equal("ABCDEF", m.materialDetails[0].baseColorHex);
        Assert.Equal("", m.materialDetails[0].selectedBaseTexture.textureUrl);
        Assert.False(m.materials[0].HasProperty("_Metallic"));
        Assert.NotSame(m.materials[0], copy.materials[0]);
    }

    [Theory]
    [InlineData(false, 1f, 1f, "x: 1.0000 ")]
    [InlineData(false, 0.5f, 1f, "error")]
    [InlineData(true, 1f, 1f, "error")]
    [InlineData(true, 0.12345f, 1f, "x: 0.1235 ")]
    public void Float_check_for_meshes_and_holders(bool isHolder, float value, float expected, string text)
    {
        using var host = new EngineTestHost();
        var c = new SceneObject("c").AddComponent<ComponentGlb>();
        Assert.Equal(text, c.IsFloatValid(value, "x", isHolder, expected));
    }
}
