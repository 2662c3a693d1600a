using System.Text.Json;

namespace Zelo.Engine;

/// <summary>
/// Persistent string keys and values in the data folder. Every change is written at once, to a
/// temporary file that is flushed to disk and then renamed over the store, so a crash leaves
/// the old contents or the new ones, never a broken file.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "keyvalues.json";

    private static readonly object Gate = new();
    private static string? _path;
    private static Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The store file (follows <see cref="Application.persistentDataPath"/>).</summary>
    public static string path => Path.Combine(Application.persistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Current().TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Current().ContainsKey(key);
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            var d = Current();
            value ??= "";
            if (d.TryGetValue(key, out var old) && old == value) return;
            d[key] = value;
            Write(d);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Current().Remove(key)) Write(_values);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Current().Clear();
            Write(_values);
        }
    }

    /// <summary>Nothing is pending (every change is already on disk); kept for callers that save explicitly.</summary>
    public static void Save() { }

    /// <summary>Forgets what is loaded, so the next call reads the file again.</summary>
    internal static void Reload()
    {
        lock (Gate) _path = null;
    }

    private static Dictionary<string, string> Current()
    {
        var p = path;
        if (_path != p)
        {
            _values = Load(p);
            _path = p;
        }
        return _values;
    }

    private static Dictionary<string, string> Load(string file)
    {
        // A temporary file left by a write that was cut short is never the store; one of a
        // process that is still running may be a write in progress.
        foreach (var tmp in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, FileName + ".*.tmp"))
        {
            var pid = Path.GetFileName(tmp)[(FileName.Length + 1)..^4];
            if (int.TryParse(pid, out int id) && id != Environment.ProcessId && IsRunning(id)) continue;
            try { File.Delete(tmp); } catch (IOException) { }
        }

        if (!File.Exists(file)) return new(StringComparer.Ordinal);
        try
        {
            var bytes = File.ReadAllBytes(file);
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            if (d is null) throw new JsonException("the store is not a JSON object");
            if (d.Values.Any(v => v is null)) throw new JsonException("the store holds a null value");
            return new Dictionary<string, string>(d, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = $"{file}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}-{Guid.NewGuid().ToString("N")[..6]}";
            try
            {
                File.Move(file, aside);
                Log.Error($"key-value store {file} could not be read ({e.Message}); moved aside to {aside}, starting empty");
            }
            catch (Exception moveError)
            {
                Log.Error($"key-value store {file} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting empty");
            }
            return new(StringComparer.Ordinal);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static void Write(Dictionary<string, string> values)
    {
        var file = _path!;
        var tmp = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the error says it is not on disk.
            Log.Error($"key-value store {file} could not be written: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }
}
