using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn;
using zelo.ui;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zelo.Host.Tests;

public class LaunchRequestTests
{
    private static LaunchRequest Request(int code) => new()
    {
        pageCode = code, customerToken = "tok", category = "sunglasses", viewType = "single",
        filterList = "{\"shapeSelected\":[]}", sku = "S1", skus = "A,B", lensOption = "{\"powerType\":\"single\",\"coating\":[]}",
    };

    [Theory]
    [InlineData(1, "PageStatus=1")]
    [InlineData(2, "PageStatus=2|customerToken=tok|viewType=single|category=sunglasses|filterList={\"shapeSelected\":[]}")]
    [InlineData(3, "PageStatus=3|customerToken=tok|category=sunglasses|viewType=single|SKU=S1")]
    [InlineData(4, "PageStatus=4|lensOption={\"powerType\":\"single\",\"coating\":[]}")]
    [InlineData(5, "PageStatus=5|customerToken=tok")]
    [InlineData(6, "PageStatus=6|SKUs=A,B")]
    public void The_intent_carries_the_extras_of_its_code(int code, string extras) =>
        Assert.Equal(extras, string.Join("|", Request(code).ToIntent().extras.Select(e => e.Key + "=" + e.Value)));

    [Fact]
    public void The_ios_message_puts_every_field_at_its_position()
    {
        Assert.Equal("2;tok;sunglasses;{\"shapeSelected\":[]};single;S1;{\"powerType\":\"single\",\"coating\":[]};A,B", Request(2).ToIosMessage());
        Assert.Throws<ArgumentException>(() => new LaunchRequest { pageCode = 3, sku = "a;b" }.ToIosMessage());
    }

    [Fact]
    public void Options_read_the_page_request_and_the_host_settings()
    {
        var o = HostOptions.Parse(["--page", "3", "--category", "sunglasses", "--view-type", "single", "--customer-token", "t",
            "--sku", "S9", "--skus", "A,B", "--filter-list", "{}", "--lens-option", "{}", "--exit-on-close", "--ios",
            "--data-dir", "/tmp/d", "--shop-url", "http://127.0.0.1:9/rest/", "--size", "800x600"]);
        Assert.Equal((3, "sunglasses", "single", "t", "S9", "A,B"), (o.page, o.category, o.viewType, o.customerToken, o.sku, o.skus));
        Assert.True(o.exitOnClose && o.ios);
        Assert.Equal(("/tmp/d", "http://127.0.0.1:9/rest/", 800, 600), (o.dataDir, o.shopUrl, o.width, o.height));
    }

    [Theory]
    [InlineData("--page", "two")]
    [InlineData("--size", "big")]
    [InlineData("--bogus")]
    [InlineData("--sku")]
    public void Bad_options_are_refused_with_a_reason(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
}

public sealed class ShopAppTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly ShopApp _app;
    private readonly ShopClient _shop = new("http://127.0.0.1:1/rest/");

    public ShopAppTests()
    {
        Log.enabled = false;
        _app = new ShopApp(new TryOnSettings(), _shop);
    }

    public void Dispose()
    {
        TryOnModule.Stop();
        _host.Dispose();
        _shop.Dispose();
        Log.enabled = true;
        Input.Reset();
    }

    [Fact]
    public void The_back_key_on_the_last_page_brings_the_shopper_back_to_the_launcher()
    {
        _app.Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses", viewType = "list" });
        _host.Step(2);
        Assert.Equal(HostScreen.Module, _app.screen);
        Assert.IsType<VTOPage>(TryOnModule.scene!.stack.dialogStack.Peek());

        Input.SetKey(KeyCode.Escape, true);
        _host.Step();
        Input.SetKey(KeyCode.Escape, false);
        _host.Step();

        Assert.Equal(HostScreen.Launcher, _app.screen);
        Assert.False(TryOnModule.isRunning);
    }

    [Fact]
    public void With_exit_on_close_the_close_quits_the_app()
    {
        bool quit = false;
        _app.exitOnClose = true;
        _app.quit = () => quit = true;
        _app.Launch(new LaunchRequest { pageCode = 1 });
        _host.Step(2);
        FaceScan.onCloseClicked!();
        Assert.True(quit);
    }

