using System.Numerics;

namespace Zelo.Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What the pointer hit: a UI graphic or a world-space object seen by a camera.</summary>
public readonly record struct RaycastResult(SceneObject sceneObject, float distance, Vector3 worldPosition, Vector2 screenPosition, Camera? camera)
{
    public bool isValid => sceneObject is not null;
}

/// <summary>The pointer's state handed to every handler.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public SceneObject? pointerEnter;
    public SceneObject? pointerPress;
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<SceneObject> hovered = new();
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void ResetUsed() => used = false;

    public Camera? enterEventCamera => pointerCurrentRaycast.camera;
    public Camera? pressEventCamera => pointerPressRaycast.camera;
    public bool IsPointerMoving() => delta.LengthSquared() > 0;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>Sends events to the handlers an object's behaviours implement.</summary>
public static class ExecuteEvents
{
    private static bool Live(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool CanHandle<T>(SceneObject o) where T : class
    {
        foreach (var c in o.components) if (c is T && Live(c)) return true;
        return false;
    }

    /// <summary>Calls every handler of type T on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target) return false;
        bool any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c is not T h || !Live(c)) continue;
            any = true;
            try { call(h); }
            catch (Exception e) when (!World.Current.rethrowExceptions) { Log.Error($"{typeof(T).Name} on '{target.name}': {e}"); }
        }
        return any;
    }

    /// <summary>The nearest object from start upwards with a handler of type T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
            if (CanHandle<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    /// <summary>Sends to the nearest handler upwards; returns the object that took it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class
    {
        var h = GetEventHandler<T>(start);
        if (h is not null) Execute(h, call);
        return h;
    }
}

/// <summary>
/// Turns the mouse into pointer events: the topmost raycast target under the pointer gets
/// enter / exit / down / up / click and drag; when no UI is under it, world objects seen by a
/// camera get the same. Runs in the input phase of every frame.
/// </summary>
public sealed class EventSystem
{
    public static EventSystem current => UISystem.Ensure().events;

    /// <summary>Pixels the pointer must travel while pressed before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    public bool enabled = true;
    public SceneObject? currentSelected { get; private set; }
    public PointerEventData pointer { get; } = new();
    private bool _hasPosition;

    /// <summary>The back key (Escape on the desktop) is held this frame.</summary>
    public static bool backKeyHeld => Input.GetKey(KeyCode.Escape);
    /// <summary>The back key went down this frame.</summary>
    public static bool backKeyDown => Input.GetKeyDown(KeyCode.Escape);

    /// <summary>True when the pointer is over a UI raycast target.</summary>
    public bool IsPointerOverUI() => RaycastUI(Input.mousePosition).isValid;

