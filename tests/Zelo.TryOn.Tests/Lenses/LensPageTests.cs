/*
 * Launches the lens page with a JSON lens option, taps its controls and checks three things
 * against each other: what the page publishes, how its buttons and tiles look, and what the
 * demonstration holds. LensFixture records the published events from before the launch, so the
 * launch's own selections come first in each recorded list. Every test case has its own fixture,
 * which must be disposed because the events it listens to are static.
 */
using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Lenses;

namespace Zelo.TryOn.Tests.Lenses;

/// <summary>The lens page's controls, launched the way the host launches it and tapped as a shopper taps.</summary>
public class LensPageTests
{
    /// <summary>
    /// In these rows reset shows only when two or more tiles are built. A lens type that is not
    /// recognised builds no tiles even if coatings are named, and a blank coating name is dropped.
    /// Tiles keep the spelling of the request, as "blue filter" does.
    /// </summary>
    public static TheoryData<string, int, string, bool> Requests => new()
    {
        // lens option, lens type published (-1 none), tiles, reset shown
        { """{"powerType":"Progressive","coating":["A","B","C"]}""", 2, "A|B|C", true },
        // Hosts spell the names in their own way: letter case and spaces do not matter.
        { """{"powerType":"progressive","coating":["blue filter"]}""", 2, "blue filter", false },
        { """{"powerType":"single vision","coating":["Blue Filter","ANTI REFLECT"]}""", 0, "Blue Filter|ANTI REFLECT", true },
        { """{"powerType":"Bifocal","coating":[]}""", 1, "", false },
        { """{"powerType":"Bifocal","coating":["  ","Scratch Resistant"]}""", 1, "Scratch Resistant", false },
        { """{"powerType":"Trifocal","coating":["A","B"]}""", -1, "", false },
        { """{"powerType":"","coating":["A"]}""", -1, "", false },
    };

