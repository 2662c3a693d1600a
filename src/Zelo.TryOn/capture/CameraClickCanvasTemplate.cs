/*
 * Builds the photo page as a tree of UI objects and keeps its frame list fitted to what it shows.
 * Register hands Build to Resources; Build makes an inactive root, puts the page component on it
 * and passes that page to one helper per part, which stores the controls it makes in the page's
 * fields. Those fields are the shared state: no click handler is attached here, so a control left
 * out of them cannot be reached by the page that way. Each row takes its product through
 * SetProduct and its progress through SetState, while CaptureListLayout reads the rows and the
 * notice to size and place the card.
 */
using System.Globalization;
using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using static Zelo.TryOn.Templates.ModuleLook;

namespace zelo.ui
{
    /// <summary>
    /// The photo page's template, transparent over the try-on view: a top bar (close, back, title),
    /// the list of frames to photograph on the right, the capture button at the bottom, the progress
    /// line shown between photos, and the card shown when the run is over. Laid out for 1280 × 720.
    /// </summary>
    public static class CameraClickCanvasTemplate
    {
        public const string Path = "dialogs/CameraClickCanvas";
        /// <summary>
        /// Shared with CaptureListLayout, which works out the card's height from the same numbers,
        /// so rows and card stay in step when one is changed here.
        /// </summary>
        public const float ListWidth = 380, RowHeight = 64, ListTop = 70;
        public const string HintText = "Face the camera: each frame goes on in turn, then its photo is taken";

        /// <summary>
        /// Read afresh on each use, so the template takes the colours and sizes of the theme that
        /// is current when Build runs.
        /// </summary>
        private static Theme T => Theme.current;

