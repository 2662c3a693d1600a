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

        /// <summary>The login prompt's template path; pages create it under their content.</summary>
        public const string LoginPromptPath = "dialogs/LoginDialogScript";

        public static void RegisterAll()
        {
            foreach (var (page, title) in Pages)
            {
                string path = "dialogs/" + page.Name;
                if (Resources.Has(path)) continue;
                Resources.Register(path, () => BuildPlaceholder(page, title));
            }
            if (!Resources.Has(LoginPromptPath)) Resources.Register(LoginPromptPath, () => ModuleLook.LoginPrompt());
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
            root.AddComponent<PlaceholderPage>();
            ModuleLook.Placeholder(root, title);
            return root;
        }
    }

    /// <summary>
    /// A page that is not built yet does no work, so nothing it was opened for will lower the busy
    /// flag: it lowers it itself, and the shopper is never left behind a spinner.
    /// </summary>
    public sealed class PlaceholderPage : Behaviour
    {
        protected override void OnEnable() => Zelo.app.AppData._IsLoader = false;
    }
}
