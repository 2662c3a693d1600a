using System.Numerics;
using System.Text;
using Zelo.Engine;

/// <summary>
/// The loaded frames by SKU, bounded by <see cref="queueLimit"/>: the oldest addition is destroyed
/// when a new frame pushes the count over the limit. Announces the frame of the last selection.
/// </summary>
public class GlbCacher : Behaviour
{
    public static GlbCacher? instance;
    public static Action<GlbGlassesWithTemples>? OnGlbAvailable;

    public Dictionary<string, GlbGlassesWithTemples> cachedGlbs = new();
    public Queue<string> cachedSkuIds = new();
    public Vector3 hidePos = new(1000, 1000, 1000);
    public string lastSelectedSkuId = "";
    public int queueLimit = 1;
    public bool printLog;

    protected override void Awake()
    {
        // A destroyed cache (an earlier scene) no longer counts as the first one.
        if (!instance) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static bool CheckIfGlbExists(string skuId)
    {
        var c = instance;
        return c && c!.cachedGlbs.Count > 0 && c.cachedGlbs.ContainsKey(skuId ?? "");
    }

    public static GlbGlassesWithTemples? GetGlbBySkuId(string skuId)
    {
        var c = instance;
        if (!c) return null;
        return c!.cachedGlbs.TryGetValue(skuId ?? "", out var h) ? h : null;
    }

    public static void AddGlb(string skuId, GlbGlassesWithTemples glb)
    {
        var c = instance;
        if (!c)
        {
            Log.Error("GlbCacher: no cache in the scene, frame " + skuId + " is not kept");
            return;
        }
        if (skuId is null || c!.cachedGlbs.ContainsKey(skuId)) return;
        c.cachedGlbs[skuId] = glb;
        c.LimitCachedGlbs(skuId);
        if (skuId == c.lastSelectedSkuId) OnGlbAvailable?.Invoke(glb);
        c.PrintDict();
    }

    public static void OnProductClicked(string skuId)
    {
        var c = instance;
        if (!c) return;
        c!.lastSelectedSkuId = skuId ?? "";
        if (c.cachedGlbs.TryGetValue(c.lastSelectedSkuId, out var h)) OnGlbAvailable?.Invoke(h);
    }

    public static void HideLastGlb(string skuId)
    {
        var h = GetGlbBySkuId(skuId);
        if (!h) return;
        h!.transform.SetParent(null, true);
        h.transform.position = instance!.hidePos;
    }

    public static void SetQueueLimit(int limit)
    {
        if (instance) instance!.queueLimit = limit;
    }

    public void LimitCachedGlbs(string skuId)
    {
        cachedSkuIds.Enqueue(skuId);
        // Below 1 the frame just loaded would be evicted before anyone sees it.
        if (cachedSkuIds.Count > Math.Max(1, queueLimit))
        {
            RemoveGlb(cachedSkuIds.Peek());
            cachedSkuIds.Dequeue();
            PrintDict();
        }
    }

    public void RemoveGlb(string skuId)
    {
        if (!cachedGlbs.TryGetValue(skuId, out var h)) return;
        if (h) SceneObject.Destroy(h.sceneObject);
        cachedGlbs.Remove(skuId);
        PrintDict();
    }

    public void PrintDict()
    {
        if (!printLog) return;
        var sb = new StringBuilder("CachedSkuids are ").Append(cachedGlbs.Count).Append("   ");
        foreach (var s in cachedSkuIds) sb.Append(s).Append(", ");
        Log.Info(sb.ToString());
    }
}
