using Zelo.Engine;
using Zelo.Gltf;
using Zelo.Services.Content;
using Zelo.Services.Hosting;

namespace Zelo.Services.Tests;

/// <summary>The engine's world is process-wide: these run alone, after the parallel tests.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public class EngineCollection;

/// <summary>Every generated model loads with the project's glTF loader into the node tree the module looks for.</summary>
[Collection("engine")]
public class GeneratedModelLoadTests
{
    [Fact]
    public async Task Every_generated_model_loads_with_the_glTF_loader()
    {
        string dir = TestDirs.NewDataDir();
        using var cleanup = new DeleteOnDispose(dir);
        await using var services = await LocalServices.StartAsync(new ServicesOptions { DataDir = dir, ContentDir = TestDirs.SharedContentDir });
        using var host = new EngineTestHost();
        bool draco = DracoTool.Find() is not null;
        int compressed = 0;
        foreach (var p in services.Catalogue)
        {
            if (p.IsComponent)
            {
                var expected = new Dictionary<string, string[]>
                {
                    ["Frame"] = ["frame mesh", "glassmesh", "ltempleholder", "rtempleholder"],
                    ["L_Temple"] = ["ltemplemesh"],
                    ["R_Temple"] = ["rtemplemesh"],
                };
                foreach (var (name, children) in expected)
                {
                    var root = GltfLoader.Load(Path.Combine(services.ContentRoot, ContentLayout.ComponentPath(p.Sku, name)));
                    Assert.Equal(children, root.transform.children.Select(c => c.sceneObject.name));
                    Assert.All(root.transform.children.Where(c => c.sceneObject.name.Contains("mesh")),
                        c => Assert.NotNull(c.sceneObject.GetComponent<MeshRenderer>()));
                    SceneObject.DestroyImmediate(root);
                }
            }
            string single = Path.Combine(services.ContentRoot, ContentLayout.SingleFilePath(p.Sku));
            if (System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(single)).Contains("KHR_draco_mesh_compression")) compressed++;
            var frame = GltfLoader.Load(single);
            var top = frame.transform.GetChild(0);
            Assert.Equal(p.Sku, top.sceneObject.name);
            Assert.Equal(["Frame", "Lens", "Temple_L", "Temple_R"], top.children.Select(c => c.sceneObject.name));
            SceneObject.DestroyImmediate(frame);
        }
        if (draco) Assert.Equal(services.Catalogue.Count(p => p.WantsDraco), compressed);
        else Assert.Equal(0, compressed);
    }
}
