using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Tests.Shell;
using zelo.ui;

namespace Zelo.TryOn.Tests.Lenses;

/// <summary>The eye power questions, opened from the lens page and answered by tapping, against a recording shop.</summary>
public class EyePowerTests
{
    private const string Path = "/rest/" + URLList.getEyePowerSelection;
    private const string Lens = """{"powerType":"Progressive","coating":["Blue Filter"]}""";

    private static EyePowerRange Open(LensFixture f, bool waitForShop = false)
    {
        f.Tap(f.lens.navigation.eyePower!);
        var page = f.shell.scene.stack.dialogStack.Peek() as EyePowerRange;
        Assert.NotNull(page);
        // The spinner covers the page while the shop answers.
        if (waitForShop) Assert.True(f.host.StepUntil(() => !AppData._IsLoader, TimeSpan.FromSeconds(10)));
        return page;
    }

    private static SceneObject Header(EyePowerRange page, int group) => page._itemsGO[group].transform.Find("Header")!.sceneObject;

    public static TheoryData<string, string, string, float, float> Answers => new()
    {
        // taps: s/f = short/far option n, S/F = the group's header; then the answer and the two groups' heights
        { "", EyePowerRange.ShortText, "-0.25 to -4.0", 244, 122 },
        { "s1", EyePowerRange.ShortText, "-4.25 to -8.0", 244, 122 },
        { "s1 F f0", EyePowerRange.FarText, "+0.25 to +4.0", 122, 244 },
        { "F f2", EyePowerRange.FarText, "Above +8.0", 122, 244 },
        { "F f1 S s2", EyePowerRange.ShortText, "Above -8.0", 244, 122 },
        // Opening a group only shows its options; the answer stays.
        { "s2 F", EyePowerRange.ShortText, "Above -8.0", 122, 244 },
    };

    [Theory, MemberData(nameof(Answers))]
    public async Task Tapped_answers_set_the_range_and_open_their_group(string taps, string option, string value, float shortHeight, float farHeight)
    {
        await using var shop = new RecordingServer();
        shop.answers[Path] = (200, """{"status":"200","message":"Eye power","data":[]}""");
        using var f = new LensFixture(Lens, shopUrl: shop.baseUrl);
        var page = Open(f, waitForShop: true);
        foreach (var t in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t == "S" || t == "F") f.Tap(Header(page, t == "S" ? 0 : 1));
            else f.Tap((t[0] == 's' ? page._shortSitedness : page._farSitedness)[t[1] - '0']);
        }
        Assert.Equal((option, value), (page._selectedOption, page._selectedValue));
        Assert.Equal((shortHeight, farHeight), (page._itemsGO[0].rectTransform.sizeDelta.Y, page._itemsGO[1].rectTransform.sizeDelta.Y));
        Assert.Equal(page._itemsGO[0].rectTransform.sizeDelta.X, page._itemsGO[1].rectTransform.sizeDelta.X);
        // The chosen range is the one painted in the selected colour, where it is shown.
        var chosen = (option == EyePowerRange.ShortText ? page._shortSitedness : page._farSitedness)[Array.IndexOf(option == EyePowerRange.ShortText ? EyePowerRange.ShortRanges : EyePowerRange.FarRanges, value)];
        if (chosen.sceneObject.activeInHierarchy) Assert.Equal(page._spriteOptionSelection[1], chosen.targetGraphic!.color);
    }

    [Fact]
    public async Task Continue_goes_on_to_the_frame_preference_and_back_returns_to_the_playing_demonstration()
    {
        await using var shop = new RecordingServer();
        using var f = new LensFixture(Lens, shopUrl: shop.baseUrl);
        (string, string)? answer = null;
        EyePowerRange.onEyePowerSelected = (o, v) => answer = (o, v);
        try
        {
            var page = Open(f);
            Assert.True(f.host.StepUntil(() => !AppData._IsLoader, TimeSpan.FromSeconds(10)));
            Assert.Contains(shop.requests, r => r.path == Path && r.method == "POST");
            // The demonstration rests, out of sight, under the page.
            Assert.False(f.demo.playing);
            Assert.False(f.lens.demo.activeSelf);
            f.Tap(page._shortSitedness[1]);
            f.Tap(page._nextBtn!);
            f.host.Step(30);
            Assert.Equal((EyePowerRange.ShortText, "-4.25 to -8.0"), answer);
            Assert.Equal("eyeglasses", AppData.selectedGlassType);
            Assert.IsType<FramePreference>(f.shell.scene.stack.dialogStack.Peek());
            Assert.Equal(2, f.shell.scene.stack.dialogStack.Count);
            Assert.False(page);

            // Back from the frame preference: the lens page again, its videos playing; the back key there closes the module.
            f.shell.scene.stack.Back();
            Assert.True(f.demo.playing);
            Assert.True(f.lens.demo.activeSelf);
            Input.SetKey(KeyCode.Escape, true);
            f.host.Step();
            Input.SetKey(KeyCode.Escape, false);
            f.host.Step();
            Assert.Contains("onCloseClicked(close)", f.shell.activity.calls);
        }
        finally { EyePowerRange.onEyePowerSelected = null; }
    }

    public static TheoryData<int, string, bool> Replies => new()
    {
        // status, body, held (the shop does not answer)
        { 200, """{"status":"200","message":"Eye power","data":[{"name":"SPH","details":"","image":"","selection":["-1.00"]}]}""", false },
        { 200, "<html>not json</html>", false },
        { 500, "", false },
        { 200, "{}", true },
    };

    [Theory, MemberData(nameof(Replies))]
    public async Task Every_reply_of_the_shop_lowers_the_spinner(int status, string body, bool held)
    {
        await using var shop = new RecordingServer();
        shop.answers[Path] = (status, body);
        var gate = new TaskCompletionSource();
        if (held) shop.held[Path] = gate;
        try
        {
            using var f = new LensFixture(Lens, shopUrl: shop.baseUrl);
            var page = Open(f);
            if (held)
            {
                // A shop that does not answer is given its time, then the page goes on without the answer.
                f.host.Step(10);
                Assert.True(AppData._IsLoader);
                f.host.Step(1, page.requestPatience + 0.1f);
                f.host.Step();
            }
            else Assert.True(f.host.StepUntil(() => !AppData._IsLoader, TimeSpan.FromSeconds(10)));
            Assert.False(AppData._IsLoader);
            // The page is usable: back returns to the lens page.
            f.Tap(page._backBtn!);
            f.host.Step(30);
            Assert.Empty(f.shell.scene.stack.dialogStack.OfType<EyePowerRange>());
        }
        finally { gate.TrySetResult(); }
    }
}
