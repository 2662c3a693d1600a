using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>Sizes an object offers to the layout around it; values below 0 mean "no opinion".</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among several elements on one object the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Sizes set by hand for a child of a layout group; wins over what the child's graphic says.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;
}

/// <summary>Padding inside a layout group: left, right, top, bottom.</summary>
public sealed class RectOffset(int left = 0, int right = 0, int top = 0, int bottom = 0)
{
    public int left = left, right = right, top = top, bottom = bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

public static class LayoutUtility
{
    private static float Get(RectTransform rt, Func<ILayoutElement, float> pick, float fallback)
    {
        float best = fallback; int bestPriority = int.MinValue;
        foreach (var c in rt.sceneObject.components)
        {
            if (c is not ILayoutElement e || c.destroyed) continue;
            if (c is Behaviour b && !b.enabled) continue;
            float v = pick(e);
            if (v < 0) continue;
            if (e.layoutPriority > bestPriority) { best = v; bestPriority = e.layoutPriority; }
            else if (e.layoutPriority == bestPriority) best = MathF.Max(best, v);
        }
        return best;
    }

    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? Get(rt, e => e.minWidth, 0) : Get(rt, e => e.minHeight, 0);

    public static float GetPreferredSize(RectTransform rt, int axis) =>
        MathF.Max(GetMinSize(rt, axis), axis == 0 ? Get(rt, e => e.preferredWidth, 0) : Get(rt, e => e.preferredHeight, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? Get(rt, e => e.flexibleWidth, 0) : Get(rt, e => e.flexibleHeight, 0);

    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    internal static bool Ignored(RectTransform rt) =>
        !rt.sceneObject.activeSelf || rt.sceneObject.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true };

    internal static float Size(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Places the active children of its object; runs every frame before drawing.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform rectTransform => sceneObject.rectTransform;

    protected internal override void OnCloned(Component source) =>
        padding = new RectOffset(padding.left, padding.right, padding.top, padding.bottom);

    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var t in transform.children)
            if (t is RectTransform rt && !LayoutUtility.Ignored(rt)) list.Add(rt);
        return list;
    }

    /// <summary>Sets the sizes and positions of the children along one axis (0 = x, 1 = y).</summary>
    public abstract void SetLayout(int axis);

    protected abstract (float min, float preferred, float flexible) Totals(int axis);

    /// <summary>Fraction of the free space put before the children on an axis (0 start, 0.5 centre, 1 end).</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        return axis == 0 ? col * 0.5f : row * 0.5f;
    }

