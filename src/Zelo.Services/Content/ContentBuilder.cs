using System.Diagnostics;
using System.Numerics;

namespace Zelo.Services.Content;

/// <summary>Writes every generated file of the catalogue into a folder.</summary>
public static class ContentBuilder
{
    public static readonly Vector4 PictureBackground = new(0.965f, 0.965f, 0.972f, 1f);

    /// <summary>How long the last build took, by part.</summary>
    public static string Timings { get; private set; } = "";

    public static void Build(string root, int seed, IReadOnlyList<CatalogueProduct> products, string? draco, ConsoleProgress progress)
    {
        Directory.CreateDirectory(root);
        foreach (var folder in new[] { "components", "textures" }) Directory.CreateDirectory(Path.Combine(root, ContentLayout.ModelsFolder, folder));
        foreach (var folder in new[] { "products", "shapes" }) Directory.CreateDirectory(Path.Combine(root, ContentLayout.ImagesFolder, folder));

        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var videos = Task.Run(() => LensVideos.Make(root, seed, Path.Combine(root, ".stills")));
        int done = 0, total = products.Count + Attributes.Shapes.Length;
        void Step(string what) => progress.Report(Interlocked.Increment(ref done) / (double)(total + 2), what);

        Parallel.ForEach(products, p =>
        {
            var parts = FrameGeometry.Build(p);
            byte[]? tortoise = p.Tortoiseshell ? FrameBuilder.TortoiseTexture(seed ^ p.EntityId) : null;
            if (tortoise is not null) Write(root, ContentLayout.TexturePath(FrameBuilder.TortoiseTextureName(p)), tortoise);
            if (p.IsComponent)
                foreach (var (name, bytes) in FrameBuilder.ComponentFiles(p, parts, tortoise))
                    Write(root, ContentLayout.ComponentPath(p.Sku, name), bytes);
            Write(root, ContentLayout.SingleFilePath(p.Sku), FrameBuilder.SingleFile(p, parts, tortoise));
            var items = Rasterizer.FrameItems(p, parts, tortoise);
            var picture = Rasterizer.Render(items, 640, 360, -32, 10, PictureBackground);
            Write(root, ContentLayout.PicturePath(p.Sku), Png.Encode(picture, 640, 360));
            Write(root, ContentLayout.ThumbnailPath(p.Sku), Png.Encode(Rasterizer.Half(picture, 640, 360), 320, 180));
            Step(p.Sku);
        });

        Parallel.ForEach(Attributes.Shapes, shape =>
        {
            float ratio = CatalogueGenerator.HeightRatio(shape);
            var parts = FrameGeometry.Build(shape, 52, 52 * ratio, 18, 140, "Acetate", "Full Rim");
            var dark = new Vector4(0.16f, 0.17f, 0.19f, 1);
            var items = new List<Rasterizer.Item>
            {
                new(parts.Front, dark, 0.1f, 0.4f), new(parts.Pads, dark, 0.1f, 0.4f),
                new(parts.Lenses, new Vector4(0.55f, 0.7f, 0.85f, 0.25f), 0, 0.1f),
            };
            Write(root, ContentLayout.ShapeIconPath(shape), Png.Encode(Rasterizer.Render(items, 240, 120, 0, 0, Vector4.Zero, 0.06f), 240, 120));
            Step(shape);
        });

        if (draco is not null)
        {
            // A few batches, each one node process: starting node costs more than compressing a frame.
            var files = products.Where(p => p.WantsDraco).Select(p => Path.Combine(root, ContentLayout.SingleFilePath(p.Sku))).ToList();
            var batches = files.Select((f, i) => (f, i)).GroupBy(x => x.i % 3, x => x.f).Select(g => g.ToList()).ToList();
            Parallel.ForEach(batches, batch =>
            {
                var pairs = batch.Select(f => (input: f, output: f + ".draco.glb")).ToList();
                if (!RunDracoBatch(draco, pairs))
                    foreach (var (input, output) in pairs)
                        if (!File.Exists(output) || new FileInfo(output).Length == 0) RunDraco(draco, input, output);
                foreach (var (input, output) in pairs)
                    if (File.Exists(output) && new FileInfo(output).Length > 0) File.Move(output, input, overwrite: true);
            });
        }
        Step("models compressed");
        var modelsDone = System.Diagnostics.Stopwatch.GetTimestamp();
        videos.Wait();
        Timings = $"models and pictures {System.Diagnostics.Stopwatch.GetElapsedTime(started, modelsDone).TotalSeconds:0.0} s, stills {LensVideos.Painted:0.0} s, videos {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds:0.0} s";
        Step("lens videos");
        string stills = Path.Combine(root, ".stills");
        if (Directory.Exists(stills)) Directory.Delete(stills, true);
    }

    private static bool RunDracoBatch(string tool, List<(string input, string output)> pairs)
    {
        string script = Path.Combine(AppContext.BaseDirectory, "draco-batch.js");
        string? node = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "node")).FirstOrDefault(File.Exists);
        if (node is null || !File.Exists(script)) return false;
        // tool is node_modules/.bin/gltf-pipeline; the package folder is node_modules.
        string modules = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(tool)!, ".."));
        var psi = new ProcessStartInfo(node) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(modules);
        foreach (var (input, output) in pairs) { psi.ArgumentList.Add(input); psi.ArgumentList.Add(output); }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private static bool RunDraco(string tool, string input, string output)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-i", input, "-o", output, "-d" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 && File.Exists(output) && new FileInfo(output).Length > 0;
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
