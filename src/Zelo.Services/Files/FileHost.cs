using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Zelo.Services.Hosting;

namespace Zelo.Services.Files;

/// <summary>The asset file host: models, textures, pictures, icons and videos, by relative path; plus fixtures of exact sizes.</summary>
public static partial class FileHost
{
    public const int MaxFixtureBytes = 4 * 1024 * 1024;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_.-]{0,127}$")]
    private static partial Regex SafeSegment();

    /// <summary>True when every segment of a relative path is a plain file or folder name.</summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512 || path.StartsWith('/') || path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var segment in path.Split('/'))
            if (!SafeSegment().IsMatch(segment) || segment.Contains("..", StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>The request's path as the client sent it, before any decoding or dot-segment removal.</summary>
    private static string RawPath(HttpContext ctx)
    {
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        int q = raw.IndexOf('?');
        return q >= 0 ? raw[..q] : raw;
    }

    public static void Map(IEndpointRouteBuilder app, FileCatalogue files)
    {
        app.MapGet("/fixture/bytes/{count:int}", (int count) =>
        {
            if (count < 0 || count > MaxFixtureBytes) return WireJson.Error(400, "count must be 0 to " + MaxFixtureBytes);
            var bytes = new byte[count];
            for (int i = 0; i < count; i++) bytes[i] = (byte)(i * 31 + 7);
            return Results.Bytes(bytes, "application/octet-stream");
        });

        app.MapGet("/fixture/image/{width:int}x{height:int}.png", (int width, int height) =>
        {
            if (width < 1 || height < 1 || width > 1024 || height > 1024) return WireJson.Error(400, "sizes are 1 to 1024");
            return Results.Bytes(Content.Png.Checker(width, height), "image/png");
        });

        app.MapMethods("/{**path}", ["GET", "HEAD"], (HttpContext ctx, string? path) =>
        {
            string raw = RawPath(ctx);
            // Refuse what could name another folder: encoded separators or dots, backslashes, dot segments.
            if (raw.Contains('%') || raw.Contains('\\') || raw.Contains("/.", StringComparison.Ordinal) || raw.Contains("//", StringComparison.Ordinal))
                return WireJson.Error(400, "Invalid file name.");
            string rel = raw.TrimStart('/');
            if (!IsSafeRelativePath(rel)) return WireJson.Error(400, "Invalid file name.");
            if (!files.TryGet(rel, out var file)) return WireJson.Error(404, "No such file.");
            return Results.File(file.FullPath, file.ContentType, lastModified: File.GetLastWriteTimeUtc(file.FullPath), enableRangeProcessing: true);
        });
    }
}

/// <summary>The files the host may serve: a fixed table from relative path to a file below one of its roots.</summary>
public sealed class FileCatalogue
{
    public readonly record struct Entry(string FullPath, string ContentType);
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Adds every file below root whose relative path is safe; a later root overrides an earlier one.</summary>
    public void AddTree(string root)
    {
        if (!Directory.Exists(root)) return;
        string full = Path.GetFullPath(root);
        foreach (var f in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(full, f).Replace(Path.DirectorySeparatorChar, '/');
            string? type = ContentTypeOf(rel);
            if (type is null || !FileHost.IsSafeRelativePath(rel)) continue;
            _entries[rel] = new Entry(f, type);
        }
    }

    public bool TryGet(string rel, out Entry entry) => _entries.TryGetValue(rel, out entry);
    public int Count => _entries.Count;

    public static string? ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".glb" => "model/gltf-binary",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".mp4" => "video/mp4",
        ".json" => "application/json",
        _ => null,
    };
}
