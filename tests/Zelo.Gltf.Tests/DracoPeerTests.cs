using Zelo.Gltf.Draco;

namespace Zelo.Gltf.Tests;

/// <summary>Raw Draco meshes made by Debian's draco_encoder, decoded by us and by draco_decoder.</summary>
public class DracoPeerTests
{
    private static string Encode(string name, string obj, params string[] args)
    {
        var dir = Fixtures.TempDir("draco-peer");
        var src = Path.Combine(dir, name + ".obj");
        // Metadata (the material names) is written only for an OBJ that names a material.
        File.WriteAllText(src, args.Contains("--metadata") ? "mtllib x.mtl\nusemtl red\n" + obj : obj);
        var drc = Path.Combine(dir, name + ".drc");
        PeerTools.Run(PeerTools.Tool("draco_encoder"), new[] { "-i", src, "-o", drc }.Concat(args).ToArray());
        return drc;
    }

    // The last column lists decoder paths the case must take, so the table keeps covering them.
    [Theory]
    [InlineData("torus-sequential", false, false, "0", "sequential,difference")]
    [InlineData("torus-level5", false, false, "5", "edgebreaker,parallelogram,corner-attribute")]
    [InlineData("torus-level7", false, false, "7", "edgebreaker,texcoords,geometric-normal")]
    [InlineData("parts-hole-level7", true, true, "7", "edgebreaker,texcoords,geometric-normal")]
    [InlineData("parts-hole-level10", true, true, "10", "prediction-degree,multi-parallelogram,texcoords,geometric-normal")]
    [InlineData("parts-hole-fine", true, true, "7", "texcoords", "-qp", "16", "-qt", "14", "-qn", "12")]
    [InlineData("torus-coarse", false, false, "3", "parallelogram", "-qp", "6", "-qt", "6", "-qn", "4")]
    [InlineData("torus-metadata", false, false, "5", "edgebreaker", "--metadata")]
    public void DecodesLikeDracoDecoder(string name, bool hole, bool twoParts, string level, string paths, params string[] quant)
    {
        var drc = Encode(name, PeerTools.TorusObj(24, 12, hole, twoParts), new[] { "-cl", level }.Concat(quant).ToArray());
        var plyPath = Path.ChangeExtension(drc, ".ply");
        PeerTools.Run(PeerTools.Tool("draco_decoder"), "-i", drc, "-o", plyPath);
        var ply = PlyFile.Read(File.ReadAllBytes(plyPath));
        var bytes = File.ReadAllBytes(drc);
        Assert.Equal(quant.Contains("--metadata"), (bytes[10] & 0x80) != 0);
        var mesh = DracoDecoder.Decode(bytes);
        Assert.Subset(mesh.Features, paths.Split(',').ToHashSet());

        var pos = mesh.Attributes.Single(a => a.AttributeType == 0).Floats!;
        var nrm = mesh.Attributes.Single(a => a.AttributeType == 1).Floats!;
        var uv = mesh.Attributes.Single(a => a.AttributeType == 3).Floats!;
        Assert.Equal(ply.FaceIndices.Count, mesh.Faces.Length / 3);
        Assert.Equal(ply.VertexCount, mesh.NumPoints);
        int np = ply.VertexProps.Count;
        for (int f = 0; f < ply.FaceIndices.Count; f++)
            for (int k = 0; k < 3; k++)
            {
                int p = mesh.Faces[3 * f + k], v = ply.FaceIndices[f][k];
                for (int c = 0; c < 3; c++)
                {
                    Near(ply.Vertices[v * np + c], pos[3 * p + c]);
                    Near(ply.Vertices[v * np + 3 + c], nrm[3 * p + c]);
                }
                for (int c = 0; c < 2; c++) Near(ply.FaceTexcoords[f][2 * k + c], uv[2 * p + c]);
            }
    }

    private static void Near(float expected, float actual) =>
        Assert.True(MathF.Abs(expected - actual) <= 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("5")]
    [InlineData("7")]
    [InlineData("0")]
    public void CorruptStreamsFailAsDracoErrorsOnly(string level)
    {
        var good = File.ReadAllBytes(Encode("fuzz" + level, PeerTools.TorusObj(16, 8, true, true), "-cl", level));
        var rnd = new Random(1234 + int.Parse(level));
        int decoded = 0, refused = 0;
        for (int i = 0; i < 300; i++)
        {
            var bad = (byte[])good.Clone();
            int flips = 1 + rnd.Next(4);
            for (int k = 0; k < flips; k++) bad[rnd.Next(bad.Length)] ^= (byte)(1 << rnd.Next(8));
            if (i % 3 == 0) bad = bad[..rnd.Next(bad.Length)];
            try { DracoDecoder.Decode(bad); decoded++; }
            catch (DracoException) { refused++; }
        }
        Assert.Equal(300, decoded + refused);
        Assert.True(refused > 0);
    }
}
