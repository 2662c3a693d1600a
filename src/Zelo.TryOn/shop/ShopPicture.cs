using System.Collections;
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>The shop's pictures (products, shapes, icons) shown in place of a template's own.</summary>
    internal static class ShopPicture
    {
        /// <summary>
        /// Downloads a picture into an image's override; no address or a failed download leaves the template's picture.
        /// With ownColours the picture shows in its own colours (the stand-in before it may be tinted); without, the
        /// image keeps its tint, as a tile tinted to show it is selected does.
        /// </summary>
        public static IEnumerator Load(Image? target, string url, bool ownColours = true)
        {
            if (target is null || string.IsNullOrWhiteSpace(url)) yield break;
            using var request = WebRequest.GetTexture(url);
            yield return request.SendWebRequest();
            if (request.result != WebRequest.Result.Success)
            {
                Log.Info(url + " - " + request.error);
                yield break;
            }
            var texture = DownloadHandlerTexture.GetContent(request);
            if (texture is null || !target) yield break;
            target.overrideSprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
            if (ownColours) target.color = Color.white;
        }
    }
}
