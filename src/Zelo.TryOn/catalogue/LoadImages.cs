using System.Collections;
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

/// <summary>Fills a picture element from a URL after a short delay.</summary>
public static class LoadImages
{
    public const float DelaySeconds = 1.5f;

    public static void LoadImagesFromUrl(Image target, Behaviour owner, string url) =>
        owner.StartCoroutine(LoadImageFromUrl(target, url));

    private static IEnumerator LoadImageFromUrl(Image target, string url)
    {
        yield return new WaitForSeconds(DelaySeconds);
        var request = WebRequest.GetTexture(url);
        try
        {
            yield return request.SendWebRequest();
            if (request.result != WebRequest.Result.Success)
            {
                Log.Info(request.error ?? "");
                yield break;
            }
            var texture = DownloadHandlerTexture.GetContent(request);
            if (texture is not null && target)
                target.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
        }
        finally { request.Dispose(); }
    }
}
