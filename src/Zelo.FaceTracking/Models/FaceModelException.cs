namespace Zelo.FaceTracking;

/// <summary>A face model file is missing or unreadable; the message names the file and the set-up command.</summary>
public sealed class FaceModelException(string message, Exception? inner = null) : Exception(message, inner)
{
    internal static FaceModelException For(string path, string problem, Exception? inner = null) =>
        new($"face model file {path}: {problem} — run ./vto setup to fetch the models", inner);
}
