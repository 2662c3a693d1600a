using Zelo.Engine;
using Zelo.Utility;

namespace Zelo.TryOn.Tests.Shell;

public class SettingsTests
{
    [Theory]
    [InlineData(RenderType.URP, "opaqueURP", "transparentURP", "refractiveURP")]
    [InlineData(RenderType.BuiltIn, "opaque", "transparent", "refractive")]
    public void The_render_type_picks_the_active_shader_set(RenderType type, string opaque, string transparent, string refractive)
    {
        using var host = new EngineTestHost();
        var s = new SceneObject("AppSettings").AddComponent<AppSettings>();
        s.renderType = type;
        s.URP = new RenderPipelineAsset();
        (s.shaderOpaqueBuiltIn, s.shaderTransperentBuiltIn, s.shaderRefractiveBuiltIn) = (Named("opaque"), Named("transparent"), Named("refractive"));
        (s.shaderOpaqueURP, s.shaderTransperentURP, s.shaderRefractiveURP) = (Named("opaqueURP"), Named("transparentURP"), Named("refractiveURP"));
        host.Step();

        Assert.Same(s, AppSettings.Instance);
        Assert.Equal(type, AppSettings.RenderType);
        Assert.Equal((opaque, transparent, refractive), (s.shaderOpaque!.name, s.shaderTransperent!.name, s.shaderRefractive!.name));
        Assert.Same(type == RenderType.URP ? s.URP : null, AppSettings.activeRenderPipeline);

        s.SetRenderPipeline((RenderType)7);
        Assert.Equal(opaque, s.shaderOpaque.name);
    }

    private static Shader Named(string n)
    {
        Shader.Register(n);
        return Shader.Find(n)!;
    }

    [Theory]
    [InlineData(2024, 3, 5, 14, 7, 9, DateTimeKind.Unspecified, "2024-03-05T14:07:09Z")]
    [InlineData(1999, 12, 31, 23, 59, 59, DateTimeKind.Local, "1999-12-31T23:59:59Z")]
    [InlineData(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc, "2026-01-02T00:00:00Z")]
    public void API_timestamps_are_written_without_time_zone_conversion(int y, int mo, int d, int h, int mi, int s, DateTimeKind kind, string text) =>
        Assert.Equal(text, new DateTime(y, mo, d, h, mi, s, kind).ToStringAPI());

    [Fact]
    public void A_sprite_from_a_local_image_shows_the_whole_image_and_a_missing_file_fails()
    {
        using var host = new EngineTestHost();
        var dir = Directory.CreateTempSubdirectory("zelo-shell-");
        try
        {
            var tex = new Texture2D(6, 4);
            var png = Path.Combine(dir.FullName, "photo.png");
            File.WriteAllBytes(png, tex.EncodeToPNG());
            var sprite = ExtensionMethods.GetSpritesFromLocalPath(png);
            Assert.Equal((6f, 4f), (sprite.rect.width, sprite.rect.height));
            Assert.Throws<FileNotFoundException>(() => ExtensionMethods.GetSpritesFromLocalPath(Path.Combine(dir.FullName, "none.png")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Applying_filters_is_relayed_half_a_second_later()
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        int relayed = 0;
        AppStart.onApplyFilterClicked += () => relayed++;
        zelo.ui.FiltersDialog.onApplyFilterClicked!();
        f.host.Step(25, 0.019f);
        Assert.Equal(0, relayed);
        f.host.Step(2, 0.019f);
        Assert.Equal(1, relayed);
    }
}
