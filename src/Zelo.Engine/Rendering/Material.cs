using System.Numerics;

namespace Zelo.Engine;

/// <summary>A shader by name. Built-in: "Zelo/Opaque", "Zelo/Transparent", "Zelo/Refractive", "Custom/VideoShader", "Zelo/DepthMask", "Zelo/Sprite".</summary>
public sealed class Shader
{
    public string name { get; }
    private Shader(string name) => this.name = name;

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    public static readonly string[] BuiltIn = { "Zelo/Opaque", "Zelo/Transparent", "Zelo/Refractive", "Custom/VideoShader", "Zelo/DepthMask", "Zelo/Sprite", "Zelo/SpriteMask" };

    /// <summary>The shader with this name; null for an unknown name (as an engine's Find does).</summary>
    public static Shader? Find(string name)
    {
        lock (Known)
        {
            if (Known.TryGetValue(name, out var s)) return s;
            if (Array.IndexOf(BuiltIn, name) < 0 && !Extra.Contains(name)) return null;
            return Known[name] = new Shader(name);
        }
    }

    private static readonly HashSet<string> Extra = new(StringComparer.Ordinal);

    /// <summary>Makes another name findable (the renderer registers what it can draw).</summary>
    public static void Register(string name) { lock (Known) Extra.Add(name); }

    /// <summary>Default render queue of the built-in shaders: 2000 opaque, 3000 transparent.</summary>
    public int renderQueue => name switch
    {
        "Zelo/Transparent" or "Zelo/Refractive" or "Zelo/Sprite" => 3000,
        "Custom/VideoShader" => 1000,
        "Zelo/DepthMask" => 1990,
        _ => 2000,
    };

    public override string ToString() => name;
}

/// <summary>A shader and its named properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _texScale = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> _texOffset = new(StringComparer.Ordinal);
    private int _renderQueue = -1;

    public string name { get; set; } = "";
    public Shader shader { get; set; }

    public Material(Shader shader) => this.shader = shader;
    public Material(string shaderName) : this(Shader.Find(shaderName) ?? throw new ArgumentException($"unknown shader '{shaderName}'")) { }

    /// <summary>A copy with its own properties (what renderer.material hands out).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._texScale) _texScale[kv.Key] = kv.Value;
        foreach (var kv in source._texOffset) _texOffset[kv.Key] = kv.Value;
    }

    /// <summary>The shader's queue unless set: 2000 opaque, 3000 transparent.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : shader.renderQueue;
        set => _renderQueue = value;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Vector2 mainTextureScale { get => GetTextureScale("_MainTex"); set => SetTextureScale("_MainTex", value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset("_MainTex"); set => SetTextureOffset("_MainTex", value); }

    public void SetColor(string n, Color c) => _vectors[n] = c.ToVector4();
    public Color GetColor(string n) => _vectors.TryGetValue(n, out var v) ? Color.FromVector4(v) : Color.white;
    public void SetVector(string n, Vector4 v) => _vectors[n] = v;
    public Vector4 GetVector(string n) => _vectors.TryGetValue(n, out var v) ? v : Vector4.Zero;
    public void SetFloat(string n, float f) => _floats[n] = f;
    public float GetFloat(string n) => _floats.TryGetValue(n, out var f) ? f : _ints.TryGetValue(n, out var i) ? i : 0f;
    public void SetInt(string n, int i) => _ints[n] = i;
    public int GetInt(string n) => _ints.TryGetValue(n, out var i) ? i : _floats.TryGetValue(n, out var f) ? (int)f : 0;
    public void SetTexture(string n, Texture? t) => _textures[n] = t;
    public Texture? GetTexture(string n) => _textures.TryGetValue(n, out var t) ? t : null;
    public void SetTextureScale(string n, Vector2 s) => _texScale[n] = s;
    public Vector2 GetTextureScale(string n) => _texScale.TryGetValue(n, out var s) ? s : Vector2.One;
    public void SetTextureOffset(string n, Vector2 o) => _texOffset[n] = o;
    public Vector2 GetTextureOffset(string n) => _texOffset.TryGetValue(n, out var o) ? o : Vector2.Zero;

    public bool HasProperty(string n) =>
        _vectors.ContainsKey(n) || _floats.ContainsKey(n) || _ints.ContainsKey(n) || _textures.ContainsKey(n);

    public IEnumerable<string> textureNames => _textures.Keys;
    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, int> ints => _ints;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;

    public override string ToString() => $"Material({name}, {shader.name})";
}
