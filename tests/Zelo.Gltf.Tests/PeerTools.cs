using System.Diagnostics;
using System.Numerics;
using System.Text;

namespace Zelo.Gltf.Tests;

/// <summary>The peer programs the tests compare with: gltf-pipeline (tools/gltf) and Debian's draco tools.</summary>
internal static class PeerTools
{
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Zelo.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string GltfPipeline
    {
        get
        {
            var p = Path.Combine(RepoRoot, "tools", "gltf", "node_modules", "gltf-pipeline", "bin", "gltf-pipeline.js");
            if (!File.Exists(p)) throw new InvalidOperationException($"{p} is missing: run ./vto setup");
            return p;
        }
    }

    public static string Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        throw new InvalidOperationException($"{name} is missing: run ./vto setup (Debian package draco)");
    }

    /// <summary>Runs a program to completion; a stuck peer is killed rather than hanging the suite.</summary>
    public static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{file} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {err.Result}{outp.Result}");
    }

    public static void Node(params string[] args) => Run(Tool("node"), args);

    /// <summary>A torus (genus one: Edgebreaker needs split events) with a texture seam and an optional hole.</summary>
    public static (Vector3[] pos, Vector3[] nrm, Vector2[] uv, int[] tris) Torus(int rings, int sides, Vector3 offset, bool hole)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var tris = new List<int>();
        // Vertices are per (ring, side) on the texture grid: the last row and column repeat positions with other UVs.
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= sides; j++)
            {
                float a = 2 * MathF.PI * (i % rings) / rings, b = 2 * MathF.PI * (j % sides) / sides;
                pos.Add(offset + new Vector3((1 + 0.4f * MathF.Cos(b)) * MathF.Cos(a), 0.4f * MathF.Sin(b), (1 + 0.4f * MathF.Cos(b)) * MathF.Sin(a)));
                nrm.Add(new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), MathF.Cos(b) * MathF.Sin(a)));
                uv.Add(new Vector2((float)i / rings, (float)j / sides));
            }
        int V(int i, int j) => i * (sides + 1) + j;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < sides; j++)
            {
                if (hole && i < 3 && j < 2) continue;
                tris.AddRange(new[] { V(i, j), V(i + 1, j + 1), V(i + 1, j) });
                tris.AddRange(new[] { V(i, j), V(i, j + 1), V(i + 1, j + 1) });
            }
        return (pos.ToArray(), nrm.ToArray(), uv.ToArray(), tris.ToArray());
    }

    /// <summary>An OBJ with welded positions (one per ring and side) and separate texture coordinates.</summary>
    public static string TorusObj(int rings, int sides, bool hole, bool twoParts)
    {
        var sb = new StringBuilder();
        int vbase = 0, tbase = 0;
        void Part(Vector3 off, int r, int s, bool h)
        {
            for (int i = 0; i < r; i++)
                for (int j = 0; j < s; j++)
                {
                    float a = 2 * MathF.PI * i / r, b = 2 * MathF.PI * j / s;
                    var p = off + new Vector3((1 + 0.4f * MathF.Cos(b)) * MathF.Cos(a), 0.4f * MathF.Sin(b), (1 + 0.4f * MathF.Cos(b)) * MathF.Sin(a));
                    sb.Append(FormattableString.Invariant($"v {p.X} {p.Y} {p.Z}\nvn {MathF.Cos(b) * MathF.Cos(a)} {MathF.Sin(b)} {MathF.Cos(b) * MathF.Sin(a)}\n"));
                }
            for (int i = 0; i <= r; i++)
                for (int j = 0; j <= s; j++) sb.Append(FormattableString.Invariant($"vt {(float)i / r} {(float)j / s}\n"));
            string C(int i, int j) => $"{vbase + (i % r) * s + (j % s) + 1}/{tbase + i * (s + 1) + j + 1}/{vbase + (i % r) * s + (j % s) + 1}";
            for (int i = 0; i < r; i++)
                for (int j = 0; j < s; j++)
                {
                    if (h && i < 3 && j < 2) continue;
                    sb.Append($"f {C(i, j)} {C(i + 1, j)} {C(i + 1, j + 1)}\nf {C(i, j)} {C(i + 1, j + 1)} {C(i, j + 1)}\n");
                }
            vbase += r * s; tbase += (r + 1) * (s + 1);
        }
        Part(Vector3.Zero, rings, sides, hole);
        if (twoParts) Part(new Vector3(3, 0, 0), rings - 4, sides - 2, !hole);
        return sb.ToString();
    }
}