        /// <summary>Registers the template; a template already registered (a test's) is kept.</summary>
        public static void Register()
        {
            // Passes Build as a method without calling it here.
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        public static SceneObject Build()
        {
            var root = SceneObject.CreateUI("CameraClickCanvas");
            // Switched off before any component is added and returned that way; nothing in this
            // class turns it on again.
            root.SetActive(false);
            UIFactory.Fill(root.rectTransform);
            var page = root.AddComponent<CameraClickCanvas>();
            // Names count from 1: the base name followed by 1, 2 and so on up to MaxPhotos, with
            // digits that don't depend on the machine's culture.
            page.capturedImages1 = Enumerable.Range(1, CameraClickCanvas.MaxPhotos)
                .Select(i => CameraClickCanvas.PhotoBaseName + i.ToString(CultureInfo.InvariantCulture)).ToArray();

            var bar = BuildTopBar(page, root.transform);
            var list = BuildList(page, root.transform);
            var capture = BuildCaptureButton(page, root.transform);
            // Needs the three parts built above. The progress line and the final card are left out
            // of this group and have their own fields, _progress and _donePanel.
            page._uiPanel = new[] { bar.sceneObject, list.sceneObject, capture.sceneObject };
            BuildProgress(page, root.transform);
            BuildDone(page, root.transform);
            Animator.AddShowHide(root);
            return root;
        }

        // ---- Top bar ------------------------------------------------------------------------

        private static RectTransform BuildTopBar(CameraClickCanvas page, Transform root)
        {
            var bar = CameraBar(root);

            page._close = CloseControl.Mark(RoundButton(bar, Icons.close, "Close"));
            Place(page._close.rectTransform, new Vector2(0, 1), new Vector2(20, -16));
            page._back = CloseControl.Mark(RoundButton(bar, Icons.back, "Back"));
            // Back takes exactly the same spot as Close and starts hidden; with both active, one
            // would cover the other.
            Place(page._back.rectTransform, new Vector2(0, 1), new Vector2(20, -16));
            page._back.sceneObject.SetActive(false);

            TitlePill(bar, Icons.camera, "Photo comparison", 196);

            // The shopper out of view before the run: the catalogue's hint says what to do.
            var hint = UIFactory.Panel(bar, T.textPrimary.WithAlpha(0.78f), 22, "FaceHint");
            // Lets clicks pass through the hint to whatever lies under it.
            hint.raycastTarget = false;
            Place(hint.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(400, 44));
            UIFactory.Icon(hint.transform, Icons.faceScan, 22, Color.white).rectTransform.anchoredPosition = new Vector2(-170, 0);
            var hintText = UIFactory.Label(hint.transform, FaceHint.LookText, T.fontLabel, FontStyle.Bold, Color.white, TextAnchor.MiddleLeft, "Text");
            UIFactory.Fill(hintText.rectTransform, left: 52);
            hintText.raycastTarget = false;
            // Hidden by alpha and not by SetActive, so the hint's object stays active within the
            // page and its FaceHint component can still run.
            hint.sceneObject.AddComponent<CanvasGroup>().alpha = 0;
            hint.sceneObject.AddComponent<FaceHint>().text = hintText;
            return bar;
        }

        // ---- Frames to photograph -------------------------------------------------------------

        private static RectTransform BuildList(CameraClickCanvas page, Transform root)
        {
            var card = UIFactory.Card(root, "ListCard", T.radiusLarge);
            card.anchorMin = card.anchorMax = card.pivot = new Vector2(1, 1);
            card.anchoredPosition = new Vector2(-20, -88);
            // Starting size, with room for every row. CaptureListLayout replaces it, and the
            // card's vertical position, once it runs.
            card.sizeDelta = new Vector2(ListWidth, ListTop + CameraClickCanvas.MaxPhotos * RowHeight + 16);

            var icon = UIFactory.Panel(card, T.accentSoft, 18, "Icon");
            icon.raycastTarget = false;
            UIFactory.SetRect(icon.rectTransform, 20, 18, 36, 36);
            UIFactory.Icon(icon.transform, Icons.compare, 20, T.accent).rectTransform.anchoredPosition = Vector2.Zero;
            page._listTitle = UIFactory.Label(card, "", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
            page._listTitle.ellipsis = true;
            UIFactory.SetRect(page._listTitle.rectTransform, 68, 16, ListWidth - 88, 24);
            var sub = UIFactory.Label(card, "One photo each, to compare side by side", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Subtitle");
            sub.ellipsis = true;
            UIFactory.SetRect(sub.rectTransform, 68, 40, ListWidth - 88, 18);

            page._rows = new CaptureSkuRow[CameraClickCanvas.MaxPhotos];
            // All rows are made once, at fixed places, and are shown or hidden later. The layout
            // counts the active ones.
            for (int i = 0; i < page._rows.Length; i++) page._rows[i] = Row(card, i);

            page._notice = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Notice");
            page._notice.ellipsis = true;
            // Starts at the place of the first row; CaptureListLayout moves it below the last
            // visible row whenever it is active.
            UIFactory.SetRect(page._notice.rectTransform, 20, ListTop, ListWidth - 40, 48);
            page._notice.sceneObject.SetActive(false);
            card.sceneObject.AddComponent<CaptureListLayout>().page = page;
            return card;
        }

        private static CaptureSkuRow Row(RectTransform card, int i)
        {
            var row = UIFactory.Node("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), card);
            // Rows start 64 apart and are 58 high, which leaves a gap of 6: the first spans 70 to
            // 128 and the second starts at 134.
            UIFactory.SetRect(row.rectTransform, 12, ListTop + i * RowHeight, ListWidth - 24, RowHeight - 6);
            var bg = row.AddComponent<Image>();
            bg.sprite = UISprites.RoundedRect(T.radiusMedium); bg.type = ImageType.Sliced; bg.color = T.surfaceAlt;
            bg.raycastTarget = false;

            var badge = UIFactory.Panel(row.transform, T.surface, 16, "Number");
            badge.raycastTarget = false;
            UIFactory.SetRect(badge.rectTransform, 10, 13, 32, 32);
            var number = UIFactory.Label(badge.transform, (i + 1).ToString(CultureInfo.InvariantCulture), T.fontLabel, FontStyle.Bold, T.accent, TextAnchor.MiddleCenter, "Text");
            UIFactory.Fill(number.rectTransform);

            var name = UIFactory.Label(row.transform, "", T.fontBody, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name");
            name.ellipsis = true;
            // The width keeps text clear of the status icon: 380 - 24 - 54 - 44 = 258, so the name
            // ends at 312 in a row 356 wide, and the 22-wide icon centred at 331 begins at 320.
            UIFactory.SetRect(name.rectTransform, 54, 8, ListWidth - 24 - 54 - 44, 22);
            var detail = UIFactory.Label(row.transform, "", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Detail");
            detail.ellipsis = true;
            UIFactory.SetRect(detail.rectTransform, 54, 31, ListWidth - 24 - 54 - 44, 18);

            var status = UIFactory.Icon(row.transform, Icons.check, 22, T.success, "Status");
            Place(status.rectTransform, new Vector2(1, 0.5f), new Vector2(-25, 0), pivotX: 0.5f);
            // Off until SetState enters Working; otherwise the check and the cross would turn as
            // well.
            status.sceneObject.AddComponent<FaceScanSpin>().enabled = false;

            var item = row.AddComponent<CaptureSkuRow>();
            item.background = bg;
            item.numberBadge = badge;
            item.number = number;
            item.title = name;
            item.detail = detail;
            item.status = status;
            // Must follow the assignments above: SetState skips fields that are not set, so an
            // earlier call would leave the status icon showing.
            item.SetState(CaptureSkuRow.State.Waiting);
            return item;
        }

        // ---- Capture button -----------------------------------------------------------------

        private static RectTransform BuildCaptureButton(CameraClickCanvas page, Transform root)
        {
            var holder = UIFactory.Node("CaptureBar", root).rectTransform;
            Place(holder, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(260, 56), pivotY: 0);
            var capture = UIFactory.Button(holder, "Take the photos", ButtonStyle.Primary, Icons.camera, "Capture");
            UIFactory.Fill(capture.rectTransform);
            page._capture = capture;
            // Found by the path of names inside the button UIFactory makes. If those names change,
            // the field becomes null with no compile error.
            page._captureLabel = capture.transform.Find("Content/Label")?.GetComponent<Text>();

            var hint = UIFactory.Panel(holder, T.textPrimary.WithAlpha(0.72f), 18, "Hint");
            hint.raycastTarget = false;
            // Hung from the top edge of the button's holder and growing upwards: its lower edge is
            // 40 + 56 + 14 = 110 above the page's bottom. At 600 wide it reaches 170 past the
            // holder on each side.
            Place(hint.rectTransform, new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(600, 36), pivotY: 0);
            var text = UIFactory.Label(hint.transform, HintText, T.fontBody, FontStyle.Normal, Color.white, TextAnchor.MiddleCenter, "Text");
            UIFactory.Fill(text.rectTransform, 12, 0, 12, 0);
            text.raycastTarget = false;
            return holder;
        }

        // ---- Between photos -----------------------------------------------------------------

        private static void BuildProgress(CameraClickCanvas page, Transform root)
        {
            var pill = UIFactory.Panel(root, T.textPrimary.WithAlpha(0.82f), 26, "Progress");
            Place(pill.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(560, 52));
            var spinner = UIFactory.Icon(pill.transform, Icons.spinner, 26, Color.Lerp(T.accent, Color.white, 0.3f), "Spinner");
            // Turned about its centre.
            Place(spinner.rectTransform, new Vector2(0, 0.5f), new Vector2(29, 0), pivotX: 0.5f);
            spinner.sceneObject.AddComponent<FaceScanSpin>();
            var text = UIFactory.Label(pill.transform, "", T.fontLabel, FontStyle.Bold, Color.white, TextAnchor.MiddleLeft, "Text");
            text.ellipsis = true;
            // The text is 560 - 54 - 104 = 402 wide and ends at 456; Stop covers 464 to 552, so a
            // long line is shortened before it reaches the button.
            UIFactory.SetRect(text.rectTransform, 54, 0, 560 - 54 - 104, 52);
            text.raycastTarget = false;
            page._progressText = text;

            var stop = UIFactory.Button(pill.transform, "Stop", ButtonStyle.Ghost, null, "Stop");
            Place(stop.rectTransform, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(88, 36), pivotX: 1);
            page._stop = CloseControl.Mark(stop);
            page._progress = pill.sceneObject;
            pill.sceneObject.SetActive(false);
        }

        // ---- Run over -----------------------------------------------------------------------

        private static void BuildDone(CameraClickCanvas page, Transform root)
        {
            const float w = 640, h = 330;
            var card = UIFactory.Card(root, "DonePanel", T.radiusLarge);
            Place(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));

            var icon = UIFactory.Panel(card, T.accentSoft, 24, "Icon");
            icon.raycastTarget = false;
            UIFactory.SetRect(icon.rectTransform, 24, 24, 48, 48);
            UIFactory.Icon(icon.transform, Icons.camera, 26, T.accent).rectTransform.anchoredPosition = Vector2.Zero;
            page._doneTitle = UIFactory.Label(card, "", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
            page._doneTitle.ellipsis = true;
            UIFactory.SetRect(page._doneTitle.rectTransform, 88, 24, w - 112, 28);
            page._doneText = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Text");
            page._doneText.ellipsis = true;
            UIFactory.SetRect(page._doneText.rectTransform, 88, 56, w - 112, 44);

            // Four pictures share a line, with 24 at each side and three gaps of 12: (640 - 48 -
            // 36) / 4 = 139 wide and about 78 high at 16:9. The fourth starts at 24 + 3 * 151 =
            // 477 and ends at 616, so a fifth would run off the card.
            float tw = (w - 48 - 3 * 12) / 4, th = tw * 9 / 16;
            page._doneThumbs = new Image[CameraClickCanvas.MaxPhotos];
            for (int i = 0; i < page._doneThumbs.Length; i++)
            {
                var thumb = UIFactory.Node("Photo" + (i + 1).ToString(CultureInfo.InvariantCulture), card).AddComponent<Image>();
                // A photo that isn't 16:9 is fitted inside its cell instead of being stretched.
                thumb.preserveAspect = true;
                thumb.raycastTarget = false;
                UIFactory.SetRect(thumb.rectTransform, 24 + i * (tw + 12), 120, tw, th);
                thumb.sceneObject.SetActive(false);
                page._doneThumbs[i] = thumb;
            }

            page._doneClose = CloseControl.Mark(UIFactory.Button(card, "Close", ButtonStyle.Primary, null, "DoneClose"));
            Place(page._doneClose.rectTransform, new Vector2(1, 0), new Vector2(-24, 24), new Vector2(150, T.controlHeight), pivotX: 1, pivotY: 0);
            page._retry = UIFactory.Button(card, "Try again", ButtonStyle.Secondary, Icons.refresh, "Retry");
            // The offset of 190 is Close's margin of 24, its width of 150 and a gap of 16.
            // Widening Close means moving this button too.
            Place(page._retry.rectTransform, new Vector2(1, 0), new Vector2(-190, 24), new Vector2(160, T.controlHeight), pivotX: 1, pivotY: 0);

            card.sceneObject.AddComponent<FaceScanPanelIntro>();
            page._donePanel = card.sceneObject;
            card.sceneObject.SetActive(false);
        }
    }

    /// <summary>One frame of the photo list: its number, name, SKU and price, and how its photo went.</summary>
    public sealed class CaptureSkuRow : Behaviour
    {
        /// <summary>
        /// Waiting comes first, so it is also the value a row holds before SetState is called.
        /// </summary>
        public enum State { Waiting, Working, Done, Failed }

        public Image? background, numberBadge, status;
        public Text? number, title, detail;
        public State state { get; private set; }

        /// <summary>
        /// The product line, kept apart from the label so that it can return after a failure note
        /// has replaced it.
        /// </summary>
        private string _detail = "";

        /// <summary>
        /// Leaves the state alone. A price of zero or less gives the SKU by itself, without the
        /// separator. On a failed row the new line is only stored, so the note stays until the next
        /// SetState.
        /// </summary>
        public void SetProduct(string name, string sku, int price)
        {
            if (title) title!.text = name;
            _detail = price > 0 ? sku + " · " + VTOPage.Price(price) : sku;
            if (state != State.Failed && detail) detail!.text = _detail;
        }

        /// <summary>
        /// The note counts only for Failed, and an empty one falls back to the product line in the
        /// danger colour. It isn't stored, so a later call has to pass it again.
        /// </summary>
        public void SetState(State s, string note = "")
        {
            state = s;
            var T = Theme.current;
            if (detail)
            {
                detail!.text = s == State.Failed && note != "" ? note : _detail;
                detail.color = s == State.Failed ? T.danger : T.textSecondary;
            }
            if (background) background!.color = s == State.Working ? T.accentSoft : T.surfaceAlt;
            // The detail text and background are already updated here, so a row without an icon
            // still shows its state.
            if (status is null || !status) return;
            // Waiting also reaches the default case below and gets the cross, which isn't seen
            // because the icon's object is inactive.
            status.sceneObject.SetActive(s != State.Waiting);
            (status.sprite, status.color) = s switch
            {
                State.Working => (Icons.spinner, T.accent),
                State.Done => (Icons.check, T.success),
                _ => (Icons.close, T.danger),
            };
            // Clears the angle at which the spinner stopped, so that the check or the cross stands
            // upright.
            status.transform.localRotation = System.Numerics.Quaternion.Identity;
            if (status.GetComponent<FaceScanSpin>() is { } spin) spin.enabled = s == State.Working;
        }
    }

    /// <summary>Fits the list card to the frames it lists and the notice under them.</summary>
    public sealed class CaptureListLayout : Behaviour
    {
        public CameraClickCanvas? page;

        /// <summary>
        /// Runs after the frame's ordinary updates, so rows or a notice switched there are measured
        /// in the same frame.
        /// </summary>
        protected override void LateUpdate()
        {
            if (page is null || !page) return;
            // Only the number of active rows counts, not which ones, so they must fill from the
            // top. With just the first and third active, y is 70 + 2 * 64 = 198, exactly where the
            // third row begins.
            int rows = page._rows.Count(r => r && r.sceneObject.activeSelf);
            bool notice = page._notice is { } n && n && n.sceneObject.activeSelf;
            float y = CameraClickCanvasTemplate.ListTop + rows * CameraClickCanvasTemplate.RowHeight;
            if (notice) UIFactory.SetRect(page._notice!.rectTransform, 20, y + 4, CameraClickCanvasTemplate.ListWidth - 40, 44);
            var rt = sceneObject.rectTransform;
            // With three rows y is 262: the card is 272 high without a notice. With one, the
            // notice spans 266 to 310 and the card is 324 high.
            rt.sizeDelta = new Vector2(CameraClickCanvasTemplate.ListWidth, y + (notice ? 52 : 0) + 10);
            // Beside the camera hint at the top centre where the window is wide enough, below it where not.
            float width = rt.parent is RectTransform parent ? parent.rect.width : 1280;
            // The list takes 400 from the right edge, and the hint reaches 200 right of the
            // centre, plus a gap of 8, so both fit side by side from 2 * 608 = 1216. At 1280 the
            // top is 88; at 1200 it is 128, clear of the hint's lower edge at 116.
            float top = width < 2 * (CameraClickCanvasTemplate.ListWidth + 20 + 208) ? 128 : 88;
            // Written only when it differs, and the horizontal offset set by BuildList is kept.
            if (rt.anchoredPosition.Y != -top) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -top);
        }
    }
}
