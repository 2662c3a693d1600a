using System.Buffers.Binary;

namespace Zelo.Gltf.Draco;

/// <summary>Little-endian reads over a Draco stream; every read is checked against the end.</summary>
internal sealed class DracoBuffer
{
    private readonly byte[] _data;
    private int _pos;
    private int _bitPos = -1;   // bit index while a bit section is open

    public DracoBuffer(byte[] data) { _data = data; }

    public byte[] Data => _data;
    public int Position => _pos;
    public int Remaining => _data.Length - _pos;

    private void Need(int n, string what)
    {
        if (n < 0 || _pos + (long)n > _data.Length) throw new DracoException($"stream ends inside {what} (at byte {_pos})");
    }

    public byte U8(string what = "a byte") { Need(1, what); return _data[_pos++]; }
    public sbyte I8(string what = "a byte") => (sbyte)U8(what);
    public ushort U16(string what = "a 16-bit value") { Need(2, what); var v = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_pos)); _pos += 2; return v; }
    public uint U32(string what = "a 32-bit value") { Need(4, what); var v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_pos)); _pos += 4; return v; }
    public int I32(string what = "a 32-bit value") => (int)U32(what);
    public float F32(string what = "a float") { Need(4, what); var v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_pos)); _pos += 4; return v; }

    public ulong VarU64(string what = "a varint")
    {
        ulong result = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 63) throw new DracoException($"{what}: varint too long");
            byte b = U8(what);
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
    }

    public uint VarU32(string what = "a varint")
    {
        ulong v = VarU64(what);
        if (v > uint.MaxValue) throw new DracoException($"{what}: {v} does not fit 32 bits");
        return (uint)v;
    }

    /// <summary>A count read as a varint, refused when it cannot be right for a stream of this size.</summary>
    public int Count(string what, long max)
    {
        ulong v = VarU64(what);
        if (v > (ulong)max) throw new DracoException($"{what} {v} is more than this stream can hold");
        return (int)v;
    }

    /// <summary>Takes n bytes: (offset, length) into <see cref="Data"/>.</summary>
    public (int offset, int length) Take(long n, string what)
    {
        if (n < 0 || n > Remaining) throw new DracoException($"{what}: {n} bytes announced, {Remaining} left");
        int o = _pos;
        _pos += (int)n;
        return (o, (int)n);
    }

    // ---- bit sections: least significant bit first, padded to the byte at the end -------------

    public void StartBits() => _bitPos = _pos * 8;

    public uint Bits(int n, string what = "bits")
    {
        if (n == 0) return 0;
        if (n > 32) throw new DracoException($"{what}: {n}-bit value");
        uint v = 0;
        for (int i = 0; i < n; i++)
        {
            int byteIndex = _bitPos >> 3;
            if (byteIndex >= _data.Length) throw new DracoException($"stream ends inside {what}");
            v |= (uint)((_data[byteIndex] >> (_bitPos & 7)) & 1) << i;
            _bitPos++;
        }
        return v;
    }

    public void EndBits()
    {
        _pos = (_bitPos + 7) >> 3;
        _bitPos = -1;
    }
}

/// <summary>A bit reader over a byte range (the Edgebreaker symbol buffer).</summary>
internal struct BitSpan
{
    private readonly byte[] _data;
    private readonly int _start, _length;
    private long _bit;

    public BitSpan(byte[] data, int start, int length) { _data = data; _start = start; _length = length; _bit = 0; }

    public uint Bits(int n)
    {
        uint v = 0;
        for (int i = 0; i < n; i++)
        {
            long b = _bit >> 3;
            if (b >= _length) throw new DracoException("the Edgebreaker symbol buffer ends early");
            v |= (uint)((_data[_start + b] >> (int)(_bit & 7)) & 1) << i;
            _bit++;
        }
        return v;
    }
}
