namespace Zelo.Gltf.Draco;

/// <summary>A Draco stream that does not decode.</summary>
public sealed class DracoException : Exception
{
    public DracoException(string message) : base(message) { }
}

/// <summary>One decoded attribute: values per point, <see cref="Components"/> each.</summary>
public sealed class DracoAttribute
{
    public int UniqueId { get; init; }
    /// <summary>0 position, 1 normal, 2 colour, 3 texture coordinate, 4 generic.</summary>
    public int AttributeType { get; init; }
    public int Components { get; init; }
    public int DataType { get; init; }
    public bool Normalized { get; init; }
    /// <summary>Values as floats (dequantized, or decoded normals); null when <see cref="Ints"/> holds them.</summary>
    public float[]? Floats { get; set; }
    /// <summary>Integer values as decoded, for integer attributes.</summary>
    public int[]? Ints { get; set; }

    /// <summary>Floats, <paramref name="dims"/> per point; integer values are normalised to <paramref name="normBits"/> bits when non-zero.</summary>
    internal float[] ToFloats(int dims, int normBits, bool signed)
    {
        int n = (Floats?.Length ?? Ints!.Length) / Components;
        var r = new float[n * dims];
        int k = Math.Min(dims, Components);
        if (Floats is { } f)
        {
            for (int i = 0; i < n; i++) for (int c = 0; c < k; c++) r[i * dims + c] = f[i * Components + c];
            return r;
        }
        float scale = normBits == 0 ? 1f : 1f / ((signed ? (1L << (normBits - 1)) : (1L << normBits)) - 1);
        var v = Ints!;
        for (int i = 0; i < n; i++)
            for (int c = 0; c < k; c++)
            {
                float x = v[i * Components + c] * scale;
                r[i * dims + c] = normBits != 0 && signed ? Math.Max(x, -1f) : x;
            }
        return r;
    }
}

/// <summary>What an Edgebreaker decode saw: symbols in decoding order, the valence context of each, section offsets.</summary>
internal sealed class DracoTrace
{
    public List<int> Symbols { get; } = new();
    public List<int> Contexts { get; } = new();
    public int SymbolBufferStart, SymbolBufferEnd, TraversalEnd;
}

/// <summary>A decoded Draco mesh.</summary>
public sealed class DracoMesh
{
    public int NumPoints { get; init; }
    /// <summary>Three point indices per face, in the stream's winding.</summary>
    public int[] Faces { get; init; } = Array.Empty<int>();
    public List<DracoAttribute> Attributes { get; } = new();

    /// <summary>What the stream used (connectivity, traversals, prediction schemes), for diagnostics and tests.</summary>
    internal HashSet<string> Features { get; } = new();

    public DracoAttribute? FindByUniqueId(int id) => Attributes.FirstOrDefault(a => a.UniqueId == id);
}

/// <summary>Decodes Draco 2.2 triangle meshes (sequential and Edgebreaker connectivity).</summary>
public static class DracoDecoder
{
    /// <exception cref="DracoException">the stream is malformed or uses a feature this decoder lacks.</exception>
    public static DracoMesh Decode(ReadOnlySpan<byte> data) => Decode(data, null);

    internal static DracoMesh Decode(ReadOnlySpan<byte> data, DracoTrace? trace)
    {
        try { return new DracoMeshDecoder(data.ToArray()) { Trace = trace }.Decode(); }
        catch (DracoException) { throw; }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException or InvalidOperationException or DivideByZeroException or NullReferenceException)
        {
            // Inconsistent counts in a hostile stream surface as index faults; they are decode errors all the same.
            throw new DracoException($"inconsistent stream ({e.GetType().Name}: {e.Message})");
        }
    }
}
