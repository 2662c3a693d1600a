/*
 * Works a gallery page with simulated mouse input and checks both the state of its widgets and the
 * pixels they draw. Scene reads and input changes run through the fixture's OnWindowThread, while
 * the test itself advances frames with Step. Press turns points found by Centre into frames of
 * pressing, moving and releasing. The actions build on one another: the second tab is opened
 * first, and the screenshot is taken after the last press.
 */
using System.Numerics;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Engine.UI.Gallery;
using zelo.ui;

namespace Zelo.EndToEnd.Tests.UI;

/// <summary>The module's toolkit page of `vto gallery`, worked with the mouse in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ModuleGalleryVisualTests(WindowFixture fx)
{
    /// <summary>
    /// Each input change gets a frame of its own, because a button set and cleared between two
    /// frames would never be seen as pressed.
    /// </summary>
    void Press(Vector2 at, Vector2? dragTo = null)
    {
        fx.OnWindowThread(() => { Input.SetMousePosition(at); Input.SetMouseButton(0, true); });
        fx.Step();
        if (dragTo is { } to)
            for (int i = 1; i <= 8; i++)
            {
                // The fraction runs from 1/8 to 8/8, so the last move lands exactly on the target
                // before the release.
                var p = Vector2.Lerp(at, to, i / 8f);
                fx.OnWindowThread(() => Input.SetMousePosition(p));
                fx.Step();
            }
        fx.OnWindowThread(() => Input.SetMouseButton(0, false));
        fx.Step(2);
    }

    static Vector2 Centre(Component c) => c.sceneObject.rectTransform.worldRect.center;

    [WindowFact]
    public void The_toolkit_page_shows_switches_tabs_a_range_and_sections_that_answer_the_mouse()
    {
        fx.NewWorld();
        var page = fx.OnWindowThread(() => GalleryPage.Build(ModuleGallery.Sections));
        fx.Step(3);
        Assert.True(fx.OnWindowThread(() => page.pages[0].activeSelf), "the toolkit's own widgets come first");
        Press(fx.OnWindowThread(() => Centre(page.tabs[1])));
        Assert.Equal([false, true], fx.OnWindowThread(() => page.pages.Select(p => p.activeSelf).ToList()));
        var parts = ModuleGallery.last!;

        // The slider: drag the left handle to 40 % of the track; the fill starts there.
        var (lowAt, track) = fx.OnWindowThread(() => (Centre(parts.slider._lowHandle!), ((RectTransform)parts.slider._lowPos!.parent!).worldRect));
        Press(lowAt, new Vector2(track.x + track.width * 0.4f, lowAt.Y));
        Assert.Equal(0.4f, fx.OnWindowThread(() => parts.slider.low), 0.02f);
        Assert.Equal(ModuleGallery.Rupees(ModuleGallery.PriceAt(0.4f)) + " – Rs. 5000", fx.OnWindowThread(() => parts.range.text));

        Press(fx.OnWindowThread(() => Centre(parts.switches[1])));
        Press(fx.OnWindowThread(() => Centre(parts.tabButtons[2])));
        var size = fx.OnWindowThread(() => parts.sections._collapsibles[1]);
        Press(fx.OnWindowThread(() => size._headRect!.worldRect.center));
        fx.Step(20);
        var shot = fx.StepAndCapture();
        fx.Save(shot, "ui-gallery-tryon");

        Assert.Equal("Anti-glare coating is on", fx.OnWindowThread(() => parts.switchStatus.text));
        Assert.Equal([false, false, true], fx.OnWindowThread(() => parts.tabPages.Select(p => p.sceneObject.activeSelf).ToList()));
        Assert.Equal([false, true, false, false], fx.OnWindowThread(() => parts.sections._collapsibles.Select(c => c.isOpen).ToList()));

        // Drawn as set: the track is grey left of the low handle and accent between the handles.
        var accent = Theme.current.accent;
        // The low handle stands at 0.4 of the track, so 0.2 lies left of it and 0.7 right of it. A
        // colour between the two tolerances, 30 and 60, fails either check.
        int y = (int)track.center.Y;
        var before = Pixels.At(shot, (int)(track.x + track.width * 0.2f), y);
        var between = Pixels.At(shot, (int)(track.x + track.width * 0.7f), y);
        Assert.True(Pixels.Near(between, (int)(accent.r * 255), (int)(accent.g * 255), (int)(accent.b * 255), 30), $"between the handles {between.r},{between.g},{between.b}");
        Assert.False(Pixels.Near(before, (int)(accent.r * 255), (int)(accent.g * 255), (int)(accent.b * 255), 60), $"left of the low handle {before.r},{before.g},{before.b}");
    }
}
