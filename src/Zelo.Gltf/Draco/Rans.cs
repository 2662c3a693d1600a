namespace Zelo.Gltf.Draco;

/// <summary>The rANS / rABS entropy decoders of the Draco stream.</summary>
internal struct AnsDecoder
{
    private byte[] _buf;
    private int _start;
    private int _offset;
    private uint _state;

    public const uint IoBase = 256;
    public const uint LRansBase = 4096;
    public const uint RabsLBase = 4096;
    public const uint TaggedRansBase = 16384;
    public const uint TaggedRansPrecision = 4096;

    public static AnsDecoder Init(byte[] buf, int start, int length, uint lBase)
    {
        if (length < 1) throw new DracoException("an entropy-coded block is empty");
        var d = new AnsDecoder { _buf = buf, _start = start };
        int x = buf[start + length - 1] >> 6;
        if (x + 1 > length) throw new DracoException("an entropy-coded block is shorter than its state");
        switch (x)
        {
            case 0: d._offset = length - 1; d._state = buf[start + length - 1] & 0x3Fu; break;
            case 1: d._offset = length - 2; d._state = (buf[start + length - 2] | (uint)buf[start + length - 1] << 8) & 0x3FFFu; break;
            case 2: d._offset = length - 3; d._state = (buf[start + length - 3] | (uint)buf[start + length - 2] << 8 | (uint)buf[start + length - 1] << 16) & 0x3FFFFFu; break;
            default: d._offset = length - 4; d._state = (buf[start + length - 4] | (uint)buf[start + length - 3] << 8 | (uint)buf[start + length - 2] << 16 | (uint)buf[start + length - 1] << 24) & 0x3FFFFFFFu; break;
        }
        d._state += lBase;
        return d;
    }

    public bool Initialized => _buf is not null;

    /// <summary>One bit with probability p0/256 of being zero.</summary>
    public bool RabsDescRead(int p0)
    {
        uint p = 256u - (uint)p0;
        if (_state < RabsLBase && _offset > 0) _state = _state * IoBase + _buf[_start + --_offset];
        uint x = _state;
        uint quot = x / 256u, rem = x % 256u;
        uint xn = quot * p;
        bool val = rem < p;
        _state = val ? xn + rem : x - xn - p;
        return val;
    }

    public uint RansRead(uint lBase, uint precision, SymbolTable t)
    {
        while (_state < lBase && _offset > 0) _state = _state * IoBase + _buf[_start + --_offset];
        uint quo = _state / precision, rem = _state % precision;
        int sym = t.Lut[rem];
        _state = quo * t.Prob[sym] + rem - t.Cum[sym];
        return (uint)sym;
    }
}

/// <summary>Probabilities and the look-up table of one rANS alphabet.</summary>
internal sealed class SymbolTable
{
    public required uint[] Prob;
    public required uint[] Cum;
    public required int[] Lut;

    public static SymbolTable Read(DracoBuffer b, int numSymbols, uint precision)
    {
        var probs = new uint[numSymbols];
        for (int i = 0; i < numSymbols; i++)
        {
            byte probData = b.U8("a probability table");
            int token = probData & 3;
            if (token == 3)
            {
                int offset = probData >> 2;
                if (i + offset >= numSymbols) throw new DracoException("a probability table runs past its symbols");
                i += offset;   // those entries stay zero
            }
            else
            {
                uint prob = (uint)(probData >> 2);
                for (int j = 0; j < token; j++) prob |= (uint)b.U8("a probability table") << (8 * (j + 1) - 2);
                probs[i] = prob;
            }
        }
        var cum = new uint[numSymbols];
        var lut = new int[precision];
        ulong c = 0;
        for (int i = 0; i < numSymbols; i++)
        {
            cum[i] = (uint)c;
            ulong next = c + probs[i];
            if (next > precision) throw new DracoException("a probability table sums past its precision");
            for (ulong j = c; j < next; j++) lut[j] = i;
            c = next;
        }
        if (c != precision) throw new DracoException($"a probability table sums to {c}, not {precision}");
        return new SymbolTable { Prob = probs, Cum = cum, Lut = lut };
    }
}

internal static class Symbols
{
    /// <summary>Decodes numValues symbols (tagged or raw rANS).</summary>
    public static uint[] Decode(DracoBuffer b, int numValues, int numComponents)
    {
        var result = new uint[numValues];
        if (numValues == 0) return result;
        byte scheme = b.U8("a symbol coding scheme");
        if (scheme == 0) DecodeTagged(b, result, Math.Max(1, numComponents));
        else if (scheme == 1) DecodeRaw(b, result);
        else throw new DracoException($"unknown symbol coding scheme {scheme}");
        return result;
    }

    private static void DecodeTagged(DracoBuffer b, uint[] result, int numComponents)
    {
        int numSymbols = b.Count("tag alphabet size", 64);
        var table = SymbolTable.Read(b, numSymbols, AnsDecoder.TaggedRansPrecision);
        var (off, len) = b.Take((long)b.VarU64("tagged data size"), "tagged symbol data");
        var ans = AnsDecoder.Init(b.Data, off, len, AnsDecoder.TaggedRansBase);
        b.StartBits();
        for (int i = 0; i < result.Length; i += numComponents)
        {
            int size = (int)ans.RansRead(AnsDecoder.TaggedRansBase, AnsDecoder.TaggedRansPrecision, table);
            for (int j = 0; j < numComponents && i + j < result.Length; j++) result[i + j] = b.Bits(size, "tagged symbol bits");
        }
        b.EndBits();
    }

    private static void DecodeRaw(DracoBuffer b, uint[] result)
    {
        int maxBitLength = b.U8("a raw symbol bit length");
        if (maxBitLength < 1 || maxBitLength > 32) throw new DracoException($"raw symbols of {maxBitLength} bits");
        int numSymbols = b.Count("raw alphabet size", 1 << 20);
        int precisionBits = Math.Clamp((3 * maxBitLength) / 2, 12, 20);
        uint precision = 1u << precisionBits;
        uint lBase = precision * 4;
        var table = SymbolTable.Read(b, numSymbols, precision);
        var (off, len) = b.Take((long)b.VarU64("raw data size"), "raw symbol data");
        var ans = AnsDecoder.Init(b.Data, off, len, lBase);
        for (int i = 0; i < result.Length; i++) result[i] = ans.RansRead(lBase, precision, table);
    }
}
