using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Platform;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

public class LaunchTests
{
    private const string OneAviator = "{\"shapeSelected\":[{\"attribute_code\":\"frame_front_shape\",\"options\":[{\"label\":\"Aviator\",\"value\":\"12\"}]}]}";

    public static TheoryData<string, string[], string, string> AndroidCases => new()
    {
        // page code, extras (key=value), pages on the stack afterwards, host calls
        { "1", [], "FaceScan", "" },
        { "2", ["customerToken=tok", "viewType=list", "category=sunglasses", "filterList=" + OneAviator], "VTOPage", "" },
        { "3", ["customerToken=tok", "category=sunglasses", "viewType=single", "SKU=SKU-3"], "VTOPage", "" },
        { "5", ["customerToken=tok"], "FaceScan", "" },
        { "6", ["SKUs=A,B,C"], "CameraClickCanvas", "" },
        // Codes that open nothing: the busy flag drops and the host is asked to close the module.
        { "7", [], "", "onCloseClicked(close)" },
        { "8", [], "", "onCloseClicked(close)" },
        { "0", [], "", "onCloseClicked(close)" },
        { "two", [], "", "onCloseClicked(close)" },
        { "", [], "", "onCloseClicked(close)" },
    };

    [Theory, MemberData(nameof(AndroidCases))]
    public void Android_launch_opens_the_page_of_its_code(string code, string[] extras, string stack, string hostCalls)
    {
        using var f = new ShellFixture();
        AppData.SKU = "before";
        var intent = code == "" ? new Intent() : ShellFixture.Intent(("PageStatus", code));
        foreach (var e in extras) { var kv = e.Split('=', 2); intent.putExtra(kv[0], kv[1]); }
        f.Start(intent);

        Assert.Equal(stack, string.Join(",", f.StackNames()));
        Assert.Equal(hostCalls, string.Join(";", f.activity.calls));
        Assert.False(AppData._IsLoader);
        if (int.TryParse(code, out int n)) Assert.Equal(n, AppData.loaderPageStatus);
        switch (code)
        {
            case "2":
                Assert.Equal(("tok", "list", "sunglasses", "before"), (AppData.customerToken, AppData.viewType, AppData.selectedGlassType, AppData.SKU));
                var group = Assert.Single(AppData._selectedShapes);
                Assert.Equal("frame_front_shape", group.attribute_code);
                var option = Assert.Single(group.options);
                Assert.Equal(("Aviator", "12", 0, 0), (option.label, option.value, option.min_price, option.max_price));
                break;
            case "3":
                Assert.Equal(("tok", "single", "sunglasses", "SKU-3"), (AppData.customerToken, AppData.viewType, AppData.selectedGlassType, AppData.SKU));
                break;
            case "5":
                Assert.Equal("tok", AppData.customerToken);
                break;
            case "6":
                Assert.Equal("A,B,C", AppData.skus);
                break;
        }
    }

    [Fact]
    public void Android_code_4_pushes_no_page_and_hands_the_lens_option_to_the_lens_scene()
    {
        using var f = new ShellFixture();
        (List<string> coatings, string type)? got = null;
        NativeComunication.loadData += (c, t) => got = (c, t);
        f.Start(ShellFixture.Intent(("PageStatus", "4"), ("lensOption", "{\"powerType\":\"single vision\",\"coating\":[\"blue cut\",\"anti glare\"]}")));

        Assert.Empty(f.scene.stack.dialogStack);
        Assert.Equal(["blue cut", "anti glare"], got!.Value.coatings);
        Assert.Equal("single vision", got.Value.type);
        Assert.True(f.scene.lensGame.GetComponent<LensSelection>()!.enabled);
        Assert.True(f.scene.lensGame.GetComponent<LensCompareInteractionManagers>()!.enabled);
        Assert.Empty(f.activity.calls);
    }

    public static TheoryData<string, string, string> IosCases => new()
    {
        { "2;tok;sunglasses;{\"shapeSelected\":[]};list;SKU-2", "VTOPage", "tok|sunglasses|list|SKU-2|" },
        { "3;tok;eyeglasses;;single;SKU-3", "VTOPage", "tok|eyeglasses|single|SKU-3|" },
        { "6;;;;;;;A,B,C", "CameraClickCanvas", "||||A,B,C" },
        { "5;tok", "FaceScan", "tok||||" },
        { "1", "FaceScan", "||||" },
        // Too few fields for the code, a code that is not a number, codes outside 1..6: nothing opens.
        { "3;tok;eyeglasses", "", "||||" },
        { "6;;;;;;", "", "||||" },
        { "x;tok", "", "||||" },
        { "7", "", "||||" },
        { "", "", "||||" },
    };

