using System.Numerics;
using Zelo.Engine;

namespace Zelo.Gltf;

/// <summary>A fully read model, not yet in the scene: creating the objects cannot fail half-way on bad input.</summary>
internal sealed class GltfDocument
{
    public sealed class NodeData
    {
        public required string Name;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public Mesh? Mesh;
        public Material[]? Materials;
        public List<NodeData> Children { get; } = new();
    }

    public List<NodeData> Roots { get; } = new();

    public SceneObject Instantiate(string name)
    {
        var root = new SceneObject(name);
        try
        {
            var stack = new Stack<(NodeData node, Transform parent)>();
            for (int i = Roots.Count - 1; i >= 0; i--) stack.Push((Roots[i], root.transform));
            while (stack.Count > 0)
            {
                var (n, parent) = stack.Pop();
                var obj = new SceneObject(n.Name, false, parent);
                var t = obj.transform;
                t.localPosition = n.Position;
                t.localRotation = n.Rotation;
                t.localScale = n.Scale;
                if (n.Mesh is not null)
                {
                    obj.AddComponent<MeshFilter>().sharedMesh = n.Mesh;
                    obj.AddComponent<MeshRenderer>().sharedMaterials = (Material[])n.Materials!.Clone();
                }
                for (int i = n.Children.Count - 1; i >= 0; i--) stack.Push((n.Children[i], t));
            }
        }
        catch
        {
            SceneObject.DestroyImmediate(root);
            throw;
        }
        return root;
    }
}
