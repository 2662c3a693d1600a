using System.Collections;

namespace Zelo.Engine.Tests;

public class TaskTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();
        public bool flag;
        protected override void Update() => log.Add($"U{Time.frameCount}");
        protected override void LateUpdate() => log.Add($"L{Time.frameCount}");

        public IEnumerator Wait(object? what)
        {
            log.Add("begin");
            yield return what;
            log.Add($"T{Time.frameCount}");
        }

        public IEnumerator Nested()
        {
            log.Add($"N{Time.frameCount}");
            yield return null;
            log.Add($"n{Time.frameCount}");
        }

        public IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    private sealed class FinishedOperation : AsyncOperation
    {
        public override bool isDone => true;
    }

    /// <summary>What the task yields, and the log of the first three frames (dt = 0.02 s).</summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { "null", "begin U1 T1 L1 U2 L2 U3 L3" },
        { "seconds", "begin U1 L1 U2 L2 U3 T3 L3" },        // 0.05 s: first frame with time >= 0.05
        { "end of frame", "begin U1 L1 T1 U2 L2 U3 L3" },    // after LateUpdate (and OnGui) of the same frame
        { "until", "begin U1 L1 U2 T2 L2 U3 L3" },          // the flag is set at the start of frame 2
        { "nested", "begin N0 U1 n1 T1 L1 U2 L2 U3 L3" },   // the nested routine runs at once, the outer after it
        { "other task", "begin U1 L1 U2 L2 U3 T3 L3" },     // a second task that ends in frame 3
        { "finished operation", "begin T0 U1 L1 U2 L2 U3 L3" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_yield_kind_resumes_when_it_should(string kind, string expected)
    {
        using var host = new EngineTestHost(0.02f);
        var r = new SceneObject("r").AddComponent<Runner>();
        object? what = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.05f),
            "end of frame" => new WaitForEndOfFrame(),
            "until" => new WaitUntil(() => r.flag),
            "nested" => r.Nested(),
            "other task" => r.StartCoroutine(Frames(3)),
            _ => new FinishedOperation(),
        };
        r.StartCoroutine(r.Wait(what));
        for (int f = 1; f <= 3; f++)
        {
            if (f == 2 && kind == "until") host.world.AddPhaseHandler(FramePhase.Input, () => r.flag = true);
            host.Step();
        }
        Assert.Equal(expected, string.Join(" ", r.log));
    }

    private static IEnumerator Frames(int n)
    {
        while (Time.frameCount < n) yield return null;
    }

    public static TheoryData<string, string> Endings()
    {
        var d = new TheoryData<string, string>();
        foreach (var end in new[] { "destroy object", "destroy component", "deactivate", "deactivate parent", "stop all", "stop routine" })
            foreach (var wait in new[] { "null", "seconds", "until", "end of frame", "nested" })
                d.Add(end, wait);
        return d;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_task_whose_owner_goes_away_runs_none_of_its_later_code(string end, string wait)
    {
        using var host = new EngineTestHost(0.02f);
        var parent = new SceneObject("parent");
        var r = new SceneObject("r").AddComponent<Runner>();
        r.transform.SetParent(parent.transform, false);
        object? what = wait switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.1f),
            "until" => new WaitUntil(() => r.flag),
            "end of frame" => new WaitForEndOfFrame(),
            _ => r.Nested(),
        };
        var routine = r.Wait(what);
        var co = r.StartCoroutine(routine)!;
        switch (end)
        {
            case "destroy object": SceneObject.Destroy(r.sceneObject); break;
            case "destroy component": SceneObject.Destroy(r); break;
            case "deactivate": r.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "stop routine": r.StopCoroutine(routine); break;
            default: r.StopAllCoroutines(); break;
        }
        r.flag = true;
        host.Step(10);
        parent.SetActive(true);
        r.sceneObject.SetActive(true);
        host.Step(10);
        Assert.True(co.isDone);
        Assert.DoesNotContain(r.log, l => l.StartsWith('T') || l.StartsWith('n'));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_task_releases_what_it_holds(bool fromInside)
    {
        using var host = new EngineTestHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartCoroutine(Holding(r, fromInside));
        host.Step(3);
        if (!fromInside) SceneObject.Destroy(r.sceneObject);
        host.Step(3);
        Assert.Equal(["holding", "released"], r.log.Where(l => !l.StartsWith('U') && !l.StartsWith('L')));

        static IEnumerator Holding(Runner r, bool fromInside)
        {
            try
            {
                r.log.Add("holding");
                yield return null;
                if (fromInside) r.sceneObject.SetActive(false);
                yield return new WaitUntil(() => false);
                r.log.Add("later");
            }
            finally { r.log.Add("released"); }
        }
    }

    [Fact]
    public void A_task_ended_from_its_own_body_stops_there()
    {
        using var host = new EngineTestHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartCoroutine(SelfDestruct(r));
        host.Step(3);
        // The step that deactivated the owner runs to its yield; nothing after that.
        Assert.Equal(["before", "after"], r.log.Where(l => !l.StartsWith('U') && !l.StartsWith('L')));

        static IEnumerator SelfDestruct(Runner r)
        {
            yield return null;
            r.log.Add("before");
            r.sceneObject.SetActive(false);
            r.log.Add("after");
            yield return null;
            r.log.Add("later");
        }
    }

    [Fact]
    public void A_throwing_task_ends_and_others_go_on()
    {
        using var host = new EngineTestHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        var bad = r.StartCoroutine(Throws())!;
        var good = r.StartCoroutine(r.Forever())!;
        host.Step(2);
        Assert.True(bad.isDone);
        Assert.False(good.isDone);

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task fault");
        }
    }

    [Fact]
    public void Starting_a_task_on_an_inactive_object_is_refused()
    {
        using var host = new EngineTestHost();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.sceneObject.SetActive(false);
        Assert.Null(r.StartCoroutine(r.Forever()));
    }
}
