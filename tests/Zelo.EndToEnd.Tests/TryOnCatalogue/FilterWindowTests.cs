using System.Numerics;
using Xunit.Abstractions;
using Zelo.app;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Host;
using Zelo.Services.Content;
using Zelo.TryOn;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.TryOnCatalogue;

/// <summary>
/// Filtering as a shopper does it, in the window: the shop app opens the catalogue (code 2,
/// eyeglasses) over the sample camera, against the local services with their generated pictures
/// and shape icons. What the catalogue then lists is checked against the shop's own data.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FilterWindowTests(WindowFixture fx, ITestOutputHelper output) : ShopAppWindowTest(fx, "filters")
{
    List<CatalogueProduct> Eyeglasses => services.Catalogue.Where(p => p.ListingType == "eyeglasses").ToList();

    void Until(Func<bool> condition, string what, string shot, double seconds = 30)
    {
        if (StepUntil(condition, seconds)) return;
        fx.Save(fx.StepAndCapture(), shot);
        Assert.Fail(what + $" (spinner {AppData._IsLoader}, top page {fx.OnWindowThread(() => Stack.dialogStack.Peek()?.GetType().Name)})");
    }

    static UIStackManager Stack => TryOnModule.scene!.stack;
    static VTOPage Catalogue => Stack.dialogStack.OfType<VTOPage>().First();
    static FiltersDialog? Sheet => Stack.dialogStack.Count > 0 ? Stack.dialogStack.Peek() as FiltersDialog : null;

    void Launch()
    {
        Launch(new LaunchRequest { pageCode = 2, category = "eyeglasses" }, "sample");
        Until(() => TryOnModule.scene?.appService.uiMan is { } s && s.dialogStack.Count > 0 && s.dialogStack.Peek() is VTOPage v
            && v.ProductListItemsList.Count > 0 && !AppData._IsLoader, "the catalogue never showed its tiles", "filters-no-catalogue", 60);
    }

    void Click(Func<SceneObject> target)
    {
        var o = fx.OnWindowThread(target);
        Assert.True(fx.OnWindowThread(() => o.activeInHierarchy), o.name + " is not shown");
        fx.Click(o);
        fx.Step(2);
    }

    /// <summary>Turns the wheel over the sheet's list until the rectangle is in view.</summary>
    void ScrollTo(Func<RectTransform> target)
    {
        for (int i = 0; i < 40; i++)
        {
            var (view, r) = fx.OnWindowThread(() => (Sheet!._scroll!.viewRect.worldRect, target().worldRect));
            if (r.yMin >= view.yMin - 0.5f && r.yMax <= view.yMax + 0.5f) return;
            fx.OnWindowThread(() => { Input.SetMousePosition(view.center); Input.AddScroll(new Vector2(0, r.yMin < view.yMin ? -1 : 1)); });
            fx.Step(2);
        }
        Assert.Fail("could not scroll to " + fx.OnWindowThread(() => target().name));
    }

    void Tick(string code, string label)
    {
        string value = Attributes.OptionId(code, label);
        Collapsible Section() => Sheet!._collapsibles.Single(c => c.attributeCode == code);
        if (!fx.OnWindowThread(() => Section().isOpen))
        {
            ScrollTo(() => Section()._headRect!);
            Click(() => Section()._headRect!.sceneObject);
        }
        UiShapeItem Row() => Section()._bodyRect!.GetComponentsInChildren<UiShapeItem>().Single(r => r.option.value == value);
        ScrollTo(() => Row().sceneObject.rectTransform);
        Click(() => Row().sceneObject);
        Assert.True(fx.OnWindowThread(() => Row()._isItemSelected), $"{label} was not ticked");
    }

    void OpenFilters()
    {
        Click(() => Catalogue._filter!.sceneObject);
        Until(() => Sheet is { } s && s._collapsibles.Count > 0 && !AppData._IsLoader, "the filter sheet never loaded", "filters-no-sheet");
    }

    void ApplyAndWait()
    {
        var shown = fx.OnWindowThread(() => Catalogue.products);
        Click(() => Sheet!._applySelections!.sceneObject);
        Until(() => Sheet is null && !ReferenceEquals(Catalogue.products, shown) && Catalogue.currentPage == 1 && !Catalogue.isLoadingList
            && Catalogue.products.Count > 0 && Catalogue.ProductListItemsList.Count == Catalogue.products.Count, "the catalogue did not reload", "filters-no-reload");
        fx.Step(10, 1f / 30);
    }

    /// <summary>The SKUs of the tiles the shopper sees in the strip.</summary>
    List<string> TileSkus() => fx.OnWindowThread(() => Catalogue.ProductListItemsList
        .Where(t => t && t.sceneObject.activeInHierarchy).OrderBy(t => t.id).Select(t => t.product.sku).ToList());

    /// <summary>Waits until every shape row or tile shows the shop's picture instead of the stand-in glyph.</summary>
    bool PicturesArrived(IEnumerable<Image> pictures) => pictures.All(i => i.overrideSprite is not null);

    [WindowFact]
    public void Ticking_a_shape_and_a_size_lists_only_those_frames_and_Reset_brings_the_whole_list_back()
    {
        var (shape, size) = Eyeglasses.GroupBy(p => (p.Shape, p.Size)).OrderByDescending(g => g.Count()).First().Key;
        var matching = Eyeglasses.Where(p => p.Shape == shape && p.Size == size).Select(p => p.Sku).ToHashSet();
        Launch();
        OpenFilters();
        Until(() => PicturesArrived(Sheet!._collapsibles[0]._bodyRect!.GetComponentsInChildren<UiShapeItem>().Select(r => r._itemIcon!)),
            "the shape icons never arrived", "filters-no-icons");
        fx.Step(12, 1f / 30); // the sheet's entrance has played
        fx.Save(fx.StepAndCapture(), "filters-sheet");

        Tick("frame_front_shape", shape);
        Tick("frame_size", size);
        Assert.Equal("Apply 2 Filters", fx.OnWindowThread(() => Sheet!._applyFilterText!.text));
        fx.Save(fx.StepAndCapture(), "filters-sheet-ticked");

        ApplyAndWait();
        var skus = TileSkus();
        output.WriteLine($"{shape} / {size}: {skus.Count} tiles of {matching.Count} in the shop");
        Assert.Equal(Math.Min(10, matching.Count), skus.Count);
        Assert.All(skus, sku => Assert.Contains(sku, matching));
        Assert.Equal(matching.Count, fx.OnWindowThread(() => Catalogue.TotalPageCount));
        var (badge, badgeShown) = fx.OnWindowThread(() => (Catalogue.shapesCount!.text, Catalogue.shapesCount.enabled));
        Assert.Equal(("2", true), (badge, badgeShown));
        fx.Save(fx.StepAndCapture(), "filters-catalogue-filtered");

        OpenFilters();
        Click(() => Sheet!._reset!.sceneObject);
        Until(() => Sheet is { } s && s._collapsibles.Count == 7 && !AppData._IsLoader, "the sheet did not load again after Reset", "filters-no-reset");
        ApplyAndWait();
        Assert.Equal(10, TileSkus().Count);
        Assert.Equal(Eyeglasses.Count, fx.OnWindowThread(() => Catalogue.TotalPageCount));
        Assert.False(fx.OnWindowThread(() => Catalogue.shapesCount!.enabled), "the badge still shows with no filter");
    }

    [WindowFact]
    public void Shapes_picked_on_the_frame_preference_page_are_what_the_catalogue_lists()
    {
        Launch();
        // The eye power step pushes the page like any other.
        fx.OnWindowThread(() => Stack.PushDialog<FramePreference>().Initialize(new FilterParameters()));
        FramePreference Page() => (FramePreference)Stack.dialogStack.Peek();
        Until(() => Page().shapeButtons.Length > 0 && PicturesArrived(Page().shapeButtons.Select(t => t._itemSprite!)) && !AppData._IsLoader,
            "the shape tiles never showed their pictures", "frame-preference-empty");
        fx.Step(12, 1f / 30);
        fx.Save(fx.StepAndCapture(), "frame-preference");

        string[] picked = ["Round", "Wayfarer"];
        foreach (var name in picked) Click(() => Page().shapeButtons.Single(t => t._shapeName!.text == name).sceneObject);
        fx.Save(fx.StepAndCapture(), "frame-preference-chosen");
        Click(() => Page()._ecploreBtn!.sceneObject);
        Until(() => Stack.dialogStack.Count == 2 && Stack.dialogStack.Peek() is VTOPage v && v.currentPage == 1 && !v.isLoadingList
            && v.products.Count > 0 && v.ProductListItemsList.Count == v.products.Count && !AppData._IsLoader,
            "Explore did not open the catalogue with frames", "frame-preference-no-catalogue");
        fx.Step(10, 1f / 30);
        var expected = Eyeglasses.Where(p => picked.Contains(p.Shape)).Select(p => p.Sku).ToHashSet();
        var skus = TileSkus();
        Assert.Equal(Math.Min(10, expected.Count), skus.Count);
        Assert.All(skus, sku => Assert.Contains(sku, expected));
        Assert.Equal("1", fx.OnWindowThread(() => Catalogue.shapesCount!.text));
        fx.Save(fx.StepAndCapture(), "frame-preference-catalogue");
    }
}