    /// <summary>Places a child at pos from the parent's left (x) or top (y) edge; size &lt; 0 keeps its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        var aMin = child.anchorMin; var aMax = child.anchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        if (aMin != child.anchorMin) child.anchorMin = aMin;
        if (aMax != child.anchorMax) child.anchorMax = aMax;
        var sd = child.sizeDelta;
        if (size >= 0)
        {
            if (axis == 0) sd.X = size; else sd.Y = size;
            if (sd != child.sizeDelta) child.sizeDelta = sd;
        }
        else size = LayoutUtility.Size(child.sizeDelta, axis);
        var ap = child.anchoredPosition;
        if (axis == 0) ap.X = pos + size * child.pivot.X;
        else ap.Y = -pos - size * (1 - child.pivot.Y);
        if (ap != child.anchoredPosition) child.anchoredPosition = ap;
    }

    public float minWidth => Totals(0).min;
    public float preferredWidth => Totals(0).preferred;
    public float flexibleWidth => Totals(0).flexible;
    public float minHeight => Totals(1).min;
    public float preferredHeight => Totals(1).preferred;
    public float flexibleHeight => Totals(1).flexible;
    public int layoutPriority => 0;
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, padding and optional size control.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>The group sets the children's widths / heights from their preferred and flexible sizes.</summary>
    public bool childControlWidth = true, childControlHeight = true;
    /// <summary>Free space goes to the children (as if each were flexible).</summary>
    public bool childForceExpandWidth = true, childForceExpandHeight = true;
    public bool reverseArrangement;

    protected abstract bool isVertical { get; }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;
    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    private (float min, float pref, float flex) ChildSizes(RectTransform c, int axis)
    {
        float min, pref, flex;
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(c, axis);
            pref = LayoutUtility.GetPreferredSize(c, axis);
            flex = LayoutUtility.GetFlexibleSize(c, axis);
        }
        else
        {
            min = pref = LayoutUtility.Size(c.rect.size, axis);
            flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    protected override (float min, float preferred, float flexible) Totals(int axis)
    {
        var kids = Children();
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        bool along = (axis == 1) == isVertical;
        float tMin = 0, tPref = 0, tFlex = 0;
        foreach (var c in kids)
        {
            var (mn, pf, fx) = ChildSizes(c, axis);
            if (along) { tMin += mn; tPref += pf; tFlex += fx; }
            else { tMin = MathF.Max(tMin, mn); tPref = MathF.Max(tPref, pf); tFlex = MathF.Max(tFlex, fx); }
        }
        if (along && kids.Count > 1) { tMin += spacing * (kids.Count - 1); tPref += spacing * (kids.Count - 1); }
        return (tMin + pad, MathF.Max(tMin, tPref) + pad, tFlex);
    }

    public override void SetLayout(int axis)
    {
        var kids = Children();
        if (reverseArrangement) kids.Reverse();
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        float padStart = axis == 0 ? padding.left : padding.top;
        float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        bool along = (axis == 1) == isVertical;
        float align = AlignmentOnAxis(axis);

        if (!along)
        {
            foreach (var c in kids)
            {
                var (mn, pf, fx) = ChildSizes(c, axis);
                float s = !Controls(axis) ? LayoutUtility.Size(c.rect.size, axis)
                    : fx > 0 ? MathF.Max(mn, inner) : MathF.Max(mn, MathF.Min(pf, inner));
                float pos = padStart + (inner - s) * align;
                SetChildAlongAxis(c, axis, pos, Controls(axis) ? s : -1);
            }
            return;
        }

        var (tMin, tPref, tFlex) = Totals(axis);
        float avail = size;
        float minToPref = 0, flexShare = 0, offset = padStart;
        if (avail < tPref && tPref > tMin) minToPref = Math.Clamp((avail - tMin) / (tPref - tMin), 0, 1);
        else if (avail >= tPref)
        {
            minToPref = 1;
            if (tFlex > 0) flexShare = (avail - tPref) / tFlex;
            else offset += (avail - tPref) * align;
        }
        foreach (var c in kids)
        {
            var (mn, pf, fx) = ChildSizes(c, axis);
            float s = mn + (pf - mn) * minToPref + fx * flexShare;
            SetChildAlongAxis(c, axis, offset, Controls(axis) ? s : -1);
            offset += s + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Children in a grid of equal cells, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }
    public enum Axis { Horizontal, Vertical }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    private int _constraintCount = 2;
    public int constraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    /// <summary>Columns and rows for n children in the current rectangle.</summary>
    public (int columns, int rows) GridSize(int n)
    {
        if (n <= 0) return (0, 0);
        var r = rectTransform.rect;
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Min(_constraintCount, n); rows = (n + _constraintCount - 1) / _constraintCount; break;
            case Constraint.FixedRowCount:
                rows = Math.Min(_constraintCount, n); cols = (n + _constraintCount - 1) / _constraintCount; break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    cols = Fit(r.width - padding.horizontal, cellSize.X, spacing.X);
                    cols = Math.Min(cols, n); rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(r.height - padding.vertical, cellSize.Y, spacing.Y);
                    rows = Math.Min(rows, n); cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    private static int Fit(float space, float cell, float gap) =>
        cell + gap <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((space + gap + 0.001f) / (cell + gap)));

    protected override (float min, float preferred, float flexible) Totals(int axis)
    {
        int n = Children().Count;
        int count;
        if (axis == 0)
            count = constraint switch
            {
                Constraint.FixedColumnCount => Math.Min(_constraintCount, n),
                Constraint.FixedRowCount => (n + _constraintCount - 1) / _constraintCount,
                _ => GridSize(n).columns,
            };
        else
            count = constraint switch
            {
                Constraint.FixedRowCount => Math.Min(_constraintCount, n),
                Constraint.FixedColumnCount => (n + _constraintCount - 1) / _constraintCount,
                _ => GridSize(n).rows,
            };
        float cell = axis == 0 ? cellSize.X : cellSize.Y, gap = axis == 0 ? spacing.X : spacing.Y;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float s = count <= 0 ? pad : pad + count * cell + (count - 1) * gap;
        return (s, s, 0);
    }

    public override void SetLayout(int axis)
    {
        var kids = Children();
        var (cols, rows) = GridSize(kids.Count);
        if (cols == 0) return;
        var r = rectTransform.rect;
        float cell = axis == 0 ? cellSize.X : cellSize.Y, gap = axis == 0 ? spacing.X : spacing.Y;
        int count = axis == 0 ? cols : rows;
        float used = count * cell + (count - 1) * gap;
        float inner = (axis == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        float start = (axis == 0 ? padding.left : padding.top) + (inner - used) * AlignmentOnAxis(axis);
        for (int i = 0; i < kids.Count; i++)
        {
            int col = startAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = startAxis == Axis.Horizontal ? i / cols : i % rows;
            int idx = axis == 0 ? col : row;
            SetChildAlongAxis(kids[i], axis, start + idx * (cell + gap), cell);
        }
    }
}

/// <summary>Sizes its own rectangle to what its content asks for (for example a scroll list's content).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    internal void Fit(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        var rt = sceneObject.rectTransform;
        float s = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(LayoutUtility.Size(rt.rect.size, axis) - s) > 0.001f) rt.SetSizeWithCurrentAnchors(axis, s);
    }
}

/// <summary>The layout pass: every axis top-down, widths first so that wrapped text knows its width.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        Run(root, 0);
        Run(root, 1);
    }

    private static void Run(RectTransform rt, int axis)
    {
        var o = rt.sceneObject;
        if (!o.activeSelf) return;
        foreach (var c in o.components)
        {
            if (c is ContentSizeFitter { enabled: true } f) f.Fit(axis);
        }
        foreach (var c in o.components)
        {
            if (c is LayoutGroup { enabled: true } g) g.SetLayout(axis);
        }
        foreach (var ch in rt.children)
            if (ch is RectTransform crt) Run(crt, axis);
    }
}
