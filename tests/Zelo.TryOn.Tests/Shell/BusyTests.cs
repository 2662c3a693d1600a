using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Tests.Toolkit;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

/// <summary>
/// The spinner never outlives the requests it stands for and never keeps the shopper in: a handler that throws
/// gets the error path, a flag left raised with nothing in flight comes down, and a page's way out takes taps
/// through the spinner's scrim.
/// </summary>
public class BusyTests
{
    private sealed class Owner : Behaviour { }

    [Theory]
    [InlineData("bearer-post")]
    [InlineData("plain-post")]
    [InlineData("bearer-get")]
    [InlineData("asset-get")]
    [InlineData("bearer-put")]
    public async Task A_success_handler_that_throws_hands_the_answer_to_the_error_handler(string kind)
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        server.answers["/rest/x"] = (200, "<html>not the record</html>");
        string url = server.baseUrl + "x";
        var owner = new SceneObject("page").AddComponent<Owner>();
        string? error = null;
        Action<string> ok = text => throw new FormatException("unreadable: " + text);
        Action<string> err = text => error = text;
        switch (kind)
        {
            case "bearer-post": APICallsHandler.PostDataWithAuthentication(owner, "{}", url, "tok", ok, err, false); break;
            case "plain-post": APICallsHandler.PostDataWithoutAuthentication(owner, "", url, ok, err, false); break;
            case "bearer-get": APICallsHandler.GetResponseWithAPI(owner, url, "tok", ok, err); break;
            case "asset-get": APICallsHandler.GetProductBySKU_ID(owner, url, "tok", ok, err, false); break;
            case "bearer-put": APICallsHandler.PutPostData(owner, "{}", url, "tok", ok, err, false); break;
        }
        Assert.True(f.host.StepUntil(() => error is not null, TimeSpan.FromSeconds(10)), "the error handler was not called");
        Assert.Equal("<html>not the record</html>", error);
        Assert.Contains(f.errors, e => e.Contains("the answer could not be handled: unreadable"));
    }

    [Fact]
    public async Task A_throwing_handler_with_no_error_handler_still_lowers_the_busy_flag()
    {
        using var f = new ShellFixture();
        await using var server = new RecordingServer();
        var owner = new SceneObject("page").AddComponent<Owner>();
        AppData._IsLoader = true;
        APICallsHandler.PostDataWithAuthentication(owner, "{}", server.baseUrl + "x", "tok", _ => throw new FormatException("no"), null, false);
        Assert.True(f.host.StepUntil(() => f.errors.Any(e => e.Contains("could not be handled")), TimeSpan.FromSeconds(10)));
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public async Task A_busy_flag_left_raised_comes_down_once_nothing_is_in_flight_and_not_before()
    {
        // The spinner alone, so nothing else of a scene touches the flag.
        using var host = new EngineTestHost();
        AppData.Reset();
        var errors = new List<string>();
        Action<Microsoft.Extensions.Logging.LogLevel, string> hook = (level, line) => { if (level >= Microsoft.Extensions.Logging.LogLevel.Error) errors.Add(line); };
        Log.lineLogged += hook;
        try
        {
            await using var server = new RecordingServer();
            var spinner = new SceneObject("Loader");
            var loader = spinner.AddComponent<Loader>();
            loader.panel = new SceneObject("LoaderPanel", false, spinner.transform);
            // Requests an earlier test left going (a record posted as its module closed) end first: the count is process-wide.
            Assert.True(host.StepUntil(() => WebRequest.inFlight == 0, TimeSpan.FromSeconds(40)), "requests of earlier tests are still in flight");
            var gate = new TaskCompletionSource();
            server.held["/rest/slow"] = gate;
            var owner = new SceneObject("page").AddComponent<Owner>();
            bool answered = false;
            AppData._IsLoader = true;
            // A handler that forgets the flag, as a page with a bug would.
            APICallsHandler.PostDataWithAuthentication(owner, "{}", server.baseUrl + "slow", "tok", _ => answered = true, null, false);

            // While the request waits, the spinner stays, however long that is.
            host.Step(300);
            Assert.True(AppData._IsLoader, $"the flag came down with {WebRequest.inFlight} in flight: {string.Join(" | ", errors)}");
            Assert.True(loader.panel.activeSelf);

            gate.SetResult();
            Assert.True(host.StepUntil(() => answered && WebRequest.inFlight == 0, TimeSpan.FromSeconds(10)));
            Assert.True(AppData._IsLoader);
            int frames = 0;
            while (AppData._IsLoader && frames < 600) { host.Step(); frames++; }
            Assert.False(AppData._IsLoader);
            // One second of frames with nothing in flight, give or take the frame it was noticed in.
            Assert.InRange(frames * host.frameTime, 0.9f, 1.3f);
            host.Step();
            Assert.False(loader.panel.activeSelf);
            Assert.Contains(errors, e => e.Contains("busy flag raised with no request in flight"));
        }
        finally
        {
            Log.lineLogged -= hook;
            AppData.Reset();
        }
    }

    [Fact]
    public void The_spinners_scrim_takes_taps_except_on_a_pages_way_out()
    {
        using var f = new ShellFixture();
        f.Start(ShellFixture.Intent(("PageStatus", "2")), frames: 3);
        var canvas = UIFactory.Canvas("Page", sortingOrder: 0);
        var close = CloseControl.Mark(UIFactory.Button(canvas.transform, "Close", ButtonStyle.Secondary, null, "Close"));
        UIFactory.SetRect(close.rectTransform, 20, 20, 120, 44);
        var other = UIFactory.Button(canvas.transform, "Other", ButtonStyle.Secondary, null, "Other");
        UIFactory.SetRect(other.rectTransform, 200, 20, 120, 44);
        int closed = 0, pressed = 0;
        close.onClick.AddListener(() => closed++);
        other.onClick.AddListener(() => pressed++);
        f.host.Step();

        AppData._IsLoader = true;
        f.host.Step();
        Assert.True(f.scene.loader.panel!.activeSelf);
        Pointer.Click(f.host, close.sceneObject);
        Pointer.Click(f.host, other.sceneObject);
        Assert.Equal((1, 0), (closed, pressed));

        // The spinner going while the finger is down does not lose the tap, nor coming.
        Input.SetMousePosition(Pointer.Centre(close.sceneObject));
        f.host.Step();
        Input.SetMouseButton(0, true);
        f.host.Step();
        AppData._IsLoader = false;
        f.host.Step();
        Input.SetMouseButton(0, false);
        f.host.Step();
        Input.SetMouseButton(0, true);
        f.host.Step();
        AppData._IsLoader = true;
        f.host.Step();
        Input.SetMouseButton(0, false);
        f.host.Step();
        Assert.Equal(3, closed);
        AppData._IsLoader = false;
    }

    /// <summary>Every page the module opens: the stack's pages, the two opened from other pages, and the lens page.</summary>
    public static TheoryData<string> Pages()
    {
        var d = new TheoryData<string>();
        foreach (var (page, _) in Zelo.TryOn.Templates.PageTemplates.Pages) d.Add(page.Name);
        d.Add(nameof(ComparisionDetails));
        d.Add(nameof(EyePowerRange));
        d.Add("lens page");
        return d;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_page_has_a_way_out_that_the_spinner_lets_through(string page)
    {
        using var host = new EngineTestHost();
        AppData.Reset();
        var scene = ModuleScene.Build(readIntent: false);
        host.Step();
        if (page == "lens page") Zelo.TryOn.Lenses.LensSceneTemplate.BuildContent(scene.lensScene, scene.appService);
        var root = page == "lens page" ? scene.lensScene.canvas.sceneObject : Resources.Load<SceneObject>("dialogs/" + page)!;
        Assert.NotNull(root);
        var ways = root.GetComponentsInChildren<CloseControl>(includeInactive: true);
        Assert.True(ways.Length > 0, page + " has no way out marked for the spinner's scrim");
        Assert.All(ways, w => Assert.NotNull(w.GetComponent<Button>()));
    }
}