    [Theory]
    [InlineData("ZE-1", "ZE-1", 1)]
    [InlineData("{\"cartItem\":{\"sku\":\"ZE-2\",\"qty\":1,\"quote_id\":\"\"}}", "ZE-2", 1)]
    [InlineData("{\"cartItem\":{\"sku\":\"\"}}", null, 0)]
    [InlineData("{broken", null, 0)]
    public void Add_to_cart_reads_the_plain_SKU_or_the_cart_request(string request, string? sku, int qty)
    {
        _app.OnAddToCart(request);
        Assert.Equal(HostScreen.Cart, _app.screen);
        if (sku is null) Assert.Empty(_app.cart);
        else Assert.Equal(new CartLine(sku, qty), Assert.Single(_app.cart));
    }

    [Fact]
    public void Force_login_shows_the_login_and_relaunches_the_same_page_with_the_new_token()
    {
        _app.Launch(new LaunchRequest { pageCode = 3, category = "sunglasses", viewType = "single", sku = "S1" });
        _host.Step(2);
        AppData.SKU = "S7";
        LoginDialogScript.onForceLogin!(AppData.SKU);
        _host.Step();
        Assert.Equal(HostScreen.Login, _app.screen);
        Assert.False(TryOnModule.isRunning);

        _app.LoggedIn("cust-token", "Asha");
        _app.AfterLogin();
        _host.Step(2);
        Assert.Equal(HostScreen.Module, _app.screen);
        Assert.Equal(("cust-token", "S7", 3, "sunglasses"), (AppData.customerToken, AppData.SKU, AppData.loaderPageStatus, AppData.selectedGlassType));
    }

    [Fact]
    public void Page_seven_opens_the_quick_try_on_panel_through_load_sdk()
    {
        _app.Launch(new LaunchRequest { pageCode = 7 });
        _host.Step(3);
        Assert.Equal(HostScreen.Module, _app.screen);
        Assert.IsType<TryOnPanel>(TryOnModule.scene!.stack.dialogStack.Peek());
        Assert.Equal(2, HostRun.Run(["--page", "8"]));
    }

    [Fact]
    public void Photos_are_matched_with_the_skus_of_the_launch_that_asked_for_them()
    {
        _app.Launch(new LaunchRequest { pageCode = 6, skus = "A1,B2,C3" });
        _host.Step(2);
        _app.OnComparisonImages("{\"capturedImages\":[\"/d/modelScreen1.png\",\"\",\"/d/modelScreen3.png\"]}");
        Assert.Equal(HostScreen.Gallery, _app.screen);
        Assert.Equal([new GalleryPhoto("/d/modelScreen1.png", "A1"), new GalleryPhoto("", "B2"), new GalleryPhoto("/d/modelScreen3.png", "C3")], _app.gallery);
        Assert.Equal(["/d/modelScreen1.png", "/d/modelScreen3.png"], _app.galleryPhotos);
    }

    [Fact]
    public void Photos_and_a_measurement_are_shown_by_the_shop_app()
    {
        _app.OnComparisonImages("{\"capturedImages\":[\"/d/modelScreen1.png\",\"/d/modelScreen2.png\"]}");
        Assert.Equal((HostScreen.Gallery, 2), (_app.screen, _app.galleryPhotos.Count));
        _app.OnFaceScanResult("{\"gender\":\"Female\",\"pd\":62.5,\"face_size\":\"Medium\",\"fitment_width\":138.4,"
            + "\"recomondations\":[\"Rectangle\",\" Square\"],\"err_msg\":\"\",\"faceshape\":\"Round\"}");
        Assert.Equal(HostScreen.FaceScanResult, _app.screen);
        Assert.Equal(["Face shape=Round", "Pupillary distance=62.5 mm", "Face width=138 mm", "Frame size=Medium", "Frames for=Women",
            "Frame shapes that suit=Rectangle, Square"], _app.faceScan.Select(kv => kv.Key + "=" + kv.Value));

        // A scan that did not measure, or nothing at all, is said in words; no raw keys reach the screen.
        _app.OnFaceScanResult("{\"err_msg\":\"no face\"}");
        Assert.Equal((0, "The scan did not measure: " + zelo.ui.FaceScanMessages.NoFace), (_app.faceScan.Count, _app.status));
        _app.OnFaceScanResult("");
        Assert.Equal((0, "No measurement was taken."), (_app.faceScan.Count, _app.status));
        _app.OnFaceScanResult("<html>");
        Assert.Null(_app.faceScanResult);
    }
}
