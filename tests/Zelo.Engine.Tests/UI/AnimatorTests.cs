using System.Collections;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class AnimatorTests
{
    [Fact]
    public void Show_hide_by_the_show_parameter_with_the_state_lengths()
    {
        using var host = new EngineTestHost(0.05f);
        var page = SceneObject.CreateUI("Page");
        var anim = Animator.AddShowHide(page, 0.25f);
        var group = page.GetComponent<CanvasGroup>()!;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).length);
        host.Step(10);
        Assert.Equal(1, group.alpha, 3);
        anim.SetBool("show", false);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Hide"));
        Assert.Equal(0.25f, info.length);
        host.Step(10);
        Assert.Equal(0, group.alpha, 3);
        anim.SetBool("show", true);
        host.Step(10);
        Assert.Equal(1, group.alpha, 3);
    }

    private sealed class Closer : Behaviour
    {
        public bool closed;
        // What a page does on close: hide, wait the length of the current state, then go.
        public IEnumerator Close(Animator a)
        {
            a.SetBool("show", false);
            yield return new WaitForSeconds(a.GetCurrentAnimatorStateInfo(0).length);
            closed = true;
            SceneObject.Destroy(sceneObject);
        }
    }

    [Fact]
    public void A_page_can_wait_for_its_hide_animation_before_it_goes()
    {
        using var host = new EngineTestHost(0.05f);
        var page = SceneObject.CreateUI("Page");
        var anim = Animator.AddShowHide(page, 0.4f);
        var closer = page.AddComponent<Closer>();
        host.Step(10);
        closer.StartCoroutine(closer.Close(anim));
        host.Step(4);
        Assert.False(closer.closed);
        Assert.True(page.GetComponent<CanvasGroup>()!.alpha > 0);
        host.Step(6);
        Assert.True(closer.closed);
        Assert.False(page);
    }

    [Fact]
    public void Play_stop_playback_and_enabled()
    {
        using var host = new EngineTestHost(0.1f);
        var o = new SceneObject("Nav");
        var anim = o.AddComponent<Animator>();
        var seen = new List<float>();
        anim.AddState("FaceScanStop", 0.5f);
        anim.AddState("FaceScanLoaderAnim", 1.2f, t => seen.Add(t), loop: true);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("FaceScanStop"));
        anim.StopPlayback();
        anim.Play("FaceScanLoaderAnim");
        anim.enabled = true;
        Assert.Equal(1.2f, anim.GetCurrentAnimatorStateInfo(0).length);
        host.Step(6);
        Assert.Equal(0.5f, anim.normalizedTime, 3);
        anim.StopPlayback();
        host.Step(5);
        Assert.Equal(0.5f, anim.normalizedTime, 3);
        anim.enabled = false;
        anim.Play("FaceScanLoaderAnim");
        int before = seen.Count;
        host.Step(5);
        Assert.Equal(before, seen.Count); // a disabled animator does not run
        anim.Play("NoSuchState"); // logged, nothing changes
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("FaceScanLoaderAnim"));
    }
}
