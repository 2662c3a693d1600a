namespace Zelo.Bench;

/// <summary>A benchmark's own options, `--name value` after its name.</summary>
internal static class BenchArgs
{
    /// <summary>The positive whole number after name, or fallback when it is missing or not one.</summary>
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    /// <summary>The text after name; null when the option is not given.</summary>
    public static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
