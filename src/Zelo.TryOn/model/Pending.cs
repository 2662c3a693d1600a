// Stand-ins until the shell lands in main; removed at that merge.
using Zelo.Engine;

public enum RenderType { BuiltIn = 0, URP = 1 }

public class AppSettings : Behaviour
{
    public static AppSettings? Instance;
    public static RenderType RenderType;
    public Shader? shaderOpaque, shaderTransperent, shaderRefractive;
}

namespace Zelo.Gltf
{
    internal static class GltfLoader
    {
        public static SceneObject Load(string path) => throw new GltfLoadException("no glTF loader yet: " + path);
    }

    internal sealed class GltfLoadException(string message) : Exception(message);
}

namespace Zelo.app
{
    public class AppData
    {
        public static bool _IsLoader;
        public static bool isPrintLogs;
    }
}

namespace zelo.ui
{
    public class VTOPage { public static Action<string>? loadGLBData; }
    public class CameraClickCanvas { public static Action<string>? loadGLBData; }
}

public static class URLList
{
    public static string assetBaseUrl = "";
    public static string organizationId = "";
    public static string assetApiKey = "";
    public static string singleModelBaseUrl = "";
}

public partial class AppStart : Behaviour
{
    protected override void Start() => OnPipelineStart();
    protected override void OnDestroy() => OnPipelineDestroy();
    partial void OnPipelineStart();
    partial void OnPipelineDestroy();
    public void OnGltfLoadedComplete(string SKU) => Zelo.app.AppData._IsLoader = false;
}
