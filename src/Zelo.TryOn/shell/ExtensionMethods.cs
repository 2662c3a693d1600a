using System.Globalization;
using Zelo.Engine;

namespace Zelo.Utility
{
    /// <summary>Small conversions several pages share.</summary>
    public static class ExtensionMethods
    {
        /// <summary>The render target's pixels as an RGB image of the same size; the target is left the active one.</summary>
        public static Texture2D toTexture2D(this RenderTexture rTex)
        {
            var tex = new Texture2D(rTex.width, rTex.height, TextureFormat.RGB24, false);
            RenderTexture.active = rTex;
            tex.ReadPixels(new Rect(0, 0, rTex.width, rTex.height), 0, 0);
            tex.Apply();
            return tex;
        }

        /// <summary>The API's timestamp text; the value is written as it is, with no time zone conversion.</summary>
        public static string ToStringAPI(this DateTime dateTime) =>
            dateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

        /// <summary>A sprite of a PNG or JPEG file; a missing file fails with the file system's error.</summary>
        public static Sprite GetSpritesFromLocalPath(string path)
        {
            var bytes = File.ReadAllBytes(path);
            var tex = Texture2D.Decode(bytes, out var error)
                ?? throw new InvalidDataException($"{Path.GetFileName(path)}: {error}");
            return ToSprite(tex);
        }

        public static Sprite ToSprite(this Texture2D texture) => Sprite.Create(texture);
    }
}
