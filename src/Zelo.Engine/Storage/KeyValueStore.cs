using System.Runtime.InteropServices;
using System.Text.Json;

namespace Zelo.Engine;

/// <summary>
/// Persistent string keys and values in the data folder. Every change is written at once, to a
/// temporary file that is flushed to disk and then renamed over the store (and the folder flushed
/// too), so a crash leaves the old contents or the new ones, never a broken file. Processes that
/// share the folder take turns through a lock file and each change is applied to what is on disk,
/// so no process loses another's keys; a read sees a change made by another process. The files are
/// the owner's only.
/// </summary>
public static class KeyValueStore
{
    public const string FileName = "keyvalues.json";
    public const string LockFileName = FileName + ".lock";

    private static readonly object Gate = new();
    private static string? _path;
    private static (DateTime written, long length) _stamp;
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
        value ??= "";
        lock (Gate)
        {
            if (Current().TryGetValue(key, out var old) && old == value) return;
            Change(d => { d[key] = value; return true; });
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (!Current().ContainsKey(key)) return;
            Change(d => d.Remove(key));
        }
    }

    public static void DeleteAll()
    {
        lock (Gate) Change(d => { d.Clear(); return true; });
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
        if (_path != p || Stamp(p) != _stamp)
        {
            _values = Load(p);
            _path = p;
            _stamp = Stamp(p);
        }
        return _values;
    }

    private static (DateTime, long) Stamp(string file)
    {
        var f = new FileInfo(file);
        return f.Exists ? (f.LastWriteTimeUtc, f.Length) : (default, -1);
    }

    /// <summary>Applies one change to the store as it is on disk now, with the other processes kept out meanwhile.</summary>
    private static void Change(Func<Dictionary<string, string>, bool> edit)
    {
        var p = path;
        using var held = LockAcross(p);
        _values = Load(p);
        _path = p;
        if (edit(_values)) Write(_values);
        _stamp = Stamp(p);
    }

    /// <summary>How long a change waits for another process's before going ahead without the lock.</summary>
    internal static TimeSpan lockWait = TimeSpan.FromSeconds(5);

    private static FileStream? LockAcross(string file)
    {
        var lockPath = Path.Combine(Path.GetDirectoryName(file)!, LockFileName);
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var deadline = DateTime.UtcNow + lockWait;
        for (int wait = 1; ; wait = System.Math.Min(wait * 2, 20))
        {
            // An exclusive open is an exclusive lock (flock) between processes; the kernel drops it when its holder dies.
            try { return new FileStream(lockPath, options); }
            catch (IOException) when (DateTime.UtcNow < deadline) { Thread.Sleep(wait); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"key-value store {file}: no lock between processes ({e.Message}); writing without it");
                return null;
            }
        }
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
        if (!OperatingSystem.IsWindows()) TightenMode(file);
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

    /// <summary>A store written by an older build may be readable by others; it holds the shopper's data.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TightenMode(string file)
    {
        try
        {
            if ((File.GetUnixFileMode(file) & ~OwnerOnly) != 0) File.SetUnixFileMode(file, OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Write(Dictionary<string, string> values)
    {
        var file = _path!;
        var tmp = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
            // The rename lives in the folder: until the folder is on disk, a power cut may undo it.
            SyncFolder(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the error says it is not on disk.
            Log.Error($"key-value store {file} could not be written: {e.Message}");
            try { File.Delete(tmp); } catch (IOException) { }
        }
    }

    internal static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, O_RDONLY | O_DIRECTORY);
        if (fd < 0)
        {
            Log.Error($"key-value store: cannot open folder {folder} to flush it (errno {Marshal.GetLastPInvokeError()})");
            return;
        }
        try
        {
            if (fsync(fd) != 0) Log.Error($"key-value store: flushing folder {folder} failed (errno {Marshal.GetLastPInvokeError()})");
        }
        finally { close(fd); }
    }

    private const int O_RDONLY = 0;
    private static int O_DIRECTORY => OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
