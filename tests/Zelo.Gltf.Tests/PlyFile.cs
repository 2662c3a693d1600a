using System.Text;

namespace Zelo.Gltf.Tests;

/// <summary>The binary little-endian PLY that draco_decoder writes: vertex properties and per-face lists.</summary>
internal sealed class PlyFile
{
    public int VertexCount;
    public List<string> VertexProps = new();
    public float[] Vertices = Array.Empty<float>();       // VertexCount × VertexProps.Count
    public List<int[]> FaceIndices = new();
    public List<float[]> FaceTexcoords = new();

    public static PlyFile Read(byte[] bytes)
    {
        var ply = new PlyFile();
        int headerEnd = IndexOf(bytes, "end_header\n"u8.ToArray()) + "end_header\n".Length;
        var header = Encoding.ASCII.GetString(bytes, 0, headerEnd).Split('\n');
        int faceCount = 0;
        var faceLists = new List<(string countType, string itemType, string name)>();
        string element = "";
        foreach (var line in header)
        {
            var p = line.Trim().Split(' ');
            if (p[0] == "element") { element = p[1]; if (element == "vertex") ply.VertexCount = int.Parse(p[2]); else faceCount = int.Parse(p[2]); }
            else if (p[0] == "property" && element == "vertex")
            {
                if (p[1] != "float") throw new InvalidDataException("vertex property " + line);
                ply.VertexProps.Add(p[2]);
            }
            else if (p[0] == "property" && p[1] == "list") faceLists.Add((p[2], p[3], p[4]));
        }
        var r = new BinaryReader(new MemoryStream(bytes, headerEnd, bytes.Length - headerEnd));
        ply.Vertices = new float[ply.VertexCount * ply.VertexProps.Count];
        for (int i = 0; i < ply.Vertices.Length; i++) ply.Vertices[i] = r.ReadSingle();
        for (int f = 0; f < faceCount; f++)
            foreach (var (ct, it, name) in faceLists)
            {
                int n = ct == "uchar" ? r.ReadByte() : r.ReadInt32();
                if (it == "int") { var a = new int[n]; for (int i = 0; i < n; i++) a[i] = r.ReadInt32(); ply.FaceIndices.Add(a); }
                else { var a = new float[n]; for (int i = 0; i < n; i++) a[i] = r.ReadSingle(); if (name == "texcoord") ply.FaceTexcoords.Add(a); }
            }
        return ply;
    }

    private static int IndexOf(byte[] hay, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= hay.Length; i++)
            if (hay.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        throw new InvalidDataException("no PLY header end");
    }
}
