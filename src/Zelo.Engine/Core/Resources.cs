namespace Zelo.Engine;

/// <summary>
/// Built-in resources by path: factories registered in code (page templates under
/// "dialogs/" + class name) and files under the resources folder shipped with the app.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Func<string, object?>> FileLoaders = new();

    /// <summary>The folder of shipped resource files (frames, pictures).</summary>
    public static string folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    public static void Register(string path, Func<object> factory) => Factories[Normalize(path)] = factory;
    public static void Unregister(string path) => Factories.Remove(Normalize(path));
    public static bool Has(string path) => Factories.ContainsKey(Normalize(path));
    public static IEnumerable<string> Paths => Factories.Keys;

    /// <summary>Teaches Load how to read a file of type T (for example a .glb into a SceneObject).</summary>
    public static void RegisterFileLoader<T>(Func<string, T?> loader) where T : class => FileLoaders[typeof(T)] = p => loader(p);

    /// <summary>A new instance from the factory at path, or a file under the folder; null when neither exists.</summary>
    public static T? Load<T>(string path) where T : class
    {
        var key = Normalize(path);
        if (Factories.TryGetValue(key, out var f))
        {
            var o = f();
            if (o is T t) return t;
            Log.Error($"resource '{path}' is a {o.GetType().Name}, not a {typeof(T).Name}");
            return null;
        }
        if (FileLoaders.TryGetValue(typeof(T), out var loader))
        {
            var file = FindFile(key);
            if (file is not null) return loader(file) as T;
        }
        return null;
    }

    private static string? FindFile(string key)
    {
        if (!Directory.Exists(folder)) return null;
        var full = Path.GetFullPath(Path.Combine(folder, key));
        // Only files inside the resources folder.
        if (!full.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        return Directory.EnumerateFiles(dir, stem + ".*").FirstOrDefault();
    }

    private static string Normalize(string p) => p.Replace('\\', '/').Trim('/');
}
