namespace Zelo.FaceTracking;
internal static class AssemblyMarker { }
