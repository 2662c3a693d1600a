using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Templates;

namespace zelo.ui
{
    /// <summary>
    /// The frame preference page's template: a title, the frame shapes as picture tiles in a grid that
    /// scrolls when they do not fit, and a foot with what was picked and the Explore button.
    /// </summary>
    public static class FramePreferenceTemplate
    {
        public const string Path = "dialogs/" + nameof(FramePreference);
        public const float TileWidth = 212, TileHeight = 196, FooterHeight = 88;

        private static Theme T => Theme.current;

        public static void Register()
        {
            if (!Resources.Has(Path)) Resources.Register(Path, Build);
        }

        public static SceneObject Build()
        {
            var (root, bar) = ModuleLook.Page(nameof(FramePreference), "Which frame shapes do you like?", out var sub);
            var page = root.AddComponent<FramePreference>();
            sub.text = "Pick as many as you like: the catalogue then shows you frames in these shapes.";
            page._backBtn = CloseControl.Mark(ModuleLook.BarButton(bar, Icons.back, "Back"));

            BuildGrid(page, root.transform);
            BuildFooter(page, root.transform);
            BuildState(page, root.transform);
            page._uiShapeItem = BuildTile(root.transform);
            return root;
        }

        private static void BuildGrid(FramePreference page, Transform root)
        {
            var o = UIFactory.Node("Shapes", root);
            UIFactory.Fill(o.rectTransform, 40, FooterHeight, 40, ModuleLook.PageBarHeight + 8);
            var scroll = o.AddComponent<ScrollRect>();
            scroll.horizontal = false;
            scroll.movementType = ScrollRect.MovementType.Clamped;
            var viewport = UIFactory.Node("Viewport", o.transform);
            UIFactory.Fill(viewport.rectTransform);
            viewport.AddComponent<Image>().color = Color.white;
            viewport.AddComponent<Mask>().showMaskGraphic = false;
            var content = UIFactory.Node("Content", viewport.transform).rectTransform;
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
            var grid = content.sceneObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = new Vector2(TileWidth, TileHeight);
            grid.spacing = new Vector2(20, 20);
            // As many columns as the window's width holds: five at 1280, fewer in a narrower window.
            grid.constraint = GridLayoutGroup.Constraint.Flexible;
            grid.childAlignment = TextAnchor.UpperCenter;
            grid.padding = new RectOffset(0, 0, 12, 12);
            content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            scroll.content = content;
            scroll.viewport = viewport.rectTransform;
            page._categoryTransform = content;
        }

        private static void BuildFooter(FramePreference page, Transform root)
        {
            var bar = UIFactory.Panel(root, T.surface, 0, "Footer");
            var rt = bar.rectTransform;
            rt.anchorMin = Vector2.Zero; rt.anchorMax = new Vector2(1, 0); rt.pivot = new Vector2(0.5f, 0);
            rt.sizeDelta = new Vector2(0, FooterHeight); rt.anchoredPosition = Vector2.Zero;
            var line = UIFactory.Divider(bar.transform);
            var lrt = line.rectTransform;
            lrt.anchorMin = new Vector2(0, 1); lrt.anchorMax = new Vector2(1, 1); lrt.pivot = new Vector2(0.5f, 1);
            lrt.sizeDelta = new Vector2(0, 1); lrt.anchoredPosition = Vector2.Zero;

            var icon = UIFactory.Icon(bar.transform, Icons.glasses, 26, T.accent, "Icon");
            var irt = icon.rectTransform;
            irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f); irt.pivot = new Vector2(0, 0.5f); irt.anchoredPosition = new Vector2(48, 0);
            page._chosenText = UIFactory.Label(bar.transform, FramePreference.NoneChosenText, T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.MiddleLeft, "Chosen");
            page._chosenText.ellipsis = true;
            UIFactory.Fill(page._chosenText.rectTransform, 86, 0, 300, 0);

            page._ecploreBtn = UIFactory.Button(bar.transform, "Explore frames", ButtonStyle.Primary, Icons.next, "Explore");
            var ert = page._ecploreBtn.rectTransform;
            ert.anchorMin = ert.anchorMax = new Vector2(1, 0.5f); ert.pivot = new Vector2(1, 0.5f);
            ert.sizeDelta = new Vector2(220, 48); ert.anchoredPosition = new Vector2(-48, 0);
        }

