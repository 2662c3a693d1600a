using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace Zelo.TryOn.Templates
{
    /// <summary>The module's own pieces of UI built in code: placeholder pages, the login prompt, the spinner, the offline banner.</summary>
    public static class ModuleLook
    {
        private static Theme T => Theme.current;

        /// <summary>A page that is not built yet: its name, a line that says so, and a way back.</summary>
        public static void Placeholder(SceneObject page, string title)
        {
            var bg = UIFactory.Panel(page.transform, T.background, 0, "Background");
            UIFactory.Fill(bg.rectTransform);
            var card = UIFactory.Card(page.transform, "Card");
            Centre(card, 520, 260);

            var icon = UIFactory.Icon(card, Icons.glasses, 48, T.accent, "Logo");
            UIFactory.SetRect(icon.rectTransform, 236, 28, 48, 48);
            var t = UIFactory.Label(card, title, T.fontHeadline, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "Title");
            UIFactory.SetRect(t.rectTransform, 24, 86, 472, 40);
            var sub = UIFactory.Label(card, "This page comes with a later release of the try-on.", T.fontBody, FontStyle.Normal,
                T.textSecondary, TextAnchor.MiddleCenter, "Caption");
            UIFactory.SetRect(sub.rectTransform, 24, 130, 472, 24);

            var back = CloseControl.Mark(UIFactory.Button(card, "Back", ButtonStyle.Secondary, Icons.back, "BackButton"));
            UIFactory.SetRect(back.rectTransform, 190, 184, 140, T.controlHeight);
            var dialog = page.GetComponent<zelo.ui.Dialog>();
            back.onClick.AddListener(() =>
            {
                // Back as the back key does it: the last page asks the host to close the module.
                if (dialog?._uiMan is { } stack && stack.BackValidate()) stack.Back();
                else BackButtonHandler.onCloseClicked?.Invoke();
            });
            Animator.AddShowHide(page);
        }

        /// <summary>The login prompt: a scrim and a card with close, continue and login buttons.</summary>
        public static SceneObject LoginPrompt(Transform? parent = null)
        {
            var root = SceneObject.CreateUI("LoginDialog", parent);
            UIFactory.Fill(root.rectTransform);
            var scrim = UIFactory.Panel(root.transform, T.scrim, 0, "Scrim");
            UIFactory.Fill(scrim.rectTransform);
            var card = UIFactory.Card(root.transform, "Card");
            Centre(card, 440, 214);

            var title = UIFactory.Label(card, "Log in to save frames", T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
            UIFactory.SetRect(title.rectTransform, 28, 28, 330, 30);
            var body = UIFactory.Label(card, "Your wishlist follows you to every device once you are logged in.", T.fontBody,
                FontStyle.Normal, T.textSecondary, TextAnchor.UpperLeft, "Body");
            UIFactory.SetRect(body.rectTransform, 28, 70, 384, 48);
            var close = CloseControl.Mark(UIFactory.IconButton(card, Icons.close, 36, Color.clear, T.textSecondary, "Close"));
            UIFactory.SetRect(close.rectTransform, 388, 22, 36, 36);
            var cont = UIFactory.Button(card, "Continue", ButtonStyle.Ghost, null, "Continue");
            UIFactory.SetRect(cont.rectTransform, 28, 142, 180, T.controlHeight);
            var login = UIFactory.Button(card, "Log in", ButtonStyle.Primary, Icons.user, "Login");
            UIFactory.SetRect(login.rectTransform, 232, 142, 180, T.controlHeight);

            var script = root.AddComponent<LoginDialogScript>();
            script.close = close;
            script.continueBtn = cont;
            script.login = login;
            return root;
        }

        /// <summary>The busy spinner: a scrim with a turning ring; the Loader component stays on the always-active parent.</summary>
        public static (SceneObject panel, Transform image) Spinner(Transform parent)
        {
            var panel = SceneObject.CreateUI("LoaderPanel", parent);
            UIFactory.Fill(panel.rectTransform);
            var scrim = UIFactory.Node("Scrim", panel.transform).AddComponent<BusyScrim>();
            scrim.color = T.scrim.WithAlpha(0.25f);
            UIFactory.Fill(scrim.rectTransform);
            var disc = UIFactory.Panel(panel.transform, T.surface, 36, "Disc");
            Centre(disc.rectTransform, 72, 72);
            var ring = UIFactory.Icon(disc.transform, Icons.spinner, 48, T.accent, "LoaderImage");
            var rt = ring.rectTransform;
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            return (panel, ring.transform);
        }

        /// <summary>The banner shown while the network is not reachable.</summary>
        public static SceneObject OfflineBanner(Transform parent)
        {
            var bar = UIFactory.Panel(parent, T.danger, 0, "NoInternet");
            var rt = bar.rectTransform;
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, 36); rt.anchoredPosition = Vector2.Zero;
            // It tells, and takes no taps: the page's own buttons beneath it keep working.
            bar.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
            var text = UIFactory.Label(bar.transform, "No internet connection. Frames and prices will load when you are back online.",
                T.fontBody, FontStyle.Bold, T.textOnAccent, TextAnchor.MiddleCenter, "Text");
            UIFactory.Fill(text.rectTransform);
            return bar.sceneObject;
        }

        /// <summary>The round, nearly opaque icon button the pages put over the camera view.</summary>
        public static Button RoundButton(Transform parent, Sprite icon, string name, float size = 44) =>
            UIFactory.IconButton(parent, icon, size, T.surface.WithAlpha(0.94f), T.textPrimary, name);

        /// <summary>The page's name in a pill at the top centre of its bar: an icon and a caption.</summary>
        /// <summary>The clear bar across the top of a camera page, for its round buttons and title pill.</summary>
        public static RectTransform CameraBar(Transform page)
        {
            var bar = UIFactory.Node("TopBar", page).rectTransform;
            bar.anchorMin = new Vector2(0, 1); bar.anchorMax = new Vector2(1, 1); bar.pivot = new Vector2(0.5f, 1);
            bar.sizeDelta = new Vector2(0, PageBarHeight); bar.anchoredPosition = Vector2.Zero;
            return bar;
        }

        /// <summary>
        /// The white title pill at the top middle of a camera page: an icon and a caption, as wide as the
        /// caption needs (the given width where the text cannot be measured).
        /// </summary>
        public static Image TitlePill(Transform bar, Sprite icon, string caption, float width = 180)
        {
            var title = UIFactory.Panel(bar, T.surface.WithAlpha(0.96f), 22, "Title");
            title.raycastTarget = false;
            var text = UIFactory.Label(title.transform, caption, T.fontLabel, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Caption");
            text.raycastTarget = false;
            text.ellipsis = true;
            // The same room on both sides: 19 before the icon, 20 after the caption.
            float measured = text.preferredWidth;
            if (measured > 0) width = 46 + measured + 20;
            Place(title.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(width, 44));
            UIFactory.Fill(text.rectTransform, left: 46);
            var glyph = UIFactory.Icon(title.transform, icon, 22, T.accent);
            glyph.rectTransform.anchorMin = glyph.rectTransform.anchorMax = new Vector2(0, 0.5f);
            glyph.rectTransform.anchoredPosition = new Vector2(30, 0);
            return title;
        }

        public const float PageBarHeight = 76;

        /// <summary>
        /// A module page not over the camera: the grey background and the page bar, shown and hidden
        /// with a fade.
        /// </summary>
        public static (SceneObject root, Transform bar) Page(string name, string title, out Text subtitle)
        {
            var root = SceneObject.CreateUI(name);
            root.SetActive(false);
            UIFactory.Fill(root.rectTransform);
            var bg = UIFactory.Panel(root.transform, T.background, 0, "Background");
            UIFactory.Fill(bg.rectTransform);
            var bar = PageBar(root.transform, title, out _, out subtitle);
            Animator.AddShowHide(root);
            return (root, bar);
        }

        /// <summary>
        /// The white top bar of the module's pages that are not over the camera: a title with a line under
        /// it, the subtitle below (the title sits in the middle while there is none), a line along the bottom.
        /// </summary>
        public static RectTransform PageBar(Transform page, string title, out Text titleText, out Text subtitle)
        {
            var bar = UIFactory.Panel(page, T.surface, 0, "TopBar");
            var rt = bar.rectTransform;
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, PageBarHeight); rt.anchoredPosition = Vector2.Zero;
            var line = UIFactory.Divider(bar.transform);
            var lrt = line.rectTransform;
            lrt.anchorMin = new Vector2(0, 0); lrt.anchorMax = new Vector2(1, 0); lrt.pivot = new Vector2(0.5f, 0);
            lrt.sizeDelta = new Vector2(0, 1); lrt.anchoredPosition = Vector2.Zero;

            titleText = UIFactory.Label(bar.transform, title, T.fontTitle, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
            titleText.ellipsis = true;
            Span(titleText.rectTransform, 12, 28);
            subtitle = UIFactory.Label(bar.transform, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Subtitle");
            subtitle.ellipsis = true;
            Span(subtitle.rectTransform, 40, 22);
            var block = bar.sceneObject.AddComponent<TitleBlock>();
            block.title = titleText;
            block.subtitle = subtitle;
            return rt;
        }

        // Between the buttons at either end of the bar.
        private static void Span(RectTransform rt, float y, float h)
        {
            rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0, 1);
            rt.offsetMin = new Vector2(80, -y - h); rt.offsetMax = new Vector2(-80, -y);
        }

        /// <summary>A round grey icon button of a page bar, at its left end or its right end.</summary>
        public static Button BarButton(Transform bar, Sprite icon, string name, bool right = false)
        {
            var b = UIFactory.IconButton(bar, icon, 44, T.surfaceAlt, T.textPrimary, name);
            Place(b.rectTransform, new Vector2(right ? 1 : 0, 1), new Vector2(right ? -20 : 20, -16), new Vector2(44, 44));
            return b;
        }

        /// <summary>Places a rectangle at an anchor (its pivot there too unless given) with an offset and, optionally, a size.</summary>
        public static void Place(RectTransform rt, Vector2 anchor, Vector2 position, Vector2? size = null, float? pivotX = null, float? pivotY = null)
        {
            rt.anchorMin = rt.anchorMax = anchor;
            rt.pivot = new Vector2(pivotX ?? anchor.X, pivotY ?? anchor.Y);
            rt.anchoredPosition = position;
            if (size is { } s) rt.sizeDelta = s;
        }

        private static void Centre(RectTransform rt, float w, float h)
        {
            rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
            rt.sizeDelta = new Vector2(w, h);
            rt.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Keeps a page bar's title in the middle of the bar while its subtitle is empty, above the subtitle otherwise.</summary>
    public sealed class TitleBlock : Behaviour
    {
        public Text? title, subtitle;

        protected override void LateUpdate()
        {
            if (title is null || !title) return;
            float y = subtitle is not null && subtitle && subtitle.text != "" && subtitle.sceneObject.activeSelf ? -12 : -(ModuleLook.PageBarHeight - 28) / 2;
            var rt = title.rectTransform;
            if (rt.anchoredPosition.Y != y) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        }
    }
}
