/// <summary>The assembler's vocabulary: material property names and node-name parts.</summary>
public static class AssemblerStaticVariables
{
    public const string colorProp = "_Color";
    public const string metallicProp = "_Metallic";
    public const string roughnessProp = "_Roughness";
    public const string baseTexture = "_MainTex";
    public const string alphaProp = "_Alpha";
    public const string baseTextureTiling = "_MainTexTiling";
    public const string baseTextureOffset = "_MainTexOffset";
    public const string templeLeftName = "ltemple";
    public const string templeRightName = "rtemple";
    public const string templeLeftNameHolder = "ltempleholder";
    public const string templeRightNameHolder = "rtempleholder";
    public const string frameName = "frame";
    public const string glassName = "glass";
    public const string meshName = "mesh";
    public const string holderName = "holder";
    public const string templeName = "temple";
    public const string frameGlbFileHolder = "Frame";
    public const string lTempleGlbFileHolder = "L_Temple";
    public const string rTempleGlbFileHolder = "R_Temple";
}
