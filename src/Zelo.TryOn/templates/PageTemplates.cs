using Zelo.Engine;
using zelo.ui;

namespace Zelo.TryOn.Templates
{
    /// <summary>
    /// The page templates, built in code and registered under "dialogs/" + class name. A page whose
    /// own template is registered elsewhere keeps it; the others get a page that says it is coming.
    /// </summary>
    public static class PageTemplates
    {
        /// <summary>Pages opened through the stack, with the caption their placeholder shows.</summary>
        public static readonly (Type page, string title)[] Pages =
        {
            (typeof(FaceScan), "Face scan"),
            (typeof(VTOPage), "Try-on catalogue"),
            (typeof(CameraClickCanvas), "Photo comparison"),
            (typeof(TryOnPanel), "Quick try-on"),
            (typeof(FiltersDialog), "Filters"),
            (typeof(FramePreference), "Frame preference"),
            (typeof(WishlistPanel), "Wishlist"),
            (typeof(ComparisionPanel), "Compare frames"),
        };

        /// <summary>Builds a page's object tree: a full-screen UI object, inactive until the stack places it.</summary>
        public static Func<SceneObject>? placeholderBuilder;

        public static void RegisterAll()
        {
            foreach (var (page, title) in Pages)
            {
                string path = "dialogs/" + page.Name;
                if (Resources.Has(path)) continue;
                Resources.Register(path, () => BuildPlaceholder(page, title));
            }
        }

        public static SceneObject BuildPlaceholder(Type page, string title)
        {
            var root = SceneObject.CreateUI(page.Name);
            root.SetActive(false);
            var rt = root.rectTransform;
            rt.anchorMin = System.Numerics.Vector2.Zero;
            rt.anchorMax = System.Numerics.Vector2.One;
            rt.sizeDelta = System.Numerics.Vector2.Zero;
            root.AddComponent(page);
            PlaceholderView.Build(root, title);
            return root;
        }
    }
}