    public void SetSelected(SceneObject? o)
    {
        if (o == currentSelected) return;
        var old = currentSelected;
        currentSelected = o;
        ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(pointer));
        ExecuteEvents.Execute<ISelectHandler>(o, h => h.OnSelect(pointer));
    }

    internal void Process()
    {
        if (!enabled) return;
        var d = pointer;
        var pos = Input.mousePosition;
        d.delta = _hasPosition ? pos - d.position : Vector2.Zero;
        d.position = pos;
        _hasPosition = true;
        d.scrollDelta = Input.mouseScrollDelta;
        d.button = PointerButton.Left;
        d.ResetUsed();
        if (currentSelected is not null && !currentSelected.activeInHierarchy) currentSelected = null;

        var hit = Raycast(pos);
        d.pointerCurrentRaycast = hit;
        var over = hit.isValid ? hit.sceneObject : null;
        HandleEnterExit(over);

        if (Input.GetMouseButtonDown(0)) Press(over, hit);
        if (d.pointerDrag is not null && (Input.GetMouseButton(0) || Input.GetMouseButtonUp(0))) ProcessDrag();
        if (Input.GetMouseButtonUp(0)) Release(over);
        if (d.scrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(d));
    }

    private void HandleEnterExit(SceneObject? over)
    {
        var d = pointer;
        if (over == d.pointerEnter && d.hovered.TrueForAll(o => o.activeInHierarchy)) return;
        var chain = new List<SceneObject>();
        for (var t = over?.transform; t is not null; t = t.parent) chain.Add(t.sceneObject);
        foreach (var o in d.hovered.ToArray())
            if (!chain.Contains(o) || !o.activeInHierarchy)
            {
                d.hovered.Remove(o);
                ExecuteEvents.Execute<IPointerExitHandler>(o, h => h.OnPointerExit(d));
            }
        d.pointerEnter = over;
        foreach (var o in chain)
            if (!d.hovered.Contains(o))
            {
                d.hovered.Add(o);
                ExecuteEvents.Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(d));
            }
    }

    private void Press(SceneObject? over, RaycastResult hit)
    {
        var d = pointer;
        d.eligibleForClick = true;
        d.delta = Vector2.Zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = hit;

        SetSelected(ExecuteEvents.GetEventHandler<ISelectHandler>(over));

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, h => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed is not null && pressed == d.pointerPress && now - d.clickTime < 0.3f) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressed;
        d.rawPointerPress = over;

        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.pointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.pointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    private void ProcessDrag()
    {
        var d = pointer;
        if (d.pointerDrag is null || !d.pointerDrag) { d.pointerDrag = null; return; }
        if (!d.dragging)
        {
            bool far = !d.useDragThreshold || (d.position - d.pressPosition).Length() >= pixelDragThreshold;
            if (!far) return;
            ExecuteEvents.Execute<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(d));
            d.dragging = true;
            // A drag is not a click: the pressed control (a button inside a scroll list) lets go.
            if (d.pointerPress is not null && d.pointerPress != d.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
                d.pointerPress = null;
                d.rawPointerPress = null;
            }
            d.eligibleForClick = false;
        }
        if (d.dragging && d.pointerDrag is not null && (d.IsPointerMoving() || !d.useDragThreshold))
            ExecuteEvents.Execute<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
    }

    private void Release(SceneObject? over)
    {
        var d = pointer;
        ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (d.pointerPress is not null && d.pointerPress == clickHandler && d.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(d.pointerPress, h => h.OnPointerClick(d));
        if (d.pointerDrag is not null && d.dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, h => h.OnDrop(d));
            ExecuteEvents.Execute<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(d));
        }
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
    }

    // ---- Raycasting -------------------------------------------------------------------

    /// <summary>The topmost target: UI first, then the nearest world object.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var ui = RaycastUI(screen);
        return ui.isValid ? ui : RaycastWorld(screen);
    }

    /// <summary>The topmost UI raycast target under a screen point, respecting masks and canvas groups.</summary>
    public RaycastResult RaycastUI(Vector2 screen)
    {
        var canvases = UISystem.RootCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(canvases[i].sceneObject, screen, blocked: false);
            if (hit is not null) return new RaycastResult(hit.sceneObject, 0, new Vector3(screen, 0), screen, null);
        }
        return default;
    }

    private static Graphic? RaycastTree(SceneObject o, Vector2 p, bool blocked)
    {
        if (!o.activeSelf) return null;
        var g = o.GetComponent<CanvasGroup>();
        if (g is { enabled: true })
        {
            if (g.ignoreParentGroups) blocked = false;
            if (!g.blocksRaycasts) blocked = true;
        }
        var mask = o.GetComponent<Mask>();
        bool inside = mask is not { enabled: true } || mask.rectTransform.worldRect.Contains(p);
        if (inside)
        {
            var kids = o.transform.children;
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                var h = RaycastTree(kids[i].sceneObject, p, blocked);
                if (h is not null) return h;
            }
        }
        if (blocked) return null;
        foreach (var c in o.components)
            if (c is Graphic { enabled: true, raycastTarget: true } gr && !gr.destroyed && o.transform is RectTransform && gr.Raycast(p))
                return gr;
        return null;
    }

    /// <summary>The nearest world object with a pointer handler under a screen point, through the cameras from front to back.</summary>
    public RaycastResult RaycastWorld(Vector2 screen)
    {
        var cams = SceneObject.FindObjectsOfType<Camera>()
            .Where(c => c.isActiveAndEnabled && c.targetTexture is null)
            .OrderByDescending(c => c.depth).ToList();
        if (cams.Count == 0) return default;
        var colliders = SceneObject.FindObjectsOfType<PointerCollider>();
        var renderers = SceneObject.FindObjectsOfType<Renderer>();
        foreach (var cam in cams)
        {
            var vp = cam.viewportRect;
            var px = new Rect(vp.x * Screen.width, vp.y * Screen.height, vp.width * Screen.width, vp.height * Screen.height);
            if (!px.Contains(screen)) continue;
            var ray = cam.ScreenPointToRay(screen);
            SceneObject? best = null; float bestT = float.MaxValue;
            foreach (var c in colliders)
            {
                if (!c.isActiveAndEnabled || !Sees(cam, c.sceneObject) || !HasHandler(c.sceneObject)) continue;
                if (c.Raycast(ray, out float t) && t < bestT) { bestT = t; best = c.sceneObject; }
            }
            foreach (var r in renderers)
            {
                if (!r.isActiveAndEnabled || !Sees(cam, r.sceneObject) || r.GetComponent<PointerCollider>() is not null) continue;
                if (!HasHandler(r.sceneObject)) continue;
                if (RayBounds(ray, r.bounds, out float t) && t < bestT) { bestT = t; best = r.sceneObject; }
            }
            if (best is not null)
                return new RaycastResult(best, bestT, ray.GetPoint(bestT), screen, cam);
        }
        return default;
    }

    private static bool Sees(Camera cam, SceneObject o) => (cam.cullingMask & (1 << (o.layer & 31))) != 0;

    private static bool HasHandler(SceneObject o) => ExecuteEvents.GetEventHandler<IEventSystemHandler>(o) is not null;

    /// <summary>Slab test of a ray against axis-aligned bounds (flat bounds included); t is the entry distance.</summary>
    public static bool RayBounds(Ray ray, Bounds b, out float t)
    {
        float tMin = 0, tMax = float.MaxValue;
        var o = ray.origin; var dir = ray.direction; var mn = b.min; var mx = b.max;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z;
            float hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi) { t = 0; return false; }
                continue;
            }
            float t1 = (lo - oa) / da, t2 = (hi - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax + 1e-6f) { t = 0; return false; }
        }
        t = tMin;
        return true;
    }

    /// <summary>Where a ray meets a plane through point with the given normal; false when parallel or behind.</summary>
    public static bool RayPlane(Ray ray, Vector3 point, Vector3 normal, out float t)
    {
        float den = Vector3.Dot(normal, ray.direction);
        t = 0;
        if (MathF.Abs(den) < 1e-9f) return false;
        t = Vector3.Dot(point - ray.origin, normal) / den;
        return t >= 0;
    }
}

