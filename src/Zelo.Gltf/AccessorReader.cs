using System.Buffers.Binary;
using SharpGLTF.Schema2;

namespace Zelo.Gltf;

/// <summary>Reads accessors into float or index arrays, checking every byte range against its buffer view first.</summary>
internal static class AccessorReader
{
    private const int MaxZeroElements = 1 << 22;

    public static int Components(DimensionType d) => d switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 => 4,
        DimensionType.MAT2 => 4,
        DimensionType.MAT3 => 9,
        DimensionType.MAT4 => 16,
        _ => throw new GltfLoadException($"unknown accessor type {d}"),
    };

    public static int ComponentSize(EncodingType e) => e switch
    {
        EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
        EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
        EncodingType.UNSIGNED_INT or EncodingType.FLOAT => 4,
        _ => throw new GltfLoadException($"unknown component type {(int)e}"),
    };

    /// <summary>The accessor's values as floats, <paramref name="dims"/> per element (normalised integers mapped to [0,1] or [-1,1]).</summary>
    public static float[] ReadFloats(Accessor a, int dims, string where, BufferTable views)
    {
        var result = new float[(long)a.Count * dims];
        ReadFloatsInto(a, dims, where, views, result);
        return result;
    }

    /// <summary>Checks that the accessor can be read as <paramref name="dims"/> floats per element.</summary>
    public static void Check(Accessor a, int dims, string where, BufferTable views)
    {
        int have = Components(a.Dimensions);
        if (have < dims) throw new GltfLoadException($"{where}: accessor {a.LogicalIndex} has {a.Dimensions} elements, expected {dims} components");
        if (a.Count < 0) throw new GltfLoadException($"{where}: accessor {a.LogicalIndex} has a negative count");
        if (!a.IsSparse) Locate(a, have, where, views);
    }

    public static void ReadFloatsInto(Accessor a, int dims, string where, BufferTable views, Span<float> result)
    {
        int have = Components(a.Dimensions);
        if (have < dims) throw new GltfLoadException($"{where}: accessor {a.LogicalIndex} has {a.Dimensions} elements, expected {dims} components");
        if (a.Count < 0) throw new GltfLoadException($"{where}: accessor {a.LogicalIndex} has a negative count");
        if (a.IsSparse) { ReadSparse(a, dims, where).CopyTo(result); return; }
        var (bytes, stride, csize) = Locate(a, have, where, views);
        var enc = a.Encoding;
        bool norm = a.Normalized;
        var span = bytes.AsSpan();
        if (enc == EncodingType.FLOAT && BitConverter.IsLittleEndian)
        {
            // The common case: little-endian floats, copied whole when tightly packed.
            if (stride == dims * 4 && have == dims)
            {
                System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(span[..(a.Count * stride)]).CopyTo(result);
                return;
            }
            for (int i = 0, o = 0; i < a.Count; i++)
            {
                var f = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(span.Slice(i * stride, dims * 4));
                for (int c = 0; c < dims; c++) result[o++] = f[c];
            }
            return;
        }
        for (int i = 0, o = 0; i < a.Count; i++)
        {
            int e = i * stride;
            for (int c = 0; c < dims; c++)
                result[o++] = ReadComponent(span.Slice(e + c * csize), enc, norm);
        }
    }

    /// <summary>
    /// Index values (an array of exactly a.Count, the caller's to keep), each checked against the vertex count;
    /// with <paramref name="turn"/> (a triangle list) every (a, b, c) comes out in the engine's winding.
    /// </summary>
    public static int[] ReadIndices(Accessor a, int vertexCount, string where, BufferTable views, bool turn = false)
    {
        if (a.Dimensions != DimensionType.SCALAR) throw new GltfLoadException($"{where}: index accessor {a.LogicalIndex} is {a.Dimensions}, expected SCALAR");
        if (a.Encoding is not (EncodingType.UNSIGNED_BYTE or EncodingType.UNSIGNED_SHORT or EncodingType.UNSIGNED_INT))
            throw new GltfLoadException($"{where}: index accessor {a.LogicalIndex} has component type {(int)a.Encoding}, expected an unsigned integer");
        int[] result;
        if (a.IsSparse)
        {
            var f = ReadSparse(a, 1, where);
            result = GC.AllocateUninitializedArray<int>(f.Length);
            for (int i = 0; i < f.Length; i++) result[i] = (int)f[i];
        }
        else
        {
            var (bytes, stride, _) = Locate(a, 1, where, views);
            result = GC.AllocateUninitializedArray<int>(a.Count);
            var span = bytes.AsSpan();
            switch (a.Encoding)
            {
                case EncodingType.UNSIGNED_INT when stride == 4 && BitConverter.IsLittleEndian:
                {
                    // Tightly packed: the bytes are the values (one past int.MaxValue reads negative, and fails the check).
                    // Checked where they lie, then copied and turned in one pass.
                    var values = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(span[..(a.Count * 4)]);
                    Refuse(values, vertexCount, a, where);
                    if (turn) Handedness.Triangles(values, result);
                    else values.CopyTo(result);
                    return result;
                }
                case EncodingType.UNSIGNED_SHORT when stride == 2 && BitConverter.IsLittleEndian:
                    Widen(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(span[..(a.Count * 2)]), result);
                    break;
                case EncodingType.UNSIGNED_BYTE:
                    for (int i = 0; i < a.Count; i++) result[i] = span[i * stride];
                    break;
                case EncodingType.UNSIGNED_SHORT:
                    for (int i = 0; i < a.Count; i++) result[i] = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(i * stride));
                    break;
                default:
                    for (int i = 0; i < a.Count; i++)
                    {
                        uint v = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(i * stride));
                        result[i] = v > int.MaxValue ? -1 : (int)v;
                    }
                    break;
            }
        }
        Refuse(result.AsSpan(0, a.Count), vertexCount, a, where);
        if (turn) Handedness.Triangles(result, result);
        return result;
    }

    private static void Refuse(ReadOnlySpan<int> values, int vertexCount, Accessor a, string where)
    {
        int bad = Zelo.Engine.Mesh.FirstIndexAtOrPast(values, vertexCount);
        if (bad >= 0)
        {
            uint value = (uint)values[bad];
            throw new GltfLoadException($"{where}: index {value} at position {bad} of accessor {a.LogicalIndex} is beyond the {vertexCount} vertices");
        }
    }

    // Compiled optimised from the first call: it runs over whole index lists.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void Widen(ReadOnlySpan<ushort> from, Span<int> to)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int step = System.Numerics.Vector<ushort>.Count;
            for (; i + step <= from.Length; i += step)
            {
                System.Numerics.Vector.Widen(new System.Numerics.Vector<ushort>(from.Slice(i, step)), out var lo, out var hi);
                System.Numerics.Vector.AsVectorInt32(lo).CopyTo(to.Slice(i));
                System.Numerics.Vector.AsVectorInt32(hi).CopyTo(to.Slice(i + step / 2));
            }
        }
        for (; i < from.Length; i++) to[i] = from[i];
    }

    /// <summary>The accessor's bytes (from its first element) and its stride, after the range check.</summary>
    private static (ArraySegment<byte> bytes, int stride, int csize) Locate(Accessor a, int comps, string where, BufferTable views)
    {
        int csize = ComponentSize(a.Encoding);
        int elem = comps * csize;
        int viewIndex = views.AccessorView(a.LogicalIndex);
        if (viewIndex < 0)
        {
            // No buffer view: all zeros, as the format defines; the count is then the file's word alone.
            if (a.Count > MaxZeroElements)
                throw new GltfLoadException($"{where}: accessor {a.LogicalIndex} has no buffer view and {a.Count} elements (at most {MaxZeroElements})");
            return (new ArraySegment<byte>(new byte[Math.Max(elem, 1)]), 0, csize);
        }
        var view = views.Get(viewIndex, $"{where} accessor {a.LogicalIndex}");
        var content = view.Bytes;
        int stride = view.Stride > 0 ? view.Stride : elem;
        long offset = a.ByteOffset;
        long need = a.Count == 0 ? 0 : offset + (long)(a.Count - 1) * stride + elem;
        if (offset < 0 || need > content.Count)
            throw new GltfLoadException($"{where}: accessor {a.LogicalIndex} needs {need} bytes of buffer view {viewIndex}, which has {content.Count}");
        return (new ArraySegment<byte>(content.Array!, content.Offset + (int)offset, content.Count - (int)offset), stride, csize);
    }

    private static float ReadComponent(ReadOnlySpan<byte> s, EncodingType enc, bool norm) => enc switch
    {
        EncodingType.FLOAT => BinaryPrimitives.ReadSingleLittleEndian(s),
        EncodingType.UNSIGNED_BYTE => norm ? s[0] / 255f : s[0],
        EncodingType.BYTE => norm ? Math.Max((sbyte)s[0] / 127f, -1f) : (sbyte)s[0],
        EncodingType.UNSIGNED_SHORT => norm ? BinaryPrimitives.ReadUInt16LittleEndian(s) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(s),
        EncodingType.SHORT => norm ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(s) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(s),
        EncodingType.UNSIGNED_INT => BinaryPrimitives.ReadUInt32LittleEndian(s),
        _ => 0f,
    };

    private static float[] ReadSparse(Accessor a, int dims, string where)
    {
        // Sparse accessors are rare in the models we meet; the schema library resolves them, under our guard.
        try
        {
            var multi = a.AsMultiArray(Components(a.Dimensions));
            var result = new float[(long)a.Count * dims];
            for (int i = 0; i < a.Count; i++)
            {
                var v = multi[i];
                for (int c = 0; c < dims; c++) result[i * dims + c] = v[c];
            }
            return result;
        }
        catch (GltfLoadException) { throw; }
        catch (Exception e)
        {
            throw new GltfLoadException($"{where}: sparse accessor {a.LogicalIndex} cannot be read: {e.Message}", e);
        }
    }
}
