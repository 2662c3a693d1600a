namespace Zelo.TryOn.Tests.Model;

public class BuiltInFramesTests
{
    // Regenerate with ZELO_WRITE_FRAMES=1 dotnet test --filter BuiltInFramesTests
    [Fact]
    public void Shipped_frames_are_the_generated_ones()
    {
        var folder = FrameGenerator.SourceFolder();
        foreach (var style in FrameGenerator.Styles)
        {
            var bytes = FrameGenerator.Glb(style);
            var path = Path.Combine(folder, style.sku + ".glb");
            if (Environment.GetEnvironmentVariable("ZELO_WRITE_FRAMES") == "1")
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(path, bytes);
            }
            Assert.True(File.Exists(path), path + " is missing");
            Assert.Equal(bytes, File.ReadAllBytes(path));
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "resources", "frames", style.sku + ".glb")), "not copied to the output");

            // A strict reader accepts it, and the temples hang at the hinges, 13-15 cm apart.
            var model = SharpGLTF.Schema2.ModelRoot.Load(path);
            var names = model.LogicalNodes.Select(n => n.Name).ToList();
            Assert.Equal(new[] { style.sku, "frame", "glass", "Temple_L", "Temple_R" }, names);
            var l = model.LogicalNodes[3].LocalTransform.Translation;
            var r = model.LogicalNodes[4].LocalTransform.Translation;
            Assert.InRange(l.X - r.X, 0.13f, 0.15f);
            Assert.True(l.X > 0, "the wearer's left is +X with the front facing +Z");
        }
    }
}
