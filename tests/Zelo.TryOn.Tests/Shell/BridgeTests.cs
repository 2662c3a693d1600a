using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Platform;
using Zelo.Ui;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

public class BridgeTests
{
    private static readonly Dictionary<string, Action> Raise = new()
    {
        ["VTOPage.onCloseClicked"] = () => VTOPage.onCloseClicked!(),
        ["FaceScan.onCloseClicked"] = () => FaceScan.onCloseClicked!(),
        ["BackButtonHandler.onCloseClicked"] = () => BackButtonHandler.onCloseClicked!(),
        ["UiLensManagerCanvas.onCloseClicked"] = () => UiLensManagerCanvas.onCloseClicked!(),
        ["CameraClickCanvas.onCloseClicked"] = () => CameraClickCanvas.onCloseClicked!(),
        ["VTOPage.catalogue"] = () => VTOPage.catalogue!(),
        ["VTOPage.onAddToCartClick"] = () => VTOPage.onAddToCartClick!("SKU-9"),
        ["WishlistPanel.onAddToCartClick"] = () => WishlistPanel.onAddToCartClick!("{\"cartItem\":{\"sku\":\"SKU-9\",\"qty\":1,\"quote_id\":\"\"}}"),
        ["WishlistPanel.onCartViewClicked"] = () => WishlistPanel.onCartViewClicked!(),
        ["ComparisionPanel.onCartViewClicked"] = () => ComparisionPanel.onCartViewClicked!(),
        ["ComparisionDetails.onCartViewClicked"] = () => ComparisionDetails.onCartViewClicked!(),
        ["VTOPage.onCartViewClicked"] = () => VTOPage.onCartViewClicked!(),
        ["FiltersDialog.onCartViewClicked"] = () => FiltersDialog.onCartViewClicked!(),
        ["LoginDialogScript.onForceLogin"] = () => LoginDialogScript.onForceLogin!("SKU-1"),
        ["CameraClickCanvas._onScreenShotCaptured"] = () => CameraClickCanvas._onScreenShotCaptured!("{\"capturedImages\":[\"/d/modelScreen1.png\"]}"),
        ["FaceScan.onFaceScanResult"] = () => FaceScan.onFaceScanResult!("FaceScan", "{}"),
    };

    public static TheoryData<string, string, string> Cases => new()
    {
        { "VTOPage.onCloseClicked", "close", "onCloseClicked(close)" },
        { "FaceScan.onCloseClicked", "close", "onCloseClicked(close)" },
        { "BackButtonHandler.onCloseClicked", "close", "onCloseClicked(close)" },
        { "UiLensManagerCanvas.onCloseClicked", "close", "onCloseClicked(close)" },
        { "CameraClickCanvas.onCloseClicked", "close", "onCloseClicked(close)" },
        { "VTOPage.catalogue", "close", "onCatalogueClicked(Catalogue)" },
        { "VTOPage.onAddToCartClick", "details", "onAddToCartClicked(details,SKU-9)" },
        { "WishlistPanel.onAddToCartClick", "details", "onAddToCartClicked(details,{\"cartItem\":{\"sku\":\"SKU-9\",\"qty\":1,\"quote_id\":\"\"}})" },
        { "WishlistPanel.onCartViewClicked", "close", "onCartViewLoad(cartView)" },
        { "ComparisionPanel.onCartViewClicked", "close", "onCartViewLoad(cartView)" },
        { "ComparisionDetails.onCartViewClicked", "close", "onCartViewLoad(cartView)" },
        { "VTOPage.onCartViewClicked", "close", "onCartViewLoad(cartView)" },
        { "FiltersDialog.onCartViewClicked", "close", "onCartViewLoad(cartView)" },
        { "LoginDialogScript.onForceLogin", "close", "ForceLoginClicked(ForceLogin,SKU-1)" },
        { "CameraClickCanvas._onScreenShotCaptured", "close", "comparisonsImages(comparisonsImages,{\"capturedImages\":[\"/d/modelScreen1.png\"]})" },
        { "FaceScan.onFaceScanResult", "close", "" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Each_outcome_clears_the_face_reports_the_exit_then_calls_the_host(string ev, string button, string hostCall)
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        AppData.SKU = "SKU-1";
        PageHandler.ClearFace += () => f.activity.calls.Add("ClearFace");
        PageHandler.OnVtoExit += (b, s, fav) => f.activity.calls.Add($"OnVtoExit({b},{s},{fav})");

        Raise[ev]();

        var expected = new List<string> { "ClearFace", $"OnVtoExit({button},SKU-1,)" };
        if (hostCall != "") expected.Add(hostCall);
        Assert.Equal(expected, f.activity.calls);
    }

    private sealed class ActivityWithoutMethods
    {
        public Intent getIntent() => new();
    }

    [Fact]
    public void A_host_without_the_method_fails_with_a_logged_error_and_the_page_stays()
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        var page = f.scene.stack.PushDialog<VTOPage>();
        HostPlatform.CurrentActivity = new ActivityWithoutMethods();

        VTOPage.onCloseClicked!();
        f.host.Step();

        Assert.True(page);
        Assert.Contains(f.errors, e => e.Contains("onCloseClicked"));
    }

    [Fact]
    public void A_stopped_module_no_longer_answers_the_events()
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        f.scene.Destroy();
        f.host.Step();
        f.Start(readIntent: false);
        VTOPage.onCloseClicked!();
        Assert.Equal(["onCloseClicked(close)"], f.activity.calls);
    }

    [Theory]
    [InlineData("Login", true, "ForceLoginClicked(ForceLogin,SKU-7)")]
    [InlineData("Continue", false, "")]
    [InlineData("Close", false, "")]
    public void The_login_prompt_reaches_the_host_only_through_its_login_button(string button, bool stays, string call)
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        AppData.SKU = "SKU-7";
        var prompt = Resources.Load<SceneObject>(Zelo.TryOn.Templates.PageTemplates.LoginPromptPath)!;
        f.host.Step();
        var script = prompt.GetComponent<LoginDialogScript>()!;
        var b = button switch { "Login" => script.login, "Continue" => script.continueBtn, _ => script.close };
        b!.onClick.Invoke();
        f.host.Step();
        Assert.Equal(stays, (bool)prompt);
        Assert.Equal(call, string.Join(";", f.activity.calls));
    }

    [Fact]
    public void Continuing_after_a_scan_the_host_launched_hands_the_result_to_the_host()
    {
        using var f = new ShellFixture();
        f.Start(ShellFixture.Intent(("PageStatus", "1")));
        FaceScan.onFaceScanSuccessInvoke!(new PDMeasurementResponse());
        Assert.Single(f.activity.calls, c => c.StartsWith("onFaceScanResult(FaceScan,"));
    }
}
