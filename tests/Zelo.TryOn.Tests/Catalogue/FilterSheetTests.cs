/*
 * Exercises the catalogue's filter sheet and the frame preference page, and checks the results
 * against the shop's own product data. Start launches a FilterSession, optionally with a preset
 * selection, and waits for the first list; a test then opens the sheet, toggles rows, and either
 * applies, which reloads the list, or leaves. The selection sits in the static
 * AppData._selectedShapes and the sheet edits that same object, so tests read it back with
 * FilterSession.Selection().
 */
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Services.Content;
using zelo.Northway;
using zelo.ui;

namespace Zelo.TryOn.Tests.Catalogue;

/// <summary>
/// xUnit builds the shop once for the class and runs the class's tests one after another, which
/// matters because the selection they edit is static. Each test disposes its own session but shares
/// the shop.
/// </summary>
public class FilterSheetTests(CatalogueShop shop) : IClassFixture<CatalogueShop>
{
    private FilterSession Start(string filterList = "")
    {
        var s = new FilterSession(shop.services.ShopBaseUrl, shop.customerToken, filterList);
        s.WaitForList();
        return s;
    }

    private List<CatalogueProduct> Eyeglasses => shop.services.Catalogue.Where(p => p.ListingType == "eyeglasses").ToList();

    private static string Id(string code, string label) => Attributes.OptionId(code, label);

    [Fact]
    public void Ticking_a_shape_and_a_size_then_Apply_lists_only_those_frames_and_Reset_brings_all_back()
    {
        // A shape and size that several eyeglasses share, as the shop's own data says.
        var (shape, size) = Eyeglasses.GroupBy(p => (p.Shape, p.Size)).OrderByDescending(g => g.Count()).First().Key;
        int matching = Eyeglasses.Count(p => p.Shape == shape && p.Size == size);
        using var s = Start();
        var sheet = s.OpenFilters();
        Assert.Equal(["frame_front_shape", "frame_size", "frame_type", "frame_material", "front_color", "frame_gender", "price"],
            sheet._collapsibles.Select(c => c.attributeCode));
        Assert.True(sheet._collapsibles[0].isOpen);
        // Apply stays off until the selection differs from the one the sheet opened with.
        Assert.False(sheet._applySelections!.interactable);

        s.Tick("frame_front_shape", Id("frame_front_shape", shape));
        s.Tick("frame_size", Id("frame_size", size));
        // The label counts groups that have a choice, not options: one shape and one size make 2,
        // while two shapes would still make 1.
        Assert.Equal(("Apply 2 Filters", true), (sheet._applyFilterText!.text, sheet._applySelections.interactable));
        Assert.Equal((true, "1"), (s.Section("frame_size").itemCount!.activeSelf, s.Section("frame_size").filterCount!.text));

        s.ApplyAndWait();
        var page = s.catalogue;
        // TotalPageCount is compared with a number of frames: it holds the size of the whole
        // result, while products holds the loaded page of at most 10. With 4 matches both are 4;
        // with 23 they are 23 and 10.
        Assert.Equal(matching, page.TotalPageCount);
        Assert.Equal(Math.Min(matching, 10), page.products.Count);
        Assert.All(page.products, p =>
        {
            var known = shop.services.Catalogue.Single(c => c.Sku == p.sku);
            Assert.Equal((shape, size), (known.Shape, known.Size));
        });
        Assert.Equal("2", page.shapesCount!.text);
        Assert.Equal(page.products.Count, page.ProductListItemsList.Count(t => t && t.sceneObject.activeInHierarchy));

        // Open again: the choice is ticked; Reset unticks everything and Apply lists every frame.
        sheet = s.OpenFilters();
        Assert.Equal("Apply 2 Filters", sheet._applyFilterText!.text);
        Assert.True(s.Row("frame_size", Id("frame_size", size))._isItemSelected);
        s.Click(sheet._reset);
        s.Until(() => sheet._collapsibles.Count == 7 && !AppData._IsLoader, "the sheet did not load again after Reset");
        s.host.Step();
        // Nothing is ticked, yet Apply is on: the list is still filtered by two groups, and
        // clearing them is a change to apply.
        Assert.Equal(("Apply Filters", true), (sheet._applyFilterText.text, sheet._applySelections!.interactable));
        // Passing true includes inactive rows, so ticks hidden in closed sections would be found
        // too.
        Assert.DoesNotContain(sheet._filterList!.GetComponentsInChildren<UiShapeItem>(true), r => r._isItemSelected);
        s.ApplyAndWait();
        Assert.Equal(Eyeglasses.Count, s.catalogue.TotalPageCount);
        Assert.Equal(10, s.catalogue.products.Count);
        Assert.Equal("0", s.catalogue.shapesCount!.text);
    }

