using System.Collections;
using System.Numerics;
using Zelo.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zelo.Engine.Tests;

public class LifecycleTests
{
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        public string tagName = "p";
        protected override void Awake() => Calls.Add(tagName + ".Awake");
        protected override void OnEnable() => Calls.Add(tagName + ".OnEnable");
        protected override void Start() => Calls.Add(tagName + ".Start");
        protected override void Update() => Calls.Add(tagName + ".Update");
        protected override void LateUpdate() => Calls.Add(tagName + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(tagName + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(tagName + ".OnDestroy");
    }

    private sealed class Tasker : Behaviour
    {
        public readonly List<string> log = new();
        public IEnumerator Run()
        {
            log.Add("start");
            yield return null;
            log.Add("after-null");
            yield return new WaitForSeconds(0.05f);
            log.Add("after-seconds");
            yield return new WaitForEndOfFrame();
            log.Add("after-eof");
            yield return Nested();
            log.Add("end");
        }
        private IEnumerator Nested() { log.Add("nested"); yield return null; log.Add("nested-end"); }
    }

    [Fact]
    public void Lifecycle_order_and_destroy()
    {
        using var host = new EngineTestHost();
        Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<Probe>();
        host.Step();
        host.Step();
        o.SetActive(false);
        o.SetActive(true);
        SceneObject.Destroy(o);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate",
            "p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, Calls);
    }

    [Fact]
    public void Task_yields_and_ends_with_owner()
    {
        using var host = new EngineTestHost(0.02f);
        var o = new SceneObject("t");
        var t = o.AddComponent<Tasker>();
        t.StartCoroutine(t.Run());
        Assert.Equal(new[] { "start" }, t.log);
        host.Step();
        Assert.Contains("after-null", t.log);
        host.Step(5);
        Assert.Equal(new[] { "start", "after-null", "after-seconds", "after-eof", "nested", "nested-end", "end" }, t.log);

        var t2 = new SceneObject("t2").AddComponent<Tasker>();
        t2.StartCoroutine(t2.Run());
        t2.sceneObject.SetActive(false);
        host.Step(10);
        Assert.Equal(new[] { "start" }, t2.log);
    }

    [Fact]
    public void Euler_and_parenting()
    {
        using var host = new EngineTestHost();
        Assert.True(Quat.Angle(Quat.Euler(180, 0, 180), Quat.AngleAxis(180, Vector3.UnitY)) < 0.01f);
        var e = Quat.ToEuler(Quat.Euler(10, 20, 30));
        Assert.Equal(10, e.X, 3); Assert.Equal(20, e.Y, 3); Assert.Equal(30, e.Z, 3);
        var p = new SceneObject("p"); p.transform.position = new Vector3(1, 2, 3); p.transform.localRotation = Quat.Euler(0, 90, 0);
        var c = new SceneObject("c"); c.transform.position = new Vector3(1, 2, 4);
        c.transform.SetParent(p.transform, true);
        Assert.True(Vector3.Distance(c.transform.position, new Vector3(1, 2, 4)) < 1e-4f);
        Assert.True(Vector3.Distance(c.transform.localPosition, new Vector3(-1, 0, 0)) < 1e-4f);
    }
}
