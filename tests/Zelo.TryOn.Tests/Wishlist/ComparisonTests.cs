using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Services.Content;
using zelo.ui;

namespace Zelo.TryOn.Tests.Wishlist;

public class ComparisonTests(WishlistShop shop) : IClassFixture<WishlistShop>
{
    /// <summary>The selection panel over a wishlist of these products, loaded from the shop.</summary>
    private (WishlistWorld w, ComparisionPanel panel) Selection(params CatalogueProduct[] wishlist)
    {
        shop.SetWishlist(0, wishlist);
        var w = new WishlistWorld(shop.services.ShopBaseUrl, shop.tokens[0]);
        var panel = w.Open<ComparisionPanel>();
        w.WaitIdle();
        Assert.Equal(wishlist.Select(p => p.Sku), WishlistWorld.CompareRows().Select(r => r._wishItem.product.sku));
        return (w, panel);
    }

    private static void Tap(WishlistWorld w, int row)
    {
        Toast.Hide();
        w.Click(WishlistWorld.CompareRows()[row]._wishListOption);
    }

    private static string[] Marked() => AppData.comparisionList.Select(e => e.product.sku).ToArray();

    public static TheoryData<string, string, int[], int[], string?, string> Selections() => new()
    {
        // wishlist (E eyeglasses, S sunglasses, C computer glasses), rows tapped in order, rows marked after, last toast, label
        { "a fifth frame", "EEEEE", [0, 1, 2, 3, 4], [0, 1, 2, 3], ComparisionPrefab.FourItemsText, "Compare 4 Frames" },
        { "another category", "ESE", [0, 2, 1], [0, 2], "Eyeglasses" + ComparisionPrefab.CategoryTextEnd, "Compare 2 Frames" },
        { "a first frame of another category", "SEE", [0, 1], [0], "Sunglasses" + ComparisionPrefab.CategoryTextEnd, "Compare 1 Frames" },
        { "computer glasses are their own category", "EC", [0, 1], [0], "Eyeglasses" + ComparisionPrefab.CategoryTextEnd, "Compare 1 Frames" },
        { "unmarking the only frame", "EE", [0, 0], [], null, ComparisionPanel.NoItemsText },
        { "unmarking one of three", "EEE", [0, 1, 2, 1], [0, 2], null, "Compare 2 Frames" },
        { "unmarking everything frees the category", "ESE", [0, 0, 1], [1], null, "Compare 1 Frames" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Marking_keeps_to_four_frames_of_one_category(string _, string kinds, int[] taps, int[] marked, string? toast, string label)
    {
        var e = new Queue<CatalogueProduct>(shop.Products("eyeglasses", 5));
        var s = new Queue<CatalogueProduct>(shop.Products("sunglasses", 2));
        var c = new Queue<CatalogueProduct>(shop.Products("computerglasses", 1));
        var wishlist = kinds.Select(k => k switch { 'S' => s.Dequeue(), 'C' => c.Dequeue(), _ => e.Dequeue() }).ToArray();
        var (w, panel) = Selection(wishlist);
        using var _w = w;
        Assert.Equal(ComparisionPanel.NoItemsText, panel._continueCompareTxt!.text);

        foreach (int row in taps) Tap(w, row);

        var rows = WishlistWorld.CompareRows();
        Assert.Equal(marked.Select(i => wishlist[i].Sku), Marked());
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(marked.Contains), rows.Select(r => r._isAddedComparision));
        Assert.Equal(Enumerable.Range(0, rows.Count).Select(marked.Contains), rows.Select(r => r.itemRadio!.sceneObject.activeSelf));
        Assert.Equal(toast, Toast.currentText);
        Assert.Equal(label, panel._continueCompareTxt.text);
    }

    [Fact]
    public void Going_on_needs_two_frames_and_hands_the_photo_page_their_skus_in_marking_order()
    {
        var p = shop.Products("eyeglasses", 3);
        var (w, panel) = Selection(p);
        using var _w = w;
        Tap(w, 2);
        w.Click(panel._continueCompare);
        Assert.Equal(ComparisionPanel.SelectTwoText, Toast.currentText);
        Toast.Hide();
        w.Click(panel._compareDetails);
        Assert.Equal(ComparisionPanel.SelectTwoText, Toast.currentText);
        Assert.Same(panel, w.Top);

        Tap(w, 0);
        w.Click(panel._continueCompare);
        Assert.IsType<CameraClickCanvas>(w.Top);
        Assert.Equal(p[2].Sku + "," + p[0].Sku, AppData.skus);
        // The photo page is not built yet: its placeholder names what it is, lowers the spinner, and goes back.
        Assert.False(AppData._IsLoader);
        w.Top.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "BackButton").onClick.Invoke();
        w.host.Step(30);
        Assert.Same(panel, w.Top);
        Assert.Equal([p[2].Sku, p[0].Sku], Marked());
    }

