/*
 * Turns a corpus entry into a new fuzz input by a few random edits. The campaign picks a parent
 * with PickIndex and hands it to Mutate, which chooses between text edits, byte edits and taking a
 * .glb apart with Glb, then may repair PNG checksums and cuts the result to size. Edits work on
 * copies, so corpus entries stay unchanged. Every choice comes from the one Random passed in,
 * which is not thread-safe; the campaign therefore gives each job its own Mutator.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zelo.Bench.Fuzz;

/// <summary>
/// Mutations of bytes, of text, and of the two containers whose checks would otherwise stop almost
/// every mutant at the door: a .glb's chunk lengths (the JSON or BIN chunk is mutated and the
/// container rebuilt) and a PNG's chunk CRCs (recomputed after mutating).
/// </summary>
public sealed class Mutator(Random rnd)
{
    /// <summary>
    /// Enforced by cutting at the end of Mutate; while edits are being applied the data may grow
    /// past it.
    /// </summary>
    public const int MaxInput = 1 << 20;

    /// <summary>
    /// Values at the edges of integer types and common sizes. Writers keep the low bits, so -1
    /// becomes FF, FFFF or FFFFFFFF by width, and 256 becomes 0 as a single byte.
    /// </summary>
    private static readonly long[] Interesting = [0, 1, 2, 3, 4, 7, 8, 15, 16, 31, 32, 63, 64, 127, 128, 255, 256, 1000, 1024, 4096,
        16000, 32767, 32768, 65535, 65536, 100000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, -1, -2, -128, -32768];

    /// <summary>
    /// Mixes valid JSON values with numbers just outside the int and long ranges, doubles that
    /// overflow or underflow, a lone surrogate, loose punctuation, 300 nested arrays and a
    /// 5000-letter string.
    /// </summary>
    private static readonly string[] JsonTokens =
    [
        "null", "true", "false", "0", "-0", "-1", "1.5", "1e309", "-1e309", "2147483647", "2147483648", "-2147483649",
        "9223372036854775808", "1e-400", "\"\"", "\"x\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\\\\"", "[]", "{}", "[null]", "[[]]",
        "{\"a\":null}", "\"1\"", "\"1.5\"", "\"NaN\"", "NaN", "Infinity", ",", ":", "[", "]", "{", "}", "\"", "\\",
        new string('[', 300) + new string(']', 300), "\"" + new string('a', 5000) + "\"",
    ];

    /// <summary>A corpus entry to mutate: newer ones (the ones that found something) more often.</summary>
    public int PickIndex(int count) => rnd.Next(3) == 0 ? count - 1 - rnd.Next(System.Math.Min(count, 16)) : rnd.Next(count);

    /// <summary>
    /// The corpus must hold at least one entry, since the splice edits index into it at random; the
    /// campaign adds an empty one when there are no seeds.
    /// </summary>
    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> corpus, FuzzTarget target)
    {
        byte[] result;
        // Three in four parsable .glb inputs are edited inside a chunk. The rest fall through to
        // the plain edits, which can also damage the header and chunk lengths.
        if (target.Name == "gltf" && Glb.TryParse(input, out var json, out var bin) && rnd.Next(4) != 0)
        {
            if (bin is null || rnd.Next(3) != 0) json = MutateText(json, corpus);
            else bin = MutateBytes(bin, corpus);
            result = Glb.Build(json, bin);
        }
        else if (target.text && rnd.Next(3) != 0) result = MutateText(input, corpus);
        else result = MutateBytes(input, corpus);
        // Half the PNG mutants keep their stale checksums, so the rejecting path is exercised as
        // well. Only a bare PNG matches; an image inside a rebuilt .glb is left alone.
        if (result.Length > 8 && result[0] == 0x89 && result[1] == (byte)'P' && rnd.Next(2) == 0) FixPngCrcs(result);
        return result.Length > MaxInput ? result[..MaxInput] : result;
    }

    private byte[] MutateBytes(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        var b = new List<byte>(input);
        // Usually 1 to 4 edits, but one time in six the range is 1 to 24.
        int n = 1 + rnd.Next(rnd.Next(6) == 0 ? 24 : 4);
        for (int k = 0; k < n; k++)
        {
            // An earlier removal may have emptied the list, and then there is no position to pick.
            if (b.Count == 0) { b.Add((byte)rnd.Next(256)); continue; }
            int at = rnd.Next(b.Count);
            switch (rnd.Next(12))
            {
                case 0: b[at] ^= (byte)(1 << rnd.Next(8)); break;
                case 1: b[at] = (byte)rnd.Next(256); break;
                case 2: b[at] = (byte)Interesting[rnd.Next(Interesting.Length)]; break;
                case 3: b[at] = (byte)(b[at] + rnd.Next(-8, 9)); break;
                case 4: // an interesting 16- or 32-bit value, either byte order
                {
                    var v = Interesting[rnd.Next(Interesting.Length)];
                    int width = rnd.Next(2) == 0 ? 2 : 4;
                    var s = new byte[width];
                    if (width == 2) { if (rnd.Next(2) == 0) BinaryPrimitives.WriteUInt16BigEndian(s, (ushort)v); else BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)v); }
                    else { if (rnd.Next(2) == 0) BinaryPrimitives.WriteUInt32BigEndian(s, (uint)v); else BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)v); }
                    // A value that reaches past the end is clipped: four bytes at the second-last
                    // position write just their first two.
                    for (int i = 0; i < width && at + i < b.Count; i++) b[at + i] = s[i];
                    break;
                }
                case 5: b.RemoveRange(at, System.Math.Min(b.Count - at, 1 + rnd.Next(rnd.Next(4) == 0 ? 4096 : 16))); break;
                case 6: b.InsertRange(at, Enumerable.Range(0, 1 + rnd.Next(16)).Select(_ => (byte)rnd.Next(256))); break;
                case 7: // repeat a block
                {
                    int len = System.Math.Min(b.Count - at, 1 + rnd.Next(256));
                    var block = b.GetRange(at, len);
                    // The size is tested before each insert of at most 256 bytes, so this loop can
                    // overshoot MaxInput by 255 at most.
                    for (int r = 1 + rnd.Next(rnd.Next(8) == 0 ? 64 : 3); r > 0 && b.Count < MaxInput; r--) b.InsertRange(at, block);
                    break;
                }
                case 8: b.RemoveRange(at, b.Count - at); break; // truncate
                case 9: // splice in a piece of another input
                {
                    var other = corpus[rnd.Next(corpus.Count)];
                    if (other.Length == 0) break;
                    int from = rnd.Next(other.Length), len = System.Math.Min(other.Length - from, 1 + rnd.Next(512));
                    // Replaces as many bytes as it inserts, except near the end, where fewer are
                    // left to remove and the input grows.
                    b.RemoveRange(at, System.Math.Min(b.Count - at, len));
                    b.InsertRange(at, other.AsSpan(from, len).ToArray());
                    break;
                }
                case 10: // copy a block over another place in the same input
                {
                    int from = rnd.Next(b.Count), len = System.Math.Min(System.Math.Min(b.Count - from, b.Count - at), 1 + rnd.Next(64));
                    // Taken as a copy first, so overlapping ranges still receive the old bytes.
                    var block = b.GetRange(from, len);
                    for (int i = 0; i < len; i++) b[at + i] = block[i];
                    break;
                }
                default: b.Insert(at, 0xFF); break; // marker-ish bytes matter to JPEG and friends
            }
        }
        return b.ToArray();
    }

    private byte[] MutateText(byte[] input, IReadOnlyList<byte[]> corpus)
    {
        // Bytes that are not valid UTF-8 become U+FFFD here and are written back as that
        // character.
        var s = Encoding.UTF8.GetString(input);
        int n = 1 + rnd.Next(4);
        for (int k = 0; k < n; k++)
        {
            if (s.Length == 0) { s = JsonTokens[rnd.Next(JsonTokens.Length)]; continue; }
            int at = rnd.Next(s.Length);
            switch (rnd.Next(9))
            {
                case 0: s = s.Insert(at, JsonTokens[rnd.Next(JsonTokens.Length)]); break;
                case 1: // replace a value-ish run (digits, a word, a string's inside) with a token
                {
                    int end = at;
                    while (end < s.Length && (char.IsLetterOrDigit(s[end]) || s[end] is '.' or '-' or '+')) end++;
                    // The run is followed forward only, and at least one character goes. In
                    // {"a":12} position 5 replaces 12, position 4 replaces the colon, and position
                    // 6 replaces just the 2.
                    s = s[..at] + JsonTokens[rnd.Next(JsonTokens.Length)] + s[System.Math.Max(end, at + 1)..];
                    break;
                }
                case 2: s = s.Remove(at, System.Math.Min(s.Length - at, 1 + rnd.Next(32))); break;
                // The iOS launch seeds separate their fields with semicolons, so this shifts the
                // later fields by one.
                case 3: s = s.Insert(at, ";"); break;
                case 4: // duplicate a piece
                {
                    int len = System.Math.Min(s.Length - at, 1 + rnd.Next(200));
                    s = s.Insert(at, s.Substring(at, len));
                    break;
                }
                case 5: // a number changed
                {
                    // Takes the first digit run at or after the position. A minus sign before it
                    // stays, so -5 can turn into --1, and in 1.5 only one side of the point
                    // changes.
                    int d = s.IndexOfAny("0123456789".ToCharArray(), at);
                    if (d < 0) break;
                    int e = d;
                    while (e < s.Length && char.IsDigit(s[e])) e++;
                    s = s[..d] + Interesting[rnd.Next(Interesting.Length)].ToString(System.Globalization.CultureInfo.InvariantCulture) + s[e..];
                    break;
                }
                case 6: // splice text from another input
                {
                    var other = Encoding.UTF8.GetString(corpus[rnd.Next(corpus.Count)]);
                    if (other.Length == 0) break;
                    int from = rnd.Next(other.Length);
                    s = s.Insert(at, other.Substring(from, System.Math.Min(other.Length - from, 1 + rnd.Next(200))));
                    break;
                }
                case 7: s = s[..at] + (char)rnd.Next(0x20, 0x7F) + s[(at + 1)..]; break;
                // Ends the text edits at once, because the changed bytes may no longer decode as
                // UTF-8.
                default: return MutateBytes(Encoding.UTF8.GetBytes(s), corpus);
            }
        }
        return Encoding.UTF8.GetBytes(s);
    }

    private static void FixPngCrcs(byte[] png)
    {
        // Starts after the 8-byte signature. A chunk is length, type, data and CRC, 12 bytes plus
        // the data, and the CRC covers type and data. With 13 data bytes at offset 8, it sums
        // bytes 12 to 28, writes at 29 and goes on at 33.
        for (int at = 8; at + 12 <= png.Length;)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            // A mutated length that runs past the end stops the walk, leaving the later checksums
            // as they are; it also keeps the int casts below in range.
            if (len > (uint)(png.Length - at - 12)) return;
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at + 8 + (int)len), Crc32(png.AsSpan(at + 4, 4 + (int)len)));
            at += 12 + (int)len;
        }
    }

    /// <summary>
    /// One entry per byte value, the result of eight shift steps with the reflected CRC-32
    /// polynomial, so Crc32 needs one lookup per byte.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}

/// <summary>The binary glTF container: header, JSON chunk, optional BIN chunk.</summary>
public static class Glb
{
    /// <summary>
    /// Ignores the version and total length in the header. True with a null bin means the second
    /// chunk is absent or its length does not fit.
    /// </summary>
    public static bool TryParse(byte[] d, out byte[] json, out byte[]? bin)
    {
        json = []; bin = null;
        if (d.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(d) != 0x46546C67) return false;
        uint jl = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(12));
        if (jl > d.Length - 20 || BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(16)) != 0x4E4F534A) return false;
        json = d.AsSpan(20, (int)jl).ToArray();
        int b = 20 + (int)jl;
        if (b + 8 <= d.Length)
        {
            uint bl = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(b));
            // The type of the second chunk is not checked, and chunks after it are dropped, so a
            // rebuilt file has at most two.
            if (bl <= d.Length - b - 8) bin = d.AsSpan(b + 8, (int)bl).ToArray();
        }
        return true;
    }

    public static byte[] Build(byte[] json, byte[]? bin)
    {
        // Chunk sizes are rounded up to multiples of 4. JSON of 5 bytes and BIN of 6 give 8 and 8,
        // so the total is 20 + 8 + 8 + 8 = 44.
        int jl = (json.Length + 3) & ~3, bl = bin is null ? 0 : (bin.Length + 3) & ~3;
        int total = 20 + jl + (bin is null ? 0 : 8 + bl);
        var o = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(o, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(12), (uint)jl);
        BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(16), 0x4E4F534A);
        json.CopyTo(o, 20);
        // JSON is padded with spaces so that it still parses; the BIN padding is the zeros of the
        // new array.
        for (int i = 20 + json.Length; i < 20 + jl; i++) o[i] = (byte)' ';
        if (bin is not null)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(20 + jl), (uint)bl);
            BinaryPrimitives.WriteUInt32LittleEndian(o.AsSpan(24 + jl), 0x004E4942);
            bin.CopyTo(o, 28 + jl);
        }
        return o;
    }
}
