using Zelo.app;
using zelo.ui;

namespace Zelo.TryOn.Tests.Catalogue;

/// <summary>A shop that lists one frame but fails its category filters: the pages say so, the spinner comes down, close works.</summary>
public class FilterFailureTests
{
    private const string Filters = "/rest/" + URLList.getCategoryFilter;

    private static RecordingServer Shop()
    {
        var server = new RecordingServer();
        server.answers["/rest/" + URLList.GetAdminToken] = (200, """{"token":"admin-1","status":"200","message":""}""");
        server.answers["/rest/" + URLList.getvtoproductlist] = (200, """{"count":1,"products":[{"id":"7","sku":"ZV-1","name":"Aurora","price":"1000","final_price":"900"}]}""");
        server.answers[Filters] = (200, """{"status":200,"filters":[]}""");
        return server;
    }

    /// <summary>The catalogue has started; from now on the shop fails its category filters.</summary>
    private static void Fail(RecordingServer server, string failure)
    {
        switch (failure)
        {
            case "500": server.answers[Filters] = (500, """{"message":"Internal error"}"""); break;
            case "garbage": server.answers[Filters] = (200, "<html>maintenance</html>"); break;
            case "hung": server.held[Filters] = new TaskCompletionSource(); break;
        }
    }

    [Theory]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("hung")]
    public async Task The_filter_sheet_says_what_went_wrong_and_closes_cleanly(string failure)
    {
        await using var server = Shop();
        try
        {
            using var s = new FilterSession(server.baseUrl, "tok");
            s.WaitForList();
            Fail(server, failure);
            s.Click(s.catalogue._filter);
            s.Until(() => s.sheet is not null && server.requests.Any(r => r.path == Filters), "the sheet never asked for its filters");
            if (failure == "hung")
            {
                s.host.Step();
                Assert.True(AppData._IsLoader);
                s.host.Step(25, dt: 1f); // past the sheet's wait for an answer
            }
            var sheet = s.sheet!;
            s.Until(() => sheet._statePanel!.activeSelf, "the sheet did not say the filters failed");
            Assert.False(AppData._IsLoader);
            Assert.Equal(FiltersDialog.FailedTitle, sheet._stateTitle!.text);
            Assert.True(sheet._retryBtn!.sceneObject.activeInHierarchy);
            Assert.Empty(sheet._collapsibles);

            s.Click(sheet._closeBtn);
            s.Until(() => !sheet, "the sheet did not close");
            Assert.Equal([typeof(VTOPage)], s.stack.dialogStack.Select(d => d.GetType()));
            Assert.False(AppData._IsLoader);
            Assert.True(s.catalogue.sceneObject.activeInHierarchy);
        }
        finally
        {
            foreach (var gate in server.held.Values) gate.TrySetResult();
        }
    }

    [Fact]
    public async Task The_frame_preference_says_the_shapes_failed_and_Explore_still_opens_the_catalogue()
    {
        await using var server = Shop();
        using var s = new FilterSession(server.baseUrl, "tok");
        s.WaitForList();
        Fail(server, "500");
        var pref = s.stack.PushDialog<FramePreference>();
        pref.Initialize(new FilterParameters());
        s.Until(() => pref._statePanel!.activeSelf && !AppData._IsLoader, "the page did not say the shapes failed");
        Assert.Equal(FramePreference.FailedTitle, pref._stateTitle!.text);
        s.Click(pref._ecploreBtn);
        s.Until(() => s.stack.dialogStack.Count == 2 && s.stack.dialogStack.Peek() is VTOPage && !AppData._IsLoader && !pref,
            "Explore did not open the catalogue, or left the spinner up");
    }
}
