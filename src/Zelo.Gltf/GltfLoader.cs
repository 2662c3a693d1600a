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

    private static SceneObject Load(ArraySegment<byte> data, string name)
    {
        GltfDocument doc;
        try
        {
            doc = new GltfImport(data).Read();
        }
        catch (GltfLoadException) { throw; }
        catch (Exception e)
        {
            // The schema reader and the decoders may fail in ways of their own; the caller sees one kind.
            throw new GltfLoadException($"malformed glTF: {e.Message}", e);
        }
        return doc.Instantiate(name);
    }
}
