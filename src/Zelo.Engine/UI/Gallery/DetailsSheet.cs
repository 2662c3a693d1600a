/*
 * Builds a modal dialog on a canvas of its own and drives its opening and closing. Build makes the
 * scrim and card, wires the buttons, attaches the show / hide animator and leaves the panel
 * inactive. Open switches the panel on before it sets the animator's flag; Close clears isOpen at
 * once and starts a coroutine that switches the panel off once the animation has had its time.
 * isOpen and _closing keep the two apart, so the dialog can be reopened while it is still fading
 * out.
 */
using System.Collections;
using System.Numerics;

namespace Zelo.Engine.UI.Gallery;

/// <summary>A product dialog over the gallery: scrim, card, show / hide animation; the back key or the scrim closes it.</summary>
public sealed class DetailsSheet : Behaviour
{
    public Animator animator = null!;
    public SceneObject panel = null!;
    public bool isOpen { get; private set; }
    /// <summary>
    /// The running Hide, or null when none is pending. Open needs the handle to cancel it.
    /// </summary>
    private Coroutine? _closing;

    private static Theme T => Theme.current;

    internal static DetailsSheet Build(GalleryPage page)
    {
        var canvas = UIFactory.Canvas("DetailsSheet", sortingOrder: 10);
        canvas.screenMatchMode = Canvas.ScreenMatchMode.Expand;
        // The component sits on the canvas object, not on the panel, so switching the panel off
        // leaves the sheet itself active.
        var sheet = canvas.sceneObject.AddComponent<DetailsSheet>();
        var panel = UIFactory.Node("Panel", canvas.transform);
        UIFactory.Fill(panel.rectTransform);
        var scrim = UIFactory.Panel(panel.transform, T.scrim, 0, "Scrim");
        UIFactory.Fill(scrim.rectTransform);
        scrim.sceneObject.AddComponent<Button>().onClick.AddListener(sheet.Close);

        var card = UIFactory.Card(panel.transform, "Card");
        card.anchorMin = card.anchorMax = new Vector2(0.5f, 0.5f);
        card.pivot = new Vector2(0.5f, 0.5f);
        card.sizeDelta = new Vector2(520, 300);
        card.anchoredPosition = Vector2.Zero;
        var pic = UIFactory.Panel(card, Theme.Hex("#E7F3F4"), T.radiusMedium, "Picture");
        // The card's inner margin is 20: the text column starts at 244 (20 + 200 + a gap of 24)
        // and ends at 500 of 520. The title stops at 464, just short of the close button at 468.
        UIFactory.SetRect(pic.rectTransform, 20, 20, 200, 260);
        UIFactory.Icon(pic.transform, Icons.glasses, 150, T.textPrimary.WithAlpha(0.85f), "Frame");
        var title = UIFactory.Label(card, "Aurora 52", T.fontHeadline, FontStyle.Bold, T.textPrimary, TextAnchor.MiddleLeft, "Title");
        UIFactory.SetRect(title.rectTransform, 244, 24, 220, 36);
        var sub = UIFactory.Label(card, "Full rim · Medium · Titanium", T.fontCaption, FontStyle.Normal, T.textSecondary, TextAnchor.MiddleLeft, "Detail");
        UIFactory.SetRect(sub.rectTransform, 244, 62, 256, 18);
        var body = UIFactory.Label(card, "A light round frame with spring hinges and soft nose pads, made for all-day wear.",
            T.fontBody, FontStyle.Normal, T.textPrimary, TextAnchor.UpperLeft, "Description");
        UIFactory.SetRect(body.rectTransform, 244, 92, 256, 66);
        var price = UIFactory.Label(card, UIFormat.Price(2499), T.fontTitle, FontStyle.Bold, T.accentPressed, TextAnchor.MiddleLeft, "Price");
        UIFactory.SetRect(price.rectTransform, 244, 170, 200, 28);
        var tryOn = UIFactory.Button(card, "Try on", ButtonStyle.Secondary, Icons.camera, "TryOn");
        UIFactory.SetRect(tryOn.rectTransform, 244, 236, 120, 44);
        tryOn.onClick.AddListener(() => Toast.Show("Opening the camera"));
        var add = UIFactory.Button(card, "Add to cart", ButtonStyle.Primary, Icons.cart, "AddToCart");
        UIFactory.SetRect(add.rectTransform, 374, 236, 126, 44);
        add.onClick.AddListener(() => { page.AddToCart(); sheet.Close(); });
        var close = UIFactory.IconButton(card, Icons.close, 36, T.surfaceAlt, T.textPrimary, "Close");
        UIFactory.SetRect(close.rectTransform, 468, 16, 36, 36);
        close.onClick.AddListener(sheet.Close);

        sheet.panel = panel;
        // The whole dialog fades; only the card rises a little as it comes.
        sheet.animator = Animator.AddShowHide(panel, 0.22f, 16, card);
        panel.SetActive(false);
        return sheet;
    }

    public void Open()
    {
        // A Hide left waiting would switch the panel off under the reopened dialog, so it is
        // stopped first.
        if (_closing is not null) { StopCoroutine(_closing); _closing = null; }
        panel.SetActive(true);
        animator.SetBool("show", true);
        isOpen = true;
    }

    public void Close()
    {
        if (!isOpen) return;
        // Cleared before the fade, so a second click or back key during it returns above and
        // starts no second Hide.
        isOpen = false;
        _closing = StartCoroutine(Hide());
    }

    private IEnumerator Hide()
    {
        animator.SetBool("show", false);
        // The panel must stay active through the wait, or the fade would not be seen.
        yield return new WaitForSeconds(animator.GetCurrentAnimatorStateInfo(0).length);
        panel.SetActive(false);
        _closing = null;
    }

    protected override void Update()
    {
        if (isOpen && EventSystem.backKeyDown) Close();
    }
}
