using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class TweenTests
{
    [Fact]
    public void Rotation_takes_the_shortest_way_round()
    {
        using var host = new EngineTestHost(0.05f);
        var o = new SceneObject("Temple");
        o.transform.localEulerAngles = new Vector3(0, 350, 0);
        Tween.LocalRotate(o.transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(10); // half way: 0°, not 180°
        float y = o.transform.localEulerAngles.Y;
        Assert.True(y < 1f || y > 359f, $"half way at {y}°");
        host.Step(10);
        Assert.Equal(10, o.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Rotation_through_a_negated_quaternion_still_goes_the_short_way()
    {
        using var host = new EngineTestHost(0.05f);
        var o = new SceneObject("O");
        var target = Quaternion.Negate(Quat.Euler(new Vector3(0, 20, 0)));
        Tween.LocalRotate(o.transform, target, 1f).SetEase(Ease.Linear);
        host.Step(10);
        Assert.Equal(10, o.transform.localEulerAngles.Y, 1);
    }

    // Every kind of value ends exactly on its target whatever the frame time and easing.
    [Theory]
    [InlineData(Ease.Linear, 0.033f)]
    [InlineData(Ease.OutBack, 0.07f)]
    [InlineData(Ease.InOutCubic, 0.016f)]
    [InlineData(Ease.OutElastic, 0.1f)]
    public void End_values_are_exact(Ease ease, float dt)
    {
        using var host = new EngineTestHost(dt);
        var o = SceneObject.CreateUI("Panel");
        var img = o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        var rt = o.rectTransform;
        var t3 = new SceneObject("T").transform;
        int done = 0;
        Tween.LocalMove(t3, new Vector3(0.1f, -0.06f, 3.3f), 0.25f).SetEase(ease).OnComplete(() => done++);
        Tween.LocalMoveY(rt, 0.04f, 0.25f).SetEase(ease).OnComplete(() => done++);
        Tween.Alpha(group, 0.3f, 0.25f).SetEase(ease).OnComplete(() => done++);
        Tween.Size(rt, new Vector2(244, 122), 0.25f).SetEase(ease).OnComplete(() => done++);
        Tween.AnchoredPosition(rt, new Vector2(-7.5f, 13), 0.3f).SetEase(ease).OnComplete(() => done++);
        Tween.Color(img, new Color(0.2f, 0.4f, 0.6f, 0.8f), 0.25f).SetEase(ease).OnComplete(() => done++);
        host.Step(40);
        Assert.Equal(6, done);
        Assert.Equal(new Vector3(0.1f, -0.06f, 3.3f), t3.localPosition);
        Assert.Equal(0.04f, rt.localPosition.Y);
        Assert.Equal(0.3f, group.alpha);
        Assert.Equal(new Vector2(244, 122), rt.sizeDelta);
        Assert.Equal(new Vector2(-7.5f, 13), rt.anchoredPosition);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), img.color);
    }

    [Fact]
    public void One_axis_moves_alone()
    {
        using var host = new EngineTestHost(0.05f);
        var t = new SceneObject("T").transform;
        t.localPosition = new Vector3(1, 2, 3);
        Tween.LocalMoveX(t, 5, 0.2f);
        host.Step(2);
        t.localPosition = t.localPosition with { Y = 9 }; // someone else moves y meanwhile
        host.Step(5);
        Assert.Equal(new Vector3(5, 9, 3), t.localPosition);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_without_completing()
    {
        using var host = new EngineTestHost(0.05f);
        var o = new SceneObject("Temple");
        bool completed = false;
        var tw = Tween.LocalMove(o.transform, new Vector3(1, 0, 0), 1f).OnComplete(() => completed = true);
        host.Step(5);
        SceneObject.Destroy(o);
        host.Step(30);
        Assert.False(completed);
        Assert.True(tw.isDone);
        Assert.False(Tween.IsTweening(o.transform));
    }

    [Fact]
    public void Delay_holds_the_start_value_and_cancel_can_jump_to_the_end()
    {
        using var host = new EngineTestHost(0.1f);
        var t = new SceneObject("T").transform;
        var tw = Tween.LocalMove(t, Vector3.One, 1f).SetDelay(0.5f);
        host.Step(4);
        Assert.Equal(Vector3.Zero, t.localPosition);
        host.Step(3);
        Assert.True(t.localPosition.X > 0 && t.localPosition.X < 1);
        bool done = false;
        tw.OnComplete(() => done = true);
        Tween.Cancel(t);
        var held = t.localPosition;
        host.Step(20);
        Assert.Equal(held, t.localPosition);
        Assert.False(done);
        var tw2 = Tween.LocalMove(t, new Vector3(2, 2, 2), 1f).OnComplete(() => done = true);
        tw2.Cancel(complete: true);
        Assert.Equal(new Vector3(2, 2, 2), t.localPosition);
        Assert.True(done);
    }
}

public class LoopingTweenTests
{
    [Fact]
    public void A_looping_spinner_keeps_turning()
    {
        using var host = new EngineTestHost(0.1f);
        var o = SceneObject.CreateUI("Spinner");
        var img = o.AddComponent<Image>();
        Tween.Value(0, -360, 1f, a => o.transform.localEulerAngles = new Vector3(0, 0, a), img).SetEase(Ease.Linear).SetLoop();
        host.Step(3);
        Assert.Equal(360 - 108, o.transform.localEulerAngles.Z, 1);
        host.Step(10);
        Assert.Equal(360 - 108, o.transform.localEulerAngles.Z, 1);
    }
}