    /// <summary>
    /// Each step is code:value, and steps are parted by spaces. A group left with no option drops
    /// out of the selection; the button then reads Apply Filters if nothing was chosen at launch,
    /// or Apply 0 Filters if a preset group was emptied. A price shows as its lower and upper
    /// bound, so price:3000 becomes 3000-0.
    /// </summary>
    public static TheoryData<string, string, string, bool, string> Toggles() => new()
    {
        // launch selection, options toggled in order, Apply label, Apply enabled, selection afterwards
        { "", "frame_front_shape:12", "Apply 1 Filters", true, "frame_front_shape=12" },
        { "", "frame_front_shape:12 frame_front_shape:12", "Apply Filters", false, "" },
        { "", "frame_front_shape:12 frame_front_shape:15", "Apply 1 Filters", true, "frame_front_shape=12,15" },
        { "", "frame_front_shape:12 frame_size:31", "Apply 2 Filters", true, "frame_front_shape=12;frame_size=31" },
        // Price options carry no value: they are keyed and matched by their bounds.
        { "", "price:0 price:3000 price:0", "Apply 1 Filters", true, "price=3000-0" },
        // Unticking what was chosen before the sheet opened is a change too: applying it clears the group.
        { Preset(("price", """{"label":"Rs. 1000 - Rs. 2000","min_price":1000,"max_price":2000}""")), "price:1000", "Apply 0 Filters", true, "" },
        { Preset(("frame_front_shape", """{"label":"Aviator","value":"12"}""")), "frame_front_shape:12", "Apply 0 Filters", true, "" },
        { Preset(("frame_front_shape", """{"label":"Aviator","value":"12"}"""), ("frame_size", """{"label":"Medium","value":"31"}""")), "",
            "Apply 2 Filters", false, "frame_front_shape=12;frame_size=31" },
    };

    /// <summary>
    /// Splices the parts in unescaped, so each option must already be a JSON object.
    /// Preset(("frame_size", X)) gives
    /// {"shapeSelected":[{"attribute_code":"frame_size","options":[X]}]}.
    /// </summary>
    private static string Preset(params (string code, string option)[] groups) =>
        "{\"shapeSelected\":[" + string.Join(",", groups.Select(g => "{\"attribute_code\":\"" + g.code + "\",\"options\":[" + g.option + "]}")) + "]}";

