using System.Collections;

namespace Zelo.Engine;

/// <summary>Something attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => sceneObject.transform;
    public string name { get => sceneObject.name; set => sceneObject.name = value; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool destroyed { get; internal set; }

    internal void Attach(SceneObject owner) => _owner = owner;
    internal SceneObject? ownerOrNull => _owner;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>A shallow copy for <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>; references are remapped afterwards.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._owner = null;
        c.destroyed = false;
        c.ResetForClone();
        return c;
    }

    /// <summary>Clears runtime state that a copy must not share (lifecycle flags, caches).</summary>
    private protected virtual void ResetForClone() { }

    /// <summary>Called on the copy after its references were remapped to the copied tree.</summary>
    protected internal virtual void OnCloned(Component source) { }

    /// <summary>Internal teardown when the component is destroyed (after OnDestroy for behaviours).</summary>
    internal virtual void DestroyInternal() => destroyed = true;

    public static implicit operator bool(Component? c) => c is not null && !c.destroyed;
}

/// <summary>A component with a lifecycle: Awake, OnEnable, Start, Update, LateUpdate, OnGui, OnDisable, OnDestroy.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken, started, enabledCalled;
    internal long creationOrder;
    internal List<Coroutine> coroutines = new();
    internal List<Invocation> invocations = new();

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || ownerOrNull is null) return;
            if (value) World.Current.TryEnable(this);
            else World.Current.TryDisable(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && ownerOrNull is { activeInHierarchy: true };

    private protected override void ResetForClone()
    {
        awoken = started = enabledCalled = false;
        // The copy starts with no tasks or timers of its own.
        coroutines = new List<Coroutine>();
        invocations = new List<Invocation>();
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGui() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() { awoken = true; Guard(Awake, nameof(Awake)); }
    internal void CallOnEnable() { enabledCalled = true; Guard(OnEnable, nameof(OnEnable)); }
    internal void CallStart() { started = true; Guard(Start, nameof(Start)); }
    // The three per-frame hooks are called directly (a method group would be a new delegate every call).
    internal void CallUpdate()
    {
        try { Update(); }
        catch (Exception e) when (!World.Current.rethrowExceptions) { Report(e, nameof(Update)); }
    }

    internal void CallLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) when (!World.Current.rethrowExceptions) { Report(e, nameof(LateUpdate)); }
    }

    internal void CallOnGui()
    {
        try { OnGui(); }
        catch (Exception e) when (!World.Current.rethrowExceptions) { Report(e, nameof(OnGui)); }
    }
    internal void CallFocus(bool f) => Guard(() => OnApplicationFocus(f), nameof(OnApplicationFocus));
    internal void CallOnDisable() { enabledCalled = false; Guard(OnDisable, nameof(OnDisable)); }
    internal void CallOnDestroy() => Guard(OnDestroy, nameof(OnDestroy));

    // A fault in one behaviour is logged and the frame goes on, as an engine does.
    private void Guard(Action a, string hook)
    {
        try { a(); }
        catch (Exception e) when (!World.Current.rethrowExceptions) { Report(e, hook); }
    }

    private void Report(Exception e, string hook) => Log.Error($"{GetType().Name}.{hook} on '{ownerOrNull?.name}': {e}");

    /// <summary>Starts a cooperative task; it runs to its first yield now.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || ownerOrNull is not { activeInHierarchy: true })
        {
            Log.Error($"Coroutine couldn't be started because the object '{ownerOrNull?.name}' is inactive");
            return null;
        }
        var co = new Coroutine(this, routine);
        coroutines.Add(co);
        World.Current.StartCoroutine(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co is null) return;
        co.Stop();
        coroutines.Remove(co);
    }

    /// <summary>Stops the task that was started with this routine.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        foreach (var co in coroutines.ToArray())
            if (ReferenceEquals(co.routine, routine)) StopCoroutine(co);
    }

    public void StopAllCoroutines()
    {
        foreach (var co in coroutines.ToArray()) co.Stop();
        coroutines.Clear();
    }

    /// <summary>Calls action once after delay seconds, while the behaviour is enabled.</summary>
    public void Invoke(Action action, float delay) => invocations.Add(new Invocation(action, Time.time + delay, -1));

    /// <summary>Calls action after delay seconds, then every interval seconds, until disabled or destroyed.</summary>
    public void InvokeRepeating(Action action, float delay, float interval)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "interval must be positive");
        invocations.Add(new Invocation(action, Time.time + delay, interval));
    }

    /// <summary>Same by method name, as a scene file would name it.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval)
    {
        InvokeRepeating(MethodAction(methodName), delay, interval);
        invocations[^1].methodName = methodName;
    }

    public void Invoke(string methodName, float delay)
    {
        Invoke(MethodAction(methodName), delay);
        invocations[^1].methodName = methodName;
    }

    public void CancelInvoke() => invocations.Clear();
    /// <summary>Cancels the calls scheduled by this method name.</summary>
    public void CancelInvoke(string methodName) => invocations.RemoveAll(i => i.methodName == methodName);
    public bool IsInvoking() => invocations.Count > 0;
    public bool IsInvoking(string methodName) => invocations.Any(i => i.methodName == methodName);

    private Action MethodAction(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return () => m.Invoke(this, null);
    }

    internal void RunInvocations()
    {
        if (invocations.Count == 0) return;
        float now = Time.time;
        // Nothing is due most frames: no copy then.
        bool due = false;
        foreach (var inv in invocations) due |= inv.next <= now + 1e-6f;
        if (!due) return;
        foreach (var inv in invocations.ToArray())
        {
            // A call earlier in this pass may have cancelled it.
            if (!invocations.Contains(inv) || inv.next > now + 1e-6f) continue;
            if (inv.interval < 0) invocations.Remove(inv);
            else inv.next += inv.interval;
            Guard(inv.action, "invoked method");
            if (!isActiveAndEnabled) return;
        }
    }

    internal sealed class Invocation(Action action, float next, float interval)
    {
        public readonly Action action = action;
        public float next = next;
        public readonly float interval = interval;
        public string? methodName;
    }
}
