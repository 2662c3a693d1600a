using Zelo.FaceTracking;

namespace Zelo.Services.Measurement;

/// <summary>The measurement service's model files: the face models of the tracker and the iris and face attribute graphs.</summary>
public sealed class MeasurementModelFiles
{
    public FaceModelFiles Face { get; }
    public string HumanModelsDirectory { get; }
    public string IrisPath => Path.Combine(HumanModelsDirectory, "iris.json");
    public string FaceAttributesPath => Path.Combine(HumanModelsDirectory, "faceres.json");

    MeasurementModelFiles(FaceModelFiles face, string human) { Face = face; HumanModelsDirectory = human; }

    /// <summary>Finds every file below the models folder (default: the tracker's); throws naming the first one missing.</summary>
    public static MeasurementModelFiles Locate(string? directory = null)
    {
        var face = FaceModelFiles.Locate(directory);
        var files = new MeasurementModelFiles(face, Path.Combine(face.ModelsDirectory, "vladmandic-human", "models"));
        foreach (var json in new[] { files.IrisPath, files.FaceAttributesPath })
        {
            if (!File.Exists(json)) throw MeasurementModelException.For(json, "missing");
            if (!File.Exists(Path.ChangeExtension(json, ".bin"))) throw MeasurementModelException.For(Path.ChangeExtension(json, ".bin"), "missing");
        }
        return files;
    }
}
