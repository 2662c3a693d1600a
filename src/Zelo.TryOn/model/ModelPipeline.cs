using Zelo.Engine;

/// <summary>The scene objects of the model pipeline: one loader and one cache, as a scene would hold them.</summary>
public static class ModelPipeline
{
    /// <summary>
    /// Milestones of a load as they happen (what, and the SKU or component it is about), for the
    /// benchmark's breakdown of where a load's time goes; nothing listens in the app. Raised on the
    /// main thread, except "read" and "read done", which come from the thread a download arrives on.
    /// </summary>
    internal static Action<string, string>? milestone;

    internal static void Mark(string what, string about) => milestone?.Invoke(what, about);

    /// <param name="queueLimit">How many loaded frames the cache keeps (1 unless configured).</param>
    public static (GlbLoader loader, GlbCacher cache) Build(Transform? parent, int queueLimit = 1)
    {
        var cacheObject = new SceneObject("GlbCacher", false, parent);
        var cache = cacheObject.AddComponent<GlbCacher>();
        cache.queueLimit = queueLimit;
        var loaderObject = new SceneObject("GlbLoader", false, parent);
        var loader = loaderObject.AddComponent<GlbLoader>();
        return (loader, cache);
    }
}
