using System.Numerics;
using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.FaceTracking;
using Zelo.Host;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.Capture;

/// <summary>
/// The photo page as a shopper meets it: the shop app opens the module on page code 6 with three SKUs
/// of distinct colours, the sample camera (the synthetic head) and the real tracker, against the local
/// services. One press takes the three photos; each shows its own frame on the face and none of the
/// page's controls; the shop app's gallery shows them with their names.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PhotoCaptureWindowTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "capture")
{
    const int W = WindowFixture.Width, H = WindowFixture.Height;

    static Vector3 Rgb(string hex) => new(Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16));

    // Colour without its brightness: the frames are lit and shaded, their hue stays.
    static Vector3 Chroma(Vector3 c) => c / MathF.Max(1, c.X + c.Y + c.Z);

    static Color32 TopDown(Texture2D t, int x, int y) => t.GetPixel(x, H - 1 - y);

    /// <summary>Whether a lit or shaded pixel has a colour's hue and about its brightness (highlights and the skin do not).</summary>
    static bool Looks(Color32 p, string hex)
    {
        var c = Rgb(hex);
        var v = new Vector3(p.r, p.g, p.b);
        float lum = (v.X + v.Y + v.Z) / 3, want = (c.X + c.Y + c.Z) / 3;
        bool bright = want < 60 ? lum < 90 : lum > 0.45f * want && lum < 1.6f * want;
        return bright && Vector3.Distance(Chroma(v), Chroma(c)) < 0.07f;
    }

    [WindowFact]
    public void Three_skus_give_three_photos_each_with_its_own_frame_on_the_face_and_no_controls()
    {
        // One gold, one blue, one black frame: their colours tell the photos apart.
        var chosen = new[] { "Gold", "Blue", "Black" }
            .Select(c => services.Catalogue.First(p => p.ListingType == "eyeglasses" && p.Colour == c)).ToArray();
        string skus = string.Join(",", chosen.Select(p => p.Sku));

        var app = Launch(new LaunchRequest { pageCode = 6, skus = skus }, "sample", holdTracker: true);

        CameraClickCanvas? Page() => SceneObject.FindObjectsOfType<CameraClickCanvas>().FirstOrDefault(p => p && p.sceneObject.activeInHierarchy);
        Assert.True(StepUntil(() => Page() is { } p && p._rows.Take(3).All(r => r.title!.text.Contains(' ')), 30),
            "the photo page never listed the frames by name");
        var page = fx.OnWindowThread(() => Page()!);
        var scene = TryOnModule.scene!.tryOnScene!;
        Assert.True(StepUntil(() => scene.faceObject.activeInHierarchy && tracker.xzimgGetFaceLandmarks() is not null, 20), "the tracker never found the sample head");
        fx.Step(20, 1f / 30);
        var ready = fx.StepAndCapture();
        fx.Save(ready, "capture-ready");
        var accent = Theme.current.accent;
        bool Teal(Color32 c) => Pixels.Near(c, (int)(accent.r * 255), (int)(accent.g * 255), (int)(accent.b * 255), 20);
        Assert.True(Pixels.Count(ready, 0, 0, W, H, Teal) > 2000, "the ready page shows its controls in the theme's accent");

        // One moment for all three photos: the camera image and the pose hold, so the photos differ by their frames only.
        tracker.Held = true;
        var bridge = fx.OnWindowThread(() => tracker.xzimgGetFaceLandmarks()!.Points[FaceLandmarks.NoseBridge]);
        fx.Click(page._capture!.sceneObject);
        // Between photos the progress line says which one is under way.
        if (StepUntil(() => page && page.currentModel == 1 && page._progress!.activeSelf, 30))
        {
            var between = fx.StepAndCapture();
            fx.Save(between, "capture-progress");
            Assert.StartsWith("Photo 2 of 3 · ", fx.OnWindowThread(() => page._progressText!.text));
        }
        Assert.True(StepUntil(() => app.screen == HostScreen.Gallery, 90),
            $"the photos never reached the shop app: page {fx.OnWindowThread(() => page ? page.phase.ToString() : "gone")}, " +
            $"skipped {string.Join("; ", page.skipped)}");
        tracker.Held = false;

        var paths = app.gallery.Select(g => g.path).ToArray();
        Assert.Equal(chosen.Select(p => p.Sku), app.gallery.Select(g => g.sku));
        Assert.Equal(Enumerable.Range(1, 3).Select(i => Path.Combine(Application.persistentDataPath, $"modelScreen{i}.png")), paths);
        var photos = paths.Select(p => Texture2D.Decode(File.ReadAllBytes(p), out _)!).ToArray();
        Assert.All(photos, p => Assert.Equal((W, H), (p.width, p.height)));
        for (int i = 0; i < 3; i++) File.Copy(paths[i], Path.Combine(fx.outputFolder, $"capture-photo{i + 1}.png"), true);

        // No control in any photo: nothing in the accent colour, no white button or card.
        for (int i = 0; i < 3; i++)
            Assert.True(Pixels.Count(photos[i], 0, 0, W, H, Teal) < 30, $"photo {i + 1} shows the page's accent-coloured controls");

        // Where a photo differs from both others is where its frame is: around the nose bridge, and
        // in the colour the shop gives its SKU rather than the other two's.
        int bx = W - 1 - (int)bridge.X, by = (int)bridge.Y;   // the view is mirrored; landmarks are top-down
        for (int i = 0; i < 3; i++)
        {
            var votes = new int[3];
            int n = 0; float cx = 0, cy = 0;
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    Color32 a = TopDown(photos[i], x, y);
                    bool own = true;
                    for (int j = 0; j < 3 && own; j++)
                    {
                        if (j == i) continue;
                        Color32 b = TopDown(photos[j], x, y);
                        own = Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 90;
                    }
                    if (!own) continue;
                    n++; cx += x; cy += y;
                    for (int k = 0; k < 3; k++) if (Looks(a, chosen[k].ColourHex)) votes[k]++;
                }
            Assert.True(n > 300, $"photo {i + 1} ({chosen[i].Sku}) differs from the others in only {n} pixels");
            (cx, cy) = (cx / n, cy / n);
            output.WriteLine($"photo {i + 1} {chosen[i].Sku} {chosen[i].Colour}: {n} own pixels, votes {string.Join("/", votes)}, centre ({cx:0}, {cy:0}), nose bridge ({bx}, {by})");
            Assert.True(votes[i] > 100 && votes[i] > 3 * votes.Where((_, k) => k != i).Max(),
                $"photo {i + 1} should show the {chosen[i].Colour} frame: its own pixels look {string.Join(", ", votes.Select((v, k) => $"{chosen[k].Colour} {v}"))}");
            Assert.True(Vector2.Distance(new Vector2(cx, cy), new Vector2(bx, by)) < 90,
                $"photo {i + 1}'s frame is centred at ({cx:0}, {cy:0}), far from the nose bridge ({bx}, {by})");
        }

        // The shop app shows the three photos side by side, each named after its product.
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<Text>().Count(t => t.sceneObject.name == "Name" && chosen.Any(p => p.Name == t.text)) == 3, 20),
            "the gallery never named the photos' products");
        fx.Step(5);
        fx.Save(fx.StepAndCapture(), "capture-gallery");
        Assert.Equal(3, fx.OnWindowThread(() => SceneObject.FindObjectsOfType<Image>().Count(img => img.sceneObject.name == "Image" && img.sprite is not null)));
    }

    const string Ui = "ZeloTryOn/UICanvas/UIContainer/";

    void ClickUi(string path) => fx.Click(fx.OnWindowThread(() => SceneObject.Find(Ui + path) ?? throw new InvalidOperationException("no object " + path)));

    static List<T> Active<T>() where T : Component => SceneObject.FindObjectsOfType<T>().Where(r => r.sceneObject.activeInHierarchy).ToList();

    static CameraClickCanvas? PhotoPage() => Active<CameraClickCanvas>().FirstOrDefault();

    /// <summary>A shopper with two frames in the wishlist marks both for comparison and opens the photo page; the frames marked.</summary>
    async Task<(ShopApp app, string[] saved, List<string> marked)> PhotoPageFromTheComparison(string dataFolder)
    {
        var shopper = services.DemoCustomers[0];
        var login = await new ShopClient(services.ShopBaseUrl).LoginAsync(shopper.Email, shopper.Password);
        var saved = services.Catalogue.Where(p => p.ListingType == "eyeglasses").Take(2).ToArray();
        foreach (var p in saved) await services.Store.AddWishAsync(shopper.Id, p.EntityId);
        var app = Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" }, "sample", dataFolder, customerToken: login!.Value.token, holdTracker: true);
        var holder = fx.OnWindowThread(() => TryOnModule.scene!.tryOnScene!.glassHolder);
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<ProductListItem>().Length > 0 && holder.transform.childCount > 0 && !AppData._IsLoader, 30),
            "the catalogue never put its first frame on");
        ClickUi("VTOPage/VTOView/TopBar/Wishlist");
        Assert.True(StepUntil(() => Active<WistItem>().Count == 2 && !AppData._IsLoader, 20), "the wishlist did not list both frames");
        ClickUi("WishlistPanel/TopBar/CompareFrames");
        Assert.True(StepUntil(() => Active<ComparisionPrefab>().Count == 2 && !AppData._IsLoader, 20), "the comparison did not list both frames");
        fx.Step(6, 1f / 30);
        foreach (var row in fx.OnWindowThread(() => Active<ComparisionPrefab>())) fx.Click(row.sceneObject);
        var marked = AppData.comparisionList.Select(e => e.product.sku).ToList();
        ClickUi("ComparisionPanel/BottomBar/ContinueCompare");
        Assert.True(StepUntil(() => PhotoPage() is not null && tracker.xzimgGetFaceLandmarks() is not null, 20), "the photo page never saw the sample head");
        fx.Step(10, 1f / 30);
        return (app, saved.Select(p => p.Name).ToArray(), marked);
    }

    [WindowFact]
    public async Task Photos_taken_from_the_comparison_are_named_after_their_frames_in_the_gallery()
    {
        var (app, names, marked) = await PhotoPageFromTheComparison("compare");
        fx.Click(fx.OnWindowThread(() => PhotoPage()!._capture!.sceneObject));
        Assert.True(StepUntil(() => app.screen == HostScreen.Gallery, 60), "the photos never reached the shop app");

        // Each photo carries its frame's SKU, and the gallery names it after the product, not the file.
        Assert.Equal(marked, app.gallery.Select(g => g.sku));
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<Text>().Count(t => t.sceneObject.name == "Name" && names.Contains(t.text)) == 2, 20),
            "the gallery never named the photos' products");
        fx.Save(fx.StepAndCapture(), "capture-gallery-from-comparison");
    }

    [WindowFact]
    public async Task Back_from_the_photo_page_the_catalogue_still_puts_its_frame_on_the_face()
    {
        await PhotoPageFromTheComparison("compare-back");
        var holder = fx.OnWindowThread(() => TryOnModule.scene!.tryOnScene!.glassHolder);
        Assert.False(fx.OnWindowThread(() => holder.activeInHierarchy), "the photo page shows the frame before its photos");
        fx.Click(fx.OnWindowThread(() => PhotoPage()!._back!.sceneObject));
        Assert.True(StepUntil(() => PhotoPage() is null && Active<ComparisionPanel>().Count == 1, 10), "back did not return to the comparison");
        ClickUi("ComparisionPanel/TopBar/Close");
        fx.Step(15, 1f / 30);
        ClickUi("WishlistPanel/TopBar/Close");
        Assert.True(StepUntil(() => Active<VTOPage>().Count == 1 && Active<WishlistPanel>().Count == 0 && !AppData._IsLoader, 10), "back did not return to the catalogue");
        fx.Step(15, 1f / 30);
        Assert.True(fx.OnWindowThread(() => holder.activeInHierarchy && holder.transform.childCount > 0), "the catalogue's frame is not on the face");
        fx.Save(fx.StepAndCapture(), "capture-back-to-catalogue");
    }

    [WindowFact]
    public void A_list_whose_frames_cannot_be_put_on_says_so_and_offers_to_try_again()
    {
        var app = Launch(new LaunchRequest { pageCode = 6, skus = "NO-SUCH-1,NO-SUCH-2" }, "sample", "data-none", holdTracker: true);
        Assert.True(StepUntil(() => SceneObject.FindObjectsOfType<CameraClickCanvas>().Any(p => p && p._capture!.sceneObject.activeInHierarchy), 20));
        var page = fx.OnWindowThread(() => SceneObject.FindObjectsOfType<CameraClickCanvas>().First(p => p));
        fx.Click(page._capture!.sceneObject);
        Assert.True(StepUntil(() => page._donePanel!.activeInHierarchy, 30), "the page never said that nothing could be photographed");
        fx.Step(30);
        fx.Save(fx.StepAndCapture(), "capture-nothing-loaded");
        Assert.Equal(CameraClickCanvas.NothingLoadedText, fx.OnWindowThread(() => page._doneText!.text));
        Assert.True(fx.OnWindowThread(() => page._retry!.sceneObject.activeInHierarchy && page._doneClose!.sceneObject.activeInHierarchy));
        Assert.Equal(HostScreen.Module, app.screen);
    }
}