    [Fact]
    public void Closing_the_selection_forgets_the_marks_and_a_new_one_starts_unmarked()
    {
        var e = shop.Products("eyeglasses", 2);
        var s = shop.Products("sunglasses", 1);
        var (w, panel) = Selection([e[0], e[1], s[0]]);
        using var _w = w;
        Tap(w, 0);
        Tap(w, 1);
        Assert.Equal("Eyeglasses", AppData.selectedCompareCategory);
        w.Click(panel._close);
        Assert.Empty(AppData.comparisionList);
        Assert.Equal("", AppData.selectedCompareCategory);
        w.host.Step(30);

        var again = w.Open<ComparisionPanel>();
        w.WaitIdle();
        Assert.All(WishlistWorld.CompareRows(), r => Assert.False(r._isAddedComparision));
        Assert.Equal(ComparisionPanel.NoItemsText, again._continueCompareTxt!.text);
        // A new comparison may be of the other category.
        Tap(w, 2);
        Assert.Equal([s[0].Sku], Marked());
    }

    [Fact]
    public void The_details_show_one_column_per_compared_frame_in_the_shops_order_with_its_attribute_names()
    {
        var p = shop.Products("eyeglasses", 4);
        var (w, panel) = Selection(p);
        using var _w = w;
        foreach (int row in new[] { 3, 1, 0 }) Tap(w, row);
        int before = shop.services.Store.ComparisonCount(shop.CustomerId());
        w.Click(panel._compareDetails);
        var details = Assert.IsType<ComparisionDetails>(w.Top);
        w.WaitIdle();

        Assert.Equal([p[3].Sku, p[1].Sku, p[0].Sku], details.columns.Select(c => c.product.sku));
        Assert.Equal(before + 1, shop.services.Store.ComparisonCount(shop.CustomerId()));
        var first = details.columns[0];
        Assert.Equal((p[3].Name, p[3].Brand, p[3].Gender, p[3].FrameType, p[3].Material, p[3].Colour, p[3].Shape),
            (first._productName!.text, first._brand!.text, first._gender!.text, first._frameType!.text, first._frameMaterial!.text, first._frontColor!.text, first._frameShape!.text));
        Assert.Equal(p[3].LensWidthMm + " mm", first._lensWidth!.text);
        Assert.Equal("Rs. " + p[3].FinalPrice, first._price!.text);
        // The rows are named as the shop names its comparable attributes.
        Assert.Equal(["Brand", "Gender", "Frame Type", "Material", "Colour", "Temple Length", "Lens Width", "Lens Height", "Collection", "Frame Shape", "Lens Shape"],
            details._attributeLabels.Select(l => l.text));
        // No photos yet: the table shows first, and the photo tab says why it is empty.
        Assert.True(details.detailTabShown);
        Assert.Equal((1f, 0f), (details.panelOptions[1].alpha, details.panelOptions[0].alpha));
        Assert.True(details._noPhotosGO!.activeSelf);

        w.Click(details._optionVirtual);
        Assert.Equal((true, false, false, true),
            (details._virtualOptionsImage[0].enabled, details._virtualOptionsImage[1].enabled, details._detailOptionsImage[0].enabled, details._detailOptionsImage[1].enabled));
        Assert.False(details.panelOptions[1].blocksRaycasts);
        Assert.True(details.panelOptions[0].interactable);
    }

    [Fact]
    public void Captured_photos_fill_their_cells_up_to_the_first_that_cannot_be_read_and_closing_clears_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zelo-compare-photos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var p = shop.Products("sunglasses", 2);
            var (w, panel) = Selection(p);
            using var _w = w;
            Tap(w, 0);
            Tap(w, 1);
            string a = Path.Combine(dir, "modelScreen1.png"), b = Path.Combine(dir, "modelScreen2.png");
            File.WriteAllBytes(a, new Texture2D(64, 48).EncodeToPNG());
            File.WriteAllBytes(b, [1, 2, 3]);
            AppData.comparisionImagesList = [a, b, a, ""];
            w.Click(panel._compareDetails);
            var details = Assert.IsType<ComparisionDetails>(w.Top);
            w.WaitIdle();

            Assert.Equal(1, details.photosShown);
            Assert.NotNull(details._capturedImages[0].overrideSprite);
            Assert.Null(details._capturedImages[2].overrideSprite);
            Assert.Equal(p[0].Name, details._capturedCaptions[0].text);
            Assert.False(details.detailTabShown);
            Assert.Equal(2, details.columns.Count);

            w.Click(details._close);
            Assert.Equal(["", "", "", ""], AppData.comparisionImagesList);
            w.host.Step(30);
            Assert.Same(panel, w.Top);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task A_failed_comparison_lowers_the_spinner_and_offers_to_try_again()
    {
        var p = shop.Products("eyeglasses", 2);
        var (w, panel) = Selection(p);
        using var _w = w;
        Tap(w, 0);
        Tap(w, 1);
        await using var server = new RecordingServer();
        server.answers["/rest/V2/orval-mobileapi/CompareProduct"] = (200, "not json");
        DataHandler.BaseURL = server.baseUrl;
        w.Click(panel._compareDetails);
        var details = Assert.IsType<ComparisionDetails>(w.Top);
        w.WaitIdle();
        Assert.Empty(details.columns);
        Assert.True(details._detailsFailedGO!.activeSelf);

        DataHandler.BaseURL = shop.services.ShopBaseUrl;
        w.Click(details._retry);
        w.WaitIdle();
        Assert.Equal(2, details.columns.Count);
        Assert.False(details._detailsFailedGO.activeSelf);
    }
}
