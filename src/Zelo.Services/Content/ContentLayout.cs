namespace Zelo.Services.Content;

/// <summary>Where each generated file lives below the file host's root (the same relative path on disk).</summary>
public static class ContentLayout
{
    public const string ModelsFolder = "ew-assets-northway";
    public const string ImagesFolder = "ew-images-orval";

    public static string SingleFilePath(string sku) => $"{ModelsFolder}/{sku}.glb";
    public static string EncryptedPath(string sku) => $"{ModelsFolder}/encrypted/{sku}.glb";
    public static string ComponentPath(string sku, string component) => $"{ModelsFolder}/components/{sku}/{component}.glb";
    public static string TexturePath(string name) => $"{ModelsFolder}/textures/{name}.png";
    public static string PicturePath(string sku) => $"{ImagesFolder}/products/{sku}.png";
    public static string ThumbnailPath(string sku) => $"{ImagesFolder}/products/{sku}_thumb.png";
    public static string ShapeIconPath(string shape) => $"{ImagesFolder}/shapes/{shape}.png";
    public const string SharpVideoPath = ImagesFolder + "/All_Original.mp4";
    public const string BlurVideoPath = ImagesFolder + "/All_Blur.mp4";
}
