namespace Zelo.Gltf;

/// <summary>A .glb that cannot be turned into a scene; the message names the fault and where it is.</summary>
public sealed class GltfLoadException : Exception
{
    public GltfLoadException(string message) : base(message) { }
    public GltfLoadException(string message, Exception inner) : base(message, inner) { }
}
