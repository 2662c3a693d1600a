using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

public class EventRoutingTests
{
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public readonly List<Vector3> dragHits = new();
        public void OnPointerEnter(PointerEventData e) => events.Add("enter");
        public void OnPointerExit(PointerEventData e) => events.Add("exit");
        public void OnPointerDown(PointerEventData e) { events.Add("down"); dragHits.Add(e.pointerCurrentRaycast.worldPosition); }
        public void OnPointerUp(PointerEventData e) => events.Add("up");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) { if (events[^1] != "drag") events.Add("drag"); dragHits.Add(e.pointerCurrentRaycast.worldPosition); }
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }

    private static (Button button, List<string> clicks) NamedButton(UITestKit kit, string name, float x, float y, float w, float h, List<string>? log = null)
    {
        var r = kit.Rect(name, kit.root, x, y, w, h);
        r.sceneObject.AddComponent<Image>();
        var b = r.sceneObject.AddComponent<Button>();
        log ??= new List<string>();
        var l = log;
        b.onClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    [Fact]
    public void The_topmost_target_takes_the_click()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        NamedButton(kit, "Under", 0, 0, 200, 200, log);
        NamedButton(kit, "Over", 50, 50, 100, 100, log);
        kit.Step();
        kit.Click(UITestKit.P(100, 100));
        kit.Click(UITestKit.P(20, 20));
        Assert.Equal(new[] { "Over", "Under" }, log);
    }

    [Fact]
    public void A_later_canvas_by_sorting_order_is_on_top()
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        var top = UIFactory.Canvas("Top", sortingOrder: 5);
        var r = UIFactory.SetRect(SceneObject.CreateUI("OnTop", top.transform).rectTransform, 0, 0, 200, 200);
        r.sceneObject.AddComponent<Image>();
        r.sceneObject.AddComponent<Button>().onClick.AddListener(() => log.Add("top"));
        top.transform.SetAsFirstSibling();
        NamedButton(kit, "Below", 0, 0, 200, 200, log);
        kit.Step();
        kit.Click(UITestKit.P(100, 100));
        Assert.Equal(new[] { "top" }, log);
    }

    [Theory]
    [InlineData(true, false, "Under")]   // blocks nothing: the click goes through to what is below
    [InlineData(false, true, "")]        // blocks but is not interactable: nobody gets it
    [InlineData(true, true, "Over")]
    public void A_canvas_group_decides_whether_its_buttons_take_clicks(bool interactable, bool blocks, string expected)
    {
        using var kit = new UITestKit();
        var log = new List<string>();
        NamedButton(kit, "Under", 0, 0, 200, 200, log);
        var panel = kit.Rect("Panel", kit.root, 0, 0, 200, 200);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();
        group.interactable = interactable;
        group.blocksRaycasts = blocks;
        var over = UIFactory.SetRect(SceneObject.CreateUI("Over", panel).rectTransform, 50, 50, 100, 100);
        over.sceneObject.AddComponent<Image>();
        over.sceneObject.AddComponent<Button>().onClick.AddListener(() => log.Add("Over"));
        kit.Step();
        kit.Click(UITestKit.P(100, 100));
        Assert.Equal(expected, string.Join(",", log));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_until_enabled_again()
    {
        using var kit = new UITestKit();
        var (button, log) = NamedButton(kit, "B", 0, 0, 100, 100);
        button.interactable = false;
        kit.Step();
        kit.Click(UITestKit.P(50, 50));
        Assert.Empty(log);
        button.interactable = true;
        kit.Click(UITestKit.P(50, 50));
        Assert.Single(log);
    }

    [Fact]
    public void A_release_outside_the_pressed_button_is_no_click()
    {
        using var kit = new UITestKit();
        var (_, log) = NamedButton(kit, "B", 0, 0, 100, 100);
        kit.Step();
        Input.SetMousePosition(UITestKit.P(50, 50));
        Input.SetMouseButton(0, true);
        kit.Step();
        Input.SetMousePosition(UITestKit.P(400, 400));
        kit.Step();
        Input.SetMouseButton(0, false);
        kit.Step();
        Assert.Empty(log);
    }

    [Fact]
    public void A_mask_hides_its_children_from_the_pointer_outside_its_rectangle()
    {
        using var kit = new UITestKit();
        var view = kit.Rect("View", kit.root, 0, 0, 100, 100);
        view.sceneObject.AddComponent<Image>().raycastTarget = false;
        view.sceneObject.AddComponent<Mask>();
        var child = UIFactory.SetRect(SceneObject.CreateUI("Child", view).rectTransform, 0, 0, 300, 100);
        child.sceneObject.AddComponent<Image>();
        int clicks = 0;
        child.sceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        kit.Step();
        kit.Click(UITestKit.P(50, 50));
        kit.Click(UITestKit.P(250, 50)); // on the child, but clipped away
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_events_arrive_in_order_and_reach_the_handler_on_a_parent()
    {
        using var kit = new UITestKit();
        var panel = kit.Rect("Panel", kit.root, 0, 0, 200, 200);
        var rec = panel.sceneObject.AddComponent<Recorder>();
        var inner = UIFactory.SetRect(SceneObject.CreateUI("Inner", panel).rectTransform, 0, 0, 200, 200);
        inner.sceneObject.AddComponent<Image>();
        kit.Step();
        kit.Move(UITestKit.P(100, 100));
        kit.Drag(UITestKit.P(100, 100), UITestKit.P(150, 100), steps: 5);
        kit.Move(UITestKit.P(600, 600));
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "end", "exit" }, rec.events);
    }

    [Fact]
    public void Escape_is_the_back_key_and_is_reported_while_held()
    {
        using var kit = new UITestKit();
        bool held = false, down = false;
        var probe = SceneObject.CreateUI("Probe", kit.root).AddComponent<BackProbe>();
        probe.onUpdate = () => { held = EventSystem.backKeyHeld; down |= EventSystem.backKeyDown; };
        Input.SetKey(KeyCode.Escape, true);
        kit.Step();
        Assert.True(held); Assert.True(down);
        down = false;
        kit.Step();
        Assert.True(held); Assert.False(down);
        Input.SetKey(KeyCode.Escape, false);
        kit.Step();
        Assert.False(held);
    }

    private sealed class BackProbe : Behaviour
    {
        public Action? onUpdate;
        protected override void Update() => onUpdate?.Invoke();
    }

    [Fact]
    public void A_world_object_under_the_pointer_gets_down_drag_and_up_through_the_camera()
    {
        using var kit = new UITestKit();
        var camObj = new SceneObject("Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        var lens = new SceneObject("Lens");
        lens.transform.position = new Vector3(0, 0, 5);
        var collider = lens.AddComponent<PointerCollider>();
        collider.size = new Vector3(2, 2, 0);
        var rec = lens.AddComponent<Recorder>();
        kit.Step();
        var centre = new Vector2(640, 360);
        kit.Drag(centre, centre + new Vector2(60, 0), steps: 4);
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "end" }, rec.events);
        Assert.Equal(5, rec.dragHits[0].Z, 3);
        Assert.Equal(0, rec.dragHits[0].X, 3);

        // A UI target over the same point wins over the world object.
        rec.events.Clear();
        var cover = kit.Rect("Cover", kit.root, 540, 260, 200, 200);
        cover.sceneObject.AddComponent<Image>();
        kit.Click(centre);
        Assert.DoesNotContain("down", rec.events);
    }

    [Fact]
    public void A_mesh_is_hit_by_its_bounds_and_the_nearest_object_wins()
    {
        using var kit = new UITestKit();
        var camObj = new SceneObject("Camera") { tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        Recorder Cube(string name, float z)
        {
            var o = new SceneObject(name);
            o.transform.position = new Vector3(0, 0, z);
            var mesh = new Mesh { vertices = new[] { new Vector3(-0.5f), new Vector3(0.5f) } };
            mesh.RecalculateBounds();
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>();
            return o.AddComponent<Recorder>();
        }
        var far = Cube("Far", 10);
        var near = Cube("Near", 4);
        kit.Step();
        kit.Click(new Vector2(640, 360));
        Assert.Contains("click", near.events);
        Assert.DoesNotContain("down", far.events);
        Assert.True(EventSystem.RayBounds(new Ray(Vector3.Zero, Vector3.UnitZ), new Bounds(new Vector3(0, 0, 4), Vector3.One), out var t));
        Assert.Equal(3.5f, t, 4);
        Assert.False(EventSystem.RayBounds(new Ray(Vector3.Zero, Vector3.UnitZ), new Bounds(new Vector3(2, 0, 4), Vector3.One), out _));
    }
}
