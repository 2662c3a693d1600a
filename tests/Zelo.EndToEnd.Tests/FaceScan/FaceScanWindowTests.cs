using System.Numerics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.EndToEnd.Tests.TryOnCatalogue;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.FaceTracking;
using Zelo.Host;
using Zelo.Services.Hosting;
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
public sealed class FaceScanWindowTests(WindowFixture fx, ITestOutputHelper output) : IAsyncLifetime
{
    LocalServices _services = null!;
    WebApplication? _stub;
    (int status, string body) _answer;
    readonly CameraSource _previousSource = VideoCaptureAPI.Source;
    readonly IFaceTracker _previousTracker = xzimgAugmentedFace.Tracker;
    readonly HoldableTracker _tracker = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zelo-e2e-facescan", Guid.NewGuid().ToString("N"));

    static string ContentDir
    {
        get
        {
            var root = Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT");
            return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "zelo-services-content");
        }
    }

    public async Task InitializeAsync() =>
        _services = await LocalServices.StartAsync(new ServicesOptions { DataDir = Path.Combine(_dir, "services"), ContentDir = ContentDir });

    public async Task DisposeAsync()
    {
        fx.OnWindowThread(() => { TryOnModule.Stop(); fx.window.RunFrame(); fx.NewWorld(); });
        Input.Reset();
        VideoCaptureAPI.Source = _previousSource;
        xzimgAugmentedFace.Tracker = _previousTracker;
        _tracker.Dispose();
        if (_stub is not null) await _stub.DisposeAsync();
        await _services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A measurement service that answers what the test says, after a moment (so the measuring state shows).</summary>
    string StubService()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        b.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024 * 1024);
        _stub = b.Build();
        _stub.Run(async ctx =>
        {
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            await Task.Delay(1200);
            ctx.Response.StatusCode = _answer.status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(_answer.body);
        });
        _stub.StartAsync().GetAwaiter().GetResult();
        return ((IServer)_stub.Services.GetService(typeof(IServer))!).Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
    }

    bool StepUntil(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!fx.OnWindowThread(condition))
        {
            if (DateTime.UtcNow > until) return false;
            fx.Step(2, 1f / 30);
        }
        return true;
    }

    static bool Shown(Component? c) => c is not null && c && c.sceneObject.activeInHierarchy;
    static bool Shown(SceneObject? o) => o is not null && o && o.activeInHierarchy;

    static FaceScan? Page() => SceneObject.FindObjectsOfType<FaceScan>().FirstOrDefault(p => p && p.sceneObject.activeInHierarchy);

    ShopApp Launch(int code, string measurementUrl)
    {
        fx.NewWorld();
        fx.OnWindowThread(() => World.Current.rethrowExceptions = false);
        xzimgAugmentedFace.Tracker = _tracker;
        AppData.Reset();
        Application.persistentDataPath = Path.Combine(_dir, "data-" + code);
        var settings = new TryOnSettings { CameraSource = "sample" };
        HostRun.PointAt(settings, _services);
        settings.MeasurementBaseUrl = measurementUrl;
        var app = new ShopApp(settings, new ShopClient(settings.ProductionBaseURL));
        fx.OnWindowThread(() => HostView.Build(app, new HostOptions()));
        fx.Step(3);
        fx.OnWindowThread(() => app.Launch(new LaunchRequest { pageCode = code }));
        Assert.True(StepUntil(() => Page() is not null, 20), "the face scan page did not open");
        Assert.True(StepUntil(() => TryOnModule.scene?.tryOnScene is { } s && s.faceObject.activeInHierarchy, 20), "the tracker never found the sample head");
        return app;
    }

    /// <summary>Holds the camera on a moment where the head faces the camera, so the scan sees a frontal face.</summary>
    void HoldFacingTheCamera()
    {
        bool Frontal()
        {
            var face = TryOnModule.scene!.tryOnScene!.faceObject;
            if (!face.activeInHierarchy) return false;
            var e = Quat.ToEuler(face.transform.localRotation);
            float Signed(float a) => a > 180 ? a - 360 : a;
            return MathF.Abs(Signed(e.Y)) < 8 && MathF.Abs(Signed(e.X)) < 10;
        }
        Assert.True(StepUntil(Frontal, 30), "the sample head never faced the camera");
        _tracker.Held = true;
        fx.Step(3);
    }

    [WindowFact]
    public void Scan_then_recommend_shows_the_result_then_the_narrowed_catalogue_with_the_fit_verdict()
    {
        _answer = (200, "{\"gender\":\"Female\",\"pd\":62.4,\"fitment_width\":136.2,\"err_msg\":\"\",\"faceshape\":\"Round\"}");
        var app = Launch(5, StubService());
        var page = fx.OnWindowThread(() => Page()!);
        HoldFacingTheCamera();
        fx.Save(fx.StepAndCapture(), "facescan-ready");

        fx.Click(page.takePicture!.sceneObject);
        Assert.True(StepUntil(() => Shown(page.faceScanLoaderTxt), 10), "the measuring state never showed");
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-measuring");
        _tracker.Held = false;

        Assert.True(StepUntil(() => Shown(page.resultPanel), 20), "the result panel never showed");
        var view = page.resultView!;
        // The shop's shape icons replace the drawn stand-ins.
        Assert.True(StepUntil(() => view.shapesGrid!.children.Count(c => c.sceneObject.activeSelf) == 4
            && view.shapesGrid.children.All(c => c.Find("Icon")!.GetComponent<Image>()!.overrideSprite is not null), 20),
            "the recommended shapes never showed the shop's icons");
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-result");
        Assert.Equal("Round", fx.OnWindowThread(() => page.faceScanResulrTxt!.text));

        fx.Click(page.continueBtn!.sceneObject);
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<VTOPage>().FirstOrDefault(p => p) is { } c && c.products.Count > 0 && !AppData._IsLoader, 40),
            "the catalogue never listed frames for the scan");
        var catalogue = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<VTOPage>().First(p => p));
        // Narrowed to the women's "Round" shapes: every frame listed has one of them.
        var shapes = new[] { "Rectangle", "Square", "Aviator", "CatEye" }.Select(Zelo.Services.Content.Attributes.ShapeCode).ToHashSet();
        var skus = fx.OnWindowThread(() => catalogue.products.Select(p => p.sku).ToList());
        Assert.All(skus, sku => Assert.Contains(sku.Substring(3, 2), shapes));

        var verdict = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<FitVerdict>().First(v => v));
        Assert.True(StepUntil(() => verdict.group!.alpha > 0.5f && verdict.widthsText!.text.Contains("your face 136 mm"), 40),
            "the product card never said how the frame fits");
        fx.Step(30, 1f / 30);
        fx.Save(fx.StepAndCapture(), "facescan-catalogue-verdict");
        string said = fx.OnWindowThread(() => verdict.verdictText!.text);
        output.WriteLine($"{AppData.SKU}: {said}, {fx.OnWindowThread(() => verdict.widthsText!.text)}");
        Assert.Contains(said, new[] { FitVerdict.Fits, FitVerdict.Narrow, FitVerdict.Wide });
        Assert.Equal(HostScreen.Module, app.screen);
    }

    [WindowFact]
    public void A_scan_the_service_cannot_measure_shows_why_and_the_host_shows_a_scan_in_words()
    {
        _answer = (200, "{\"err_msg\":\"eyes closed\"}");
        var app = Launch(1, StubService());
        var page = fx.OnWindowThread(() => Page()!);
        fx.Click(page.takePicture!.sceneObject);
        Assert.True(StepUntil(() => Shown(page.failedPanel), 20), "the failure panel never showed");
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-failed");
        Assert.Equal(FaceScanMessages.EyesClosed, fx.OnWindowThread(() => page.failedReason!.text));
        Assert.True(fx.OnWindowThread(() => Shown(page.takePicture)));

        _answer = (200, "{\"gender\":\"Male\",\"pd\":64.1,\"fitment_width\":141.3,\"err_msg\":\"\",\"faceshape\":\"Oblong\"}");
        fx.Click(page.scanAgain!.sceneObject);
        fx.Click(page.takePicture!.sceneObject);
        Assert.True(StepUntil(() => Shown(page.resultPanel), 20), "the result panel never showed");
        fx.Step(20);
        fx.Save(fx.StepAndCapture(), "facescan-result-oblong");

        // Launched with code 1, the host gets the result and shows it on its own screen.
        fx.Click(page.continueBtn!.sceneObject);
        Assert.True(StepUntil(() => app.screen == HostScreen.FaceScanResult, 10), "the host never showed the scan");
        fx.Step(5);
        fx.Save(fx.StepAndCapture(), "host-facescan-result");
        var texts = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Text>().Where(t => t.sceneObject.activeInHierarchy).Select(t => t.text).ToList());
        Assert.Contains("Oval", texts); // handed on as the tables know it
        Assert.Contains("64.1 mm", texts);
        Assert.Contains("141 mm", texts);
        Assert.Contains("Large", texts);
    }
}
