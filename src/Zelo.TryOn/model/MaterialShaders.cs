using Zelo.Engine;

/// <summary>
/// The assembler's three shaders and pipeline choice from the app settings; the built-in
/// shaders when the scene has no settings component, so a frame is never left without one.
/// </summary>
internal static class MaterialShaders
{
    public static Shader? opaque => AppSettings.Instance?.shaderOpaque ?? Shader.Find("Zelo/Opaque");
    public static Shader? transparent => AppSettings.Instance?.shaderTransperent ?? Shader.Find("Zelo/Transparent");
    public static Shader? refractive => AppSettings.Instance?.shaderRefractive ?? Shader.Find("Zelo/Refractive");
    public static bool isUrp => AppSettings.RenderType == RenderType.URP;
}
