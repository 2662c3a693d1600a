using System.Globalization;
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.Utility;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The marked frames side by side: on one tab the try-on photos taken of them, on the other a table with one
    /// column per frame and one row per attribute, as the shop compares them.
    /// </summary>
    public partial class ComparisionDetails
    {
        // ---- Template fields ----------------------------------------------------------------
        public Button? _close, _optionVirtual, _optionDetail, _cart;
        public CanvasGroup[] panelOptions = Array.Empty<CanvasGroup>();
        public Image[] _detailOptionsImage = Array.Empty<Image>();
        public Image[] _capturedImages = Array.Empty<Image>();
        public Image[] _virtualOptionsImage = Array.Empty<Image>();
        public Transform? _camparisionContent;
        public GridLayoutGroup? _galleryComparision;
        public CompareDetailsItem? _compareDetailsItem;

        /// <summary>The row captions of the table, in the order of <see cref="CompareDetailsItem.Rows"/>.</summary>
        public Text[] _attributeLabels = Array.Empty<Text>();
        /// <summary>The frame's name under each photo cell.</summary>
        public Text[] _capturedCaptions = Array.Empty<Text>();
        /// <summary>"2 frames side by side" under the title.</summary>
        public Text? _subtitle;
        /// <summary>Shown on the photo tab while there is no photo, and on the table when it could not be loaded.</summary>
        public SceneObject? _noPhotosGO, _detailsFailedGO;
        public Button? _retry;

        public const string DetailsFailedText = "We couldn't load the details of these frames.";

        public int photosShown { get; private set; }
        public bool detailTabShown { get; private set; }

        private readonly List<CompareDetailsItem> _columns = new();
        public IReadOnlyList<CompareDetailsItem> columns => _columns.Where(c => c).ToList();

        protected override void Start()
        {
            _close?.onClick.AddListener(onCloseClicked);
            _optionVirtual?.onClick.AddListener(onOptionVirtualClicked);
            _optionDetail?.onClick.AddListener(onOptionDetailClicked);
            _cart?.onClick.AddListener(onCartClicked);
            _retry?.onClick.AddListener(loadComparisionAPI);
        }

        public override void Initialize(FilterParameters filterParams)
        {
            LayOutGallery();
            photosShown = ShowPhotos();
            ClearColumns();
            if (_subtitle)
                _subtitle!.text = AppData.comparisionList.Count.ToString(CultureInfo.InvariantCulture) + " frames side by side";
            loadComparisionAPI();
            // Photos first when there are any; before any were taken the table is what there is to see.
            if (photosShown > 0) onOptionVirtualClicked();
            else onOptionDetailClicked();
        }

        /// <summary>
        /// One cell per compared frame, two to a row: four frames make a two-by-two grid, two frames share the whole
        /// height, so their photos are as large as the page allows.
        /// </summary>
        private void LayOutGallery()
        {
            if (_galleryComparision is null || !_galleryComparision) return;
            int cells = Math.Clamp(AppData.comparisionList.Count, 1, Math.Max(1, _capturedImages.Length));
            int rows = (cells + 1) / 2;
            var size = _galleryComparision.rectTransform.rect;
            var gap = _galleryComparision.spacing;
            _galleryComparision.cellSize = new Vector2(MathF.Max(1, (size.width - gap.X) / 2), MathF.Max(1, (size.height - gap.Y * (rows - 1)) / rows));
            for (int i = 0; i < _capturedImages.Length; i++)
                if (_capturedImages[i] && _capturedImages[i].transform.parent is { } cell && cell != _galleryComparision.transform)
                    cell.sceneObject.SetActive(i < cells);
        }

        /// <summary>Puts each captured photo in its cell, in order; the first that cannot be shown ends the step.</summary>
        private int ShowPhotos()
        {
            int shown = 0;
            var paths = AppData.comparisionImagesList ?? Array.Empty<string>();
            for (int i = 0; i < paths.Length; i++)
            {
                if (i >= _capturedImages.Length) break;
                // A frame the photo page could not photograph leaves its place empty; the others keep theirs.
                if (string.IsNullOrEmpty(paths[i])) continue;
                try
                {
                    _capturedImages[i].overrideSprite = ExtensionMethods.GetSpritesFromLocalPath(paths[i]);
                    _capturedImages[i].color = Color.white;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Error("comparison photo: " + e.Message);
                    break;
                }
                if (i < _capturedCaptions.Length && i < AppData.comparisionList.Count)
                    _capturedCaptions[i].text = AppData.comparisionList[i].product.name;
                shown++;
            }
            _noPhotosGO?.SetActive(shown == 0);
            _galleryComparision?.sceneObject.SetActive(shown > 0);
            return shown;
        }

        private void ClearColumns()
        {
            WishlistRequests.DestroyCopies<CompareDetailsItem>(_camparisionContent);
            _columns.Clear();
        }

        public void loadComparisionAPI()
        {
            _detailsFailedGO?.SetActive(false);
            AppData._IsLoader = true;
            WishlistRequests.Compare(this, AppData.comparisionList.Select(e => e.product.sku), response =>
            {
                ClearColumns();
                LabelRows(response.comparable_attribute);
                foreach (var p in response.comparable_products) AddColumn(p);
                AppData._IsLoader = false;
            }, () =>
            {
                AppData._IsLoader = false;
                if (_columns.Count(c => c) == 0) _detailsFailedGO?.SetActive(true);
            });
        }

        /// <summary>The shop names the attributes it compares; a row it does not name keeps its own caption.</summary>
        private void LabelRows(List<ComparableAttribute> attributes)
        {
            for (int i = 0; i < _attributeLabels.Length && i < CompareDetailsItem.Rows.Length; i++)
            {
                var (key, caption) = CompareDetailsItem.Rows[i];
                var named = attributes.FirstOrDefault(a => a.key == key && a.lable.Trim() != "");
                if (_attributeLabels[i]) _attributeLabels[i].text = named?.lable ?? caption;
            }
        }

        private void AddColumn(ComparableProduct p)
        {
            if (WishlistRequests.AddCopy(_compareDetailsItem, _camparisionContent, "Column" + _columns.Count.ToString(CultureInfo.InvariantCulture)) is not { } column) return;
            column.init(p);
            _columns.Add(column);
        }

        // ---- Tabs ---------------------------------------------------------------------------

        public void onOptionVirtualClicked() => ShowTab(detail: false);

        public void onOptionDetailClicked() => ShowTab(detail: true);

        private void ShowTab(bool detail)
        {
            detailTabShown = detail;
            SetPanel(0, !detail);
            SetPanel(1, detail);
            SetLook(_virtualOptionsImage, current: !detail);
            SetLook(_detailOptionsImage, current: detail);
        }

        private void SetPanel(int i, bool shown)
        {
            if (i >= panelOptions.Length || panelOptions[i] is not { } group || !group) return;
            group.alpha = shown ? 1 : 0;
            group.interactable = group.blocksRaycasts = shown;
        }

        // Element 0 is the tab's look while it is the current tab, element 1 its look while it is not.
        private static void SetLook(Image[] looks, bool current)
        {
            if (looks.Length > 0 && looks[0]) looks[0].enabled = current;
            if (looks.Length > 1 && looks[1]) looks[1].enabled = !current;
        }

        // ---- Buttons ------------------------------------------------------------------------

        public void onCartClicked() => onCartViewClicked?.Invoke();

        public void onCloseClicked()
        {
            if (AppData.comparisionImagesList is { } photos)
                for (int i = 0; i < photos.Length; i++) photos[i] = "";
            WishlistRequests.Leave(this);
        }

        public void ClickSpecs() => Log.Info("click specs");
    }
}
