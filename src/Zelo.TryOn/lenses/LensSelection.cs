using Zelo.Engine;
using Zelo.TryOn.Lenses;

namespace zelo.ui
{
    /// <summary>
    /// The lens request handler of the lens scene: turns the host's lens option into a lens-type
    /// index and a coating list and publishes both for the lens page's canvas.
    /// </summary>
    public partial class LensSelection : Dialog
    {
        public static Action<int>? OnLensTypeButtonsClick;
        public static Action<List<string>>? OnCoatingButtonClick;
        /// <summary>A lens request with a power type the demonstration does not show (its text).</summary>
        public static Action<string>? OnUnknownLensType;

        /// <summary>The lens demonstration, shown when a lens request arrives.</summary>
        public SceneObject? videoScene;
        /// <summary>Builds the demonstration's content on the first lens request (other pages never pay for it).</summary>
        public Action? prepareScene;

        // The launch reader enables this component and raises loadData in the same call, before any
        // Start could run: the subscription is made when the component is created.
        protected override void Awake()
        {
            base.Awake();
            NativeComunication.loadData += Initialize;
        }

        protected override void OnDestroy() => NativeComunication.loadData -= Initialize;

        /// <summary>The lens request: the coating names and the power type of the host's lens option.</summary>
        public void Initialize(List<string> option, string type)
        {
            var prepare = prepareScene;
            prepareScene = null;
            prepare?.Invoke();
            videoScene?.SetActive(true);
            int index = LensVocabulary.LensTypeIndex(type);
            if (index < 0)
            {
                // Nothing is published, but the page still opens with its controls, so the shopper can choose and close.
                Log.Error($"lens request: the power type \"{type}\" is not single vision, bifocal or progressive");
                OnUnknownLensType?.Invoke(type ?? "");
                return;
            }
            Log.Info("click specs" + index);
            OnLensTypeButtonsClick?.Invoke(index);
            // Blank names would make blank tiles.
            var coatings = (option ?? new()).Where(n => !string.IsNullOrWhiteSpace(n)).Select(n => n.Trim()).ToList();
            OnCoatingButtonClick?.Invoke(coatings);
        }
    }
}
