using Zelo.Engine;

namespace Zelo.TryOn.Templates
{
    /// <summary>What a page that is not built yet shows.</summary>
    internal static class PlaceholderView
    {
        public static void Build(SceneObject root, string title)
        {
            var caption = SceneObject.CreateUI("Title", root.transform);
            caption.name = title;
        }
    }
}
