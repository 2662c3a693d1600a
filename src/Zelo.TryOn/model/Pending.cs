// Stand-ins until the shell lands in main; removed at that merge.
using Zelo.Engine;

public enum RenderType { BuiltIn = 0, URP = 1 }

public class AppSettings : Behaviour
{
    public static AppSettings? Instance;
    public static RenderType RenderType;
    public Shader? shaderOpaque, shaderTransperent, shaderRefractive;
}

public partial class GlbLoader : Behaviour
{
    public static void LoadTextureFromUrl(Behaviour host, string url, Material material, Action<bool> callback) => callback(false);
}
