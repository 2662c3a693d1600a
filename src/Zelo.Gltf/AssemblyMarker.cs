namespace Zelo.Gltf;
internal static class AssemblyMarker { }
