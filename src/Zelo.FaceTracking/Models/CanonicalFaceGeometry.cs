using System.Numerics;

namespace Zelo.FaceTracking;

/// <summary>
/// The canonical metric face of the face mesh: 468 vertices in centimetres (x toward the image's
/// right for a frontal face, y up, z toward the camera), their texture coordinates and triangles.
/// </summary>
public sealed class CanonicalFaceGeometry
{
    public const int VertexCount = 468;
    public Vector3[] Vertices { get; }
    public Vector2[] TexCoords { get; }
    /// <summary>Triangle list, three vertex indices each.</summary>
    public int[] Triangles { get; }

    CanonicalFaceGeometry(Vector3[] v, Vector2[] uv, int[] tri) { Vertices = v; TexCoords = uv; Triangles = tri; }

    public static CanonicalFaceGeometry Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException e) { throw FaceModelException.For(path, "unreadable", e); }
        try { return Parse(data); }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw FaceModelException.For(path, "not a face geometry (" + e.Message + ")", e);
        }
    }

    // Protobuf wire format: the metadata holds one embedded mesh message with the vertex buffer
    // (field 3, floats x, y, z, u, v per vertex) and the triangle index buffer (field 4), each
    // either packed or one value per field.
    internal static CanonicalFaceGeometry Parse(ReadOnlySpan<byte> data)
    {
        foreach (var (_, wire, payload) in Fields(data))
        {
            if (wire != 2 || payload.Length < VertexCount * 20) continue;
            var floats = new List<float>();
            var idx = new List<long>();
            try
            {
                foreach (var (f, w, p) in Fields(payload))
                {
                    if (f == 3 && w == 5) floats.Add(BitConverter.ToSingle(p));
                    else if (f == 3 && w == 2 && p.Length % 4 == 0)
                        for (int i = 0; i < p.Length; i += 4) floats.Add(BitConverter.ToSingle(p, i));
                    else if (f == 4 && w == 0) idx.Add(BitConverter.ToInt64(p));
                    else if (f == 4 && w == 2)
                    {
                        int pos = 0;
                        while (pos < p.Length) idx.Add((long)ReadVarint(p, ref pos));
                    }
                }
            }
            catch (FormatException) { continue; }
            if (floats.Count != VertexCount * 5 || idx.Count == 0 || idx.Count % 3 != 0) continue;
            if (idx.Any(i => i < 0 || i >= VertexCount)) throw new FormatException("triangle index out of range");
            var v = new Vector3[VertexCount];
            var uv = new Vector2[VertexCount];
            for (int i = 0; i < VertexCount; i++)
            {
                v[i] = new Vector3(floats[i * 5], floats[i * 5 + 1], floats[i * 5 + 2]);
                uv[i] = new Vector2(floats[i * 5 + 3], floats[i * 5 + 4]);
            }
            if (v.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)))
                throw new FormatException("non-finite vertex");
            return new CanonicalFaceGeometry(v, uv, idx.Select(i => (int)i).ToArray());
        }
        throw new FormatException("no 468-vertex mesh found");
    }

    static List<(int field, int wire, byte[] payload)> Fields(ReadOnlySpan<byte> data)
    {
        var list = new List<(int, int, byte[])>();
        int pos = 0;
        while (pos < data.Length)
        {
            ulong key = ReadVarint(data, ref pos);
            int field = (int)(key >> 3), wire = (int)(key & 7);
            switch (wire)
            {
                case 0: list.Add((field, 0, BitConverter.GetBytes(ReadVarint(data, ref pos)))); break;
                case 1: Need(data, pos, 8); pos += 8; break;
                case 5: Need(data, pos, 4); list.Add((field, 5, data.Slice(pos, 4).ToArray())); pos += 4; break;
                case 2:
                    ulong len = ReadVarint(data, ref pos);
                    if (len > (ulong)(data.Length - pos)) throw new FormatException("truncated field");
                    list.Add((field, 2, data.Slice(pos, (int)len).ToArray()));
                    pos += (int)len;
                    break;
                default: throw new FormatException($"wire type {wire}");
            }
        }
        return list;
    }

    static void Need(ReadOnlySpan<byte> d, int pos, int n) { if (pos + n > d.Length) throw new FormatException("truncated"); }

    static ulong ReadVarint(ReadOnlySpan<byte> d, ref int pos)
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= d.Length) throw new FormatException("truncated varint");
            byte b = d[pos++];
            v |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new FormatException("varint too long");
    }
}
