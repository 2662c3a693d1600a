using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.ui;

namespace Zelo.Ui
{
    /// <summary>
    /// The controls of the lens page: one selected button per row (lens types, coatings,
    /// environments), the coating tiles built from the host's coating list, reset and close.
    /// Every selection is published for the lens demonstration.
    /// </summary>
    public partial class UiLensManagerCanvas : Behaviour
    {
        public static Action<int>? OnLensTypeButtonClicked;
        /// <summary>Coating names to show: the whole list after a rebuild, or the one tapped coating.</summary>
        public static Action<List<string>>? OnLensTypeButtonClick;
        public static Action<int>? OnCoatingButtonClicked;
        public static Action<int>? OnEnvironmentButtonClicked;

        public Transform? content;
        public Button? topEnvBTN;
        public Button? reset;
        public Coating? coatingPrefab;
        public UiLensButtonItems[] environmentButtons = Array.Empty<UiLensButtonItems>();
        public UiLensButtonItems[] coatingButtons = Array.Empty<UiLensButtonItems>();
        public Button? closeLens;
        public UiLensButtonItems[] lensButtons = Array.Empty<UiLensButtonItems>();
        public int lastLensButtonClicked = -1;
        public int lastCoatingButtonClicked = -1;
        public int lastEnvButtonClicked = -1;
        public CanvasGroup? canvasGroup;
        public List<string> currentLists = new();
        public int prevId;
        public List<Coating> coatings = new();

        /// <summary>The panels the coating buttons switch between, by button index.</summary>
        public SceneObject[] coatingPanels = Array.Empty<SceneObject>();
        /// <summary>Shown instead of the tiles when the list is empty.</summary>
        public SceneObject? noCoatings;
        /// <summary>The number of coatings, shown on the coatings button.</summary>
        public Text? coatingCount;
        /// <summary>A line under the controls that says what the page is showing, or what went wrong.</summary>
        public Text? statusLine;

        protected override void Awake()
        {
            canvasGroup = GetComponent<CanvasGroup>();
            LensSelection.OnLensTypeButtonsClick += OnLensTypeButtonsClick;
            LensSelection.OnCoatingButtonClick += OnCoatingButtonsClick;
            LensSelection.OnUnknownLensType += OnUnknownLensType;
            closeLens?.onClick.AddListener(onClseClicked);
            topEnvBTN?.onClick.AddListener(onEnvClicked);
            reset?.onClick.AddListener(onEnvClicked);
        }

        protected override void Start()
        {
            foreach (var b in lensButtons) b.OnButtonClicked += OnLensTypeButtonsClick;
            foreach (var b in coatingButtons) b.OnButtonClicked += OnCoatingButtonsClick;
            foreach (var b in environmentButtons) b.OnButtonClicked += OnEnvironmentButtonsClick;
            OnEnvironmentButtonsClick(0);
            // The first panel is open from the start, its button selected.
            if (lastCoatingButtonClicked < 0 && coatingButtons.Length > 0) OnCoatingButtonsClick(0);
        }

        protected override void OnDestroy()
        {
            LensSelection.OnLensTypeButtonsClick -= OnLensTypeButtonsClick;
            LensSelection.OnCoatingButtonClick -= OnCoatingButtonsClick;
            LensSelection.OnUnknownLensType -= OnUnknownLensType;
        }

        // ---- Rows -------------------------------------------------------------------------------

        public void OnLensTypeButtonsClick(int currentButtonId)
        {
            Show();
            if (currentButtonId == lastLensButtonClicked || !InRow(lensButtons, currentButtonId)) return;
            OnLensTypeButtonClicked?.Invoke(currentButtonId);
            SelectInRow(lensButtons, currentButtonId, ref lastLensButtonClicked);
            if (statusLine is not null) statusLine.text = "";
        }

        public void OnCoatingButtonsClick(int currentButtonId)
        {
            if (currentButtonId == lastCoatingButtonClicked || !InRow(coatingButtons, currentButtonId)) return;
            OnCoatingButtonClicked?.Invoke(currentButtonId);
            SelectInRow(coatingButtons, currentButtonId, ref lastCoatingButtonClicked);
            for (int i = 0; i < coatingPanels.Length; i++) coatingPanels[i]?.SetActive(i == currentButtonId);
        }

        public void OnEnvironmentButtonsClick(int currentButtonId)
        {
            if (currentButtonId == lastEnvButtonClicked || !InRow(environmentButtons, currentButtonId)) return;
            OnEnvironmentButtonClicked?.Invoke(currentButtonId);
            SelectInRow(environmentButtons, currentButtonId, ref lastEnvButtonClicked);
        }

        private static bool InRow(UiLensButtonItems[] row, int i) => i >= 0 && i < row.Length && row[i] is not null;

        private static void SelectInRow(UiLensButtonItems[] row, int n, ref int last)
        {
            row[n].SelectButton();
            if (last >= 0 && last < row.Length && last != n) row[last].DeselectButton();
            last = n;
        }

        // ---- Coatings ---------------------------------------------------------------------------

        /// <summary>The coating list: kept for reset, published, and made into one tile per name.</summary>
        public void OnCoatingButtonsClick(List<string> currentButtonId)
        {
            var list = currentButtonId ?? new();
            currentLists = list;
            reset?.sceneObject.SetActive(list.Count > 1);
            OnLensTypeButtonClick?.Invoke(new List<string>(list));
            if (content is not null)
                foreach (var child in content.children.ToArray())
                {
                    // Hidden at once, so the row lays out without them in this frame already.
                    child.sceneObject.SetActive(false);
                    SceneObject.Destroy(child.sceneObject);
                }
            coatings.Clear();
            if (coatingPrefab is not null && content is not null)
                for (int i = 0; i < list.Count; i++)
                {
                    var tile = SceneObject.Instantiate(coatingPrefab, content);
                    tile.sceneObject.SetActive(true);
                    tile.init(i, list[i]);
                    tile.onCoatingClick += onCoatingClick;
                    coatings.Add(tile);
                }
            noCoatings?.SetActive(list.Count == 0);
            if (coatingCount is not null) coatingCount.text = list.Count > 0 ? list.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }

        /// <summary>Shows all coatings again.</summary>
        public void onEnvClicked() => OnCoatingButtonsClick(currentLists);

        public void onCoatingClick(int id, string coating)
        {
            // A tile tapped before the last rebuild may be beyond the new, shorter list: nothing to repaint then.
            if (id != prevId && prevId >= 0 && prevId < coatings.Count) coatings[prevId].changeColor();
            prevId = id;
            OnLensTypeButtonClick?.Invoke(new List<string> { coating });
        }

        public void onClseClicked() => onCloseClicked?.Invoke();

        // ---- Visibility -----------------------------------------------------------------------

        private void Show()
        {
            if (canvasGroup is null) return;
            canvasGroup.alpha = 1;
            canvasGroup.interactable = true;
            canvasGroup.blocksRaycasts = true;
        }

        // The demonstration cannot show this lens type; the controls come up all the same, so the
        // shopper can pick one and can always close.
        private void OnUnknownLensType(string type)
        {
            Show();
            if (statusLine is not null)
                statusLine.text = string.IsNullOrWhiteSpace(type)
                    ? "Choose a lens type to see it in the demonstration."
                    : $"\u201C{type.Trim()}\u201D lenses are not in this demonstration. Choose a lens type to compare.";
            noCoatings?.SetActive(coatings.Count == 0);
        }
    }
}
