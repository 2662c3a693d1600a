using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Tests.Model;
using zelo.ui;

namespace Zelo.TryOn.Tests.Capture;

[Collection(ModelServicesCollection.Name)]
public class PhotoPageTests(ModelServicesFixture fx)
{
    /// <summary>
    /// SKU lists written as letters: c a component frame, s a single-file frame (each letter a
    /// different product), ? a SKU the services do not know.
    /// </summary>
    private string[] Skus(string pattern)
    {
        var components = fx.services.Catalogue.Where(p => p.IsComponent).Select(p => p.Sku).GetEnumerator();
        var singles = fx.services.Catalogue.Where(p => !p.IsComponent).Select(p => p.Sku).GetEnumerator();
        int unknown = 0;
        return pattern.Select(ch => ch switch
        {
            'c' => components.MoveNext() ? components.Current : throw new InvalidOperationException(),
            's' => singles.MoveNext() ? singles.Current : throw new InvalidOperationException(),
            _ => "NO-SUCH-SKU-" + ++unknown,
        }).ToArray();
    }

    [Theory]
    [InlineData("c")]
    [InlineData("cscs")]
    [InlineData("cscsc")]
    [InlineData("c?s")]
    public void Each_sku_is_photographed_on_the_face_in_turn_and_the_photos_go_to_the_session_and_the_host(string pattern)
    {
        var skus = Skus(pattern);
        using var c = new CaptureScene(fx, string.Join(",", skus));
        var page = c.page;
        int n = Math.Min(4, skus.Length);
        Assert.Equal(skus.Take(n), page.skusList);
        Assert.Equal(n == 1 ? "Take the photo" : $"Take {n} photos", page._captureLabel!.text);

        c.Click(page._capture!);
        Assert.True(c.StepUntil(() => page.phase == CameraClickCanvas.Phase.Finished),
            $"the run did not finish: {page.phase}, photo {page.currentModel + 1}; {string.Join("; ", c.shell.errors)}");

        // One request per SKU of the first four, in order; a fifth is never asked for.
        Assert.Equal(skus.Take(n), c.requested);
        var expected = skus.Take(n).Select((sku, i) => sku.StartsWith("NO-SUCH", StringComparison.Ordinal) ? "" : c.Photo(i + 1)).ToList();
        for (int i = 0; i < n; i++)
        {
            if (expected[i] == "")
            {
                Assert.False(File.Exists(c.Photo(i + 1)));
                Assert.Contains(page.skipped, s => s.sku == skus[i]);
                Assert.Equal(CaptureSkuRow.State.Failed, page._rows[i].state);
                continue;
            }
            // Each photo was taken with its own SKU's frame on the face and the controls hidden.
            Assert.Equal((skus[i], true), c.photos[i + 1]);
            Assert.Equal(CaptureSkuRow.State.Done, page._rows[i].state);
        }

        Assert.Equal(expected.Concat(Enumerable.Repeat("", 4 - n)), AppData.comparisionImagesList);
        var call = Assert.Single(c.HostCalls("comparisonsImages"));
        Assert.Equal("comparisonsImages(comparisonsImages," + JsonRecords.ToJson(new CaptureScreenshots { capturedImages = expected }) + ")", call);
        Assert.True(page._donePanel!.activeSelf);
        Assert.All(page._uiPanel, o => Assert.False(o.activeSelf));
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public void Without_a_face_the_run_ends_with_a_reason_and_a_way_on_and_stop_gives_the_controls_back()
    {
        var skus = Skus("cs");
        using var c = new CaptureScene(fx, string.Join(",", skus));
        var page = c.page;
        page.faceTimeoutSeconds = 1.5f;
        c.tracker.status = 0;

        // Stopped while it waits for a face: the controls are back and nothing reached the host.
        c.Click(page._capture!);
        Assert.True(c.StepUntil(() => page.phase == CameraClickCanvas.Phase.Placing));
        Assert.True(page._progress!.activeSelf);
        c.Click(page._stop!);
        Assert.Equal(CameraClickCanvas.Phase.Ready, page.phase);
        Assert.All(page._uiPanel, o => Assert.True(o.activeSelf));
        Assert.False(page._progress.activeSelf);

        // Nobody in view: the run ends, says why and offers to try again.
        c.Click(page._capture!);
        Assert.True(c.StepUntil(() => page._donePanel!.activeSelf, 20));
        Assert.Equal((CameraClickCanvas.Phase.Ready, CameraClickCanvas.NoFaceText), (page.phase, page._doneText!.text));
        Assert.True(page._retry!.sceneObject.activeSelf);
        Assert.Empty(c.HostCalls("comparisonsImages"));
        Assert.Empty(c.photos);

        // Back in view, try again takes both photos.
        c.tracker.status = 1;
        c.Click(page._retry);
        Assert.True(c.StepUntil(() => page.phase == CameraClickCanvas.Phase.Finished));
        Assert.Equal(new[] { (skus[0], true), (skus[1], true) }, c.photos.OrderBy(p => p.Key).Select(p => p.Value));
        Assert.Single(c.HostCalls("comparisonsImages"));
    }

    [Fact]
    public void A_list_of_frames_none_of_which_loads_reports_nothing_to_the_host()
    {
        using var c = new CaptureScene(fx, "NOPE-1,,NOPE-2");
        var page = c.page;
        // Nothing between two commas is a SKU of its own.
        Assert.Equal(new[] { "NOPE-1", "", "NOPE-2" }, page.skusList);
        c.Click(page._capture!);
        Assert.True(c.StepUntil(() => page._donePanel!.activeSelf && page.phase == CameraClickCanvas.Phase.Finished, 30));
        Assert.Equal(CameraClickCanvas.NothingLoadedText, page._doneText!.text);
        Assert.Equal(3, page.skipped.Count);
        Assert.Empty(c.HostCalls("comparisonsImages"));
        Assert.Equal(new[] { "", "", "", "" }, AppData.comparisionImagesList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Old_photos_are_removed_when_the_page_opens_only_after_a_face_scan(bool scanned)
    {
        using var c = new CaptureScene(fx, "", dir =>
        {
            for (int i = 1; i <= 4; i++) File.WriteAllText(Path.Combine(dir, $"modelScreen{i}.png"), "old");
            if (scanned) File.WriteAllText(Path.Combine(dir, "Screen_Shot.png"), "scan");
        });
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(!scanned, File.Exists(c.Photo(i))));
        // No SKU at all: the page says so and offers no capture.
        var page = c.page;
        Assert.Empty(page.skusList);
        Assert.False(page._capture!.sceneObject.activeSelf);
        Assert.Equal(CameraClickCanvas.NoSkusText, page._notice!.text);
        Assert.True(page._notice.sceneObject.activeInHierarchy);
        Assert.False(AppData._IsLoader);
    }
}
