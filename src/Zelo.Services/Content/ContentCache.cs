using System.Security.Cryptography;

namespace Zelo.Services.Content;

/// <summary>Generated content, built once per seed and version into a folder that is renamed into place when complete.</summary>
public static class ContentCache
{
    /// <summary>Raise when the generated files change, so old caches are not reused.</summary>
    public const int Version = 7;
    private const string CompleteMarker = ".complete";

    public static string Ensure(string contentDir, int seed, IReadOnlyList<CatalogueProduct> products, bool showProgress)
    {
        string? draco = DracoTool.Find();
        string name = $"v{Version}-s{seed}" + (draco is null ? "" : "-draco");
        string root = Path.Combine(contentDir, name);
        if (File.Exists(Path.Combine(root, CompleteMarker))) return root;

        Directory.CreateDirectory(contentDir);
        string work = Path.Combine(contentDir, $".{name}.{Environment.ProcessId}.{Guid.NewGuid():N}");
        try
        {
            var progress = new ConsoleProgress("Generating catalogue content", showProgress);
            ContentBuilder.Build(work, seed, products, draco, progress);
            File.WriteAllText(Path.Combine(work, CompleteMarker), DateTime.UtcNow.ToString("O"));
            progress.Done(ContentBuilder.Timings);
            try { Directory.Move(work, root); }
            catch (IOException) when (File.Exists(Path.Combine(root, CompleteMarker)))
            {
                // Another process finished the same content first; theirs is identical.
            }
            RemoveStale(contentDir, seed, name);
            return root;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>Drops caches of older versions of this seed and work folders left by interrupted runs.</summary>
    private static void RemoveStale(string contentDir, int seed, string current)
    {
        foreach (var dir in Directory.EnumerateDirectories(contentDir))
        {
            string n = Path.GetFileName(dir);
            bool oldVersion = n != current && n.StartsWith('v') && (n.EndsWith($"-s{seed}", StringComparison.Ordinal) || n.EndsWith($"-s{seed}-draco", StringComparison.Ordinal));
            bool abandoned = n.StartsWith('.') && Directory.GetLastWriteTimeUtc(dir) < DateTime.UtcNow.AddHours(-1);
            if (!oldVersion && !abandoned) continue;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The encrypted copies of single-file frames, with this install's key; rebuilt when the key changes.</summary>
    public static string EnsureEncrypted(string dir, string contentRoot, IReadOnlyList<CatalogueProduct> products, byte[] key, byte[] iv)
    {
        string stamp = Convert.ToHexString(SHA256.HashData([.. key, .. iv, .. System.Text.Encoding.UTF8.GetBytes(contentRoot)]))[..16];
        string stampFile = Path.Combine(dir, ".stamp");
        if (File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp) return dir;
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        using var aes = Aes.Create();
        aes.Key = key;
        foreach (var p in products.Where(p => p.OfferEncrypted))
        {
            string plain = Path.Combine(contentRoot, ContentLayout.SingleFilePath(p.Sku));
            if (!File.Exists(plain)) continue;
            string target = Path.Combine(dir, ContentLayout.EncryptedPath(p.Sku));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, aes.EncryptCbc(File.ReadAllBytes(plain), iv, PaddingMode.PKCS7));
        }
        Directory.CreateDirectory(dir);
        File.WriteAllText(stampFile, stamp);
        return dir;
    }
}

/// <summary>A one-line progress bar on the console, when asked for.</summary>
public sealed class ConsoleProgress(string title, bool enabled)
{
    private int _lastWidth = -1;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public void Report(double fraction, string step)
    {
        if (!enabled) return;
        int width = (int)Math.Round(Math.Clamp(fraction, 0, 1) * 30);
        if (width == _lastWidth && fraction < 1) return;
        _lastWidth = width;
        Console.Error.Write($"\r{title} [{new string('#', width)}{new string('.', 30 - width)}] {fraction * 100,3:0}% {step,-28}");
    }

    public void Done(string detail = "")
    {
        if (enabled) Console.Error.WriteLine($"\r{title} [{new string('#', 30)}] 100% done in {_clock.Elapsed.TotalSeconds:0.0} s ({detail}){new string(' ', 8)}");
    }
}

/// <summary>The Draco encoder of the project's node tools, when installed.</summary>
public static class DracoTool
{
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tools", "gltf", "node_modules", ".bin", "gltf-pipeline");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
