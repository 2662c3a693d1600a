using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>A named animation state: a length in seconds and what it does at each point of it (0 → 1).</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public float speed = 1f;
    internal readonly Action<float>? sample;

    internal AnimatorState(string name, float length, bool loop, Action<float>? sample)
    {
        this.name = name; this.length = MathF.Max(0, length); this.loop = loop; this.sample = sample;
    }
}

/// <summary>What an animator is playing on a layer.</summary>
public readonly record struct AnimatorStateInfo(string name, float length, float normalizedTime, bool loop)
{
    public bool IsName(string n) => string.Equals(name, n, StringComparison.Ordinal);
}

/// <summary>
/// A small state machine of timed states: bool parameters move it between states through
/// transitions (checked as soon as a parameter is set), <see cref="Play"/> jumps to a state,
/// <see cref="StopPlayback"/> holds the current one where it is. One layer.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private List<(string? from, string to, string param, bool value)> _transitions = new();
    private AnimatorState? _current;
    private string? _defaultState;
    private float _time;
    private bool _stopped;

    public AnimatorState? currentState => _current;
    public bool isPlaying => _current is not null && !_stopped;
    public float speed = 1f;

    protected internal override void OnCloned(Component source)
    {
        _states = new Dictionary<string, AnimatorState>(_states, StringComparer.Ordinal);
        _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
        _transitions = new List<(string?, string, string, bool)>(_transitions);
        _current = null; _time = 0; _stopped = false;
    }

    /// <summary>Adds a state; the first one added is where the animator starts.</summary>
    public AnimatorState AddState(string name, float length, Action<float>? sample = null, bool loop = false)
    {
        var s = new AnimatorState(name, length, loop, sample);
        _states[name] = s;
        _defaultState ??= name;
        return s;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>When param becomes value, go to state to (from any state when from is null).</summary>
    public void AddTransition(string? from, string to, string param, bool value)
    {
        if (!_states.ContainsKey(to)) throw new ArgumentException($"no state '{to}'", nameof(to));
        _transitions.Add((from, to, param, value));
        _bools.TryAdd(param, false);
    }

    public void AddParameter(string name, bool value = false) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (!enabled) return;
        EnsureStarted();
        foreach (var (from, to, param, v) in _transitions)
        {
            if (param != name || v != value) continue;
            if (from is not null && _current?.name != from) continue;
            if (_current?.name == to) return;
            Enter(_states[to], 0);
            return;
        }
    }

    /// <summary>Plays a state from normalizedTime (0 = its start); an unknown state is logged and ignored.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        if (!_states.TryGetValue(stateName, out var s))
        {
            Log.Error($"Animator on '{sceneObject.name}': no state '{stateName}'");
            return;
        }
        Enter(s, float.IsNaN(normalizedTime) ? 0 : Math.Clamp(normalizedTime, 0, 1));
    }

    /// <summary>Holds the current state where it is until the next <see cref="Play"/> or transition.</summary>
    public void StopPlayback() => _stopped = true;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureStarted();
        if (_current is null) return new AnimatorStateInfo("", 0, 0, false);
        return new AnimatorStateInfo(_current.name, _current.length, normalizedTime, _current.loop);
    }

    public float normalizedTime => _current is null || _current.length <= 0 ? 1 : _time / _current.length;

    private void Enter(AnimatorState s, float normalizedTime)
    {
        _current = s;
        _time = s.length * normalizedTime;
        _stopped = false;
        Sample();
    }

    private void Sample()
    {
        if (_current?.sample is not { } f) return;
        float t = _current.length <= 0 ? 1 : _time / _current.length;
        f(_current.loop ? t - MathF.Floor(t) : Math.Clamp(t, 0, 1));
    }

    protected override void OnEnable() => EnsureStarted();

    // States may be added after the component (templates build it that way): start on first use.
    private void EnsureStarted()
    {
        if (_current is null && _defaultState is not null)
        {
            // Parameters decide where an animator starts when a transition already asks for it.
            var start = _states[_defaultState];
            foreach (var (from, to, param, v) in _transitions)
                if (from is null && GetBool(param) == v) { start = _states[to]; break; }
            Enter(start, 0);
        }
    }

    protected override void Update()
    {
        EnsureStarted();
        if (_current is null || _stopped) return;
        _time += Time.deltaTime * speed * _current.speed;
        if (!_current.loop && _time > _current.length) _time = _current.length;
        Sample();
    }

    /// <summary>
    /// The usual page animation: states "Show" and "Hide" driven by the bool "show" (true at
    /// start), fading the page's canvas group and sliding a rectangle (the page's own unless
    /// another is given) up by slide units as it shows.
    /// </summary>
    public static Animator AddShowHide(SceneObject page, float length = 0.25f, float slide = 24f, RectTransform? slideTarget = null)
    {
        var anim = page.AddComponent<Animator>();
        var group = page.GetComponent<CanvasGroup>() ?? page.AddComponent<CanvasGroup>();
        var rt = slideTarget ?? page.transform as RectTransform;
        Vector2? rest = null;
        void Pose(float visible)
        {
            group.alpha = visible;
            if (rt is null || slide == 0) return;
            rest ??= rt.anchoredPosition;
            rt.anchoredPosition = rest.Value - new Vector2(0, (1 - visible) * slide);
        }
        anim.enabled = false;
        anim.AddState("Show", length, t => Pose(Tween.Evaluate(Ease.OutCubic, t)));
        anim.AddState("Hide", length, t => Pose(1 - Tween.Evaluate(Ease.InCubic, t)));
        anim.AddParameter("show", true);
        anim.AddTransition(null, "Show", "show", true);
        anim.AddTransition(null, "Hide", "show", false);
        anim.enabled = true;
        return anim;
    }
}
