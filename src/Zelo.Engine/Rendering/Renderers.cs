using System.Numerics;

namespace Zelo.Engine;

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Something drawn by the 3D cameras.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();
    private bool _instanced;

    /// <summary>Materials, one per sub-mesh; shared with whoever else holds them.</summary>
    public Material[] sharedMaterials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material>(); _instanced = false; }
    }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials, made on first access.</summary>
    public Material[] materials
    {
        get { Instance(); return _materials; }
        set { _materials = value ?? Array.Empty<Material>(); _instanced = true; }
    }

    public Material? material
    {
        get { Instance(); return _materials.Length > 0 ? _materials[0] : null; }
        set { _materials = value is null ? Array.Empty<Material>() : new[] { value }; _instanced = true; }
    }

    private void Instance()
    {
        if (_instanced) return;
        _materials = _materials.Select(m => new Material(m)).ToArray();
        _instanced = true;
    }

    public int sortingOrder { get; set; }
    public bool castShadows { get; set; }

    /// <summary>World-space bounds of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    private protected override void ResetForClone()
    {
        base.ResetForClone();
        _instanced = false;
    }
}

public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            var b = mesh.bounds;
            var m = transform.localToWorldMatrix;
            var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var w = Vector3.Transform(c, m);
                mn = Vector3.Min(mn, w); mx = Vector3.Max(mx, w);
            }
            return Bounds.MinMax(mn, mx);
        }
    }
}

public enum LightType { Directional, Point }

/// <summary>The key light and the ambient (environment) term of the scene.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Environment light added to every lit surface.</summary>
    public Color ambient = new(0.35f, 0.35f, 0.38f, 1f);
}
