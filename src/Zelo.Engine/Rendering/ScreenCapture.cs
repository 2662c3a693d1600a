namespace Zelo.Engine;

/// <summary>
/// Screen captures to PNG, taken at the end of the frame once everything is drawn. The file is
/// written under a temporary name in the same folder and then renamed, so a file that exists is complete.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> Pending = new();
    private static readonly List<Task> Writes = new();
    private static World? _headlessWorld;
    private static readonly Action HeadlessHandler = RunHeadless;

    /// <summary>Raised on the writer thread when a capture has been written (path, success).</summary>
    public static Action<string, bool>? written;

    /// <summary>Captures the screen at the end of the current (or next) frame into a PNG file at path.</summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Error("CaptureScreenshot: no path"); return; }
        var full = Path.GetFullPath(path);
        lock (Pending) Pending.Add(full);
        var w = World.Current;
        if (EngineWindow.current is not { isOpen: true } win || !win.Drives(w))
        {
            if (!ReferenceEquals(w, _headlessWorld))
            {
                _headlessWorld?.RemovePhaseHandler(FramePhase.EndOfFrame, HeadlessHandler);
                _headlessWorld = w;
                w.AddPhaseHandler(FramePhase.EndOfFrame, HeadlessHandler);
            }
        }
    }

    /// <summary>The frame drawn so far as a texture (RGBA32, bottom row first); call it after WaitForEndOfFrame. Black without a window.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var tex = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (EngineWindow.onWindowThread) EngineWindow.current!.ReadScreen(tex);
        else Blacken(tex);
        return tex;
    }

    /// <summary>Waits for files still being written (tests, shutdown).</summary>
    public static bool WaitForWrites(TimeSpan timeout)
    {
        Task[] tasks;
        lock (Writes) { Writes.RemoveAll(t => t.IsCompleted); tasks = Writes.ToArray(); }
        return Task.WaitAll(tasks, timeout);
    }

    internal static void RunPending(EngineWindow window)
    {
        string[] paths;
        lock (Pending) { if (Pending.Count == 0) return; paths = Pending.ToArray(); Pending.Clear(); }
        var tex = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        window.ReadScreen(tex);
        foreach (var p in paths) StartWrite(p, tex);
    }

    // Without a window there are no pixels; a black frame of the screen's size keeps flows that wait for the file going.
    private static void RunHeadless()
    {
        if (EngineWindow.current is { isOpen: true } win && win.Drives(World.Current)) return;
        string[] paths;
        lock (Pending) { if (Pending.Count == 0) return; paths = Pending.ToArray(); Pending.Clear(); }
        var tex = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        Blacken(tex);
        foreach (var p in paths) StartWrite(p, tex);
    }

    private static void Blacken(Texture2D tex)
    {
        var px = tex.GetRawTextureData();
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        tex.Apply();
    }

    private static void StartWrite(string path, Texture2D tex)
    {
        var task = Task.Run(() =>
        {
            bool ok = Write(path, tex);
            written?.Invoke(path, ok);
        });
        lock (Writes) { Writes.RemoveAll(t => t.IsCompleted); Writes.Add(task); }
    }

    internal static bool Write(string path, Texture2D tex)
    {
        var dir = Path.GetDirectoryName(path)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            var png = tex.EncodeToPNG();
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(png);
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screen capture to {path} failed: {e.Message}");
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }
}
