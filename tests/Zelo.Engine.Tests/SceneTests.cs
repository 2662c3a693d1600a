
namespace Zelo.Engine.Tests;

public class SceneTests
{
    private sealed class Panel : Behaviour
    {
        public SceneObject? _title;
        public Panel? _self;
        public List<SceneObject> _rows = new();
        public float[] weights = [1, 2];
        public readonly List<string> log = new();
        protected override void Awake() => log.Add("awake " + name);
    }

    private static SceneObject BuildPanel()
    {
        var root = new SceneObject("Panel");
        var p = root.AddComponent<Panel>();
        p._title = new SceneObject("Title");
        p._title.transform.SetParent(root.transform, false);
        p._rows.Add(p._title);
        p._self = p;
        return root;
    }

    [Fact]
    public void A_copy_points_inside_itself_and_owns_its_lists()
    {
        using var host = new EngineTestHost();
        var template = BuildPanel();
        var src = template.GetComponent<Panel>()!;
        var copy = SceneObject.Instantiate(src, null);
        Assert.NotSame(src, copy);
        Assert.Same(copy, copy._self);
        Assert.Same(copy.transform.Find("Title")!.sceneObject, copy._title);
        Assert.Same(copy._title, Assert.Single(copy._rows));
        copy.weights[0] = 9;
        Assert.Equal(1, src.weights[0]);
        // The copy's list starts as a copy of the template's; each then grows on its own.
        Assert.Equal(["awake Panel", "awake Panel"], copy.log);
        Assert.Equal(["awake Panel"], src.log);
    }

    [Fact]
    public void Templates_build_a_fresh_tree_per_load()
    {
        using var host = new EngineTestHost();
        Resources.Register("dialogs/" + nameof(Panel), BuildPanel);
        try
        {
            var a = Resources.Load<SceneObject>("dialogs/Panel")!;
            var b = Resources.Load<SceneObject>("/dialogs/Panel/")!;
            Assert.NotSame(a, b);
            Assert.NotNull(a.GetComponent<Panel>()!._title);
            Assert.Null(Resources.Load<SceneObject>("dialogs/Nothing"));
            Assert.Null(Resources.Load<Panel>("dialogs/Panel")); // a tree is not a component
            Assert.Same(a.transform.Find("Title")!.sceneObject, SceneObject.Find("Panel/Title"));
        }
        finally { Resources.Unregister("dialogs/" + nameof(Panel)); }
    }

    [Fact]
    public void Deferred_destroy_waits_for_the_end_of_the_frame()
    {
        using var host = new EngineTestHost();
        var o = new SceneObject("o");
        bool aliveInFrame = false;
        host.world.AddPhaseHandler(FramePhase.Input, () => SceneObject.Destroy(o));
        host.world.AddPhaseHandler(FramePhase.EndOfFrame, () => aliveInFrame = o);
        host.Step();
        Assert.True(aliveInFrame);
        Assert.False(o);
        Assert.DoesNotContain(o, host.world.Roots);
    }
}