        private static void BuildState(FramePreference page, Transform root)
        {
            var card = UIFactory.Card(root, "State");
            card.anchorMin = card.anchorMax = card.pivot = new Vector2(0.5f, 0.5f);
            card.sizeDelta = new Vector2(520, 240); card.anchoredPosition = new Vector2(0, 10);
            var disc = UIFactory.Panel(card, T.accentSoft, 30, "IconDisc");
            UIFactory.SetRect(disc.rectTransform, 230, 24, 60, 60);
            UIFactory.Icon(disc.transform, Icons.glasses, 30, T.accent, "Icon").rectTransform.anchoredPosition = Vector2.Zero;
            page._stateTitle = UIFactory.Label(card, "", 19, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleCenter, "StateTitle");
            UIFactory.SetRect(page._stateTitle.rectTransform, 24, 96, 472, 28);
            page._stateText = UIFactory.Label(card, "", T.fontBody, FontStyle.Normal, T.textSecondary, TextAnchor.UpperCenter, "StateText");
            page._stateText.horizontalOverflow = HorizontalWrapMode.Wrap;
            UIFactory.SetRect(page._stateText.rectTransform, 40, 130, 440, 44);
            page._retryBtn = UIFactory.Button(card, "Try again", ButtonStyle.Secondary, Icons.refresh, "Retry");
            UIFactory.SetRect(page._retryBtn.rectTransform, 170, 180, 180, T.controlHeight);
            card.sceneObject.SetActive(false);
            page._statePanel = card.sceneObject;
        }

        /// <summary>One shape tile: the shop's picture of the shape, its name and frame count; a ring and a check when chosen.</summary>
        private static ItemShape BuildTile(Transform root)
        {
            var o = UIFactory.Node("ShapeTile", root);
            o.SetActive(false);
            o.rectTransform.sizeDelta = new Vector2(TileWidth, TileHeight);
            var bg = o.AddComponent<Image>();
            bg.sprite = UISprites.RoundedRect(T.radiusLarge - 4); bg.type = ImageType.Sliced; bg.color = T.surface;
            var button = o.AddComponent<Button>();
            button.targetGraphic = bg;
            var tints = ColorBlock.defaultColorBlock;
            tints.highlightedColor = new Color(0.97f, 0.975f, 0.98f, 1); tints.pressedColor = new Color(0.9f, 0.91f, 0.92f, 1);
            button.colors = tints;
            var ring = UIFactory.Node("Outline", o.transform).AddComponent<Image>();
            ring.sprite = UISprites.RoundedOutline(T.radiusLarge - 4, 1.25f); ring.type = ImageType.Sliced; ring.color = T.border; ring.raycastTarget = false;
            UIFactory.Fill(ring.rectTransform);

            var well = UIFactory.Panel(o.transform, T.background, T.radiusMedium, "PictureWell");
            well.raycastTarget = false;
            UIFactory.SetRect(well.rectTransform, 12, 12, TileWidth - 24, 108);
            var picture = UIFactory.Icon(well.transform, Icons.glasses, 64, T.textSecondary.WithAlpha(0.5f), "Picture");
            picture.rectTransform.sizeDelta = new Vector2(TileWidth - 40, 94);
            picture.rectTransform.anchoredPosition = Vector2.Zero;

            var name = UIFactory.Label(o.transform, "", 17, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Name");
            name.ellipsis = true;
            UIFactory.SetRect(name.rectTransform, 16, 130, TileWidth - 32, 26);
            name.raycastTarget = false;
            var count = UIFactory.Label(o.transform, "", T.fontCaption + 1, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Count");
            UIFactory.SetRect(count.rectTransform, 16, 158, TileWidth - 32, 20);
            count.raycastTarget = false;

            var chosen = UIFactory.Node("Chosen", o.transform);
            UIFactory.Fill(chosen.rectTransform);
            var accentRing = UIFactory.Node("Ring", chosen.transform).AddComponent<Image>();
            accentRing.sprite = UISprites.RoundedOutline(T.radiusLarge - 4, 2.5f); accentRing.type = ImageType.Sliced; accentRing.color = T.accent; accentRing.raycastTarget = false;
            UIFactory.Fill(accentRing.rectTransform);
            var badge = UIFactory.Panel(chosen.transform, T.accent, 14, "Check");
            badge.raycastTarget = false;
            UIFactory.SetRect(badge.rectTransform, TileWidth - 40, 140, 28, 28);
            UIFactory.Icon(badge.transform, Icons.check, 18, T.textOnAccent, "Icon").rectTransform.anchoredPosition = Vector2.Zero;
            chosen.SetActive(false);

            var item = o.AddComponent<ItemShape>();
            item._item = button;
            item._radioItem = chosen;
            item._itemSprite = picture;
            item._shapeName = name;
            item._frameCount = count;
            return item;
        }
    }
}
