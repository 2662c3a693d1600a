using Zelo.Engine;
using zelo.Northway;

/// <summary>An empty node of a component model where another component attaches.</summary>
public class ComponentHolder
{
    public string holderName;
    public Transform transform;

    public ComponentHolder(string holderName, Transform transform)
    {
        this.holderName = holderName;
        this.transform = transform;
    }
}

/// <summary>A mesh node of a component model with its own material instances.</summary>
public class ComponentMesh
{
    public string meshName;
    public Material[] materials;
    public List<MaterialDetail> materialDetails = new();

    public ComponentMesh(string meshName, Material[] materials)
    {
        this.meshName = meshName;
        this.materials = materials;
    }

    public ComponentMesh(ComponentMesh other)
    {
        meshName = other.meshName;
        materialDetails = other.materialDetails.Select(d => d.Copy()).ToList();
        materials = other.materials.Select(m => new Material(m)).ToArray();
    }
}
