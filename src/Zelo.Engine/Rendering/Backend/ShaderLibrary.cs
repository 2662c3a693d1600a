using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using RL = Raylib_cs;

namespace Zelo.Engine.Rendering.Backend;

/// <summary>A compiled GL program with its uniform locations looked up once.</summary>
internal sealed unsafe class GpuShader
{
    public readonly RL.Shader shader;
    private readonly Dictionary<string, int> _locs = new(StringComparer.Ordinal);

    public GpuShader(RL.Shader shader) => this.shader = shader;
    public uint id => shader.Id;

    public int Loc(string name)
    {
        if (_locs.TryGetValue(name, out var l)) return l;
        l = Raylib.GetShaderLocation(shader, name);
        _locs[name] = l;
        return l;
    }

    public void Set(string name, float v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Float, 1); }
    public void Set(string name, int v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Int, 1); }
    public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public void Set(string name, Vector4 v) { int l = Loc(name); if (l >= 0) Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1); }

    /// <summary>Sets a matrix written in System.Numerics' row-vector convention.</summary>
    public void Set(string name, Matrix4x4 m)
    {
        int l = Loc(name);
        // rlgl hands the matrix to GL column by column from raylib's layout, which is the transpose of ours.
        if (l >= 0) Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(m));
    }

    public void SetSampler(string name, int unit, uint textureId)
    {
        int l = Loc(name);
        if (l < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(textureId);
        Rlgl.SetUniform(l, &unit, (int)ShaderUniformDataType.Int, 1);
    }
}

/// <summary>The built-in shaders, compiled from the GLSL files under resources/shaders on first use.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, GpuShader?> _programs = new(StringComparer.Ordinal);
    private RL.Shader? _mask;

    public static string folder => Path.Combine(Resources.folder, "shaders");

    private static readonly Dictionary<string, (string vs, string fs)> Files = new(StringComparer.Ordinal)
    {
        ["Zelo/Opaque"] = ("lit.vs", "lit.fs"),
        ["Zelo/Transparent"] = ("lit.vs", "lit.fs"),
        ["Zelo/Refractive"] = ("lit.vs", "refractive.fs"),
        ["Zelo/DepthMask"] = ("lit.vs", "depthmask.fs"),
        ["Custom/VideoShader"] = ("video.vs", "video.fs"),
        ["Zelo/Sprite"] = ("sprite.vs", "sprite.fs"),
        ["Zelo/SpriteMask"] = ("sprite.vs", "sprite.fs"),
    };

    public static bool IsBuiltIn(string name) => Files.ContainsKey(name);

    /// <summary>The 2D shader used while a UI mask shape is written.</summary>
    public RL.Shader MaskShader => _mask ??= Raylib.LoadShaderFromMemory(Source("mask2d.vs"), Source("mask2d.fs"));

    /// <summary>The program of a shader name; unknown names draw as "Zelo/Opaque".</summary>
    public GpuShader? Get(string name)
    {
        if (!Files.ContainsKey(name)) name = "Zelo/Opaque";
        if (_programs.TryGetValue(name, out var p)) return p;
        var (vs, fs) = Files[name];
        // Programs that share files share one compiled program.
        foreach (var kv in _programs)
            if (kv.Value is not null && Files[kv.Key] == (vs, fs)) return _programs[name] = kv.Value;
        var shader = Raylib.LoadShaderFromMemory(Source(vs), Source(fs));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader '{name}' failed to compile ({vs}, {fs})");
            _programs[name] = null;
            return null;
        }
        return _programs[name] = new GpuShader(shader);
    }

    internal static string Source(string file)
    {
        var text = File.ReadAllText(Path.Combine(folder, file));
        return Regex.Replace(text, "^#include \"([^\"]+)\"\\s*$", m => File.ReadAllText(Path.Combine(folder, m.Groups[1].Value)), RegexOptions.Multiline);
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values.Where(p => p is not null).Distinct()) Raylib.UnloadShader(p!.shader);
        _programs.Clear();
        if (_mask is { } m) Raylib.UnloadShader(m);
        _mask = null;
    }
}
