using System.Numerics;
using Zelo.Engine;

/// <summary>The handle of a loaded frame: its root object and its two temple nodes.</summary>
public class GlbGlassesWithTemples : Behaviour
{
    public const string templeLeftName = "Temple_L";
    public const string templeRightName = "Temple_R";
    public const string templeLeftParentName = "ltempleholder";
    public const string templeRightParentName = "rtempleholder";

    public Transform? templeLeft;
    public Transform? templeRight;
    public bool isViewed;
    public int skuSize;

    public void InitSingleGlbSku(string name, bool printDebug) => Init(name, templeLeftName, templeRightName);

    public void InitAssembledSku(int size, string name, bool printDebug)
    {
        skuSize = size;
        Init(name, templeLeftParentName, templeRightParentName);
    }

    public void ResetRotationOfTemples()
    {
        if (templeLeft) templeLeft!.localRotation = Quaternion.Identity;
        if (templeRight) templeRight!.localRotation = Quaternion.Identity;
    }

    // Every load makes its own meshes and textures: they go with the frame, GPU memory included.
    protected override void OnDestroy()
    {
        foreach (var f in GetComponentsInChildren<MeshFilter>(true)) f.sharedMesh?.Destroy();
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.sharedMaterials)
                foreach (var t in m.textureNames.ToArray()) m.GetTexture(t)?.Destroy();
    }

    private void Init(string name, string leftName, string rightName)
    {
        transform.rotation = Quaternion.Identity;
        transform.localRotation = Quaternion.Identity;
        if (!string.IsNullOrEmpty(name)) sceneObject.name = name;
        Walk(transform, leftName, rightName);
    }

    // Parent before children, inactive nodes included; the last match wins.
    private void Walk(Transform node, string leftName, string rightName)
    {
        if (node.sceneObject.name == leftName) templeLeft = node;
        if (node.sceneObject.name == rightName) templeRight = node;
        for (int i = 0; i < node.childCount; i++) Walk(node.GetChild(i), leftName, rightName);
    }
}
