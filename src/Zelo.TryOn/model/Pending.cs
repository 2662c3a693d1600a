// Stand-ins until the shell lands in main; removed at that merge.
using Zelo.Engine;

public partial class GlbLoader : Behaviour
{
    public static void LoadTextureFromUrl(Behaviour host, string url, Material material, Action<bool> callback) => callback(false);
}
