/*
 * Checks how the page stack opens, hides, replaces and closes pages, and how the back key and the
 * busy flag act on it. Each stack test starts a fresh headless scene, pushes pages and then
 * compares the stack's own names with what is active or alive in the scene. Key presses and
 * animations take effect as the host is stepped, so the number and length of the frames are part
 * of what is tested. Calls that reach the host app are read from the fixture's recorded activity
 * calls.
 */
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.ui;

namespace Zelo.TryOn.Tests.Shell;

public class StackTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. A deconstructed tuple cannot be
    /// declared with using, which is why the tests follow the call with "using var _ = f".
    /// </summary>
    private static (ShellFixture f, UIStackManager stack) Fresh()
    {
        var f = new ShellFixture();
        f.Start(readIntent: false);
        return (f, f.scene.stack);
    }

    [Fact]
    public void Push_hides_the_page_below_and_back_closes_the_top_and_shows_it_again()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        var a = stack.PushDialog<VTOPage>();
        var b = stack.PushDialog<WishlistPanel>();
        Assert.False(a.sceneObject.activeSelf);
        Assert.True(b.sceneObject.activeSelf);
        Assert.Same(f.scene.uiContainer, b.transform.parent);
        Assert.Same(stack, b._uiMan);
        Assert.Equal(["VTOPage", "WishlistPanel"], f.StackNames());
        Assert.True(stack.BackValidate());

        stack.Back();
        f.host.Step();
        // The reference itself is not null here: the object converts to false once it has been
        // destroyed, and that is what this checks.
        Assert.False(b);
        Assert.True(a.sceneObject.activeSelf);
        Assert.False(stack.BackValidate());
        Assert.Contains("closing", f.log);
    }

    [Fact]
    public void A_page_not_built_yet_lowers_the_busy_flag_it_was_opened_with()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        Resources.Register("dialogs/FiltersDialog", () => Zelo.TryOn.Templates.PageTemplates.BuildPlaceholder(typeof(FiltersDialog), "Filters"));
        // Raised by hand to stand for an opener that is waiting. No frame is stepped before the
        // assertion, so the flag has to drop during PushDialog itself.
        AppData._IsLoader = true;
        stack.PushDialog<FiltersDialog>();
        Assert.False(AppData._IsLoader);
    }

    [Fact]
    public void A_page_that_blocks_back_survives_Back_and_Back2()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        ShellFixture.RegisterTemplate(typeof(FiltersDialog), blockUserBack: true);
        stack.PushDialog<VTOPage>();
        var blocked = stack.PushDialog<FiltersDialog>();
        stack.Back();
        stack.Back2();
        f.host.Step();
        // Neither way of going back may destroy the page, and the names below show that it also
        // keeps its place on the stack.
        Assert.True(blocked);
        Assert.Equal(["VTOPage", "FiltersDialog"], f.StackNames());
    }

    [Fact]
    public void PushDialog1_replaces_the_top_page_and_Back2_closes_without_showing_the_one_below()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        var a = stack.PushDialog<VTOPage>();
        stack.PushDialog<WishlistPanel>();
        // Takes the place of WishlistPanel, so the depth stays at two and VTOPage remains
        // underneath, hidden.
        var c = stack.PushDialog1<ComparisionPanel>();
        f.host.Step();
        Assert.Equal(["VTOPage", "ComparisionPanel"], f.StackNames());
        stack.Back2();
        f.host.Step();
        Assert.False(c);
        Assert.False(a.sceneObject.activeSelf);
        // A new stack has no top page to replace, so the call throws instead of acting as a plain
        // push.
        Assert.Throws<InvalidOperationException>(() => new UIStackManager(f.scene.uiContainer).PushDialog1<VTOPage>());
    }

    [Fact]
    public void A_feature_item_pushed_directly_hides_the_page_below_and_Back1_shows_the_top_again()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        var a = stack.PushDialog<VTOPage>();
        // Creating a page does not put it on the stack; that happens with PushUIFeature, which
        // also hides the page below.
        var item = stack.CreateDialog<WishlistPanel>();
        Assert.Equal(["VTOPage"], f.StackNames());
        stack.PushUIFeature(item);
        Assert.False(a.sceneObject.activeSelf);
        Assert.Equal(["VTOPage", "WishlistPanel"], f.StackNames());
        // Hidden by hand first, so that the page being active afterwards can be credited to Back1.
        item.Deactivate();
        stack.Back1();
        Assert.True(item.sceneObject.activeSelf);
    }

    [Fact]
    public void A_missing_template_is_a_clear_error()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        // The lens selection lives in the lens scene and is never opened through the stack.
        var e = Assert.Throws<InvalidOperationException>(() => stack.PushDialog<LensSelection>());
        Assert.Contains("dialogs/LensSelection", e.Message);
        // The failed push must leave no entry behind, or a later Back would meet a page that was
        // never built.
        Assert.Empty(stack.dialogStack);
    }

    /// <summary>
    /// With three pages, frame one closes ComparisionPanel and frame two WishlistPanel. In frame
    /// three VTOPage is the last page, so it stays and the host is asked to close. An empty stack
    /// asks at once, and a raised busy flag holds everything back however long the key is held.
    /// </summary>
    public static TheoryData<int, bool, int, string, string> BackKeyCases => new()
    {
        // pages pushed, busy, frames the key is held, pages left, host calls
        { 3, false, 1, "VTOPage,WishlistPanel", "" },
        { 3, false, 2, "VTOPage", "" },
        { 3, false, 3, "VTOPage", "ClearFace;OnVtoExit(close,SKU-1,);onCloseClicked(close)" },
        { 1, false, 1, "VTOPage", "ClearFace;OnVtoExit(close,SKU-1,);onCloseClicked(close)" },
        { 3, true, 3, "VTOPage,WishlistPanel,ComparisionPanel", "" },
        { 0, false, 1, "", "ClearFace;OnVtoExit(close,SKU-1,);onCloseClicked(close)" },
    };

    [Theory, MemberData(nameof(BackKeyCases))]
    public void Held_back_key_closes_one_page_per_frame_then_asks_the_host_to_close(int pages, bool busy, int frames, string left, string calls)
    {
        var (f, stack) = Fresh();
        using var _ = f;
        AppData.SKU = "SKU-1";
        // These listeners write into the same list as the activity's own calls, so the joined text
        // checks the order of the three as well as their arguments.
        PageHandler.ClearFace += () => f.activity.calls.Add("ClearFace");
        PageHandler.OnVtoExit += (b, s, fav) => f.activity.calls.Add($"OnVtoExit({b},{s},{fav})");
        Action[] push = { () => stack.PushDialog<VTOPage>(), () => stack.PushDialog<WishlistPanel>(), () => stack.PushDialog<ComparisionPanel>() };
        for (int i = 0; i < pages; i++) push[i]();

        Input.SetKey(KeyCode.Escape, true);
        // Set after the pushes, because opening a page can lower the flag.
        AppData._IsLoader = busy;
        f.host.Step(frames);

        Assert.Equal(left, string.Join(",", f.StackNames()));
        // The stack's list and the pages in the scene are compared separately, so a page dropped
        // from one but left in the other is noticed.
        Assert.Equal(left, string.Join(",", f.PageNames()));
        Assert.Equal(calls, string.Join(";", f.activity.calls));
    }

    [Fact]
    public void Going_back_onto_a_page_destroyed_outside_the_stack_closes_the_module()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        var a = stack.PushDialog<VTOPage>();
        stack.PushDialog<WishlistPanel>();
        // Goes round the stack, which still holds an entry for the page when the back key reaches
        // it.
        SceneObject.DestroyImmediate(a.sceneObject);
        Input.SetKey(KeyCode.Escape, true);
        f.host.Step();
        Assert.Equal(["onCloseClicked(close)"], f.activity.calls);
        Assert.Contains("True", f.log);
    }

    [Fact]
    public void Spinner_follows_the_busy_flag_within_one_frame_and_turns_clockwise()
    {
        using var f = new ShellFixture();
        f.Start(readIntent: false);
        var loader = f.scene.loader;
        // Asking for the loader is not enough: after a frame with the busy flag down, the panel is
        // hidden.
        loader.ShowLoader(true);
        f.host.Step();
        Assert.False(loader.panel!.activeSelf);

        AppData._IsLoader = true;
        f.host.Step();
        Assert.True(loader.panel.activeSelf);

        float z0 = loader.rotationEuler.Z;
        // Thirty frames of 1/30 s make one second, so the spinner turns 260 degrees per second; a
        // falling z angle is clockwise.
        f.host.Step(30, 1f / 30f);
        Assert.Equal(z0 - 260f, loader.rotationEuler.Z, 2);
        Assert.Equal(Quat.Euler(loader.rotationEuler).Z, loader.loaderImage!.localRotation.Z, 4);
    }

    [Fact]
    public void A_page_without_animation_hides_and_closes_in_the_same_frame()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        var page = stack.PushDialog<VTOPage>();
        // No frame is stepped from here on, so hiding and closing must both finish inside the
        // calls; the last assertion confirms that the count has not moved.
        int frame = Time.frameCount;
        page.Deactivate();
        Assert.False(page.sceneObject.activeSelf);
        page.Activate();
        page.Close();
        Assert.False(page);
        Assert.Equal(frame, Time.frameCount);
    }

    [Fact]
    public void An_animated_page_hides_after_its_hide_state_and_shows_again_when_activated()
    {
        var (f, stack) = Fresh();
        using var _ = f;
        Resources.Register("dialogs/VTOPage", () =>
        {
            var o = SceneObject.CreateUI("VTOPage");
            // Kept inactive while its components are added, so the page does not start half built.
            o.SetActive(false);
            o.AddComponent<VTOPage>();
            Animator.AddShowHide(o, 0.25f);
            return o;
        });
        var page = stack.PushDialog<VTOPage>();
        f.host.Step();
        page.Deactivate();
        // Ten frames of 0.02 s make 0.2 s, short of the 0.25 s animation, so the page is still
        // active. The next ten bring it to 0.4 s, past the end.
        f.host.Step(10, 0.02f);
        Assert.True(page.sceneObject.activeSelf);
        f.host.Step(10, 0.02f);
        Assert.False(page.sceneObject.activeSelf);

        page.Activate();
        Assert.True(page.animator!.GetBool("show"));
        page.Close();
        // Closing waits for the animation too: 20 frames of 0.02 s are 0.4 s, enough for the 0.25
        // s state to end.
        f.host.Step(20, 0.02f);
        Assert.False(page);
    }
}
