using System.Collections;
using System.Reflection;

namespace Zelo.Engine;

/// <summary>A named object in the scene with a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal bool destroyed, destroyQueued, destroying;
    internal bool everActive;

    public string name { get; set; }
    public Transform transform { get; private set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public SceneObject(string name = "SceneObject") : this(name, false) { }

    /// <summary>Creates an object; a UI object gets a <see cref="RectTransform"/>.</summary>
    public SceneObject(string name, bool rectTransform, Transform? parent = null)
    {
        this.name = name;
        transform = rectTransform ? new RectTransform() : new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World.Current.AddRoot(this);
        if (parent is not null) transform.SetParent(parent, false);
    }

    public static SceneObject CreateUI(string name, Transform? parent = null) => new(name, true, parent);

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"'{name}' has no RectTransform");

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t is not null; t = t._parent)
                if (!t.sceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        World.Current.ActivationChanged(this, was);
    }

    public IReadOnlyList<Component> components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)(Activator.CreateInstance(type)
        ?? throw new InvalidOperationException($"cannot create {type}")));

    private Component AddComponent(Component c)
    {
        if (c is Transform t)
        {
            // A RectTransform replaces the plain transform, keeping the pose and hierarchy.
            if (t is RectTransform && transform is not RectTransform)
            {
                var old = transform;
                t.Attach(this);
                t.CopyPoseFrom(old);
                t._parent = old._parent;
                t._children = old._children;
                foreach (var ch in t._children) ch._parent = t;
                if (old._parent is not null)
                {
                    int i = old._parent._children.IndexOf(old);
                    old._parent._children[i] = t;
                }
                _components[0] = t;
                transform = t;
                return t;
            }
            return transform;
        }
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) World.Current.Register(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var ch in transform._children)
        {
            if (!includeInactive && !ch.sceneObject.activeInHierarchy) continue;
            var r = ch.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var ch in o.transform._children) Collect(ch.sceneObject, list, inactive);
        }
    }

    /// <summary>The same into the caller's list (cleared first), for per-frame use without garbage.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o._components) if (c is T t) list.Add(t);
            foreach (var ch in o.transform._children) Collect(ch.sceneObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public override string ToString() => $"SceneObject({name})";

    public static implicit operator bool(SceneObject? o) => o is not null && !o.destroyed;

    // ---- Static scene operations -------------------------------------------------------

    /// <summary>The first active object with this name, or with this "a/b" path from a root.</summary>
    public static SceneObject? Find(string name) => World.Current.Find(name);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in World.Current.Roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive)).ToArray();

    /// <summary>Destroys the object (or component) at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.QueueDestroy(obj);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform cannot be destroyed; destroy its object");
        World.Current.QueueDestroy(c);
    }

    public static void Destroy(SceneObject? obj, float delay)
    {
        if (obj is null) return;
        World.Current.DestroyLater(obj, delay);
    }

    /// <summary>Destroys now; for tests and editor-like tools.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.Current.DestroyNow(obj);
    }

    public static void DestroyImmediate(Component? c)
    {
        if (c is null || c.destroyed) return;
        World.Current.DestroyComponentNow(c);
    }

    /// <summary>Copies an object tree with its components; references inside the tree point to the copies.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Instantiate(template, parent, worldPositionStays, out _);

    private static SceneObject Instantiate(SceneObject template, Transform? parent, bool worldPositionStays, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map, null);
        foreach (var (src, dst) in map)
            if (src is Component && dst is Component dc && dc is not Transform) RemapFields(dc, map);
        foreach (var (src, dst) in map)
            if (dst is Component dc) dc.OnCloned((Component)src);
        if (parent is not null) copy.transform.SetParent(parent, worldPositionStays);
        World.Current.ActivateNew(copy);
        return copy;
    }

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        Instantiate(template.sceneObject, parent, false, out var map);
        return (T)map[template];
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, Transform? parent)
    {
        var dst = World.Current.CreateDetached(src.name, src.transform is RectTransform);
        dst._activeSelf = src._activeSelf;
        dst.tag = src.tag;
        dst.layer = src.layer;
        map[src] = dst;
        map[src.transform] = dst.transform;
        if (src.transform is RectTransform srt)
        {
            var drt = (RectTransform)dst.transform;
            drt.anchorMin = srt.anchorMin; drt.anchorMax = srt.anchorMax; drt.pivot = srt.pivot;
            drt.sizeDelta = srt.sizeDelta; drt.anchoredPosition3D = srt.anchoredPosition3D;
            drt.rootSize = srt.rootSize;
        }
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (src.transform is not RectTransform) dst.transform.localPosition = src.transform.localPosition;
        if (parent is not null)
        {
            dst.transform._parent = parent;
            parent._children.Add(dst.transform);
        }
        else World.Current.AddRoot(dst);

        foreach (var c in src._components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(dst);
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var ch in src.transform._children)
            CloneTree(ch.sceneObject, map, dst.transform);
        if (src.transform is RectTransform) // anchors need the parent in place to read back right
            ((RectTransform)dst.transform).anchoredPosition3D = ((RectTransform)src.transform).anchoredPosition3D;
        return dst;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.IsInitOnly || fi.FieldType.IsClass));
            return FieldCache[t] = list.ToArray();
        }
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v is null) continue;
            var nv = Remap(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object Remap(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is string || v is Delegate) return v;
        if (v is Array arr && arr.Rank == 1)
        {
            // Like a list, an array belongs to its component: the copy must not write into the template's.
            var copy = (Array)arr.Clone();
            if (IsRef(arr.GetType().GetElementType()!))
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
            return copy;
        }
        if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            // A list belongs to its component: the copy gets its own, with elements remapped.
            var copy = (IList)Activator.CreateInstance(v.GetType())!;
            bool refs = IsRef(v.GetType().GetGenericArguments()[0]);
            foreach (var e in list) copy.Add(refs && e is not null ? Remap(e, map) : e);
            return copy;
        }
        return v;
    }

    private static bool IsRef(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(object);
}
