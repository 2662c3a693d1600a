namespace Zelo.Services.Content;

public static class FrameBuilder
{
    public static string TortoiseTextureName(CatalogueProduct p) => "tortoise_" + p.Sku;
}
