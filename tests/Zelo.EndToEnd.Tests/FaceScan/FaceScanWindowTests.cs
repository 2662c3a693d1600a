using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Host;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.FaceScanWindow;

/// <summary>
/// The face scan as a shopper meets it in the window: the shop app opens the module on page code 5
/// with the sample camera (the synthetic head) and the real tracker; the shopper scans, reads the
/// result, and continues to the catalogue, narrowed to the recommended shapes, where the product card
/// says how the frame fits.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FaceScanWindowTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "facescan")
{
    static bool Shown(Component? c) => c is not null && c && c.sceneObject.activeInHierarchy;
    static bool Shown(SceneObject? o) => o is not null && o && o.activeInHierarchy;

    static FaceScan? Page() => SceneObject.FindObjectsOfType<FaceScan>().FirstOrDefault(p => p && p.sceneObject.activeInHierarchy);

    /// <summary>The shop app launching the module on a page code, filming the synthetic head of the camera spec.</summary>
    ShopApp Launch(int code, string camera)
    {
        var app = Launch(new LaunchRequest { pageCode = code }, camera, "data-" + code);
        Assert.True(StepUntil(() => Page() is not null, 20), "the face scan page did not open");
        Assert.True(StepUntil(() => TryOnModule.scene?.tryOnScene is { } s && s.faceObject.activeInHierarchy, 20), "the tracker never found the sample head");
        return app;
    }

    [WindowFact]
    public void Scan_then_recommend_measures_the_head_shows_the_result_then_the_narrowed_catalogue_with_the_fit_verdict()
    {
        // A round head with a 62 mm pupillary distance, still and facing the camera.
        var app = Launch(5, "sample:round,pd=62,still");
        var page = fx.OnWindowThread(() => Page()!);
        fx.Step(10);
        fx.Save(fx.StepAndCapture(), "facescan-ready");

        fx.Click(page.takePicture!.sceneObject);
        Assert.True(StepUntil(() => Shown(page.faceScanLoaderTxt), 10), "the measuring state never showed");
        fx.Step(4);
        fx.Save(fx.StepAndCapture(), "facescan-measuring");

        Assert.True(StepUntil(() => !page.scanning, 60), "the measurement never came back");
        Assert.True(fx.OnWindowThread(() => Shown(page.resultPanel)), "no result: " + fx.OnWindowThread(() => page.failedReason!.text));
        var r = fx.OnWindowThread(() => page.responseBody!);
        output.WriteLine($"measured: {JsonRecords.ToJson(r)}");
        Assert.Equal("Round", r.faceshape);
        Assert.InRange(r.pd, 60f, 64f);
        Assert.InRange(r.fitment_width, 100f, 180f);

        var view = page.resultView!;
        int expected = r.recomondations.Count;
        // The shop's shape icons replace the drawn stand-ins.
        Assert.True(StepUntil(() => view.shapesGrid!.children.Count(c => c.sceneObject.activeSelf) == expected
            && view.shapesGrid.children.All(c => c.Find("Icon")!.GetComponent<Image>()!.overrideSprite is not null), 20),
            "the recommended shapes never showed the shop's icons");
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-result");
        Assert.Equal("Round", fx.OnWindowThread(() => page.faceScanResulrTxt!.text));

        fx.Click(page.continueBtn!.sceneObject);
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<VTOPage>().FirstOrDefault(p => p) is { } c && c.products.Count > 0 && !AppData._IsLoader, 40),
            "the catalogue never listed frames for the scan");
        Assert.Equal(JsonRecords.ToJson(r), KeyValueStore.GetString(VTOPage.FaceScanKey, ""));
        var catalogue = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<VTOPage>().First(p => p));
        // Narrowed to the recommended shapes: every frame listed has one of them.
        var shapes = r.recomondations.Select(n => Zelo.Services.Content.Attributes.ShapeCode(n.Trim())).ToHashSet();
        var skus = fx.OnWindowThread(() => catalogue.products.Select(p => p.sku).ToList());
        Assert.All(skus, sku => Assert.Contains(sku.Substring(3, 2), shapes));

        var verdict = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<FitVerdict>().First(v => v));
        string face = $"your face {MathF.Round(r.fitment_width):0} mm";
        Assert.True(StepUntil(() => verdict.group!.alpha > 0.5f && verdict.widthsText!.text.Contains(face), 40),
            "the product card never said how the frame fits");
        Assert.True(StepUntil(() => TryOnModule.scene!.tryOnScene!.glassHolder.transform.childCount > 0, 30), "the frame never reached the face");
        fx.Step(30, 1f / 30);
        fx.Save(fx.StepAndCapture(), "facescan-catalogue-verdict");
        string said = fx.OnWindowThread(() => verdict.verdictText!.text);
        output.WriteLine($"{AppData.SKU}: {said}, {fx.OnWindowThread(() => verdict.widthsText!.text)}");
        Assert.Contains(said, new[] { FitVerdict.Fits, FitVerdict.Narrow, FitVerdict.Wide });
        Assert.Equal(HostScreen.Module, app.screen);
    }

    [WindowFact]
    public void Launched_for_the_host_the_result_reaches_the_hosts_screen_in_words_and_millimetres()
    {
        var app = Launch(1, "sample:oblong,still");
        var page = fx.OnWindowThread(() => Page()!);
        fx.Step(10);
        fx.Click(page.takePicture!.sceneObject);
        Assert.True(StepUntil(() => !page.scanning, 60), "the measurement never came back");
        Assert.True(fx.OnWindowThread(() => Shown(page.resultPanel)), "no result: " + fx.OnWindowThread(() => page.failedReason!.text));
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-result-oblong");
        var r = fx.OnWindowThread(() => page.responseBody!);
        Assert.Equal(("Oblong", "Oval"), (fx.OnWindowThread(() => page.faceScanResulrTxt!.text), r.faceshape));

        // Continue hands the result to the host, which shows it on its own screen.
        fx.Click(page.continueBtn!.sceneObject);
        Assert.True(StepUntil(() => app.screen == HostScreen.FaceScanResult, 10), "the host never showed the scan");
        fx.Step(5);
        fx.Save(fx.StepAndCapture(), "host-facescan-result");
        var texts = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Text>().Where(t => t.sceneObject.activeInHierarchy).Select(t => t.text).ToList());
        Assert.Contains("Oval", texts); // handed on as the tables know it
        Assert.Contains(FaceScanResultView.Millimetres(r.pd, 1), texts);
        Assert.Contains(FaceScanResultView.Millimetres(r.fitment_width, 0), texts);
        Assert.Contains(r.face_size, texts);
        Assert.DoesNotContain(texts, t => t.Contains("fitment_width") || t.Contains("faceshape") || t.Contains('{'));
    }

    [WindowFact]
    public void A_head_turned_away_is_not_measured_and_the_failure_says_why()
    {
        var app = Launch(1, "sample:yaw=35,still");
        var page = fx.OnWindowThread(() => Page()!);
        fx.Step(10);
        fx.Click(page.takePicture!.sceneObject);
        Assert.True(StepUntil(() => Shown(page.failedPanel) && !page.scanning, 60), "the failure panel never showed");
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-failed");
        Assert.Equal(FaceScanMessages.Turned, fx.OnWindowThread(() => page.failedReason!.text));
        Assert.True(fx.OnWindowThread(() => Shown(page.takePicture) && !Shown(page.faceScanLoaderTxt)));

        // Back without a measurement: the host hears there is none and says so.
        fx.Click(page.navBack!.sceneObject);
        Assert.True(StepUntil(() => app.screen == HostScreen.FaceScanResult, 10), "the host never showed the scan");
        fx.Step(5);
        fx.Save(fx.StepAndCapture(), "host-facescan-none");
        Assert.Equal("No measurement was taken.", app.status);
    }
}
