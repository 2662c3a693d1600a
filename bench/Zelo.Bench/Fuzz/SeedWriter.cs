/*
 * Generates the starting inputs for the glTF and launch fuzz targets under tests/fuzz/seeds. Write
 * builds its .glb files with Model, which assembles a small torus in memory through SharpGLTF.
 * Three models are saved directly, while an untextured one goes to a temporary folder as the
 * source for the Draco tools. The launch requests are then written from a table of literal texts.
 * Node with gltf-pipeline under the repository's tools folder and draco_encoder must be available.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using SharpGLTF.Schema2;
using Zelo.Engine;

namespace Zelo.Bench.Fuzz;

/// <summary>
/// Writes the committed seed corpus (`vto bench fuzz --write-seeds`): small glTF files of each kind
/// the loader reads (textures as PNG and JPEG, a node tree, texture transforms, Draco through
/// gltf-pipeline, a raw Draco file from draco_encoder) and launch requests of every page code.
/// </summary>
internal static class SeedWriter
{
    /// <summary>
    /// Files of the same name are overwritten and others in the folders stay. The glTF part comes
    /// first, so an exception there leaves the launch seeds unwritten.
    /// </summary>
    public static int Write(string repo)
    {
        var root = Path.Combine(repo, "tests", "fuzz", "seeds");
        var gltf = Directory.CreateDirectory(Path.Combine(root, "gltf")).FullName;
        File.WriteAllBytes(Path.Combine(gltf, "textured-png.glb"), Model(png: true, nodes: 1, transform: false));
        File.WriteAllBytes(Path.Combine(gltf, "textured-jpeg.glb"), Model(png: false, nodes: 1, transform: true));
        // Three nodes give a parent with two children and also switch the material name to
        // "glass".
        var tree = Model(png: true, nodes: 3, transform: false);
        File.WriteAllBytes(Path.Combine(gltf, "tree.glb"), tree);
        var tmp = Directory.CreateTempSubdirectory("zelo-seeds").FullName;
        try
        {
            var src = Path.Combine(tmp, "src.glb");
            // Without a texture the compressed seeds hold little besides geometry, so byte edits
            // are more likely to hit Draco data.
            File.WriteAllBytes(src, Model(png: false, nodes: 1, transform: false, texture: false));
            var pipeline = Path.Combine(repo, "tools", "gltf", "node_modules", "gltf-pipeline", "bin", "gltf-pipeline.js");
            // The same source is packed at level 7 and at level 0, because the level steers which
            // encoding methods Draco picks.
            Gltf.GltfBench.RunTool("node", pipeline, "-i", src, "-o", Path.Combine(gltf, "draco.glb"), "--draco.compressionLevel", "7");
            Gltf.GltfBench.RunTool("node", pipeline, "-i", src, "-o", Path.Combine(gltf, "draco-sequential.glb"), "--draco.compressionLevel", "0");
            var obj = Path.Combine(tmp, "mesh.obj");
            File.WriteAllText(obj, Gltf.GltfBench.Obj(10, 6));
            // The raw .drc files have no glTF container, so the mutator edits their bytes
            // directly. The second is encoded as a point cloud, without faces.
            Gltf.GltfBench.RunTool("draco_encoder", "-i", obj, "-o", Path.Combine(gltf, "mesh.drc"), "-cl", "7");
            Gltf.GltfBench.RunTool("draco_encoder", "-i", obj, "-o", Path.Combine(gltf, "mesh-points.drc"), "-point_cloud", "-cl", "3");
        }
        finally { Directory.Delete(tmp, true); }

        var launch = Directory.CreateDirectory(Path.Combine(root, "launch")).FullName;
        string filter = "{\"shapeSelected\":[{\"shape\":\"Round\",\"options\":[{\"id\":\"1\",\"name\":\"Round\",\"isSelected\":true}]}]}";
        string lens = "{\"powerType\":\"single vision\",\"coating\":[\"blue cut\",\"anti glare\"]}";
        // The iOS texts are positional: empty fields hold their places, so the lens JSON in ios-4
        // comes after six semicolons and the SKU list in ios-6 after seven. The Android texts name
        // their fields, one per line, and leave out the unused ones.
        var cases = new (string name, bool ios, string text)[]
        {
            ("ios-1", true, "1"),
            ("ios-2", true, $"2;tok;sunglasses;{filter};list;"),
            ("ios-3", true, "3;tok;eyeglasses;;single;ZL-ROUND-BLK"),
            ("ios-4", true, $"4;;;;;;{lens}"),
            ("ios-5", true, "5;tok"),
            ("ios-6", true, "6;;;;;;;ZL-ROUND-BLK,ZL-RECT-TRT"),
            ("android-1", false, "PageStatus=1"),
            ("android-2", false, $"PageStatus=2\ncustomerToken=tok\nviewType=list\ncategory=eyeglasses\nfilterList={filter}"),
            ("android-3", false, "PageStatus=3\ncustomerToken=tok\ncategory=sunglasses\nviewType=single\nSKU=ZL-RECT-TRT"),
            ("android-4", false, $"PageStatus=4\nlensOption={lens}"),
            ("android-5", false, "PageStatus=5\ncustomerToken=tok"),
            ("android-6", false, "PageStatus=6\nSKUs=ZL-ROUND-BLK,ZL-RECT-TRT"),
        };
        // The first byte tells the platform, 1 for iOS and 0 for Android, and the UTF-8 text
        // follows. So ios-1 is the two bytes 01 31.
        foreach (var (name, ios, text) in cases)
            File.WriteAllBytes(Path.Combine(launch, name + ".txt"), [(byte)(ios ? 1 : 0), .. Encoding.UTF8.GetBytes(text)]);
        Console.WriteLine($"seeds written under {root}");
        return 0;
    }

    private static byte[] Model(bool png, int nodes, bool transform, bool texture = true)
    {
        var m = ModelRoot.CreateModel();
        var (p, n, uv, idx) = Gltf.GltfBench.Torus(8, 6);
        var mesh = m.CreateMesh("frame");
        var prim = mesh.CreatePrimitive();
        // Wraps raw bytes in a buffer view and an accessor. The count is in elements, not bytes.
        // For an index buffer the dimension is not used and the data must be 32-bit integers;
        // other data must be floats.
        Accessor Acc(byte[] data, int count, DimensionType d, BufferMode mode)
        {
            var view = m.UseBufferView(data, 0, null, 0, mode);
            var a = m.CreateAccessor();
            if (mode == BufferMode.ELEMENT_ARRAY_BUFFER) a.SetIndexData(view, 0, count, IndexEncodingType.UNSIGNED_INT);
            else a.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(d, EncodingType.FLOAT, false));
            return a;
        }
        prim.SetVertexAccessor("POSITION", Acc(MemoryMarshal.AsBytes(p.AsSpan()).ToArray(), p.Length, DimensionType.VEC3, BufferMode.ARRAY_BUFFER));
        prim.SetVertexAccessor("NORMAL", Acc(MemoryMarshal.AsBytes(n.AsSpan()).ToArray(), n.Length, DimensionType.VEC3, BufferMode.ARRAY_BUFFER));
        prim.SetVertexAccessor("TEXCOORD_0", Acc(MemoryMarshal.AsBytes(uv.AsSpan()).ToArray(), uv.Length, DimensionType.VEC2, BufferMode.ARRAY_BUFFER));
        prim.SetIndexAccessor(Acc(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), idx.Length, DimensionType.SCALAR, BufferMode.ELEMENT_ARRAY_BUFFER));
        var mat = m.CreateMaterial(nodes > 1 ? "glass" : "frame");
        mat.InitializePBRMetallicRoughness();
        if (texture)
        {
            var tex = new Texture2D(8, 8);
            var px = tex.GetRawTextureData();
            // The cast keeps the low byte, so the values wrap (i = 7 gives 259, stored as 3) and
            // the picture is not one flat colour.
            for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37);
            var img = m.UseImage(new SharpGLTF.Memory.MemoryImage(png ? tex.EncodeToPNG() : tex.EncodeToJPG(80)));
            var ch = mat.FindChannel("BaseColor")!.Value;
            // The two axes get different wrap modes, so one seed covers both repeat and mirrored
            // repeat.
            ch.SetTexture(0, img, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureWrapMode.MIRRORED_REPEAT, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
            if (transform) ch.SetTransform(new Vector2(0.1f, 0.2f), new Vector2(2, 2), 0.3f);
        }
        prim.Material = mat;
        var parent = m.UseScene(0).CreateNode("frame mesh");
        parent.Mesh = mesh;
        // Does nothing for a single node. With three, the children are turned by 0.3 and 0.6
        // radians and moved by 0.07 and 0.14 along x. They share the parent's mesh, so the tree
        // adds almost no size.
        for (int i = 1; i < nodes; i++)
        {
            var child = parent.CreateNode(i == 1 ? "L_Temple" : "R_Temple");
            child.Mesh = mesh;
            child.LocalTransform = new SharpGLTF.Transforms.AffineTransform(new Vector3(1, 1, 1), Quaternion.CreateFromYawPitchRoll(0.3f * i, 0, 0), new Vector3(0.07f * i, 0, 0));
        }
        return m.WriteGLB().ToArray();
    }
}
