using System.Numerics;

namespace Zelo.Engine.UI;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, OutElastic, InOutSine }

/// <summary>
/// A value moved from its current state to a target over a duration, eased, advanced at the
/// start of every frame. It stops, without its completion callback, when its target is destroyed;
/// on its last frame the exact target value is set.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _begin;
    private readonly Func<bool> _alive;
    private Action? _complete;
    private float _elapsed;
    private bool _begun;

    public object? target { get; }
    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool isDone { get; private set; }
    public bool isPlaying => !isDone;
    /// <summary>Repeats forever when true (spinners, pulses); the completion callback never runs.</summary>
    public bool loop { get; private set; }

    private Tween(object? target, float duration, Action? begin, Action<float> apply, Func<bool> alive)
    {
        this.target = target;
        this.duration = float.IsNaN(duration) ? 0 : MathF.Max(0, duration);
        _begin = begin;
        _apply = apply;
        _alive = alive;
        TweenRunner.Ensure().Add(this);
    }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, seconds); return this; }
    public Tween SetLoop(bool value = true) { loop = value; return this; }
    public Tween OnComplete(Action a) { _complete += a; return this; }

    /// <summary>Stops where it is; with complete, jumps to the end and runs the completion callback.</summary>
    public void Cancel(bool complete = false)
    {
        if (isDone) return;
        if (complete && _alive())
        {
            if (!_begun) { _begun = true; _begin?.Invoke(); }
            _apply(1);
            isDone = true;
            _complete?.Invoke();
        }
        isDone = true;
    }

    internal void Tick(float dt)
    {
        if (isDone) return;
        if (!_alive()) { isDone = true; return; }
        _elapsed += dt;
        if (_elapsed < delay) return;
        if (!_begun) { _begun = true; _begin?.Invoke(); }
        float t = duration <= 0 ? 1 : (_elapsed - delay) / duration;
        if (loop)
        {
            _apply(Evaluate(ease, t - MathF.Floor(t)));
            return;
        }
        if (t >= 1)
        {
            _apply(1);
            isDone = true;
            _complete?.Invoke();
            return;
        }
        _apply(Evaluate(ease, t));
    }

    public static float Evaluate(Ease e, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack: { const float c1 = 1.70158f, c3 = c1 + 1; return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2); }
            case Ease.OutElastic:
                if (t is 0 or 1) return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }

    private static Func<bool> AliveOf(object? o) => o switch
    {
        Component c => () => !c.destroyed && c.ownerOrNull is { } so && so,
        SceneObject s => () => s,
        _ => () => true,
    };

    // ---- Values ----------------------------------------------------------------------

    /// <summary>Any value: setter gets from + (to - from) × eased t. Bound to owner's life when given.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, object? owner = null) =>
        new(owner, duration, null, k => setter(from + (to - from) * k), AliveOf(owner));

    public static Tween LocalMove(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t, duration, () => from = t.localPosition, k => t.localPosition = Vector3.Lerp(from, to, k), AliveOf(t));
    }

    /// <summary>One axis of the local position (0 = x, 1 = y, 2 = z); the other two are left as they are.</summary>
    public static Tween LocalMoveAxis(Transform t, int axis, float to, float duration)
    {
        if ((uint)axis > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        float from = 0;
        return new Tween(t, duration, () => from = Axis(t.localPosition, axis), k =>
        {
            var p = t.localPosition;
            float v = from + (to - from) * k;
            t.localPosition = axis == 0 ? p with { X = v } : axis == 1 ? p with { Y = v } : p with { Z = v };
        }, AliveOf(t));
    }

    public static Tween LocalMoveX(Transform t, float to, float duration) => LocalMoveAxis(t, 0, to, duration);
    public static Tween LocalMoveY(Transform t, float to, float duration) => LocalMoveAxis(t, 1, to, duration);
    public static Tween LocalMoveZ(Transform t, float to, float duration) => LocalMoveAxis(t, 2, to, duration);

    private static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    /// <summary>Local rotation along the shortest arc to the target.</summary>
    public static Tween LocalRotate(Transform t, Quaternion to, float duration)
    {
        Quaternion from = Quaternion.Identity;
        var target = Quaternion.Normalize(to);
        return new Tween(t, duration, () => from = t.localRotation, k =>
        {
            var goal = Quaternion.Dot(from, target) < 0 ? Quaternion.Negate(target) : target;
            t.localRotation = k >= 1 ? target : Quaternion.Slerp(from, goal, k);
        }, AliveOf(t));
    }

    public static Tween LocalRotate(Transform t, Vector3 eulerDegrees, float duration) => LocalRotate(t, Quat.Euler(eulerDegrees), duration);

    public static Tween LocalScale(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t, duration, () => from = t.localScale, k => t.localScale = Vector3.Lerp(from, to, k), AliveOf(t));
    }

    public static Tween Alpha(CanvasGroup g, float to, float duration)
    {
        float from = 0;
        return new Tween(g, duration, () => from = g.alpha, k => g.alpha = from + (to - from) * k, AliveOf(g));
    }

    public static Tween Alpha(Graphic g, float to, float duration)
    {
        float from = 0;
        return new Tween(g, duration, () => from = g.color.a, k => g.color = g.color.WithAlpha(from + (to - from) * k), AliveOf(g));
    }

    public static Tween Color(Graphic g, Color to, float duration)
    {
        Color from = default;
        return new Tween(g, duration, () => from = g.color, k => g.color = k >= 1 ? to : Engine.Color.Lerp(from, to, k), AliveOf(g));
    }

    public static Tween Size(RectTransform rt, Vector2 to, float duration)
    {
        Vector2 from = default;
        return new Tween(rt, duration, () => from = rt.sizeDelta, k => rt.sizeDelta = Vector2.Lerp(from, to, k), AliveOf(rt));
    }

    public static Tween AnchoredPosition(RectTransform rt, Vector2 to, float duration)
    {
        Vector2 from = default;
        return new Tween(rt, duration, () => from = rt.anchoredPosition, k => rt.anchoredPosition = Vector2.Lerp(from, to, k), AliveOf(rt));
    }

    /// <summary>Stops every tween on this target (a transform, a graphic, a group), without callbacks.</summary>
    public static int Cancel(object target)
    {
        var r = World.Current.FindService<TweenRunner>();
        return r?.CancelAll(target) ?? 0;
    }

    public static bool IsTweening(object target) => World.Current.FindService<TweenRunner>()?.Any(target) ?? false;
}

/// <summary>Advances the tweens of a world at the start of every frame.</summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    public static TweenRunner Ensure()
    {
        var w = World.Current;
        var r = w.FindService<TweenRunner>();
        if (r is not null) return r;
        r = new TweenRunner();
        w.SetService(r);
        w.AddPhaseHandler(FramePhase.Input, r.Tick);
        return r;
    }

    public void Add(Tween t) => _tweens.Add(t);
    public int count => _tweens.Count(t => !t.isDone);

    private void Tick()
    {
        float dt = Time.deltaTime;
        foreach (var t in _tweens.ToArray())
        {
            try { t.Tick(dt); }
            catch (Exception e) when (!World.Current.rethrowExceptions) { Log.Error($"tween: {e}"); t.Cancel(); }
        }
        _tweens.RemoveAll(t => t.isDone);
    }

    public int CancelAll(object target)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (!t.isDone && ReferenceEquals(t.target, target)) { t.Cancel(); n++; }
        return n;
    }

    public bool Any(object target) => _tweens.Any(t => !t.isDone && ReferenceEquals(t.target, target));
}
