using System.Globalization;
using System.Numerics;
using Zelo.Engine;
using DescriptorComponent = zelo.Northway.Component;

/// <summary>
/// On the root of one loaded component model: classifies the root's direct children into mesh
/// nodes ("…mesh…") and holder nodes ("…holder…"), blanks removed from the names.
/// </summary>
public class ComponentGlb : Behaviour
{
    public List<ComponentHolder> holders = new();
    public List<ComponentMesh> meshes = new();
    public string componentId = "";
    public DescriptorComponent? components;
    public bool isRenamedThisObject;
    public List<string> allNames = new();

    private bool scanned;

    protected override void Start() => EnsureScanned();

    /// <summary>
    /// Scans once. The assembler calls it too: a component that arrives in the frame it was
    /// loaded has not started yet when the last arrival assembles the frame.
    /// </summary>
    public void EnsureScanned()
    {
        if (scanned) return;
        scanned = true;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            var name = RemoveBlanks(child.sceneObject.name);
            allNames.Add(name);
            if (name.Contains(AssemblerStaticVariables.meshName, StringComparison.Ordinal))
            {
                AddDebugInfo(child, "Mesh");
                var meshName = name.Replace(AssemblerStaticVariables.meshName, "", StringComparison.Ordinal);
                if (!isRenamedThisObject)
                {
                    sceneObject.name = meshName;
                    isRenamedThisObject = true;
                }
                var renderer = child.sceneObject.GetComponent<Renderer>();
                if (renderer is not null) meshes.Add(new ComponentMesh(meshName, renderer.materials));
            }
            else if (name.Contains(AssemblerStaticVariables.holderName, StringComparison.Ordinal))
            {
                holders.Add(new ComponentHolder(name.Replace(AssemblerStaticVariables.holderName, "", StringComparison.Ordinal), child));
            }
        }
    }

    internal static string RemoveBlanks(string s) => string.Concat(s.Where(c => c != ' '));

    public List<string> ShowComponentNames()
    {
        allNames.Sort(StringComparer.Ordinal);
        return allNames;
    }

    public string IsFloatValid(float value, string axis, bool isHolder, float expected)
    {
        bool invalid = isHolder ? value == expected : value != expected;
        return invalid ? "error" : axis + ": " + value.ToString("F4", CultureInfo.InvariantCulture) + " ";
    }

    public string IsVectorValid(Vector3 value, bool isHolder, float expected) =>
        IsFloatValid(value.X, "x", isHolder, expected) + IsFloatValid(value.Y, "y", isHolder, expected) + IsFloatValid(value.Z, "z", isHolder, expected);

    public void AddDebugInfo(Transform node, string kind)
    {
        if (kind != "Mesh") return;
        try
        {
            var renderer = node.sceneObject.GetComponent<Renderer>() ?? throw new InvalidOperationException("no renderer");
            Log.Info(new string('.', 37) + renderer.sharedMaterials.Length);
        }
        catch (Exception)
        {
            // Debug output only.
        }
    }
}
