using System.Numerics;
using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Host;
using Zelo.Services.Hosting;
using Zelo.TryOn;
using zelo.Northway;

namespace Zelo.EndToEnd.Tests.TryOn;

/// <summary>
/// The colours of a component frame come from its descriptor: the asset service's answer, dressed
/// by the assembler onto the meshes it names, and drawn. The same SKU is put together from one
/// descriptor in red and once in green; the frame front drawn follows.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DescriptorMaterialTests(WindowFixture fx, ITestOutputHelper output) : IAsyncLifetime
{
    LocalServices _services = null!;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "zelo-e2e-descriptor", Guid.NewGuid().ToString("N"));
    readonly TryOnSettings _previousSettings = TryOnSettings.Current;

    public async Task InitializeAsync() => _services = await LocalShop.StartAsync(_dir);

    public async Task DisposeAsync()
    {
        fx.OnWindowThread(() => { fx.NewWorld(); });
        GlbLoader.OnGltfObjectLoadedComplete = null;
        GlbLoader.instance = null;
        GlbCacher.instance = null;
        TryOnSettings.Current = _previousSettings;
        await _services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The SKU put together from its descriptor with the frame front's colour replaced, drawn in front of a grey backdrop.</summary>
    Texture2D DrawWithFrontColour(string sku, string descriptor, string hex)
    {
        var record = JsonRecords.FromJson<GetProductBySkuidResponseList>(descriptor);
        // The front is the component whose file on the host is the front's.
        var front = record.componentDetails.components.Single(c => c.selectedComponent.glbUrl.EndsWith("/Frame.glb"));
        foreach (var m in front.materialDetails) m.baseColorHex = hex;
        string text = JsonRecords.ToJson(record);

        GlbGlassesWithTemples? shown = null;
        fx.OnWindowThread(() =>
        {
            fx.NewWorld();
            Application.persistentDataPath = Path.Combine(_dir, "data-" + hex);
            var cam = Shapes.MainCamera(new Color(0.5f, 0.5f, 0.5f));
            cam.nearClipPlane = 0.01f;
            Shapes.KeyLight(new Vector3(20, -20, 0));
            ModelPipeline.Build(null);
            var boot = new SceneObject("AppStart").AddComponent<AppStart>();
            GlbLoader.OnGltfObjectLoadedComplete = h => shown = h;
            fx.window.RunFrame(1f / 60);
            boot.OnDescriptor(sku, text);
        });
        var until = DateTime.UtcNow.AddSeconds(30);
        while (shown is null && DateTime.UtcNow < until) fx.Step(2);
        Assert.True(shown is not null, $"{sku} was never put together");
        fx.OnWindowThread(() =>
        {
            // The whole frame, front on, filling the middle of the window.
            var t = shown!.transform;
            t.SetParent(null, false);
            t.localPosition = new Vector3(0, 0, 0.22f);
            t.localRotation = Quat.Euler(0, 180, 0);
            t.localScale = Vector3.One;
        });
        fx.Step(2);
        var shot = fx.StepAndCapture();
        fx.Save(shot, "descriptor-colour-" + hex);
        return shot;
    }

    [WindowFact]
    public void The_descriptors_colour_is_the_colour_the_frame_front_is_drawn_in()
    {
        fx.NewWorld();
        var settings = new TryOnSettings();
        HostRun.PointAt(settings, _services);
        TryOnSettings.Current = settings;
        AppData.Reset();
        // A plain-coloured component frame: a texture would cover the colour.
        var product = _services.Catalogue.First(p => p.IsComponent && !p.Tortoiseshell && p.Material != "Metal");
        string descriptor;
        using (var http = new HttpClient())
        {
            http.DefaultRequestHeaders.Add("x-api-key", _services.ApiKey);
            descriptor = http.GetStringAsync(_services.AssetApiBaseUrl + "getproductbyskuid?productQueryParam="
                + AppStart.DescriptorQuery(_services.OrganizationId, product.Sku)).Result;
        }

        static bool Red(Color32 c) => c.r > 110 && c.r > c.g * 2 && c.r > c.b * 2;
        static bool Green(Color32 c) => c.g > 90 && c.g > c.r * 1.6f && c.g > c.b * 1.6f;
        var red = DrawWithFrontColour(product.Sku, descriptor, "E01818");
        var green = DrawWithFrontColour(product.Sku, descriptor, "18C018");
        int redInRed = Pixels.Count(red, 0, 0, red.width, red.height, Red), greenInRed = Pixels.Count(red, 0, 0, red.width, red.height, Green);
        int greenInGreen = Pixels.Count(green, 0, 0, green.width, green.height, Green), redInGreen = Pixels.Count(green, 0, 0, green.width, green.height, Red);
        output.WriteLine($"{product.Sku} ({product.ColourHex} in its file): red descriptor draws {redInRed} red / {greenInRed} green pixels, green descriptor {greenInGreen} green / {redInGreen} red");
        Assert.True(redInRed > 2000, $"the red descriptor drew {redInRed} red pixels");
        Assert.True(greenInGreen > 2000, $"the green descriptor drew {greenInGreen} green pixels");
        Assert.True(greenInRed < redInRed / 20 && redInGreen < greenInGreen / 20, "the frame keeps colours the descriptor did not give");
    }
}