    [Theory, MemberData(nameof(Requests))]
    public void A_lens_request_selects_its_lens_type_and_builds_one_tile_per_coating(string option, int type, string tiles, bool reset)
    {
        using var f = new LensFixture(option);
        // Splitting an empty string would give one empty name instead of none, so that case is
        // handled apart.
        string[] names = tiles == "" ? [] : tiles.Split('|');

        // The controls always come up, with close: even a lens type the demonstration cannot show is no dead end.
        Assert.True(f.canvasVisible);
        Assert.True(f.lens.demo.activeSelf);
        Assert.Equal(type < 0 ? [] : [type], f.lensTypes);
        Assert.Equal(type < 0 ? [] : [type], LensFixture.Selected(f.canvas.lensButtons));
        // With an unrecognised type the demonstration stays on lens type 0, though no lens button
        // is selected and no type is published.
        Assert.Equal(type < 0 ? 0 : type, f.demo.currentLensTypeId);
        Assert.Equal(names, f.Tiles().Select(t => t.coating));
        // A recognised type publishes exactly one list, even an empty one when there are no
        // coatings; an unrecognised type publishes no list at all.
        Assert.Equal(type < 0 ? [] : [names], f.coatingLists);
        Assert.Equal(reset, f.canvas.reset!.sceneObject.activeSelf);
        // One environment and one panel are selected from the start.
        Assert.Equal([0], LensFixture.Selected(f.canvas.environmentButtons));
        Assert.Equal([0], LensFixture.Selected(f.canvas.coatingButtons));
        if (type < 0) Assert.Contains("lens type", f.canvas.statusLine!.text);
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public void Each_row_keeps_one_button_selected_and_a_second_tap_raises_nothing()
    {
        using var f = new LensFixture("""{"powerType":"Progressive","coating":["Blue Filter"]}""");
        f.Tap(f.canvas.lensButtons[1]);
        f.Tap(f.canvas.lensButtons[1]);
        f.Tap(f.canvas.environmentButtons[2]);
        f.Tap(f.canvas.environmentButtons[2]);
        f.Tap(f.canvas.environmentButtons[4]);

        // The leading 2 comes from the launch with Progressive. Two taps on button 1 add a single
        // 1, and the environments likewise start with the launch's 0.
        Assert.Equal([2, 1], f.lensTypes);
        Assert.Equal([0, 2, 4], f.environments);
        Assert.Equal([1], LensFixture.Selected(f.canvas.lensButtons));
        Assert.Equal([4], LensFixture.Selected(f.canvas.environmentButtons));
        Assert.True(f.canvasVisible);
        Assert.Equal((1, 4), (f.demo.currentLensTypeId, f.demo.currentEnvironmentId));

        // The coating buttons switch the panel; the demonstration keeps the index.
        f.Tap(f.canvas.coatingButtons[1]);
        Assert.Equal([0, 1], f.coatingButtons);
        Assert.Equal(1, f.demo.coatingTypeId);
        Assert.Equal([false, true], f.canvas.coatingPanels.Select(p => p.activeSelf));
    }

    [Fact]
    public void A_tapped_tile_shows_its_coating_alone_and_show_all_rebuilds_the_full_list()
    {
        using var f = new LensFixture("""{"powerType":"Progressive","coating":["Blue Filter","ANTI REFLECT","CLEAR SIGHT"]}""");
        // The tiles sit on the second panel, which must be open before they can be tapped. The
        // lists published up to here are then cleared, leaving only those the tiles cause.
        f.Tap(f.canvas.coatingButtons[1]);
        f.coatingLists.Clear();
        var tiles = f.Tiles();
        var selected = tiles[0].coatingSelectionColors[0];
        var normal = tiles[0].coatingSelectionColors[1];
        Color Look(Coating t) => t._brnCoating!.targetGraphic!.color;

        f.Tap(tiles[0]);
        f.Tap(tiles[2]);
        Assert.Equal(normal, Look(tiles[0]));
        Assert.Equal(selected, Look(tiles[2]));
        // Unlike the button rows, a tile tapped again publishes its coating again and stays
        // selected, hence the second "CLEAR SIGHT" in the lists below.
        f.Tap(tiles[2]);
        Assert.Equal(selected, Look(tiles[2]));
        Assert.Equal([["Blue Filter"], ["CLEAR SIGHT"], ["CLEAR SIGHT"]], f.coatingLists);
        // The overlays stand in a fixed order: blue filter, scratch, anti-reflective, clear sight.
        // Only the last tapped coating is left on.
        Assert.Equal([false, false, false, true], f.demo.coatingSprite.Select(s => s.sceneObject.activeSelf));

        f.Tap(f.canvas.reset!);
        Assert.Equal(["Blue Filter", "ANTI REFLECT", "CLEAR SIGHT"], f.coatingLists[^1]);
        var rebuilt = f.Tiles();
        Assert.Equal(3, rebuilt.Count);
        Assert.All(rebuilt, t => Assert.Equal(normal, Look(t)));
        // Show all makes new tile objects, so references taken earlier are stale and the tiles
        // have to be fetched again.
        Assert.DoesNotContain(rebuilt, t => tiles.Contains(t));
        Assert.Equal([true, false, true, true], f.demo.coatingSprite.Select(s => s.sceneObject.activeSelf));
        // The panel's own button shows them all again as well.
        f.Tap(rebuilt[1]);
        f.Tap(f.canvas.coatingButtons[1]);
        // The tile's own list is second from the end because the panel button then published the
        // full one.
        Assert.Equal(["ANTI REFLECT"], f.coatingLists[^2]);
        Assert.Equal(["Blue Filter", "ANTI REFLECT", "CLEAR SIGHT"], f.coatingLists[^1]);
    }

    /// <summary>
    /// Overlays keep their fixed order while tiles follow the request, so "ANTI REFLECT|Blue
    /// Filter" gives 1,0,1,0 but the anti-reflective tile first. A coating named twice gets two
    /// tiles and one overlay. An unknown name still gets a tile, without an overlay.
    /// </summary>
    public static TheoryData<string, string, string> Coatings => new()
    {
        // coating names, overlays on (blue filter, scratch, anti-reflective, clear sight), tile pictures
        { "ANTI REFLECT|Blue Filter", "1,0,1,0", "AntiReflective|BlueFilter" },
        { "Scratch resistant|Scratch Resistant", "0,1,0,0", "ScratchResistant|ScratchResistant" },
        // The overlay knows "CLEAR SIGHT", the tile "ClearSight": both now find the clear sight picture.
        { "CLEAR SIGHT|ClearSight", "0,0,0,1", "ClearSight|ClearSight" },
        { "Gold|blue cut", "0,0,0,0", "-|-" },
    };

    [Theory, MemberData(nameof(Coatings))]
    public void Coating_names_switch_their_overlays_and_pick_their_tile_pictures(string names, string overlays, string pictures)
    {
        var list = names.Split('|');
        // The names go into the JSON unescaped, so a new row must not contain quotes or
        // backslashes.
        using var f = new LensFixture("{\"powerType\":\"Progressive\",\"coating\":[" + string.Join(",", list.Select(n => $"\"{n}\"")) + "]}");
        var on = overlays.Split(',').Select(x => x == "1").ToArray();
        Assert.Equal(on, f.demo.coatingSprite.Select(s => s.sceneObject.activeSelf));
        // A dash stands for the picture of an unknown coating. Any other entry must spell a
        // CoatingKind member exactly, or Enum.Parse throws.
        var expected = pictures.Split('|').Select(p => p == "-" ? LensArt.UnknownCoatingPicture : LensArt.Badge(Enum.Parse<LensArt.CoatingKind>(p)));
        Assert.Equal(expected, f.Tiles().Select(t => t._itemImage!.sprite));
        Assert.Equal(list.Select(n => LensVocabulary.Display(n) + " Coating"), f.Tiles().Select(t => t.coatingName!.text));
    }

    [Fact]
    public void Close_asks_the_host_to_close_the_module()
    {
        using var f = new LensFixture("""{"powerType":"Bifocal","coating":[]}""");
        f.Tap(f.canvas.closeLens!);
        // The whole call list is compared, so the launch may send the host nothing and the tap
        // must ask exactly once.
        Assert.Equal(["onCloseClicked(close)"], f.shell.activity.calls);
    }
}
