using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.FaceTracking;
using Zelo.Host;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.TryOnCatalogue;

/// <summary>
/// The catalogue clicked as a shopper clicks it, in the shop app's window against the local shop:
/// the view chooser, a page closing over it, and what it says when there is nothing to show.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CatalogueShopperTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "shopper")
{
    ShopApp _app = null!;

    /// <summary>The shop app launches the module with the request; the catalogue page it opens.</summary>
    VTOPage LaunchPage(LaunchRequest request)
    {
        fx.OnWindowThread(() => _app.Launch(request));
        fx.Step(3);
        return fx.OnWindowThread(() => SceneObject.FindObjectOfType<VTOPage>()!);
    }

    VTOPage CatalogueWithProducts()
    {
        var page = LaunchPage(new LaunchRequest { pageCode = 2, category = "eyeglasses" });
        Assert.True(StepUntil(() => page.products.Count > 0 && !AppData._IsLoader, 30), "the catalogue's first page never arrived");
        return page;
    }

    [WindowFact]
    public void Every_row_of_the_view_chooser_switches_the_view_wherever_it_is_clicked()
    {
        _app = OpenShopApp();
        var page = CatalogueWithProducts();
        Assert.Equal(1, page.selectedCategoryID);

        // Each row at its label's far end and at its left edge, away from the icon and the text.
        foreach (var (view, atLeftEdge) in new[] { (2, false), (1, true), (2, true), (1, false) })
        {
            fx.Click(page._changeView!.sceneObject);
            Assert.True(fx.OnWindowThread(() => page._categoryPanel!.activeInHierarchy), "the chooser did not open");
            var row = page._categoriesViewItems[view].sceneObject;
            var r = fx.OnWindowThread(() => row.rectTransform.worldRect);
            ClickAt(new System.Numerics.Vector2(atLeftEdge ? r.x + 4 : r.xMax - 6, r.y + r.height / 2));
            Assert.Equal(view, page.selectedCategoryID);
            Assert.False(fx.OnWindowThread(() => page._categoryPanel!.activeInHierarchy));
            Assert.Equal(view == 1, fx.OnWindowThread(() => page._productList!.activeInHierarchy));
            Assert.Equal(view == 2, fx.OnWindowThread(() => page.nextBtn!.sceneObject.activeInHierarchy));
        }
        fx.Save(fx.StepAndCapture(), "catalogue-chooser-strip");

        // "Catalogue" hands the shopper to the shop's own list.
        fx.Click(page._changeView!.sceneObject);
        fx.Click(page._categoriesViewItems[0].sceneObject);
        fx.Step(3);
        Assert.Equal(HostScreen.ProductList, _app.screen);
    }

    [WindowFact]
    public void A_frame_that_cannot_be_put_on_is_said_so_and_the_one_before_it_comes_off()
    {
        _app = OpenShopApp("sample");
        var page = CatalogueWithProducts();
        var holder = fx.OnWindowThread(() => TryOnModule.scene!.tryOnScene!.glassHolder.transform);
        Assert.True(StepUntil(() => holder.childCount > 0 && !AppData._IsLoader, 30), "the first frame never reached the face");

        // The asset service goes away; the shopper taps another frame.
        fx.OnWindowThread(() => TryOnSettings.Current.baseUrlForApi = "http://127.0.0.1:9/pv1/");
        fx.Click(fx.OnWindowThread(() => page.ProductListItemsList[3].sceneObject));
        Assert.True(StepUntil(() => Toast.currentText == VTOPage.FrameFailedToast, 20), "nothing said the frame could not be put on");
        Assert.Equal(page.products[3].name, fx.OnWindowThread(() => page._productName!.text));
        Assert.Equal(0, fx.OnWindowThread(() => holder.childCount));
        Assert.False(AppData._IsLoader);
        fx.Save(fx.StepAndCapture(), "catalogue-frame-failed");
    }

    void ClickAt(System.Numerics.Vector2 p) => fx.OnWindowThread(() =>
    {
        Input.SetMousePosition(p);
        fx.window.RunFrame(1f / 60f);
        Input.SetMouseButton(0, true);
        fx.window.RunFrame(1f / 60f);
        Input.SetMouseButton(0, false);
        fx.window.RunFrame(1f / 60f);
    });

    /// <summary>A full-window page with the usual show and hide animation, as the module's pages have.</summary>
    sealed class FadingPage : Dialog { }

    [WindowFact]
    public void A_page_fading_out_after_back_lets_the_next_click_through_to_the_catalogue()
    {
        _app = OpenShopApp();
        var page = CatalogueWithProducts();
        fx.OnWindowThread(() =>
        {
            Resources.Register("dialogs/" + nameof(FadingPage), () =>
            {
                var root = SceneObject.CreateUI(nameof(FadingPage));
                root.SetActive(false);
                UIFactory.Fill(root.rectTransform);
                UIFactory.Fill(UIFactory.Panel(root.transform, Theme.current.surface, 0, "Sheet").rectTransform);
                root.AddComponent<FadingPage>();
                Animator.AddShowHide(root);
                return root;
            });
            page._uiMan!.PushDialog<FadingPage>();
        });
        fx.Step(30);
        // The back key closes the page; the shopper's next click comes while it is still fading.
        fx.OnWindowThread(() =>
        {
            Input.SetKey(KeyCode.Escape, true);
            fx.window.RunFrame(1f / 60f);
            Input.SetKey(KeyCode.Escape, false);
        });
        Assert.NotNull(fx.OnWindowThread(() => SceneObject.FindObjectOfType<FadingPage>()));
        fx.Click(page._changeView!.sceneObject);
        Assert.True(fx.OnWindowThread(() => page._categoryPanel!.activeInHierarchy), "the click after back was lost on the closing page");
        fx.Step(30);
        Assert.Null(fx.OnWindowThread(() => SceneObject.FindObjectOfType<FadingPage>()));
    }

    /// <summary>Pixels of a text's colour in one line band of its rectangle (screen pixels, bottom-left origin).</summary>
    static int InkInLine(Texture2D shot, Text text, int line, Color32 ink)
    {
        var (r, lh) = (text.rectTransform.worldRect, text.lineHeight * text.transform.lossyScale.Y);
        var boxes = text.LineBoxes();
        float top = r.center.Y + boxes.Count * lh / 2 - line * lh;
        return Pixels.Count(shot, (int)r.x, (int)(top - lh), (int)r.width, (int)lh, c => Pixels.Near(c, ink.r, ink.g, ink.b, 70));
    }

    [WindowFact]
    public void Long_names_wrap_to_a_second_line_and_end_with_an_ellipsis_where_they_are_cut()
    {
        _app = OpenShopApp();
        var page = LaunchPage(new LaunchRequest { pageCode = 2, category = "computerglasses" });
        Assert.True(StepUntil(() => page.ProductListItemsList.Count > 3 && page._productName!.text != "" && !AppData._IsLoader, 30), "no products shown");
        fx.Step(10);
        // The longest name of the strip, as its tile shows it, and the selected product on the card.
        var (tile, cardName) = fx.OnWindowThread(() => (page.ProductListItemsList.OrderByDescending(t => t.product.name.Length).First(), page._productName!));
        var shot = fx.StepAndCapture();
        fx.Save(shot, "catalogue-long-names");
        var (tileLines, cardLines, name, cardText) = fx.OnWindowThread(() => (tile._name!.VisibleLines(), cardName.VisibleLines(), tile.product.name, cardName.text));
        output.WriteLine($"tile \"{name}\" shows {string.Join(" | ", tileLines)}; card \"{cardText}\" shows {string.Join(" | ", cardLines)}");

        // Both lines are drawn, on the tile and on the card.
        var ink = (Color32)Theme.current.textPrimary;
        Assert.Equal(2, tileLines.Count);
        Assert.Equal(2, cardLines.Count);
        Assert.True(fx.OnWindowThread(() => InkInLine(shot, tile._name!, 1, ink)) > 20, "the tile's second line is not drawn");
        Assert.True(fx.OnWindowThread(() => InkInLine(shot, cardName, 1, ink)) > 20, "the card's second line is not drawn");
        // What does not fit ends with "…"; what fits is shown whole.
        foreach (var (lines, full) in new[] { (tileLines, name), (cardLines, cardText) })
            if (string.Join(" ", lines) != full) Assert.EndsWith("…", lines[^1]);
            else Assert.DoesNotContain("…", lines[^1]);

        // A name far too long for two lines, on the card.
        fx.OnWindowThread(() => cardName.text = name + " with Blue Light Filter and Spring Hinges");
        fx.Step(2);
        var cut = fx.OnWindowThread(() => cardName.VisibleLines());
        Assert.Equal(2, cut.Count);
        Assert.EndsWith("…", cut[^1]);
        fx.Save(fx.StepAndCapture(), "catalogue-name-cut");
    }

    /// <summary>A face photo with every channel scaled, as a camera shows a room with that much light.</summary>
    string Photo(float light)
    {
        var source = FaceModelFiles.Locate().SamplePhoto(2);
        var t = Texture2D.Decode(File.ReadAllBytes(source), out var error) ?? throw new InvalidOperationException(error);
        var px = t.GetRawTextureData();
        for (int i = 0; i < px.Length; i++) if (i % t.bytesPerPixel != 3) px[i] = (byte)Math.Min(255, px[i] * light);
        var path = Path.Combine(dir, $"photo-{light:0.00}.png");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, t.EncodeToPNG());
        return path;
    }

    [WindowFact]
    public void A_camera_that_gives_no_picture_is_said_so_and_not_called_a_dark_room()
    {
        _app = OpenShopApp(camera: "/dev/no-such-camera");
        var page = LaunchPage(new LaunchRequest { pageCode = 2, category = "eyeglasses" });
        var (low, face) = fx.OnWindowThread(() => (page.GetComponentInChildren<LowLightHint>()!, page.GetComponentInChildren<FaceHint>()!));
        bool reported = false;
        Action<bool> listen = _ => reported = true;
        CameraBrightnessChecker.ToggleLowLightWarning += listen;
        try
        {
            // The first brightness check comes 8 s after the try-on starts.
            for (int i = 0; i < 120 && !reported; i++) fx.Step(1, 0.1f);
        }
        finally { CameraBrightnessChecker.ToggleLowLightWarning -= listen; }
        Assert.True(reported, "no brightness check ran");
        fx.Step(2);
        fx.Save(fx.StepAndCapture(), "catalogue-no-picture");
        Assert.Equal(FaceHint.NoPictureText, fx.OnWindowThread(() => face.text!.text));
        Assert.False(fx.OnWindowThread(() => low.shown), "a missing picture was called a dark room");
    }

    [WindowTheory]
    [InlineData(0.15f, true)]
    [InlineData(1.25f, false)]
    public void A_dark_camera_picture_shows_the_low_light_hint(float light, bool hinted)
    {
        _app = OpenShopApp(camera: "image:" + Photo(light));
        var page = LaunchPage(new LaunchRequest { pageCode = 2, category = "eyeglasses" });
        var hint = fx.OnWindowThread(() => page.GetComponentInChildren<LowLightHint>()!);
        var checker = fx.OnWindowThread(() => SceneObject.FindObjectOfType<CameraBrightnessChecker>()!);
        Assert.NotNull(checker);
        // The first check comes 8 s after the try-on starts, then one every 2 s.
        bool? reported = null;
        Action<bool> listen = low => reported = low;
        CameraBrightnessChecker.ToggleLowLightWarning += listen;
        try
        {
            for (int i = 0; i < 120 && reported is null; i++) fx.Step(1, 0.1f);
        }
        finally { CameraBrightnessChecker.ToggleLowLightWarning -= listen; }
        Assert.True(reported is not null, "no brightness check ran");
        fx.Step(2);
        var shot = fx.StepAndCapture();
        fx.Save(shot, $"catalogue-light-{light:0.00}");
        float average = fx.OnWindowThread(() => checker.brightnessPerPixel / checker.totalPixels);
        output.WriteLine($"light {light}: average brightness {average:0.000} over {checker.totalPixels} pixels; low light {reported}");
        Assert.Equal(hinted, reported);
        Assert.Equal(hinted, fx.OnWindowThread(() => hint.shown));
        // The read-back leaves the check camera's picture the active one.
        Assert.Same(fx.OnWindowThread(() => checker.renderCamera!.targetTexture), RenderTexture.active);

        // What the hint draws: its rectangle with the hint taken away, against the shot (a still picture).
        var r = fx.OnWindowThread(() => hint.sceneObject.rectTransform.worldRect);
        var group = fx.OnWindowThread(() => hint.GetComponent<CanvasGroup>()!);
        var without = fx.OnWindowThread(() =>
        {
            float alpha = group.alpha;
            group.alpha = 0;
            var t = fx.window.RunFrameAndCapture(1f / 60);
            group.alpha = alpha;
            return t;
        });
        int drawn = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
            {
                Color32 a = shot.GetPixel(x, y), b = without.GetPixel(x, y);
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60) drawn++;
            }
        output.WriteLine($"the hint draws {drawn} pixels");
        Assert.True(hinted ? drawn > 600 : drawn < 20, $"the hint draws {drawn} pixels");
    }

    public static TheoryData<string, int, string, string, string> NothingToShow => new()
    {
        { "no-match", 2, "", "{\"shapeSelected\":[{\"attribute_code\":\"frame_front_shape\",\"options\":[{\"value\":\"no-such-shape\",\"label\":\"None\"}]}]}", VTOPage.NoMatchTitle },
        { "no-shop", 2, "", "", VTOPage.OfflineTitle },
        { "unknown-sku", 3, "NO-SUCH-SKU", "", VTOPage.UnknownSkuTitle },
        { "no-sku", 3, "", "", VTOPage.NoSkuTitle },
        { "no-shop-sku", 3, "ZVEWF1002", "", VTOPage.OfflineTitle },
    };

    [WindowTheory]
    [MemberData(nameof(NothingToShow))]
    public void With_nothing_to_show_the_catalogue_says_what_happened_and_what_to_do(string name, int code, string sku, string filters, string title)
    {
        // A shop that is not there: a closed port on this machine.
        _app = OpenShopApp(configure: name.StartsWith("no-shop") ? s => s.ProductionBaseURL = s.DevBaseURL = "http://127.0.0.1:9/rest/" : null);
        var page = LaunchPage(new LaunchRequest { pageCode = code, category = "eyeglasses", sku = sku, filterList = filters });
        float launched = fx.OnWindowThread(() => Time.time);
        // Up to the token wait of a shop that never answers, in frames of a fifth of a second.
        for (int i = 0; i < 120 && !fx.OnWindowThread(() => page._notice!.shown && !AppData._IsLoader); i++) fx.Step(1, 0.2f);
        // A shop that refused the token request is not waited for: the shopper is told at once.
        if (name.StartsWith("no-shop"))
            Assert.True(fx.OnWindowThread(() => Time.time) - launched < VTOPage.AdminTokenWaitSeconds / 3, "the page waited for a token the shop had refused");
        var shot = fx.StepAndCapture();
        fx.Save(shot, "catalogue-nothing-" + name);
        var (shownTitle, detail, rect) = fx.OnWindowThread(() => (page._notice!.title!.text, page._notice.detail!.text, page._notice.sceneObject.rectTransform.worldRect));
        output.WriteLine($"{name}: \"{shownTitle}\" / \"{detail}\"");
        Assert.Equal(title, shownTitle);
        Assert.NotEqual("", detail);
        Assert.False(AppData._IsLoader, "the spinner stays up");
        Assert.Empty(fx.OnWindowThread(() => page.products));
        // The card is drawn: white, with its title's dark letters.
        int white = Pixels.Count(shot, (int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height, c => c.r > 245 && c.g > 245 && c.b > 245);
        int ink = Pixels.Count(shot, (int)rect.x, (int)rect.y, (int)rect.width, (int)rect.height, c => c.r < 90 && c.g < 90 && c.b < 90);
        Assert.True(white > rect.width * rect.height / 2 && ink > 150, $"the notice is not drawn ({white} white, {ink} dark pixels)");
        // No empty dark band where the tiles would be.
        Assert.False(fx.OnWindowThread(() => page._productList!.activeInHierarchy && page._productList.GetComponent<Image>()!.enabled), "an empty strip is drawn under the notice");
    }
}
