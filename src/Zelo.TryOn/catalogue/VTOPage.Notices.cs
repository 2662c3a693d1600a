using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace zelo.ui
{
    /// <summary>What the catalogue says when it has nothing to show: what happened and what to do.</summary>
    public partial class VTOPage
    {
        public CatalogueNotice? _notice;

        public const string NoMatchTitle = "No frames match these filters";
        public const string NoMatchText = "Change or clear the filters to see more frames.";
        public const string EmptyTitle = "No frames to try on here yet";
        public const string EmptyText = "Close the try-on and choose another category.";
        public const string OfflineTitle = "Can't reach the shop";
        public const string OfflineText = "Check the internet connection, then close the try-on and open it again.";
        public const string RefusedTitle = "The shop can't show frames right now";
        public const string RefusedText = "Close the try-on and open it again in a moment.";
        public const string UnreadableTitle = "The shop's answer can't be read";
        public const string UnknownSkuTitle = "This frame can't be tried on";
        public const string UnknownSkuText = "It isn't in the shop's catalogue. Close the try-on and choose another frame.";
        public const string NoSkuTitle = "No frame was chosen";
        public const string NoSkuText = "Close the try-on and choose a frame to try on.";
        public const string MoreFailedToast = "More frames could not be loaded: check the connection";
        public const string FrameFailedToast = "This frame can't be put on right now: try another one";

        private bool FiltersChosen => AppData._selectedShapes.Any(g => g.options.Count > 0);

        private void OnEmptyList()
        {
            if (FiltersChosen) ShowNotice(Icons.filter, NoMatchTitle, NoMatchText);
            else ShowNotice(Icons.glasses, EmptyTitle, EmptyText);
        }

        // An empty error text means no answer came at all; an answer with an error is the shop refusing.
        private void OnShopFailed(string error)
        {
            if (products.Count > 0) { Toast.Show(MoreFailedToast); return; }
            if (string.IsNullOrEmpty(error)) ShowNotice(Icons.info, OfflineTitle, OfflineText);
            else ShowNotice(Icons.info, RefusedTitle, RefusedText);
        }

        // The card shows the product chosen; the face must not go on wearing the one before it.
        private void OnFrameFailed(string sku)
        {
            bool onTop = _uiMan is { } stack && stack.dialogStack.Count > 0 && ReferenceEquals(stack.dialogStack.Peek(), this);
            if (sku != AppData.SKU || !onTop) return;
            SimpleAugmentedFaceManager.Instance?.ParkCurrent();
            Toast.Show(FrameFailedToast);
        }

        private void OnUnreadableAnswer()
        {
            // Nothing follows an answer that cannot be read: the spinner must not stay up for it.
            AppData._IsLoader = false;
            if (products.Count == 0) ShowNotice(Icons.info, UnreadableTitle, RefusedText);
        }

        private void OnSingleProductFailed(string error)
        {
            if (string.IsNullOrWhiteSpace(SingleSKU)) ShowNotice(Icons.glasses, NoSkuTitle, NoSkuText);
            else if (string.IsNullOrEmpty(error)) ShowNotice(Icons.info, OfflineTitle, OfflineText);
            else ShowNotice(Icons.glasses, UnknownSkuTitle, UnknownSkuText);
        }

        private void ShowNotice(Sprite icon, string title, string text)
        {
            if (_notice is not null && _notice) _notice.Show(icon, title, text);
            StripBackdrop(products.Count > 0);
        }

        private void HideNotice()
        {
            if (_notice is not null && _notice) _notice.Hide();
            StripBackdrop(true);
        }

        // An empty strip's dark band under the notice would look like a list that failed to draw.
        private void StripBackdrop(bool shown)
        {
            if (_productList?.GetComponent<Image>() is { } backdrop && backdrop) backdrop.enabled = shown;
        }
    }

    /// <summary>A card that says what happened and what to do, where the selected product would show.</summary>
    public sealed class CatalogueNotice : Behaviour
    {
        public Image? icon;
        public Text? title, detail;

        public bool shown => sceneObject.activeSelf;

        public void Show(Sprite sprite, string heading, string text)
        {
            if (icon is not null && icon) icon.sprite = sprite;
            if (title is not null && title) title.text = heading;
            if (detail is not null && detail) detail.text = text;
            sceneObject.SetActive(true);
        }

        public void Hide() => sceneObject.SetActive(false);
    }
}