    [Theory, MemberData(nameof(Toggles))]
    public void Ticks_and_unticks_edit_the_shared_selection_and_the_Apply_button(string preset, string steps, string label, bool enabled, string selection)
    {
        using var s = Start(preset);
        var sheet = s.OpenFilters();
        // Dropping empty entries lets a case have no steps; otherwise an empty text would give one
        // empty step, with no colon to cut at.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (code, value) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            s.Row(code, value).onItemSelected();
        }
        Assert.Equal((label, enabled), (sheet._applyFilterText!.text, sheet._applySelections!.interactable));
        Assert.Equal(selection, FilterSession.Selection());
        // Ticks reach the shared selection before Apply is pressed, because the sheet and AppData
        // hold one object; that is why leaving has to restore it.
        Assert.Same(AppData._selectedShapes, sheet._localSelectedShapes);
    }

    [Fact]
    public void A_selection_preset_by_the_face_scan_shows_ticked_counted_and_applied()
    {
        using var s = Start();
        var filters = s.catalogue;
        // The recommendation as a code 5 start makes it: shapes for the face, the face's frame size.
        var response = JsonRecords.FromJson<CategoryFilterResponse>(Post(shop.services.ShopBaseUrl, "eyeglasses"));
        // The space before Round matters: scan recommendations carry such spaces, and the shape
        // must still be matched to its option.
        filters.ApplyRecommendation(response, [" Round", "Aviator"], "Medium");
        filters.onApplyFilterClicked();
        s.WaitForList();
        Assert.Equal("2", filters.shapesCount!.text);
        Assert.All(filters.products, p =>
        {
            var known = shop.services.Catalogue.Single(c => c.Sku == p.sku);
            // Options within a group widen the result and groups narrow it: either shape will do,
            // but the size must be Medium.
            Assert.Contains(known.Shape, new[] { "Round", "Aviator" });
            Assert.Equal("Medium", known.Size);
        });

        var sheet = s.OpenFilters();
        Assert.Equal("Apply 2 Filters", sheet._applyFilterText!.text);
        var ticked = sheet._filterList!.GetComponentsInChildren<UiShapeItem>(true).Where(r => r._isItemSelected).Select(r => r.option.label);
        // Rows come in the sheet's order, shapes before sizes, so Aviator precedes Round although
        // Round was recommended first.
        Assert.Equal(["Aviator", "Round", "Medium"], ticked);
        Assert.Equal("2", s.Section("frame_front_shape").filterCount!.text);
    }

    private string Post(string baseUrl, string category)
    {
        using var client = new System.Net.Http.HttpClient();
        client.DefaultRequestHeaders.Add("Authorization", "Bearer " + shop.adminToken);
        var body = new System.Net.Http.StringContent("{\"categoryName\":\"" + category + "\"}", System.Text.Encoding.UTF8, "application/json");
        return client.PostAsync(baseUrl + URLList.getCategoryFilter, body).Result.Content.ReadAsStringAsync().Result;
    }

    [Theory]
    [InlineData("close")]
    [InlineData("scrim")]
    [InlineData("back key")]
    public void Leaving_without_Apply_puts_back_the_selection_the_list_was_loaded_with(string how)
    {
        using var s = Start(Preset(("frame_front_shape", """{"label":"Aviator","value":"12"}""")));
        var before = s.catalogue.products.Select(p => p.sku).ToList();
        var sheet = s.OpenFilters();
        s.Row("frame_size", "31").onItemSelected();
        // One tick and one untick change both groups, so a restore that handled only additions or
        // only removals would fail.
        s.Row("frame_front_shape", "12").onItemSelected();
        Assert.Equal("frame_size=31", FilterSession.Selection());

        switch (how)
        {
            case "close": s.Click(sheet._closeBtn); break;
            case "scrim": s.Click(new Vector2(200, 360)); break;
            default:
                // The key is held for one step and released in the next, so the press is seen and
                // does not stay down afterwards.
                Input.SetKey(KeyCode.Escape, true); s.host.Step(); Input.SetKey(KeyCode.Escape, false); s.host.Step();
                break;
        }
        s.Until(() => !sheet, "the sheet did not close");
        Assert.Equal("frame_front_shape=12", FilterSession.Selection());
        Assert.Equal([typeof(VTOPage)], s.stack.dialogStack.Select(d => d.GetType()));
        s.host.Step(60); // no reload: the list stays as it was
        Assert.Equal(before, s.catalogue.products.Select(p => p.sku));
        Assert.Equal("1", s.catalogue.shapesCount!.text);
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public void Sections_open_one_at_a_time_and_the_list_scrolls_to_the_last()
    {
        using var s = Start();
        var sheet = s.OpenFilters();
        // Joins the codes of all open sections, so equality with a single code also shows that no
        // second section is open.
        string Open() => string.Join(",", sheet._collapsibles.Where(c => c.isOpen).Select(c => c.attributeCode));
        Assert.Equal("frame_front_shape", Open());
        var price = s.Section("price");
        float head = price._headRect!.rect.height;
        Assert.Equal(head + 4, price._mainRect!.rect.height);

        // With the shapes open the last section is below the fold: the wheel brings it up, a tap opens it.
        var view = sheet._scroll!.viewRect.worldRect;
        // Guards the test itself: were the section already visible, scrolling to it would prove
        // nothing.
        Assert.True(price._headRect.worldRect.yMin < view.yMin, "the last section is already in view");
        s.ScrollTo(price._headRect);
        s.Click(price._headRect.sceneObject);
        Assert.Equal("price", Open());
        // The 4 before RowHeight is the number of price rows listed below, so a new price option
        // changes this height.
        Assert.Equal(head + 4 * Collapsible.RowHeight + 7, price._mainRect.rect.height);
        var rows = price._bodyRect!.GetComponentsInChildren<UiShapeItem>().Select(r => r._shapeName!.text);
        Assert.Equal(["0 - 1000", "1000 - 2000", "2000 - 3000", "More than 3000"], rows);
        // The open section's header stays in view, and its rows below it.
        Assert.True(price._headRect.worldRect.yMax <= view.yMax + 0.5f && price._headRect.worldRect.yMin >= view.yMin - 0.5f);

        s.ScrollTo(s.Section("frame_size")._headRect!);
        s.Click(s.Section("frame_size")._headRect!.sceneObject);
        Assert.Equal("frame_size", Open());
        Assert.Equal(head + 4, price._mainRect.rect.height);
    }

    [Fact]
    public void The_frame_preference_replaces_the_selection_with_the_tapped_shapes_and_explores_them()
    {
        using var s = Start();
        // Pushed like any page, as the eye power step does.
        var pref = s.stack.PushDialog<FramePreference>();
        pref.Initialize(new FilterParameters());
        s.Until(() => pref.shapeButtons.Length > 0 && !AppData._IsLoader, "the shapes never arrived");
        s.host.Step();
        var expected = Eyeglasses.GroupBy(p => p.Shape).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(expected.Count, pref.shapeButtons.Length);
        Assert.All(pref.shapeButtons, t => Assert.Equal(expected[t._shapeName!.text] + " frames", t._frameCount!.text));

        var round = pref.shapeButtons.Single(t => t._shapeName!.text == "Round");
        var oval = pref.shapeButtons.Single(t => t._shapeName!.text == "Oval");
        s.Click(round.sceneObject);
        // The second click undoes the first. The emptied group stays in the selection here, shown
        // as frame_front_shape= with nothing after it, unlike in the sheet, which drops it.
        s.Click(round.sceneObject);
        Assert.Empty(pref._options);
        Assert.Equal("frame_front_shape=", FilterSession.Selection());
        s.Click(oval.sceneObject);
        s.Click(round.sceneObject);
        Assert.Equal("frame_front_shape=" + Id("frame_front_shape", "Oval") + "," + Id("frame_front_shape", "Round"), FilterSession.Selection());
        Assert.True(round._radioItem!.activeSelf);
        // The page fills the shared selection's own option list, so a tap takes effect without a
        // copying step.
        Assert.Same(pref._options, AppData._selectedShapes[0].options);

        s.Click(pref._ecploreBtn);
        // The stack already held two pages, the first catalogue and this one, so the count alone
        // proves nothing; the type on top shows that a new catalogue has taken this page's place.
        s.Until(() => s.stack.dialogStack.Count == 2 && s.stack.dialogStack.Peek() is VTOPage, "Explore did not open the catalogue");
        var page = (VTOPage)s.stack.dialogStack.Peek();
        Assert.True(s.host.StepUntil(() => page.currentPage == 1 && !page.isLoadingList && !AppData._IsLoader && page.products.Count > 0, TimeSpan.FromSeconds(20)));
        s.Until(() => !pref, "the frame preference page was not closed");
        Assert.Equal(expected["Oval"] + expected["Round"], page.TotalPageCount);
        Assert.All(page.products, p => Assert.Contains(shop.services.Catalogue.Single(c => c.Sku == p.sku).Shape, new[] { "Oval", "Round" }));
        Assert.Equal("1", page.shapesCount!.text);
    }
}
