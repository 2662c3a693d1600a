namespace Zelo.Engine;

/// <summary>Parts of a frame that subsystems (input, renderer, UI) hook into, in frame order.</summary>
public enum FramePhase
{
    Input,
    Render3D,
    RenderUI,
    EndOfFrame,
    Present,
}

/// <summary>
/// The scene and its frame loop: input → Start of new behaviours → Update → resumed tasks →
/// LateUpdate → 3D cameras → UI → OnGui → end-of-frame tasks and captures → deferred destroys → present.
/// One world runs at a time on the main thread; tests replace it with a fresh one.
/// </summary>
public sealed class World
{
    private static World? _current;
    public static World Current => _current ??= new World();

    /// <summary>Replaces the running world with an empty one (tests, restarts).</summary>
    public static World Reset()
    {
        var old = _current;
        // Objects of the old world go down properly, so their OnDestroy drops static subscriptions.
        old?.DestroyAll();
        _current = new World();
        old?.Dispose();
        return _current;
    }

    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Coroutine> _coroutines = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<(SceneObject obj, float at)> _delayedDestroys = new();
    private readonly Dictionary<FramePhase, List<Action>> _phases = new();
    private readonly Dictionary<Type, object> _services = new();
    private long _creationCounter;

    public float time { get; private set; }
    public float deltaTime { get; private set; }
    public int frameCount { get; private set; }
    /// <summary>True inside <see cref="Step"/>.</summary>
    public bool inFrame { get; private set; }
    /// <summary>Tests may ask for faults in behaviours to surface instead of being logged.</summary>
    public bool rethrowExceptions { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;
    internal IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public void AddPhaseHandler(FramePhase phase, Action handler)
    {
        if (!_phases.TryGetValue(phase, out var list)) _phases[phase] = list = new List<Action>();
        list.Add(handler);
    }

    public void RemovePhaseHandler(FramePhase phase, Action handler)
    {
        if (_phases.TryGetValue(phase, out var list)) list.Remove(handler);
    }

    /// <summary>A per-world subsystem (renderer, event system, toasts), created on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s)) _services[typeof(T)] = s = new T();
        return (T)s;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    // ---- Frame ----------------------------------------------------------------------

    /// <summary>Runs one frame of dt seconds.</summary>
    public void Step(float dt)
    {
        if (inFrame) throw new InvalidOperationException("a frame is already running");
        inFrame = true;
        try
        {
            frameCount++;
            deltaTime = dt;
            time += dt;

            MainThread.Drain();
            RunPhase(FramePhase.Input);
            RunStarts();
            int n = Snapshot();
            for (int i = 0; i < n; i++)
            {
                var b = _snapshot[i];
                if (!b.started || !b.isActiveAndEnabled) continue;
                b.CallUpdate();
                if (b.isActiveAndEnabled) b.RunInvocations();
            }
            ResumeCoroutines(endOfFrame: false);
            n = Snapshot();
            for (int i = 0; i < n; i++)
                if (_snapshot[i] is { started: true, isActiveAndEnabled: true } b) b.CallLateUpdate();

            RunPhase(FramePhase.Render3D);
            RunPhase(FramePhase.RenderUI);
            n = Snapshot();
            for (int i = 0; i < n; i++)
                if (_snapshot[i] is { started: true, isActiveAndEnabled: true } b) b.CallOnGui();
            Array.Clear(_snapshot); // nothing kept alive past the frame (earlier copies may have been longer)

            ResumeCoroutines(endOfFrame: true);
            RunPhase(FramePhase.EndOfFrame);
            FlushDestroys();
            RunPhase(FramePhase.Present);
            Input.EndFrame();
        }
        finally { inFrame = false; }
    }

    // The frame walks copies (behaviours and handlers may come and go while it runs), kept in
    // buffers that grow and are reused, so a steady frame allocates nothing.
    private Behaviour[] _snapshot = [];
    private Action[] _phaseHandlers = [];
    private Coroutine[] _coroutineBatch = [];

    private static int Copy<T>(List<T> from, ref T[] into)
    {
        if (into.Length < from.Count) into = new T[Math.Max(from.Count, into.Length * 2)];
        from.CopyTo(into);
        return from.Count;
    }

    private int Snapshot() => Copy(_behaviours, ref _snapshot);

    private void RunPhase(FramePhase phase)
    {
        if (!_phases.TryGetValue(phase, out var list) || list.Count == 0) return;
        // Phases do not nest, so one buffer serves them all.
        int n = Copy(list, ref _phaseHandlers);
        for (int i = 0; i < n; i++)
        {
            try { _phaseHandlers[i](); }
            catch (Exception e) when (!rethrowExceptions) { Log.Error($"{phase} phase: {e}"); }
        }
        Array.Clear(_phaseHandlers, 0, n);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        Array.Sort(batch, (a, b) => a.creationOrder.CompareTo(b.creationOrder));
        foreach (var b in batch)
        {
            if (b.destroyed || b.started) { _pendingStart.Remove(b); continue; }
            if (!b.isActiveAndEnabled) continue;
            _pendingStart.Remove(b);
            b.CallStart();
        }
    }

    private void ResumeCoroutines(bool endOfFrame)
    {
        if (_coroutines.Count == 0) return;
        int n = Copy(_coroutines, ref _coroutineBatch);
        var batch = _coroutineBatch.AsSpan(0, n);
        if (!endOfFrame) OrderByCompletion(batch);
        foreach (var co in batch)
        {
            if (co.isDone) continue;
            bool ready = endOfFrame ? co.waitsForEndOfFrame : co.Ready(frameCount);
            if (!ready) continue;
            if (!co.Step(frameCount)) Finish(co);
        }
        batch.Clear();
        _coroutines.RemoveAll(IsDone);
    }

    // Tasks waiting on finished operations resume in the order the operations finished; the
    // slots they hold among the other tasks stay as they are.
    private static readonly Predicate<Coroutine> IsDone = c => c.isDone;

    private static void OrderByCompletion(Span<Coroutine> batch)
    {
        List<int>? slots = null;
        for (int i = 0; i < batch.Length; i++)
            if (batch[i].waitingOn is AsyncOperation { completionOrder: > 0 }) (slots ??= new()).Add(i);
        if (slots is null || slots.Count < 2) return;
        var waiting = new Coroutine[slots.Count];
        for (int k = 0; k < slots.Count; k++) waiting[k] = batch[slots[k]];
        Array.Sort(waiting, (a, b) => ((AsyncOperation)a.waitingOn!).completionOrder.CompareTo(((AsyncOperation)b.waitingOn!).completionOrder));
        for (int k = 0; k < slots.Count; k++) batch[slots[k]] = waiting[k];
    }

    internal void StartCoroutine(Coroutine co)
    {
        _coroutines.Add(co);
        if (!co.Step(frameCount)) Finish(co);
        else if (!inFrame) co.lastStepFrame = frameCount; // outside a frame, the next frame is "next"
    }

    private static void Finish(Coroutine co) => co.owner.coroutines.Remove(co);

    // ---- Hierarchy bookkeeping ------------------------------------------------------

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>An object for a copy under construction: not yet a root, no lifecycle calls.</summary>
    internal SceneObject CreateDetached(string name, bool rect)
    {
        var o = new SceneObject(name, rect);
        _roots.Remove(o);
        return o;
    }

    internal SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var first = name.Split('/', 2);
            foreach (var r in _roots)
                if (r.name == first[0] && r.activeInHierarchy)
                {
                    var t = r.transform.Find(first[1]);
                    if (t is not null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
            return null;
        }
        foreach (var r in _roots.ToArray())
        {
            var f = FindIn(r, name);
            if (f is not null) return f;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            if (!o.activeSelf || o.destroyed) return null;
            if (o.name == n) return o;
            foreach (var c in o.transform.children)
            {
                var f = FindIn(c.sceneObject, n);
                if (f is not null) return f;
            }
            return null;
        }
    }

    // ---- Lifecycle ------------------------------------------------------------------

    internal void Register(Behaviour b)
    {
        b.creationOrder = ++_creationCounter;
        _behaviours.Add(b);
        var o = b.sceneObject;
        if (!o.activeInHierarchy) return;
        b.CallAwake();
        if (b.destroyed) return;
        if (b.enabled && o.activeInHierarchy) b.CallOnEnable();
        if (!b.destroyed) _pendingStart.Add(b);
    }

    /// <summary>Brings a freshly copied tree to life: registration, then Awake/OnEnable where active.</summary>
    internal void ActivateNew(SceneObject root)
    {
        var list = new List<Behaviour>();
        Collect(root, list);
        foreach (var b in list)
        {
            b.creationOrder = ++_creationCounter;
            _behaviours.Add(b);
        }
        foreach (var b in list)
        {
            if (b.destroyed || !b.sceneObject.activeInHierarchy) continue;
            if (!b.awoken) b.CallAwake();
            if (b.destroyed) continue;
            if (b.enabled && !b.enabledCalled && b.sceneObject.activeInHierarchy) b.CallOnEnable();
            if (!b.started && !b.destroyed) _pendingStart.Add(b);
        }

        static void Collect(SceneObject o, List<Behaviour> into)
        {
            foreach (var c in o.components) if (c is Behaviour b) into.Add(b);
            foreach (var ch in o.transform.children) Collect(ch.sceneObject, into);
        }
    }

    internal void TryEnable(Behaviour b)
    {
        if (!b.sceneObject.activeInHierarchy || b.enabledCalled) return;
        if (!b.awoken) b.CallAwake();
        b.CallOnEnable();
        if (!b.started && !_pendingStart.Contains(b)) _pendingStart.Add(b);
    }

    internal void TryDisable(Behaviour b)
    {
        b.invocations.Clear();
        if (b.enabledCalled) b.CallOnDisable();
    }

    internal void ActivationChanged(SceneObject o, bool wasActive)
    {
        bool now = o.activeInHierarchy;
        if (now == wasActive) return;
        if (now)
        {
            o.everActive = true;
            Walk(o, obj =>
            {
                if (!obj.activeInHierarchy) return false;
                foreach (var c in obj.components.ToArray())
                {
                    if (c is not Behaviour b || b.destroyed) continue;
                    if (!b.awoken) b.CallAwake();
                    if (b.enabled && !b.enabledCalled && obj.activeInHierarchy && !b.destroyed) b.CallOnEnable();
                    if (!b.started && !b.destroyed && !_pendingStart.Contains(b)) _pendingStart.Add(b);
                }
                return true;
            });
        }
        else
        {
            Walk(o, obj =>
            {
                if (!obj.activeSelf && obj != o) return false; // it was already inactive below
                foreach (var c in obj.components.ToArray())
                {
                    if (c is not Behaviour b || b.destroyed) continue;
                    b.StopAllCoroutines();
                    b.invocations.Clear();
                    if (b.enabledCalled) b.CallOnDisable();
                }
                return true;
            });
        }
    }

    // Pre-order walk; visit returns false to skip the children.
    private static void Walk(SceneObject o, Func<SceneObject, bool> visit)
    {
        if (!visit(o)) return;
        foreach (var ch in o.transform.children.ToArray()) Walk(ch.sceneObject, visit);
    }

    internal void QueueDestroy(object target)
    {
        if (target is SceneObject so) so.destroyQueued = true;
        if (!_destroyQueue.Contains(target)) _destroyQueue.Add(target);
        if (!inFrame) FlushDestroys(); // outside the loop there is no end of frame to wait for
    }

    internal void DestroyLater(SceneObject o, float delay) => _delayedDestroys.Add((o, time + delay));

    private void FlushDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            if (_delayedDestroys[i].at <= time + 1e-6f)
            {
                _destroyQueue.Add(_delayedDestroys[i].obj);
                _delayedDestroys.RemoveAt(i);
            }
        // Destroying may queue more (OnDestroy handlers); drain until empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        // OnDisable/OnDestroy handlers may destroy the same object again.
        if (o.destroyed || o.destroying) return;
        o.destroying = true;
        // Children first go down with the parent; callbacks run parent-first like activation.
        var all = new List<SceneObject>();
        void Gather(SceneObject x) { all.Add(x); foreach (var ch in x.transform.children) Gather(ch.sceneObject); }
        Gather(o);
        foreach (var x in all)
            foreach (var c in x.components.ToArray())
                if (c is Behaviour b && !b.destroyed)
                {
                    b.StopAllCoroutines();
                    b.invocations.Clear();
                    if (b.enabledCalled) b.CallOnDisable();
                }
        foreach (var x in all)
            foreach (var c in x.components.ToArray())
            {
                if (c.destroyed) continue;
                if (c is Behaviour b && b.awoken) b.CallOnDestroy();
            }
        foreach (var x in all)
        {
            x.destroyed = true;
            foreach (var c in x.components.ToArray())
            {
                if (c.destroyed) continue;
                c.DestroyInternal();
                if (c is Behaviour b) { _behaviours.Remove(b); _pendingStart.Remove(b); }
            }
        }
        var t = o.transform;
        if (t._parent is not null) { t._parent._children.Remove(t); t._parent = null; }
        _roots.Remove(o);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            b.StopAllCoroutines();
            b.invocations.Clear();
            if (b.enabledCalled) b.CallOnDisable();
            if (b.awoken) b.CallOnDestroy();
            _behaviours.Remove(b);
            _pendingStart.Remove(b);
        }
        c.DestroyInternal();
        c.ownerOrNull?.RemoveComponentEntry(c);
    }

    /// <summary>Tells every active behaviour that the window gained or lost focus.</summary>
    public void SendFocus(bool focused)
    {
        Application.isFocused = focused;
        foreach (var b in _behaviours.ToArray())
            if (b.isActiveAndEnabled) b.CallFocus(focused);
    }

    private void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
        {
            try { DestroyNow(root); }
            catch (Exception e) when (!rethrowExceptions) { Log.Error($"destroying '{root.name}' at reset: {e.Message}"); }
        }
        _destroyQueue.Clear();
    }

    private void Dispose()
    {
        foreach (var s in _services.Values)
            if (s is IDisposable d)
            {
                try { d.Dispose(); } catch (Exception e) { Log.Error($"disposing {s.GetType().Name}: {e.Message}"); }
            }
        _services.Clear();
    }
}
