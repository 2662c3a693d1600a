/*
 * Fills the scan result panel, fetches icons for the recommended shapes, and animates a spinner
 * and the panel's entrance. Show writes the texts and pictures, then ShowShapes rebuilds the
 * tiles, resizes the grid and panel, and asks for icons. The icon addresses come from one filter
 * request, after which LoadIcon downloads each picture by shape name. The tile list, address table
 * and sprite cache are shared by these steps, so a reply that arrives late is applied to the tiles
 * on show at that moment.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using zelo.Northway;

namespace zelo.ui
{
    /// <summary>
    /// The result panel's details: a picture of the face shape and what it means, the pupillary
    /// distance, face width and frame size, and the recommended frame shapes with the shop's icons.
    /// </summary>
    public sealed class FaceScanResultView : Behaviour
    {
        /// <summary>
        /// Show and ShowShapes test the references they use, so a panel lacking one of them still
        /// gets the rest filled in.
        /// </summary>
        public Image? shapePicture, shapeBadge;
        public Text? shapeDescription, pdValue, widthValue, sizeValue, noShapesText;
        public RectTransform? panel, shapesGrid;
        public RectTransform? buttons;
        public Text? continueLabel;
        /// <summary>One recommended shape: an "Icon" image and a "Name" text.</summary>
        public SceneObject? shapeItem;

        public const int Columns = 4;
        public const float ItemWidth = 86, ItemHeight = 74, ItemGap = 8;
        /// <summary>The panel's height without rows of shapes; each row adds an item and a gap.</summary>
        public float baseHeight = 420;

        /// <summary>
        /// Downloaded sprites by shape name, kept from one Show to the next. Case is ignored, so
        /// "aviator" and "Aviator" share an entry.
        /// </summary>
        private readonly Dictionary<string, Sprite> _icons = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// A list rather than a dictionary, so a shape recommended twice keeps both of its tiles
        /// and both receive the icon.
        /// </summary>
        private readonly List<(string name, Image icon)> _shown = new();
        private bool _iconsRequested;
        private Dictionary<string, string>? _iconUrls;

        private static Theme T => Theme.current;

        /// <summary>Fills the panel for a result; receivedShape is the face shape as the service named it.</summary>
        public void Show(PDMeasurementResponse result, string receivedShape)
        {
            // Describe matches exact names and does not trim: without this, " Oval" would get the
            // oval picture but the fallback text. Case still counts, so "oval" falls through to
            // the default in both.
            string shape = receivedShape.Trim();
            // The sprite cache is keyed by shape and colours, so the picture and the badge share
            // one sprite, and a result shown under other theme colours gets its own.
            var picture = FaceScanPictures.FaceShape(shape, T.accentSoft, T.accent);
            if (shapePicture) shapePicture!.sprite = picture;
            if (shapeBadge) shapeBadge!.sprite = picture;
            if (shapeDescription) shapeDescription!.text = Describe(shape);
            if (pdValue) pdValue!.text = Millimetres(result.pd, 1);
            if (widthValue) widthValue!.text = Millimetres(result.fitment_width, 0);
            if (sizeValue) sizeValue!.text = result.face_size;
            if (continueLabel) continueLabel!.text = AppData.loaderPageStatus == 5 ? "See my frames" : "Use this result";
            ShowShapes(result.recomondations.Select(n => n.Trim()).Where(n => n != "").ToList());
        }

        /// <summary>
        /// The invariant culture keeps a point as the decimal mark on every device. Zero decimals
        /// gives "138 mm" for 138.2; any other count gives one place, such as "63.5 mm".
        /// </summary>
        public static string Millimetres(float mm, int decimals) =>
            mm.ToString(decimals == 0 ? "0" : "0.0", CultureInfo.InvariantCulture) + " mm";

        /// <summary>What a face shape means for frames, in a line or two.</summary>
        public static string Describe(string shape) => shape switch
        {
            "Oval" => "Balanced, a little longer than wide: most frame shapes suit you.",
            "Round" => "Soft curves, as wide as long: angular frames add definition.",
            "Square" => "A strong jaw and a broad forehead: rounder frames soften the lines.",
            "Rectangular" => "Longer than wide with a strong jaw: wide frames balance the length.",
            "Oblong" => "Long and slim: deep frames with a strong top line suit you.",
            "Diamond" => "Wide cheekbones, a narrow forehead and chin: frames with a bold brow suit you.",
            "Heart" => "A wide forehead and a narrow chin: light frames, wider below, balance it.",
            "Triangle" => "A jaw wider than the forehead: frames strong on top balance it.",
            _ => "A face shape of its own: every frame shape is worth a try.",
        };

        private void ShowShapes(List<string> names)
        {
            // Emptied together with the grid, so an icon that finishes downloading later is
            // matched against the new tiles only.
            _shown.Clear();
            if (shapesGrid is not null)
                foreach (var child in shapesGrid.children.ToArray()) SceneObject.Destroy(child.sceneObject);
            if (noShapesText) noShapesText!.sceneObject.SetActive(names.Count == 0);

            // Without a template or a grid no tiles are made, but the sizing and the icon request
            // below still run.
            for (int i = 0; i < names.Count && shapeItem is not null && shapesGrid is not null; i++)
            {
                var item = SceneObject.Instantiate(shapeItem, shapesGrid);
                item.name = "Shape-" + names[i];
                item.SetActive(true);
                // The remainder picks the column and the quotient the row: index 5 lands in column
                // 1, row 1, at x = 94 and y = 82.
                UIFactory.SetRect(item.rectTransform, (i % Columns) * (ItemWidth + ItemGap), (i / Columns) * (ItemHeight + ItemGap), ItemWidth, ItemHeight);
                var icon = item.transform.Find("Icon")?.GetComponent<Image>();
                if (item.transform.Find("Name")?.GetComponent<Text>() is { } label) label.text = names[i];
                if (icon is not null)
                {
                    _shown.Add((names[i], icon));
                    // An icon fetched for an earlier result is used at once; otherwise the tile
                    // keeps the template's picture until LoadIcon finds it in the list.
                    if (_icons.TryGetValue(names[i], out var s)) SetIcon(icon, s);
                }
            }

            // Rounds up to whole rows, with gaps only between them. Six names give (6 + 3) / 4 = 2
            // rows and a height of 2 * 74 + 8 = 156, so the panel is 576 at the default base
            // height. With no names, 40 is reserved for the message.
            int rows = names.Count == 0 ? 1 : (names.Count + Columns - 1) / Columns;
            float gridHeight = names.Count == 0 ? 40 : rows * ItemHeight + (rows - 1) * ItemGap;
            if (shapesGrid is not null) shapesGrid.sizeDelta = new Vector2(shapesGrid.sizeDelta.X, gridHeight);
            if (panel is not null) panel.sizeDelta = new Vector2(panel.sizeDelta.X, baseHeight + gridHeight);
            RequestIcons();
        }

        // The shop's shape icons come with its category filters; the drawn glasses stay where a shape has none.
        private void RequestIcons()
        {
            // With the addresses known, only missing pictures are fetched. While the request is
            // still running nothing more is needed, because OnFilters loads icons for whatever
            // tiles are listed when it ends.
            if (_iconUrls is not null) { LoadIcons(); return; }
            if (_iconsRequested) return;
            _iconsRequested = true;
            StartCoroutine(RequestFilters());
        }

        private IEnumerator RequestFilters()
        {
            // The admin token is fetched when the scene starts; a scan is seldom faster, but wait a little.
            float until = Time.realtimeSinceStartup + 10;
            while (DataHandler.waitingForAdminToken && Time.realtimeSinceStartup < until) yield return null;
            // Reached when the token arrives or ten seconds pass. Clearing the flag lets the next
            // Show try again; a failed request does the same through its error callback.
            if (AppData.adminToken == "" || DataHandler.BaseURL == "") { _iconsRequested = false; yield break; }
            string category = AppData.selectedGlassType == "sunglasses" ? "sunglasses" : "eyeglasses";
            var body = JsonRecords.ToJson(new VTOPage.GetCategoryFilterRequest { categoryName = category });
            APICallsHandler.PostDataWithAuthentication(this, body, DataHandler.BaseURL + URLList.getCategoryFilter, AppData.adminToken,
                OnFilters, _ => _iconsRequested = false, AppData.isPrintLogs);
        }

        private void OnFilters(string text)
        {
            try
            {
                // Parsing comes before the table is assigned, so a FormatException here leaves it
                // null and RequestIcons can still ask again.
                var response = JsonRecords.FromJson<CategoryFilterResponse>(text);
                // Labels are trimmed and compared without case to match the trimmed names in Show.
                // Options with an empty icon are left out, and if a label repeats, the last one
                // wins.
                _iconUrls = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var f in response.filters.Where(f => f.attribute_code == "frame_front_shape"))
                    foreach (var o in f.options)
                        if (o.icon != "") _iconUrls[o.label.Trim()] = o.icon;
            }
            catch (FormatException e)
            {
                Log.Error("shape icons: " + e.Message);
                _iconsRequested = false;
                return;
            }
            LoadIcons();
        }

        /// <summary>
        /// Needs the address table to be set, which both callers ensure. Shapes already cached or
        /// without an address are skipped.
        /// </summary>
        private void LoadIcons()
        {
            foreach (var (name, _) in _shown.ToArray())
                if (!_icons.ContainsKey(name) && _iconUrls!.TryGetValue(name, out var url)) StartCoroutine(LoadIcon(name, url));
        }

        private IEnumerator LoadIcon(string name, string url)
        {
            using var request = WebRequest.GetTexture(url);
            yield return request.SendWebRequest();
            // Nothing is cached on failure, so the tile keeps its drawn picture and the next Show
            // attempts the download again.
            if (request.result != WebRequest.Result.Success || DownloadHandlerTexture.GetContent(request) is not { } texture) yield break;
            var sprite = Sprite.Create(texture);
            _icons[name] = sprite;
            // Searches the current list instead of holding a tile from the start, since another
            // Show may have replaced the tiles during the download.
            foreach (var (n, icon) in _shown)
                if (n.Equals(name, StringComparison.OrdinalIgnoreCase) && icon) SetIcon(icon, sprite);
        }

        // The shop's picture is shown in its own colours; the drawn stand-in is tinted.
        private static void SetIcon(Image icon, Sprite sprite)
        {
            icon.overrideSprite = sprite;
            icon.color = Color.white;
        }
    }

    /// <summary>Turns its object at a steady rate (the measuring text's spinner).</summary>
    public sealed class FaceScanSpin : Behaviour
    {
        public float degreesPerSecond = -260;

        /// <summary>
        /// Scaling by the frame time makes the speed independent of frame rate: at -260 degrees per
        /// second, a 0.05 s frame turns it by -13 degrees.
        /// </summary>
        protected override void Update() =>
            transform.localRotation *= Quat.Euler(0, 0, degreesPerSecond * Time.deltaTime);
    }

    /// <summary>A panel that fades and slides in each time it is shown.</summary>
    public sealed class FaceScanPanelIntro : Behaviour
    {
        public float seconds = 0.28f, slide = 24;
        private Vector2? _rest;

        protected override void OnEnable()
        {
            var rt = sceneObject.rectTransform;
            var group = GetComponent<CanvasGroup>() ?? sceneObject.AddComponent<CanvasGroup>();
            // Stored on the first enable only. Reading it each time could pick up a position
            // partway through a slide, and the panel would drift with every interrupted showing.
            _rest ??= rt.anchoredPosition;
            var rest = _rest.Value;
            // Stops a slide still running from the previous showing, so that two tweens do not
            // write the same alpha and position.
            Tween.Cancel(this);
            Tween.Value(0, 1, seconds, e =>
            {
                group.alpha = e;
                // The offset shrinks as the alpha grows: 24 at the start, 12 when e is 0.5, and
                // zero at the end, which puts the panel exactly at rest.
                rt.anchoredPosition = rest + new Vector2((1 - e) * slide, 0);
            }, this).SetEase(Ease.OutCubic);
        }
    }
}
