using System.Numerics;
using Zelo.Engine;

namespace Zelo.TryOn.Tests.Model;

public class GlbCacherTests
{
    private static GlbGlassesWithTemples Frame(string sku) => new SceneObject(sku).AddComponent<GlbGlassesWithTemples>();

    private static GlbCacher NewCache(int limit)
    {
        GlbCacher.instance = null; // a cache of an earlier test's world
        var c = new SceneObject("cache").AddComponent<GlbCacher>();
        GlbCacher.SetQueueLimit(limit);
        GlbCacher.OnGlbAvailable = null;
        return c;
    }

    [Theory]
    [InlineData(1, "A,B", "B", "A")]
    [InlineData(3, "A,B,C,D", "B,C,D", "A")]
    [InlineData(3, "A,B,C,D,B", "B,C,D", "A")]
    [InlineData(3, "A,B,A,C", "A,B,C", "")]
    [InlineData(0, "A,B", "B", "A")]
    public void Queue_limit_evicts_the_oldest_addition(int limit, string adds, string kept, string evicted)
    {
        using var host = new EngineTestHost();
        var cache = NewCache(limit);
        Assert.Same(cache, GlbCacher.instance);
        var frames = new Dictionary<string, GlbGlassesWithTemples>();
        foreach (var sku in adds.Split(','))
        {
            var f = Frame(sku);
            frames.TryAdd(sku, f);
            GlbCacher.AddGlb(sku, f);
            host.Step();
        }
        Assert.Equal(kept.Split(','), cache.cachedSkuIds.ToArray());
        Assert.Equal(kept.Split(',').Order(), cache.cachedGlbs.Keys.Order());
        foreach (var sku in kept.Split(','))
        {
            Assert.True(GlbCacher.CheckIfGlbExists(sku));
            Assert.Same(frames[sku], GlbCacher.GetGlbBySkuId(sku));
            Assert.False(frames[sku].destroyed);
        }
        foreach (var sku in evicted.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.False(GlbCacher.CheckIfGlbExists(sku));
            Assert.Null(GlbCacher.GetGlbBySkuId(sku));
            Assert.True(frames[sku].destroyed);
        }
    }

    [Fact]
    public void A_second_handle_for_a_cached_sku_is_neither_kept_nor_destroyed()
    {
        using var host = new EngineTestHost();
        var cache = NewCache(3);
        var first = Frame("A");
        var second = Frame("A");
        GlbCacher.AddGlb("A", first);
        GlbCacher.AddGlb("A", second);
        host.Step();
        Assert.Same(first, GlbCacher.GetGlbBySkuId("A"));
        Assert.False(second.destroyed);
        Assert.Single(cache.cachedSkuIds);
    }

    [Fact]
    public void Product_clicked_before_loading_announces_once_when_added()
    {
        using var host = new EngineTestHost();
        NewCache(3);
        var seen = new List<GlbGlassesWithTemples>();
        GlbCacher.OnGlbAvailable += seen.Add;
        GlbCacher.OnProductClicked("X");
        Assert.Empty(seen);
        GlbCacher.AddGlb("Y", Frame("Y"));
        Assert.Empty(seen);
        var x = Frame("X");
        GlbCacher.AddGlb("X", x);
        Assert.Equal(new List<GlbGlassesWithTemples> { x }, seen);
        GlbCacher.AddGlb("X", Frame("X"));
        Assert.Single(seen);
    }

    [Fact]
    public void Product_clicked_when_cached_announces_at_once()
    {
        using var host = new EngineTestHost();
        NewCache(3);
        var x = Frame("X");
        GlbCacher.AddGlb("X", x);
        var seen = new List<GlbGlassesWithTemples>();
        GlbCacher.OnGlbAvailable += seen.Add;
        GlbCacher.OnProductClicked("X");
        Assert.Equal(new List<GlbGlassesWithTemples> { x }, seen);
        Assert.Equal("X", GlbCacher.instance!.lastSelectedSkuId);
    }

    [Fact]
    public void Hide_detaches_and_parks_the_frame_and_ignores_unknown_skus()
    {
        using var host = new EngineTestHost();
        NewCache(3);
        var anchor = new SceneObject("anchor");
        anchor.transform.position = new Vector3(1, 2, 3);
        var x = Frame("X");
        x.transform.SetParent(anchor.transform, false);
        GlbCacher.AddGlb("X", x);
        GlbCacher.HideLastGlb("nope");
        GlbCacher.HideLastGlb("X");
        Assert.Null(x.transform.parent);
        Assert.Equal(new Vector3(1000, 1000, 1000), x.transform.position);
    }

    [Fact]
    public void Removing_an_already_destroyed_frame_only_forgets_it()
    {
        using var host = new EngineTestHost();
        var cache = NewCache(3);
        var x = Frame("X");
        GlbCacher.AddGlb("X", x);
        SceneObject.DestroyImmediate(x.sceneObject);
        cache.RemoveGlb("X");
        Assert.False(GlbCacher.CheckIfGlbExists("X"));
    }

    [Fact]
    public void The_first_live_cache_is_the_instance()
    {
        using var host = new EngineTestHost();
        var a = NewCache(1);
        var b = new SceneObject("cache2").AddComponent<GlbCacher>();
        Assert.Same(a, GlbCacher.instance);
        SceneObject.DestroyImmediate(a.sceneObject);
        var c = new SceneObject("cache3").AddComponent<GlbCacher>();
        Assert.Same(c, GlbCacher.instance);
        Assert.NotSame(b, GlbCacher.instance);
    }
}
