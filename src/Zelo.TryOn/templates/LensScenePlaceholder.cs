using Zelo.Engine;
using zelo.ui;

namespace Zelo.TryOn.Templates
{
    /// <summary>
    /// Until the lens scene has its own screens, page code 4 shows a page that says so, for as long
    /// as the launch reader keeps the lens selection enabled.
    /// </summary>
    public sealed class LensScenePlaceholder : Behaviour
    {
        public LensSelection? selection;
        public SceneObject? view;

        protected override void LateUpdate()
        {
            bool show = selection is not null && selection && selection.enabled && !HasScreensOfItsOwn();
            if (view is not null && view.activeSelf != show) view.SetActive(show);
        }

        private bool HasScreensOfItsOwn() => selection!.transform.childCount > 0;

        public static LensScenePlaceholder Build(Transform uiParent, SceneObject lensGame)
        {
            var view = SceneObject.CreateUI("LensPlaceholder", uiParent);
            Zelo.Engine.UI.UIFactory.Fill(view.rectTransform);
            ModuleLook.Placeholder(view, "Lenses");
            view.SetActive(false);
            var p = uiParent.sceneObject.AddComponent<LensScenePlaceholder>();
            p.selection = lensGame.GetComponent<LensSelection>();
            p.view = view;
            return p;
        }
    }
}
