using Zelo.Engine;

public enum RenderType
{
    BuiltIn = 0,
    URP = 1,
}

/// <summary>The render pipeline choice and the three material shaders the frame assembler uses.</summary>
public class AppSettings : Behaviour
{
    public static AppSettings? Instance;
    public static RenderType RenderType;

    public RenderType renderType = RenderType.BuiltIn;
    public RenderPipelineAsset? URP;

    public Shader? shaderOpaqueBuiltIn;
    public Shader? shaderTransperentBuiltIn;
    public Shader? shaderRefractiveBuiltIn;
    public Shader? shaderOpaqueURP;
    public Shader? shaderTransperentURP;
    public Shader? shaderRefractiveURP;

    public Shader? shaderOpaque;
    public Shader? shaderTransperent;
    public Shader? shaderRefractive;

    /// <summary>The engine's active pipeline asset; none means built-in rendering.</summary>
    public static RenderPipelineAsset? activeRenderPipeline;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        RenderType = renderType;
        SetRenderPipeline(renderType);
    }

    public void SetRenderPipeline(RenderType type)
    {
        switch (type)
        {
            case RenderType.URP:
                activeRenderPipeline = URP;
                shaderOpaque = shaderOpaqueURP;
                shaderTransperent = shaderTransperentURP;
                shaderRefractive = shaderRefractiveURP;
                break;
            case RenderType.BuiltIn:
                activeRenderPipeline = null;
                shaderOpaque = shaderOpaqueBuiltIn;
                shaderTransperent = shaderTransperentBuiltIn;
                shaderRefractive = shaderRefractiveBuiltIn;
                break;
        }
    }
}

/// <summary>The configuration of the alternative render pipeline (a named setting on the desktop renderer).</summary>
public class RenderPipelineAsset
{
    public string name = "URP";
}

/// <summary>What the module's scene sets on its settings components: the desktop renderer's shaders and the theme's button look.</summary>
public static class AppSettingsLook
{
    public static void Apply(AppSettings s)
    {
        s.renderType = RenderType.BuiltIn;
        // The desktop renderer has one pipeline; the alternative one is a named setting with the same shaders.
        s.URP = new RenderPipelineAsset();
        s.shaderOpaqueBuiltIn = s.shaderOpaqueURP = Shader.Find("Zelo/Opaque");
        s.shaderTransperentBuiltIn = s.shaderTransperentURP = Shader.Find("Zelo/Transparent");
        s.shaderRefractiveBuiltIn = s.shaderRefractiveURP = Shader.Find("Zelo/Refractive");
    }

    public static void Apply(InStoreSettings s)
    {
        var t = Zelo.Engine.UI.Theme.current;
        s.selectedRoundRectangle = Zelo.Engine.UI.UISprites.RoundedRect(t.radiusMedium);
        s.normalRoundRectangle = Zelo.Engine.UI.UISprites.RoundedOutline(t.radiusMedium, 1.5f);
        s.buttonSelectedColor = t.accent;
        s.buttonDeSelectedColor = t.textSecondary;
    }
}
