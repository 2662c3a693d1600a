using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>
/// A content rectangle moved inside a viewport by drag (with inertia and an elastic edge) and
/// by the wheel. Normalised positions run 0 → 1 from left to right and from bottom to top;
/// when the content is no larger than the viewport they stay at 0 (or 1 when pushed past the start).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    /// <summary>The visible window; its own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds an elastic overshoot takes to settle.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of free movement.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal, _contentStartPosition;
    private Vector2 _prevPosition;
    private Rect _prevContentBounds, _prevViewBounds;
    private bool _hasPrev;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public bool isDragging => _dragging;
    public RectTransform viewRect => viewport ?? sceneObject.rectTransform;
    public RectTransform rectTransform => sceneObject.rectTransform;

    protected internal override void OnCloned(Component source) => onValueChanged = new UIEvent<Vector2>();

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public Rect contentBounds
    {
        get
        {
            if (content is null) return default;
            Span<Vector3> c = stackalloc Vector3[4];
            content.GetWorldCorners(c);
            var inv = viewRect.worldToLocalMatrix;
            var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
            foreach (var w in c)
            {
                var l = Vector3.Transform(w, inv);
                mn = Vector2.Min(mn, new Vector2(l.X, l.Y)); mx = Vector2.Max(mx, new Vector2(l.X, l.Y));
            }
            // Content smaller than the viewport counts as viewport-sized, grown around its pivot,
            // so that it rests where its pivot puts it instead of being pulled to an edge.
            var size = mx - mn; var centre = (mn + mx) / 2;
            var view = viewBounds.size;
            var excess = view - size;
            if (excess.X > 0) { centre.X -= excess.X * (content.pivot.X - 0.5f); size.X = view.X; }
            if (excess.Y > 0) { centre.Y -= excess.Y * (content.pivot.Y - 0.5f); size.Y = view.Y; }
            return new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        }
    }

    public Rect viewBounds => viewRect.rect;

    // Content units per viewport unit (content scaled against the viewport moves faster or slower).
    private Vector2 ContentScale()
    {
        if (content is null) return Vector2.One;
        var a = Vector3.Transform(Vector3.Zero, content.localToWorldMatrix * viewRect.worldToLocalMatrix);
        var b = Vector3.Transform(Vector3.One, content.localToWorldMatrix * viewRect.worldToLocalMatrix);
        var d = b - a;
        float sx = MathF.Abs(d.X) > 1e-6f ? d.X : 1, sy = MathF.Abs(d.Y) > 1e-6f ? d.Y : 1;
        return new Vector2(sx, sy);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalized(int axis)
    {
        if (content is null) return 0;
        var cb = contentBounds; var vb = viewBounds;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.xMin : vb.yMin, vSize = axis == 0 ? vb.width : vb.height;
        if (cSize <= vSize + 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null || float.IsNaN(value)) return;
        var cb = contentBounds; var vb = viewBounds;
        float cMin = axis == 0 ? cb.xMin : cb.yMin, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.xMin : vb.yMin, vSize = axis == 0 ? vb.width : vb.height;
        float hidden = cSize - vSize;
        if (hidden <= 0) return; // nothing to scroll: the content stays where it rests
        float targetMin = vMin - value * hidden;
        float move = (targetMin - cMin) / (axis == 0 ? ContentScale().X : ContentScale().Y);
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += move; else ap.Y += move;
        if (MathF.Abs(move) > 1e-4f)
        {
            content.anchoredPosition = ap;
            _velocity = axis == 0 ? _velocity with { X = 0 } : _velocity with { Y = 0 };
        }
    }

    /// <summary>How far the content must move (viewport units) to sit within the edges after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content is null) return offset;
        var cb = contentBounds; var vb = viewBounds;
        if (horizontal)
        {
            float min = cb.xMin + delta.X, max = cb.xMax + delta.X;
            float minOffset = vb.xMin - min, maxOffset = vb.xMax - max;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            // The top edge wins for content shorter than the viewport, so lists rest at their start.
            float min = cb.yMin + delta.Y, max = cb.yMax + delta.Y;
            float minOffset = vb.yMin - min, maxOffset = vb.yMax - max;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) content.anchoredPosition = position;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    private bool LocalPoint(PointerEventData e, out Vector2 local) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, e.position, null, out local);

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    // A drag across this view's only axis belongs to the scroll view around it (a strip in a list).
    private ScrollRect? _routed;

    private ScrollRect? Outer()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<ScrollRect>() is { isActiveAndEnabled: true } s) return s;
        return null;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _routed = null;
        var d = eventData.position - eventData.pressPosition;
        bool across = (!horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!vertical && MathF.Abs(d.Y) > MathF.Abs(d.X));
        if (across && Outer() is { } outer)
        {
            _routed = outer;
            outer.OnInitializePotentialDrag(eventData);
            outer.OnBeginDrag(eventData);
            outer.OnDrag(eventData);
            return;
        }
        if (!isActiveAndEnabled || content is null) return;
        LocalPoint(eventData, out _pointerStartLocal);
        // Start from where the press was, so the distance of the drag threshold is not lost.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out _pointerStartLocal);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_routed is not null) { _routed.OnDrag(eventData); return; }
        if (!_dragging || !isActiveAndEnabled || content is null) return;
        if (!LocalPoint(eventData, out var local)) return;
        var s = ContentScale();
        var delta = local - _pointerStartLocal;
        var position = _contentStartPosition + new Vector2(delta.X / s.X, delta.Y / s.Y);
        var offset = CalculateOffset((position - content.anchoredPosition) * s);
        position += new Vector2(offset.X / s.X, offset.Y / s.Y);
        if (movementType == MovementType.Elastic)
        {
            var vb = viewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, vb.width) / s.X;
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, vb.height) / s.Y;
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_routed is not null) { _routed.OnEndDrag(eventData); _routed = null; return; }
        _dragging = false;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        var d = eventData.scrollDelta;
        // A wheel notch away from the user moves towards the start: up a list, left along a strip.
        float notch = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? d.Y : -d.X;
        var move = Vector2.Zero;
        if (vertical && !horizontal) move.Y = -notch;
        else if (horizontal && !vertical) move.X = notch;
        else { move.Y = -d.Y; move.X = d.X; }
        var s = ContentScale();
        var position = content.anchoredPosition + move * scrollSensitivity / s;
        if (movementType != MovementType.Unrestricted)
        {
            var offset = CalculateOffset((position - content.anchoredPosition) * s);
            position += offset / s;
        }
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    protected override void LateUpdate()
    {
        if (content is null) return;
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var s = ContentScale();
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X / s.X : offset.Y / s.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    p = SmoothDamp(p, p + off, ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o = CalculateOffset((position - content.anchoredPosition) * s);
                position += o / s;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        var cb = contentBounds; var vbnd = viewBounds;
        if (!_hasPrev || cb != _prevContentBounds || vbnd != _prevViewBounds || content.anchoredPosition != _prevPosition)
        {
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            _prevContentBounds = cb; _prevViewBounds = vbnd; _prevPosition = content.anchoredPosition; _hasPrev = true;
        }
    }

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
