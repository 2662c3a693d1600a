using Zelo.app;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

public class ModuleTests
{
    [Theory]
    [InlineData(null, "VTOPage", "tok-a")]
    [InlineData("6;tok-i;;;;;;A,B", "CameraClickCanvas", "")]
    [InlineData("5;tok-i", "FaceScan", "tok-i")]
    public void The_module_starts_on_the_path_the_host_chooses(string? iosMessage, string page, string token)
    {
        using var f = new ShellFixture();
        f.activity.intent = ShellFixture.Intent(("PageStatus", "3"), ("customerToken", "tok-a"), ("SKU", "S1"));
        f.scene = TryOnModule.Start(f.activity, new TryOnSettings(), iosMessage);
        f.host.Step(2);
        Assert.Equal([page], f.StackNames());
        Assert.Equal(token, AppData.customerToken);
        Assert.True(TryOnModule.isRunning);
    }

    [Fact]
    public void A_module_started_again_answers_each_event_once_and_keeps_the_session()
    {
        using var f = new ShellFixture();
        f.activity.intent = ShellFixture.Intent(("PageStatus", "3"), ("SKU", "S1"), ("customerToken", "old"));
        TryOnModule.Start(f.activity, new TryOnSettings());
        f.host.Step(2);
        AppData.lastSelectedSKU = "S1";

        f.activity.intent = ShellFixture.Intent(("PageStatus", "2"), ("customerToken", "new"));
        f.scene = TryOnModule.Start(f.activity, new TryOnSettings());
        f.host.Step(2);
        Assert.Equal(("new", "S1", "S1"), (AppData.customerToken, AppData.SKU, AppData.lastSelectedSKU));
        Assert.Equal(["VTOPage"], f.StackNames());

        VTOPage.onCartViewClicked!();
        Assert.Equal(["onCartViewLoad(cartView)"], f.activity.calls);

        TryOnModule.Stop();
        f.host.Step();
        Assert.False(TryOnModule.isRunning);
        Assert.Null(VTOPage.onCartViewClicked);
    }

    [Fact]
    public void A_loaded_model_lowers_the_busy_flag_through_the_bootstrap()
    {
        using var f = new ShellFixture();
        f.scene = TryOnModule.Start(f.activity, new TryOnSettings(), "1");
        f.host.Step(2);
        Assert.Same(f.scene.glbLoader, GlbLoader.instance);
        AppData._IsLoader = true;
        GlbLoader.OnGltfLoadedComplete!("SKU-1");
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public void The_modules_scene_holds_the_settings_the_assembler_and_the_lens_buttons_read()
    {
        using var f = new ShellFixture();
        AppSettings.Instance = null;
        InStoreSettings.Instance = null;
        f.scene = TryOnModule.Start(f.activity, new TryOnSettings(), "1");
        f.host.Step(2);
        Assert.Same(f.scene.appSettings, AppSettings.Instance);
        Assert.Equal(RenderType.BuiltIn, AppSettings.RenderType);
        Assert.Equal(["Zelo/Opaque", "Zelo/Transparent", "Zelo/Refractive"],
            new[] { AppSettings.Instance!.shaderOpaque, AppSettings.Instance.shaderTransperent, AppSettings.Instance.shaderRefractive }.Select(sh => sh?.name));
        Assert.Same(f.scene.inStoreSettings, InStoreSettings.Instance);
        Assert.NotNull(InStoreSettings.Instance!.selectedRoundRectangle);
        Assert.NotNull(InStoreSettings.Instance.normalRoundRectangle);
        Assert.NotEqual(InStoreSettings.Instance.buttonSelectedColor, InStoreSettings.Instance.buttonDeSelectedColor);
    }
}
