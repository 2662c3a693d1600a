namespace Zelo.Gltf.Draco;

public static partial class DracoDecoder
{
    public static DracoMesh Decode(ReadOnlySpan<byte> data) => throw new DracoException("not yet supported");
}
