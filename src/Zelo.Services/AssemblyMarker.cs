namespace Zelo.Services;
internal static class AssemblyMarker { }
