using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Platform;
using Zelo.TryOn.Tests.Shell;
using Zelo.TryOn.Tests.Toolkit;
using zelo.ui;

namespace Zelo.TryOn.Tests.Catalogue;

/// <summary>
/// The module started headless on the catalogue (page code 2, eyeglasses, strip view) against a
/// shop, with the real page templates; the shopper's clicks go through the event system.
/// </summary>
public sealed class FilterSession : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly RecordingActivity activity = new();
    public readonly ModuleScene scene;

    public FilterSession(string shopUrl, string customerToken, string filterList = "")
    {
        AppData.Reset();
        ShellFixture.ClearEvents();
        Input.Reset();
        Screen.SetSize(1280, 720);
        Log.enabled = false;
        HostPlatform.CurrentActivity = activity;
        var settings = new TryOnSettings { ProductionBaseURL = shopUrl };
        scene = TryOnModule.Start(activity, settings, $"2;{customerToken};eyeglasses;{filterList};list;");
    }

    public UIStackManager stack => scene.stack;
    /// <summary>The catalogue on top of the others (a page opened from the frame preference is pushed over the first).</summary>
    public VTOPage catalogue => stack.dialogStack.OfType<VTOPage>().First();
    public FiltersDialog? sheet => stack.dialogStack.Count > 0 ? stack.dialogStack.Peek() as FiltersDialog : null;
    private bool started => scene.appService.uiMan is { } s && s.dialogStack.OfType<VTOPage>().Any();

    public void Until(Func<bool> condition, string what, double seconds = 20) =>
        Assert.True(host.StepUntil(condition, TimeSpan.FromSeconds(seconds)), what);

    /// <summary>Waits for the catalogue's list request to be answered and the spinner to come down.</summary>
    public void WaitForList(int page = 1) =>
        Until(() => started && catalogue.currentPage >= page && !catalogue.isLoadingList && !AppData._IsLoader, $"the catalogue never showed page {page}");

    public void Click(SceneObject target)
    {
        Assert.True(target.activeInHierarchy, target.name + " is not shown");
        Pointer.Click(host, target);
    }

    public void Click(Button? button) => Click(button!.sceneObject);

    public void Click(System.Numerics.Vector2 at) => Pointer.Click(host, at);

    /// <summary>The filter button of the catalogue, then the sheet with its sections.</summary>
    public FiltersDialog OpenFilters()
    {
        Click(catalogue._filter);
        Until(() => sheet is { } s && (s._collapsibles.Count > 0 || s._statePanel!.activeSelf) && !AppData._IsLoader, "the filter sheet never loaded");
        host.Step();
        return sheet!;
    }

    public Collapsible Section(string code) => sheet!._collapsibles.Single(c => c && c.attributeCode == code);

    /// <summary>The row of an option, found by its value (or, for prices, its lower bound); its section is opened first.</summary>
    public UiShapeItem Row(string code, string valueOrMin)
    {
        var section = Section(code);
        if (!section.isOpen)
        {
            ScrollTo(section._headRect!);
            Click(section._headRect!.sceneObject);
            host.Step();
        }
        var row = section._bodyRect!.GetComponentsInChildren<UiShapeItem>()
            .Single(r => code == "price" ? r.option.min_price.ToString() == valueOrMin : r.option.value == valueOrMin);
        ScrollTo(row.sceneObject.rectTransform);
        return row;
    }

    /// <summary>Scrolls the sheet's list until the rectangle is in view, as a shopper would with the wheel.</summary>
    public void ScrollTo(RectTransform target)
    {
        var scroll = sheet!._scroll!;
        for (int i = 0; i < 40; i++)
        {
            var view = scroll.viewRect.worldRect;
            var r = target.worldRect;
            if (r.yMin >= view.yMin - 0.5f && r.yMax <= view.yMax + 0.5f) return;
            Input.SetMousePosition(view.center);
            Input.AddScroll(new System.Numerics.Vector2(0, r.yMin < view.yMin ? -1 : 1));
            host.Step(2);
        }
        Assert.Fail(target.name + " never scrolled into view");
    }

    public void Tick(string code, string valueOrMin) => Click(Row(code, valueOrMin).sceneObject);

    /// <summary>Apply, then the catalogue's reload (the bootstrap relays the event half a second later).</summary>
    public void ApplyAndWait()
    {
        var shown = catalogue.products;
        Click(sheet!._applySelections);
        Until(() => sheet is null && !ReferenceEquals(catalogue.products, shown) && catalogue.currentPage == 1 && !catalogue.isLoadingList && !AppData._IsLoader && catalogue.products.Count > 0,
            "the catalogue did not reload after Apply");
        host.Step();
    }

    public static string Selection() => string.Join(";", AppData._selectedShapes.Select(g =>
        g.attribute_code + "=" + string.Join(",", g.options.Select(o => g.attribute_code == "price" ? o.min_price + "-" + o.max_price : o.value))));

    public void Dispose()
    {
        TryOnModule.Stop();
        host.Step();
        host.Dispose();
        ShellFixture.ClearEvents();
        HostPlatform.CurrentActivity = null;
        Input.Reset();
        Log.enabled = true;
        AppData.Reset();
    }
}
