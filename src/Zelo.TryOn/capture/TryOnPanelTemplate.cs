using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Templates;
using static Zelo.TryOn.Templates.ModuleLook;

namespace zelo.ui
{
    /// <summary>
    /// The quick try-on panel's template, over the try-on view: a top bar (close, title), and two
    /// screens at the bottom: the sheet with the scanned face and the three glasses types, and the
    /// card that asks for a scan when there is none. Laid out for 1280 × 720.
    /// </summary>
    public static class TryOnPanelTemplate
    {
        public const string Path = "dialogs/TryOnPanel";
        public const float SheetWidth = 1120, SheetHeight = 292, NoticeHeight = 44, TileHeight = 148;

        /// <summary>The three types, in the order of their ids (1, 2, 3).</summary>
        public static readonly (string name, string caption, Sprite icon)[] Types =
        {
            ("Eyeglasses", "Clear lenses for every day", Icons.glasses),
            ("Computer glasses", "Lenses that ease screen work", Icons.monitor),
            ("Sunglasses", "Tinted lenses for the sun", Icons.sun),
        };

        private static Theme T => Theme.current;

        /// <summary>Registers the template; a template already registered (a test's) is kept.</summary>
        public static void Register()
        {
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        public static SceneObject Build()
        {
            var root = SceneObject.CreateUI("TryOnPanel");
            root.SetActive(false);
            UIFactory.Fill(root.rectTransform);
            var panel = root.AddComponent<TryOnPanel>();

            BuildTopBar(panel, root.transform);
            var sheet = BuildSheet(panel, root.transform);
            var noScan = BuildNoScan(panel, root.transform);
            var screens = root.AddComponent<VTOScreen>();
            screens.screensHolder = new[] { sheet.sceneObject, noScan.sceneObject };
            panel.screens = screens;
            Animator.AddShowHide(root);
            return root;
        }

        // ---- Top bar ------------------------------------------------------------------------

        private static void BuildTopBar(TryOnPanel panel, Transform root)
        {
            var bar = CameraBar(root);
            panel._close = CloseControl.Mark(RoundButton(bar, Icons.close, "Close"));
            Place(panel._close.rectTransform, new Vector2(0, 1), new Vector2(20, -16));

            TitlePill(bar, Icons.tag, "Quick try-on", 168);
        }

        // ---- The types ----------------------------------------------------------------------

        private static RectTransform BuildSheet(TryOnPanel panel, Transform root)
        {
            var sheet = UIFactory.Card(root, "TypesSheet", T.radiusLarge);
            Place(sheet, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(SheetWidth, SheetHeight), pivotY: 0);
            sheet.sceneObject.AddComponent<ShrinkToFit>();
            panel._sheet = sheet;
            panel.sheetHeight = SheetHeight;
            panel.sheetHeightWithNotice = SheetHeight + NoticeHeight;

            var face = UIFactory.Panel(sheet, T.accentSoft, T.radiusMedium, "FaceTile");
            face.raycastTarget = false;
            UIFactory.SetRect(face.rectTransform, 24, 20, 72, 84);
            var picture = UIFactory.Node("FaceShape", face.transform).AddComponent<Image>();
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            picture.sprite = FaceScanPictures.FaceShape("Oval", T.surface, T.accent, 56, 70);
            UIFactory.SetRect(picture.rectTransform, 8, 7, 56, 70);
            panel._faceShapePicture = picture;

            panel._title = Label(sheet, "Frames for your face", T.fontTitle, FontStyle.Bold, T.textPrimary, "Title", 116, 22, 700, 28);
            panel._faceSummary = Label(sheet, "", T.fontBody, FontStyle.Normal, T.textSecondary, "FaceSummary", 116, 52, 700, 22);
            panel._shapesText = Label(sheet, "", T.fontBody, FontStyle.Bold, T.accentPressed, "Shapes", 116, 78, 760, 22);

            panel._scanAgain = UIFactory.Button(sheet, "Scan again", ButtonStyle.Ghost, Icons.faceScan, "ScanAgain");
            Place(panel._scanAgain.rectTransform, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(170, T.controlHeight), pivotX: 1, pivotY: 1);
            panel._scanAgainLabel = panel._scanAgain.transform.Find("Content/Label")?.GetComponent<Text>();

            float gap = 16, tw = (SheetWidth - 48 - 2 * gap) / 3;
            panel._typeButtons = new Button[3];
            panel._priceList = new Text[3];
            panel._typePictures = new Image[3];
            for (int i = 0; i < 3; i++) Tile(panel, sheet, i, 24 + i * (tw + gap), 120, tw);

            var notice = UIFactory.Node("Notice", sheet).rectTransform;
            UIFactory.SetRect(notice, 24, 120 + TileHeight + 10, SheetWidth - 48, 36);
            var info = UIFactory.Icon(notice, Icons.info, 20, T.textSecondary, "Icon");
            UIFactory.SetRect(info.rectTransform, 0, 8, 20, 20);
            panel._notice = Label(notice, "", T.fontBody, FontStyle.Normal, T.textSecondary, "Text", 30, 0, SheetWidth - 48 - 30 - 150, 36);
            panel._retry = UIFactory.Button(notice, "Try again", ButtonStyle.Secondary, Icons.refresh, "Retry");
            Place(panel._retry.rectTransform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(140, 36), pivotX: 1);
            panel._noticeRow = notice.sceneObject;
            notice.sceneObject.SetActive(false);
            return sheet;
        }

        private static void Tile(TryOnPanel panel, RectTransform sheet, int i, float x, float y, float w)
        {
            var (name, caption, icon) = Types[i];
            var tile = UIFactory.Node("Type" + (i + 1), sheet);
            UIFactory.SetRect(tile.rectTransform, x, y, w, TileHeight);
            var bg = tile.AddComponent<Image>();
            bg.sprite = UISprites.RoundedRect(T.radiusMedium); bg.type = ImageType.Sliced; bg.color = T.surfaceAlt;
            var button = tile.AddComponent<Button>();
            button.targetGraphic = bg;
            panel._typeButtons[i] = button;

            var disc = UIFactory.Panel(tile.transform, T.surface, 22, "IconDisc");
            disc.raycastTarget = false;
            UIFactory.SetRect(disc.rectTransform, 16, 16, 44, 44);
            UIFactory.Icon(disc.transform, icon, 24, T.accent).rectTransform.anchoredPosition = Vector2.Zero;
            Label(tile.transform, name, T.fontTitle, FontStyle.Bold, T.textPrimary, "Name", 16, 70, w - 150, 26);
            Label(tile.transform, caption, T.fontCaption, FontStyle.Normal, T.textSecondary, "Caption", 16, 96, w - 150, 18);
            panel._priceList[i] = Label(tile.transform, TryOnPanel.DefaultPriceText, T.fontLabel, FontStyle.Bold, T.accent, "Price", 16, 116, w - 60, 22);

            // The frame that price starts at, once the shop names its picture.
            var picture = UIFactory.Node("Picture", tile.transform).AddComponent<Image>();
            picture.sprite = icon;
            picture.color = T.textSecondary.WithAlpha(0.35f);
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            UIFactory.SetRect(picture.rectTransform, w - 140, 22, 124, 72);
            picture.sceneObject.AddComponent<PictureTint>().picture = picture;
            panel._typePictures[i] = picture;

            var go = UIFactory.Icon(tile.transform, Icons.next, 22, T.accent, "Go");
            UIFactory.SetRect(go.rectTransform, w - 38, TileHeight - 38, 22, 22);
        }

        // ---- No scan ------------------------------------------------------------------------

        private static RectTransform BuildNoScan(TryOnPanel panel, Transform root)
        {
            const float w = 640, h = 196;
            var card = UIFactory.Card(root, "NoScanCard", T.radiusLarge);
            Place(card, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(w, h), pivotY: 0);
            var disc = UIFactory.Panel(card, T.accentSoft, 32, "Icon");
            disc.raycastTarget = false;
            UIFactory.SetRect(disc.rectTransform, 24, 24, 64, 64);
            UIFactory.Icon(disc.transform, Icons.faceScan, 34, T.accent).rectTransform.anchoredPosition = Vector2.Zero;
            Label(card, "Scan your face first", T.fontTitle, FontStyle.Bold, T.textPrimary, "Title", 108, 26, w - 132, 28);
            var text = Label(card, "A quick scan measures your face and picks the frame shapes and the size that suit you.", T.fontBody,
                FontStyle.Normal, T.textSecondary, "Text", 108, 58, w - 132, 44);
            text.alignment = TextAnchor.UpperLeft;

            panel._scanNow = UIFactory.Button(card, "Scan my face", ButtonStyle.Primary, Icons.faceScan, "ScanNow");
            Place(panel._scanNow.rectTransform, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(180, T.controlHeight), pivotX: 1, pivotY: 0);
            panel._browseAll = UIFactory.Button(card, "Browse all frames", ButtonStyle.Ghost, Icons.glasses, "BrowseAll");
            Place(panel._browseAll.rectTransform, new Vector2(1, 0), new Vector2(-220, 24), new Vector2(206, T.controlHeight), pivotX: 1, pivotY: 0);
            card.sceneObject.AddComponent<FaceScanPanelIntro>();
            card.sceneObject.SetActive(false);
            return card;
        }

        // ---- Helpers ------------------------------------------------------------------------

        private static Text Label(Transform parent, string text, int size, FontStyle style, Color color, string name, float x, float y, float w, float h)
        {
            var t = UIFactory.Label(parent, text, size, style, color, TextAnchor.MiddleLeft, name);
            t.ellipsis = true;
            t.raycastTarget = false;
            UIFactory.SetRect(t.rectTransform, x, y, w, h);
            return t;
        }
    }

    /// <summary>A stand-in icon is drawn faint; the product picture that replaces it, in its own colours.</summary>
    public sealed class PictureTint : Behaviour
    {
        public Image? picture;
        private Sprite? _standIn;

        protected override void Awake() => _standIn = picture?.sprite;

        protected override void LateUpdate()
        {
            if (picture is null || !picture || picture.sprite == _standIn) return;
            picture.color = Color.white;
            enabled = false;
        }
    }
}
