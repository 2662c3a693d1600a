using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>
/// The UI of one world: pointer events in the input phase; scaling, layout and drawing of
/// every canvas in the UI phase, canvases by sorting order, each in hierarchy order.
/// </summary>
internal sealed class UISystem
{
    public readonly EventSystem events = new();
    private readonly Stack<Rect> _clips = new();

    public static UISystem Ensure()
    {
        var w = World.Current;
        var s = w.FindService<UISystem>();
        if (s is not null) return s;
        s = new UISystem(w);
        w.SetService(s);
        w.AddPhaseHandler(FramePhase.Input, s._process);
        w.AddPhaseHandler(FramePhase.RenderUI, s.Render);
        return s;
    }

    private readonly World _world;
    private readonly Action _process;

    private UISystem(World w)
    {
        _world = w;
        _process = ProcessInput;
    }

    // Pointer events must see this frame's input, so the event system moves itself behind every
    // other input handler (a window attaches its input poll on its first frame, after pages exist).
    private void ProcessInput()
    {
        _world.RemovePhaseHandler(FramePhase.Input, _process);
        _world.AddPhaseHandler(FramePhase.Input, _process);
        events.Process();
    }

    /// <summary>Canvases at the top of their UI trees, in drawing order (the last is on top).</summary>
    public static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var r in World.Current.Roots.ToArray()) Collect(r, list);
        // A stable sort keeps hierarchy order between equal sorting orders.
        return list.Select((c, i) => (c, i)).OrderBy(x => x.c.sortingOrder).ThenBy(x => x.i).Select(x => x.c).ToList();

        static void Collect(SceneObject o, List<Canvas> into)
        {
            if (!o.activeSelf || o.destroyed) return;
            var c = o.GetComponent<Canvas>();
            if (c is { enabled: true } && c.isRootCanvas) { into.Add(c); return; }
            if (o.transform is RectTransform) return; // UI outside any canvas is not drawn
            foreach (var ch in o.transform.children) Collect(ch.sceneObject, into);
        }
    }

    public void UpdateLayout()
    {
        foreach (var c in RootCanvases())
        {
            c.ApplyScale();
            LayoutRebuilder.ForceRebuildLayoutImmediate(c.rectTransform);
        }
    }

    private void Render()
    {
        UpdateLayout();
        if (Draw2D.backend is null) return; // headless: laid out, nothing to draw
        foreach (var c in RootCanvases())
        {
            _clips.Clear();
            DrawTree(c.sceneObject, 1f, c.transform.parent?.localToWorldMatrix ?? Matrix4x4.Identity);
        }
    }

    // Matrices are built top-down on the way: one local matrix per object instead of a walk to the root for each.
    private void DrawTree(SceneObject o, float alpha, Matrix4x4 parentWorld)
    {
        if (!o.activeSelf) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group is { enabled: true }) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        if (o.GetComponent<Selectable>() is { enabled: true, fadeWhenDisabled: true } sel && !sel.IsInteractable()) alpha *= sel.disabledAlpha;
        if (alpha <= 0.001f) return;

        var world = o.transform.LocalMatrix() * parentWorld;
        var graphic = o.GetComponent<Graphic>();
        var mask = o.GetComponent<Mask>();
        bool masking = mask is { enabled: true };
        bool drawOwn = graphic is { enabled: true } && (!masking || mask!.showMaskGraphic);
        if (drawOwn && Visible(graphic!, world)) graphic!.Draw(alpha, world);

        bool stencil = false;
        if (masking)
        {
            var r = mask!.screenRect;
            if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
            _clips.Push(r);
            Draw2D.PushClip(r);
            // A sprite shape (rounded corners) clips exactly through the stencil.
            if (graphic is Image { enabled: true, activeSprite: not null } img)
            {
                Draw2D.BeginMask();
                img.DrawWith(Color.white, world);
                Draw2D.EndMask();
                Draw2D.UseMask(true);
                stencil = true;
            }
        }
        try
        {
            var kids = o.transform.children;
            for (int i = 0; i < kids.Count; i++) DrawTree(kids[i].sceneObject, alpha, world);
        }
        finally
        {
            if (masking)
            {
                if (stencil) Draw2D.ClearMask();
                _clips.Pop();
                Draw2D.PopClip();
            }
        }
    }

    // Whatever lies wholly outside the current mask is not sent to the renderer.
    private bool Visible(Graphic g, in Matrix4x4 world)
    {
        if (_clips.Count == 0) return true;
        var clip = _clips.Peek();
        var l = g.rectTransform.rect;
        var a = Vector3.Transform(new Vector3(l.xMin, l.yMin, 0), world);
        var b = Vector3.Transform(new Vector3(l.xMax, l.yMax, 0), world);
        var c = Vector3.Transform(new Vector3(l.xMin, l.yMax, 0), world);
        var d = Vector3.Transform(new Vector3(l.xMax, l.yMin, 0), world);
        var r = Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        return r.Overlaps(clip);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