/// <summary>
/// Makes a world object a pointer target without a renderer, or with a shape other than its
/// renderer's bounds: a quad in the object's local XY plane, or a box.
/// </summary>
public sealed class PointerCollider : Behaviour
{
    public enum Shape { Quad, Box }
    public Shape shape = Shape.Quad;
    public Vector3 center;
    /// <summary>Local size: x and y for a quad, all three for a box.</summary>
    public Vector3 size = Vector3.One;

    // A scene of world targets alone (no canvas) still needs pointer events.
    protected override void Awake() => UISystem.Ensure();

    public bool Raycast(Ray worldRay, out float distance)
    {
        distance = 0;
        var inv = transform.worldToLocalMatrix;
        var o = Vector3.Transform(worldRay.origin, inv);
        var far = Vector3.Transform(worldRay.origin + worldRay.direction, inv);
        var dir = far - o;
        if (dir.LengthSquared() < 1e-18f) return false;
        var local = new Ray(o, dir);
        float t;
        if (shape == Shape.Quad)
        {
            if (!EventSystem.RayPlane(local, center, Vector3.UnitZ, out t)) return false;
            var p = local.GetPoint(t) - center;
            if (MathF.Abs(p.X) > size.X / 2 || MathF.Abs(p.Y) > size.Y / 2) return false;
        }
        else if (!EventSystem.RayBounds(local, new Bounds(center, size), out t)) return false;
        // t is in units of the local direction, which is the world direction mapped; map the hit back for a world distance.
        var hitWorld = Vector3.Transform(local.GetPoint(t), transform.localToWorldMatrix);
        distance = Vector3.Distance(worldRay.origin, hitWorld);
        return true;
    }
}

/// <summary>Screen ↔ rectangle conversions.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point in the rectangle's local space (overlay canvases need no camera).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        var l = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var p);
        return rect.rect.Contains(p);
    }

    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : new Vector2(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y);
}
