using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.FaceTracking;
using Zelo.Host;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.TryOnCatalogue;

/// <summary>
/// The catalogue as a shopper meets it: the shop app opens the module on page code 2, category
/// "eyeglasses", with the sample camera (the synthetic head) and the real tracker, against the
/// local services with their generated pictures and models. A tap on a tile puts that frame on the face.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CatalogueTryOnTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "catalogue")
{
    const int W = WindowFixture.Width, H = WindowFixture.Height;

    static List<ProductListItem> Tiles() =>
        SceneObject.FindObjectsOfType<ProductListItem>().Where(t => t.sceneObject.activeInHierarchy).OrderBy(t => t.id).ToList();

    static bool HasPicture(ProductListItem t) => t._itemSprite is { } i && i.overrideSprite is not null;

    [WindowFact]
    public void Tiles_show_their_pictures_and_a_tap_puts_that_frame_on_the_tracked_face()
    {
        // A new visit at a new shop: an admin token left by an earlier test's shop is not valid here.
        var app = Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" }, "sample", holdTracker: true);

        if (!StepUntil(() => Tiles().Count(HasPicture) >= 3, 30))
        {
            fx.Save(fx.StepAndCapture(), "catalogue-no-tiles");
            Assert.Fail($"the product strip did not fill with pictures: {fx.OnWindowThread(() => Tiles().Count)} tiles, " +
                $"{fx.OnWindowThread(() => Tiles().Count(HasPicture))} with a picture; screen {app.screen}, " +
                $"page {fx.OnWindowThread(() => TryOnModule.scene?.stack.dialogStack.Peek()?.GetType().Name)}, " +
                $"status {AppData.loaderPageStatus}, category \"{AppData.selectedGlassType}\", loader {AppData._IsLoader}");
        }
        Assert.NotNull(TryOnModule.scene?.tryOnScene);
        var scene = TryOnModule.scene!.tryOnScene!;
        // The first product goes on the face by itself; wait for it so the tap below is a change.
        Assert.True(StepUntil(() => scene.glassHolder.transform.childCount > 0 && !AppData._IsLoader, 30), "the first product never reached the face");
        fx.Step(10, 1f / 30);

        var strip = fx.StepAndCapture();
        fx.Save(strip, "catalogue-tiles");
        // Each tile's picture area shows a picture, not the tile's plain background.
        var tiles = fx.OnWindowThread(() => Tiles().Where(HasPicture).Take(3)
            .Select(t => (t.product.sku, tile: t.sceneObject.rectTransform.worldRect, picture: t._itemSprite!.rectTransform.worldRect)).ToList());
        foreach (var (sku, tile, picture) in tiles)
        {
            var bg = Pixels.At(strip, (int)(tile.x + 4), (int)(tile.y + tile.height / 2));
            int differing = Pixels.Count(strip, (int)picture.x, (int)picture.y, (int)picture.width, (int)picture.height,
                c => Math.Abs(c.r - bg.r) + Math.Abs(c.g - bg.g) + Math.Abs(c.b - bg.b) > 45);
            Assert.True(differing > picture.width * picture.height * 0.02f,
                $"tile {sku}: only {differing} of {(int)(picture.width * picture.height)} picture pixels differ from the tile's background {bg.r},{bg.g},{bg.b}");
        }

        // Tap the second tile: its frame replaces the first on the face.
        var (tapped, target) = fx.OnWindowThread(() => { var t = Tiles()[1]; return (t.product.sku, t.sceneObject); });
        fx.Click(target);
        Assert.True(StepUntil(() => GlbCacher.GetGlbBySkuId(tapped) is { } g && g.transform.parent == scene.glassHolder.transform && g.sceneObject.activeInHierarchy, 30),
            $"the tapped frame {tapped} never hung on the glass holder");
        Assert.Equal(tapped, fx.OnWindowThread(() => GlbCacher.GetGlbBySkuId(tapped)!.sceneObject.name));
        Assert.Equal(1, fx.OnWindowThread(() => scene.glassHolder.transform.childCount));
        Assert.True(StepUntil(() => scene.faceObject.activeInHierarchy && tracker.xzimgGetFaceLandmarks() is not null, 15),
            "the tracker never found the sample head");
        fx.Step(5, 1f / 30);

        // One held moment, with the frame and without: the pixels around the tracked nose bridge change.
        var (withFrame, bridge) = fx.OnWindowThread(() =>
        {
            tracker.Held = true;
            var shot = fx.window.RunFrameAndCapture(1f / 60);
            var lm = tracker.xzimgGetFaceLandmarks();
            return (shot, lm?.Points[FaceLandmarks.NoseBridge]);
        });
        fx.Save(withFrame, "catalogue-tryon");
        Assert.True(bridge is not null, "the tracker lost the head");
        var frameRoot = fx.OnWindowThread(() => GlbCacher.GetGlbBySkuId(tapped)!.sceneObject);
        var without = fx.OnWindowThread(() =>
        {
            frameRoot.SetActive(false);
            var shot = fx.window.RunFrameAndCapture(1f / 60);
            frameRoot.SetActive(true);
            tracker.Held = false;
            return shot;
        });
        fx.Save(without, "catalogue-tryon-bare");
        // Capture pixels, top row first, on the mirrored screen; captures run bottom row first.
        int bx = W - 1 - (int)bridge.Value.X, by = H - 1 - (int)bridge.Value.Y;
        const int half = 70;
        int x0 = Math.Clamp(bx - half, 0, W - 2 * half), y0 = Math.Clamp(by - half, 0, H - 2 * half);
        int Changed(int cx0, int cy0, int w, int h)
        {
            int n = 0;
            for (int y = cy0; y < cy0 + h; y++)
                for (int x = cx0; x < cx0 + w; x++)
                {
                    Color32 a = withFrame.GetPixel(x, y), b = without.GetPixel(x, y);
                    if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60) n++;
                }
            return n;
        }
        int changed = Changed(x0, y0, 2 * half, 2 * half);
        output.WriteLine($"nose bridge on screen ({bx}, {by}): {changed} of {4 * half * half} pixels around it change with the frame");
        Assert.True(changed > 400, $"only {changed} pixels around the nose bridge ({bx}, {by}) change when the frame is hidden");
        // The held moment is one moment: far from the face (the window's corner) nothing changes.
        int far = bx < W / 2 ? W - 2 * half : 0;
        Assert.True(Changed(far, H - 2 * half - 70, 2 * half, 2 * half) < 20, "the camera image moved between the two captures of one moment");
    }
}
