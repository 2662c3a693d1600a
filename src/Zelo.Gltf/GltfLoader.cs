using Zelo.Engine;

namespace Zelo.Gltf;

/// <summary>
/// Turns a binary glTF 2.0 file into a scene object tree: one root object for the scene, the
/// scene's nodes below it with their names, order and transforms, a <see cref="MeshFilter"/> and
/// <see cref="MeshRenderer"/> on every node with a mesh (one sub-mesh and one material per
/// primitive). Coordinates are converted to the engine's frame as <see cref="Handedness"/> describes.
/// </summary>
public static class GltfLoader
{
    /// <summary>The setting that caps the pixels of all of one file's images together.</summary>
    public const string MaxImagePixelsSetting = "Limits:ModelImagePixels";
    /// <summary>Four pictures of 4096 × 4096: 256 MiB as RGBA.</summary>
    public const long DefaultMaxImagePixels = 4 * ImageDecoder.DefaultMaxPixels;

    /// <summary>The pixels one file's images may have in all (each one is also capped by <see cref="ImageDecoder.maxPixels"/>).</summary>
    public static long maxImagePixels
    {
        get
        {
            var text = Settings.Get(MaxImagePixelsSetting);
            return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) && v > 0
                ? v : DefaultMaxImagePixels;
        }
    }

    /// <summary>Called at the end of each step of a load with the step's name, for the benchmark's timeline; null otherwise.</summary>
    internal static Action<string>? phase;

    /// <summary>Loads a .glb file; the root object is named after the file.</summary>
    /// <exception cref="GltfLoadException">the file cannot be read or is not a loadable glTF; nothing is left in the scene.</exception>
    public static SceneObject Load(string path)
    {
        // The file is read into a pooled buffer: nothing read from it outlives the load.
        byte[]? buffer = null;
        try
        {
            int length;
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                if (fs.Length > int.MaxValue / 2) throw new GltfLoadException($"'{path}' is too large ({fs.Length} bytes)");
                length = (int)fs.Length;
                buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, length));
                fs.ReadExactly(buffer, 0, length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new GltfLoadException($"cannot read '{path}': {e.Message}", e);
            }
            phase?.Invoke("file read");
            return Load(new ArraySegment<byte>(buffer, 0, length), Path.GetFileNameWithoutExtension(path));
        }
        finally
        {
            if (buffer is not null) System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Loads a .glb held in memory.</summary>
    /// <exception cref="GltfLoadException">the bytes are not a loadable glTF; nothing is left in the scene.</exception>
    public static SceneObject Load(byte[] data, string name = "glTF")
    {
        ArgumentNullException.ThrowIfNull(data);
        return Load(new ArraySegment<byte>(data), name);
    }

    /// <summary>
    /// Starts reading a .glb held in memory on a worker; <see cref="GltfLoading.Finish"/> then makes the
    /// scene objects. Several files so read at once take about as long as the longest of them.
    /// The bytes must stay unchanged until Finish returns.
    /// </summary>
    public static GltfLoading BeginLoad(byte[] data, string name = "glTF")
    {
        ArgumentNullException.ThrowIfNull(data);
        return new GltfLoading(data, name);
    }

    private static SceneObject Load(ArraySegment<byte> data, string name)
    {
        var doc = Read(data);
        var root = doc.Instantiate(name);
        phase?.Invoke("scene objects");
        return root;
    }

    internal static GltfDocument Read(ArraySegment<byte> data, Action<string>? log = null)
    {
        try
        {
            return new GltfImport(data, log).Read();
        }
        catch (GltfLoadException) { throw; }
        catch (Exception e)
        {
            // The schema reader and the decoders may fail in ways of their own; the caller sees one kind.
            throw new GltfLoadException($"malformed glTF: {e.Message}", e);
        }
    }
}

/// <summary>
/// A load begun by <see cref="GltfLoader.BeginLoad"/>: the file is read on a worker (no scene state is
/// touched there), or by <see cref="Finish"/> itself when no worker has got to it yet, so finishing never
/// waits on a busy pool.
/// </summary>
public sealed class GltfLoading
{
    private readonly byte[] _data;
    private readonly string _name;
    private readonly ManualResetEventSlim _read = new(false);
    private int _claimed;
    private GltfDocument? _doc;
    private Exception? _fault;
    private bool _finished;
    // Warnings of a read on another thread, logged by Finish on the main thread, in order.
    private readonly List<string> _warnings = new();

    internal GltfLoading(byte[] data, string name)
    {
        _data = data;
        _name = name;
        ThreadPool.UnsafeQueueUserWorkItem(l => l.Read(), this, preferLocal: false);
    }

    /// <summary>Whether the file has been read (Finish then only makes the objects).</summary>
    public bool isRead => _read.IsSet;

    /// <summary>Reads the file on the calling thread (any thread), or waits for the worker already reading it.</summary>
    public void ReadNow()
    {
        Read();
        _read.Wait();
    }

    private void Read()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        try { _doc = GltfLoader.Read(new ArraySegment<byte>(_data), _warnings.Add); }
        catch (Exception e) { _fault = e; }
        finally { _read.Set(); }
    }

    /// <summary>The root object of the loaded file, as <see cref="GltfLoader.Load(byte[], string)"/> gives it; once only, on the main thread.</summary>
    /// <exception cref="GltfLoadException">the bytes are not a loadable glTF; nothing is left in the scene.</exception>
    public SceneObject Finish()
    {
        if (_finished) throw new InvalidOperationException("a load is finished once");
        _finished = true;
        Read();
        _read.Wait();
        foreach (var w in _warnings) Log.Warning(w);
        if (_fault is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(_fault);
        return _doc!.Instantiate(_name);
    }
}
