using Zelo.Gltf.Draco;

namespace Zelo.Gltf.Tests;

/// <summary>
/// Neither peer writes valence-coded Edgebreaker streams, so a standard stream from draco_encoder is
/// re-coded here: its symbols are regrouped by valence context and rANS-coded, the rest is kept.
/// The valence stream must decode to exactly the same mesh.
/// </summary>
public class DracoValenceTests
{
    private static readonly int[] TopologyToId = { 0, 1, -1, 2, -1, 3, -1, 4 };

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ValenceCodedStreamDecodesToTheSameMesh(bool hole, bool twoParts)
    {
        var dir = Fixtures.TempDir("draco-valence");
        var obj = Path.Combine(dir, $"v{hole}{twoParts}.obj");
        var drc = Path.ChangeExtension(obj, ".drc");
        File.WriteAllText(obj, PeerTools.TorusObj(20, 10, hole, twoParts));
        PeerTools.Run(PeerTools.Tool("draco_encoder"), "-i", obj, "-o", drc, "-cl", "5");
        var standard = File.ReadAllBytes(drc);
        Assert.Equal(0, standard[11]);   // standard Edgebreaker traversal

        var trace = new DracoTrace();
        var expected = DracoDecoder.Decode(standard, trace);
        var valence = Recode(standard, trace);
        var actual = DracoDecoder.Decode(valence);

        Assert.Contains("valence", actual.Features);
        Assert.Equal(expected.Faces, actual.Faces);
        Assert.Equal(expected.NumPoints, actual.NumPoints);
        for (int i = 0; i < expected.Attributes.Count; i++)
            Assert.Equal(expected.Attributes[i].Floats, actual.Attributes[i].Floats);
    }

    private static byte[] Recode(byte[] s, DracoTrace t)
    {
        var contexts = Enumerable.Range(0, 6).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < t.Symbols.Count; i++)
        {
            if (t.Contexts[i] < 0) { Assert.Equal(7, t.Symbols[i]); continue; }   // a new component starts with E
            contexts[t.Contexts[i]].Add(TopologyToId[t.Symbols[i]]);
        }
        var o = new List<byte>();
        o.AddRange(s[..11]);
        o.Add(2);
        o.AddRange(s[12..t.SymbolBufferStart]);
        o.AddRange(s[t.SymbolBufferEnd..t.TraversalEnd]);
        foreach (var list in contexts)
        {
            Varint(o, (ulong)list.Count);
            if (list.Count == 0) continue;
            list.Reverse();   // each context is read from its end
            RawSymbols(o, list);
        }
        o.AddRange(s[t.TraversalEnd..]);
        return o.ToArray();
    }

    private static void Varint(List<byte> o, ulong v)
    {
        do { byte b = (byte)(v & 0x7F); v >>= 7; o.Add(v != 0 ? (byte)(b | 0x80) : b); } while (v != 0);
    }

    /// <summary>rANS "raw" symbol coding of values 0..4: 12-bit precision, base 16384.</summary>
    private static void RawSymbols(List<byte> o, List<int> vals)
    {
        const uint precision = 4096, lBase = 16384;
        var counts = new long[5];
        foreach (var v in vals) counts[v]++;
        var prob = new uint[5];
        for (int i = 0; i < 5; i++) prob[i] = counts[i] == 0 ? 0 : (uint)Math.Max(1, counts[i] * precision / vals.Count);
        int top = Array.IndexOf(counts, counts.Max());
        prob[top] = (uint)(prob[top] + precision - prob.Sum(x => x));
        var cum = new uint[5];
        for (int i = 1; i < 5; i++) cum[i] = cum[i - 1] + prob[i - 1];

        o.Add(1);   // raw symbols
        o.Add(3);   // bits of the largest value
        Varint(o, 5);
        foreach (var p in prob)
        {
            if (p < 64) o.Add((byte)(p << 2));
            else { o.Add((byte)(((p & 63) << 2) | 1)); o.Add((byte)(p >> 6)); }
        }
        var data = new List<byte>();
        uint x = lBase;
        for (int i = vals.Count - 1; i >= 0; i--)
        {
            uint p = prob[vals[i]];
            uint xMax = lBase / precision * 256 * p;
            while (x >= xMax) { data.Add((byte)x); x >>= 8; }
            x = x / p * precision + x % p + cum[vals[i]];
        }
        uint stored = x - lBase;
        if (stored < 64) data.Add((byte)stored);
        else if (stored < 1 << 14) { stored |= 1 << 14; data.Add((byte)stored); data.Add((byte)(stored >> 8)); }
        else { stored |= 2u << 22; data.Add((byte)stored); data.Add((byte)(stored >> 8)); data.Add((byte)(stored >> 16)); }
        Varint(o, (ulong)data.Count);
        o.AddRange(data);
    }
}
