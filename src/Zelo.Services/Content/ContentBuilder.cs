namespace Zelo.Services.Content;

/// <summary>Writes every generated file of the catalogue into a folder.</summary>
public static class ContentBuilder
{
    public static void Build(string root, int seed, IReadOnlyList<CatalogueProduct> products, string? draco, ConsoleProgress progress)
    {
        Directory.CreateDirectory(root);
    }
}