    [Theory, MemberData(nameof(IosCases))]
    public void Ios_message_is_read_by_position(string message, string stack, string stored)
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        Assert.True(HostPlatform.SendMessage(NativeComunication.MessageReceiverName, "loadIOS", message));
        f.host.Step();

        Assert.Equal(stack, string.Join(",", f.StackNames()));
        Assert.Equal(stored, string.Join("|", AppData.customerToken, AppData.selectedGlassType, AppData.viewType, AppData.SKU, AppData.skus));
        Assert.Empty(AppData._selectedShapes);
        // The line is logged with the shopper's token masked.
        var fields = message.Split(';');
        if (fields.Length > 1 && fields[1].Length > 0) fields[1] = "***";
        Assert.Contains("LoadActivityStatus  " + string.Join(";", fields), f.log);
    }

    [Theory]
    [InlineData("loadSDK", "7", true, "TryOnPanel")]
    [InlineData("loadSDK", "2", true, "VTOPage")]
    [InlineData("loadIOS", "3;t;eyeglasses;;single;S", true, "VTOPage")]
    [InlineData("openPage", "2", false, "")]
    public void An_ios_host_reaches_the_launch_reader_by_its_object_name(string operation, string message, bool delivered, string stack)
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        Assert.Equal(delivered, HostPlatform.SendMessage("NativeComunication", operation, message));
        Assert.False(HostPlatform.SendMessage("NoSuchObject", "loadSDK", "2"));
        f.host.Step();
        Assert.Equal(stack, string.Join(",", f.StackNames()));
    }

    [Fact]
    public void Code_7_keeps_the_pages_under_the_container_and_other_codes_clear_it()
    {
        using var f = new ShellFixture();
        f.Start(ShellFixture.Intent(("PageStatus", "2")));
        f.scene.launchReader.loadSDK("7");
        f.host.Step();
        Assert.Equal(["VTOPage", "TryOnPanel"], f.PageNames());
        Assert.Equal(7, NativeComunication.loaderPageStatus);
        Assert.Equal(2, AppData.loaderPageStatus);

        NativeComunication.loadSDKS!("1");
        f.host.Step();
        Assert.Equal(["FaceScan"], f.PageNames());
        Assert.Equal(1, NativeComunication.loaderPageStatus);
        Assert.Equal(2, AppData.loaderPageStatus);
    }

    [Fact]
    public void A_malformed_filter_list_opens_the_catalogue_unfiltered()
    {
        using var f = new ShellFixture();
        AppData._selectedShapes.Add(new zelo.Northway.ShapeSelected { attribute_code = "old" });
        f.Start(ShellFixture.Intent(("PageStatus", "2"), ("filterList", "{not json")));
        Assert.Equal(["VTOPage"], f.StackNames());
        Assert.Empty(AppData._selectedShapes);
        Assert.NotEmpty(f.errors);
    }

    public static TheoryData<int[]> StartOrders => new()
    {
        new[] { 0, 1, 2 }, new[] { 0, 2, 1 }, new[] { 1, 0, 2 }, new[] { 1, 2, 0 }, new[] { 2, 0, 1 }, new[] { 2, 1, 0 },
    };

    [Theory, MemberData(nameof(StartOrders))]
    public void One_page_stack_under_the_container_whatever_order_the_start_up_components_run_in(int[] order)
    {
        using var f = new ShellFixture();
        f.activity.intent = ShellFixture.Intent(("PageStatus", "2"));
        var container = SceneObject.CreateUI("UIContainer");
        var service = new SceneObject("AppService").AddComponent<AppService>();
        Action[] make =
        {
            () => { var r = new SceneObject("reader").AddComponent<NativeComunication>(); r._appService = service; r._uiCont = container.transform; },
            () => { var b = new SceneObject("boot").AddComponent<AppStart>(); b._appService = service; b._uiCont = container.transform; },
            () => new SceneObject("back").AddComponent<BackButtonHandler>()._appService = service,
        };
        foreach (var i in order) make[i]();
        f.host.Step(2);

        Assert.Same(container.transform, service.uiMan!._parent);
        Assert.Equal(["VTOPage"], service.uiMan.dialogStack.Select(d => d.GetType().Name));
        Assert.Same(container.transform, ((Dialog)service.uiMan.dialogStack.Peek()).transform.parent);
    }
}
