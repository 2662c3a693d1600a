namespace Zelo.TryOn;
internal static class AssemblyMarker { }
