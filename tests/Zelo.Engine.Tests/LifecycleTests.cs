/*
 * Pins down the order in which the engine calls a Behaviour's methods, and how timers and faults
 * fit into the frames. Probe components append a line to one shared static list for each callback,
 * and a handler in the Input phase adds "|" at the start of a frame. Lifecycle_order looks up a
 * scenario by name, runs it on a fresh EngineTestHost and compares the joined list with the
 * expected text. Because the list and the log hook are static, tests must not run in parallel,
 * which the assembly attribute ensures, and they clear or reset them around use.
 */
using System.Collections;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zelo.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Shared by all probes, so a test that reads it clears it first; otherwise calls from an
    /// earlier scenario would show up in its text.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Carries the tag into the field initializer of tagName, which runs while AddComponent
        /// constructs the probe. Setting tagName after AddComponent returns would be too late for
        /// the Awake and OnEnable lines.
        /// </summary>
        [ThreadStatic] public static string? nextTag;
        public string tagName = nextTag ?? "p";
        /// <summary>Runs in this probe's Update with the frame number.</summary>
        public Action<Probe, int>? onUpdate;
        protected override void Awake() => Calls.Add(tagName + ".Awake");
        protected override void OnEnable() => Calls.Add(tagName + ".OnEnable");
        protected override void Start() => Calls.Add(tagName + ".Start");
        protected override void Update()
        {
            // Recorded before onUpdate runs, so calls caused by the callback, such as the Awake of
            // a new probe, come after this Update in the list.
            Calls.Add(tagName + ".Update");
            onUpdate?.Invoke(this, Time.frameCount);
        }
        protected override void LateUpdate() => Calls.Add(tagName + ".LateUpdate");
        protected override void OnGui() => Calls.Add(tagName + ".OnGui");
        protected override void OnDisable() => Calls.Add(tagName + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(tagName + ".OnDestroy");

        public IEnumerator EndOfFrames()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                Calls.Add(tagName + ".EndOfFrame");
            }
        }
    }

    private static Probe Make(string tag, bool active = true)
    {
        var o = new SceneObject(tag);
        // The object is switched off before the component is added, which holds back Awake and
        // OnEnable until it becomes active.
        if (!active) o.SetActive(false);
        Probe.nextTag = tag; // Awake runs inside AddComponent
        try { return o.AddComponent<Probe>(); }
        finally { Probe.nextTag = null; }
    }

    /// <summary>Each scenario sets up, runs its frames and returns; the calls are compared after a marker per frame.</summary>
    public static readonly Dictionary<string, (Action<EngineTestHost> run, string expected)> Scenarios = new()
    {
        ["full life"] = (host =>
        {
            // The toggling and the Destroy happen between frames and take effect at once:
            // OnDisable and OnDestroy are recorded although no further frame runs.
            var p = Make("a");
            host.Step(2);
            p.sceneObject.SetActive(false);
            p.sceneObject.SetActive(true);
            SceneObject.Destroy(p.sceneObject);
        }, "a.Awake a.OnEnable | a.Start a.Update a.LateUpdate a.OnGui | a.Update a.LateUpdate a.OnGui a.OnDisable a.OnEnable a.OnDisable a.OnDestroy"),

        ["phases within a frame"] = (host =>
        {
            var p = Make("a");
            // Starting the coroutine runs it only up to its first yield, so nothing is recorded
            // until the end of the frame, after OnGui.
            p.StartCoroutine(p.EndOfFrames());
            host.Step();
        }, "a.Awake a.OnEnable | a.Start a.Update a.LateUpdate a.OnGui a.EndOfFrame"),

        ["added to an inactive object"] = (host =>
        {
            var p = Make("a", active: false);
            host.Step();
            p.sceneObject.SetActive(true);
            host.Step();
        }, "| a.Awake a.OnEnable | a.Start a.Update a.LateUpdate a.OnGui"),

        ["under an inactive parent"] = (host =>
        {
            var parent = new SceneObject("parent");
            parent.SetActive(false);
            // The probe wakes while it still has no parent. Moving it under the inactive parent
            // then disables it, and Start waits for the first frame after the parent is active
            // again.
            var p = Make("a");
            p.transform.SetParent(parent.transform, false);
            host.Step();
            parent.SetActive(true);
            host.Step();
        }, "a.Awake a.OnEnable a.OnDisable | a.OnEnable | a.Start a.Update a.LateUpdate a.OnGui"),

        ["disabled before its first frame"] = (host =>
        {
            var p = Make("a");
            // Disabling before the first frame postpones Start; it does not use it up. Awake isn't
            // repeated when the probe is enabled again.
            p.enabled = false;
            host.Step();
            p.enabled = true;
            host.Step();
        }, "a.Awake a.OnEnable a.OnDisable | a.OnEnable | a.Start a.Update a.LateUpdate a.OnGui"),

        ["start in creation order"] = (host =>
        {
            // The tags are out of alphabetical order to show that creation order counts. One phase
            // finishes for all three probes before the next begins.
            Make("b"); Make("a"); Make("c");
            host.Step();
        }, "b.Awake b.OnEnable a.Awake a.OnEnable c.Awake c.OnEnable | b.Start a.Start c.Start b.Update a.Update c.Update b.LateUpdate a.LateUpdate c.LateUpdate b.OnGui a.OnGui c.OnGui"),

        ["created during Update"] = (host =>
        {
            var s = Make("s");
            // Frames count from 1. The new probe gets Awake and OnEnable at once, in the middle of
            // the Update phase, but its Start, Update and later calls begin in frame 2.
            s.onUpdate = (_, f) => { if (f == 1) Make("n"); };
            host.Step(2);
        }, "s.Awake s.OnEnable | s.Start s.Update n.Awake n.OnEnable s.LateUpdate s.OnGui | n.Start s.Update n.Update s.LateUpdate n.LateUpdate s.OnGui n.OnGui"),

        ["destroyed during Update"] = (host =>
        {
            var victim = Make("v");
            var s = Make("s");
            // Destroy called during a frame is deferred: v still gets LateUpdate and OnGui in
            // frame 2, and only then OnDisable and OnDestroy.
            s.onUpdate = (_, f) => { if (f == 2) SceneObject.Destroy(victim.sceneObject); };
            host.Step(3);
        }, "v.Awake v.OnEnable s.Awake s.OnEnable | v.Start s.Start v.Update s.Update v.LateUpdate s.LateUpdate v.OnGui s.OnGui" +
           " | v.Update s.Update v.LateUpdate s.LateUpdate v.OnGui s.OnGui v.OnDisable v.OnDestroy | s.Update s.LateUpdate s.OnGui"),

        ["created and destroyed in the same Update"] = (host =>
        {
            var s = Make("s");
            // The probe is gone before a second frame could start it, so it gets OnDestroy without
            // ever having had Start.
            s.onUpdate = (_, f) => { if (f == 1) SceneObject.Destroy(Make("n").sceneObject); };
            host.Step(2);
        }, "s.Awake s.OnEnable | s.Start s.Update n.Awake n.OnEnable s.LateUpdate s.OnGui n.OnDisable n.OnDestroy | s.Update s.LateUpdate s.OnGui"),

        ["destroying a parent takes the children"] = (host =>
        {
            // Parent and child are both disabled before either is destroyed, with the parent first
            // in both rounds. The last frame stays empty.
            var parent = Make("p");
            var child = Make("c");
            child.transform.SetParent(parent.transform, false);
            host.Step();
            SceneObject.Destroy(parent.sceneObject);
            host.Step();
        }, "p.Awake p.OnEnable c.Awake c.OnEnable | p.Start c.Start p.Update c.Update p.LateUpdate c.LateUpdate p.OnGui c.OnGui p.OnDisable c.OnDisable p.OnDestroy c.OnDestroy |"),

        ["destroyed while never active"] = (host =>
        {
            // Without an Awake there is no OnDisable or OnDestroy either, so only the frame marker
            // remains.
            var p = Make("a", active: false);
            SceneObject.Destroy(p.sceneObject);
            host.Step();
        }, "|"),
    };

    public static TheoryData<string> ScenarioNames => new(Scenarios.Keys);

    [Theory]
    [MemberData(nameof(ScenarioNames))]
    public void Lifecycle_order(string scenario)
    {
        using var host = new EngineTestHost();
        Calls.Clear();
        // The marker relies on the Input phase coming before Start and Update. The text is joined
        // before the host is disposed, so calls made by its teardown can't get into it.
        host.world.AddPhaseHandler(FramePhase.Input, () => Calls.Add("|"));
        Scenarios[scenario].run(host);
        var text = string.Join(" ", Calls);
        // Lines outside frames show before the first marker.
        Assert.Equal(Scenarios[scenario].expected, text.Trim());
    }

    private sealed class Repeater : Behaviour
    {
        public readonly List<int> frames = new();
        protected override void Start() => InvokeRepeating(() => frames.Add(Time.frameCount), 0.1f, 0.05f);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Repeating_timer_first_after_delay_then_every_interval_until_stopped(string stop)
    {
        // With steps of 0.025, frame n is at n × 0.025. Start runs in frame 1, so the first call
        // is due at 0.025 + 0.1 = 0.125, which is frame 5, and an interval of 0.05 is two frames.
        // The next call would fall in frame 13, after the twelve steps.
        using var host = new EngineTestHost(0.025f);
        var r = new SceneObject("r").AddComponent<Repeater>();
        host.Step(12); // Start at t = 0.025; calls at 0.125, 0.175, 0.225, 0.275
        Assert.Equal([5, 7, 9, 11], r.frames);
        switch (stop)
        {
            case "disable": r.enabled = false; break;
            case "destroy": SceneObject.Destroy(r); break;
            default: r.sceneObject.SetActive(false); break;
        }
        host.Step(10);
        // Enabling or activating again must not revive the timer, so the list stays the same for
        // ten more frames. A destroyed component is left alone, but its list can still be read.
        if (stop != "destroy") { r.enabled = true; r.sceneObject.SetActive(true); host.Step(10); }
        Assert.Equal([5, 7, 9, 11], r.frames);
    }

    private sealed class Named : Behaviour
    {
        public readonly List<string> calls = new();
        public void Tick() => calls.Add("tick" + Time.frameCount);
        public void Once() { calls.Add("once" + Time.frameCount); CancelInvoke(nameof(Tick)); }
    }

    [Fact]
    public void Timers_by_method_name_can_be_cancelled_by_name()
    {
        using var host = new EngineTestHost(0.1f);
        var n = new SceneObject("n").AddComponent<Named>();
        // Both timers are set at time 0, before any frame. Once is due at 0.25 and runs in the
        // first frame at or past that time, frame 3 at 0.3. Tick was set first and runs before it
        // there, so tick3 is still recorded before Once cancels it.
        n.InvokeRepeating(nameof(Named.Tick), 0.1f, 0.1f);
        n.Invoke(nameof(Named.Once), 0.25f);
        Assert.True(n.IsInvoking(nameof(Named.Tick)));
        host.Step(6);
        // The scheduled times are 0.1, 0.2, 0.3 (frame 3 also runs Once, which stops Tick).
        Assert.Equal(["tick1", "tick2", "tick3", "once3"], n.calls);
        Assert.False(n.IsInvoking());
        // An unknown name fails in the call to Invoke itself, not later when the timer falls due.
        Assert.Throws<MissingMethodException>(() => n.Invoke("NoSuchMethod", 1));
    }

    private sealed class Faulty : Behaviour
    {
        public int updates;
        protected override void Update()
        {
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_fault_in_one_behaviour_is_logged_and_the_frame_goes_on()
    {
        using var host = new EngineTestHost();
        var lines = new List<string>();
        Log.lineLogged = (_, l) => lines.Add(l);
        try
        {
            var f = new SceneObject("f").AddComponent<Faulty>();
            Calls.Clear();
            // Created after the faulty one and so updated after it in the frame. Its two updates
            // show that the exception didn't end the phase, and the two counted on the faulty one
            // show that it isn't switched off.
            Make("after");
            host.Step(2);
            Assert.Equal(2, f.updates);
            Assert.Equal(2, Calls.Count(c => c == "after.Update"));
            Assert.Contains(lines, l => l.Contains("Faulty.Update") && l.Contains("boom"));
        }
        finally { Log.lineLogged = null; }
    }
}
