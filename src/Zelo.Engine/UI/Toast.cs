using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>A short message over everything, near the bottom of the window, for about two seconds; a new one replaces the old.</summary>
public static class Toast
{
    public const float DefaultSeconds = 2f;

    /// <summary>The text on screen now, or null.</summary>
    public static string? currentText => World.Current.FindService<ToastState>()?.view is { } v && v && v.showing ? v.message : null;

    public static void Show(string text, float seconds = DefaultSeconds)
    {
        var state = World.Current.GetService<ToastState>();
        if (state.view is null || !state.view) state.view = ToastView.Create();
        state.view.Show(text ?? "", float.IsNaN(seconds) || seconds <= 0 ? DefaultSeconds : seconds);
    }

    /// <summary>Takes the toast down at once.</summary>
    public static void Hide()
    {
        var v = World.Current.FindService<ToastState>()?.view;
        if (v is not null && v) v.HideNow();
    }
}

internal sealed class ToastState
{
    public ToastView? view;
}

internal sealed class ToastView : Behaviour
{
    private const float FadeIn = 0.15f, FadeOut = 0.25f;
    private CanvasGroup _group = null!;
    private RectTransform _pill = null!;
    private Text _text = null!;
    private float _shownAt, _seconds;
    public string message = "";
    public bool showing;

    public static ToastView Create()
    {
        var theme = Theme.current;
        var root = SceneObject.CreateUI("Toast");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = int.MaxValue;
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false; // a message never takes a click meant for the page
        group.alpha = 0;

        var pill = SceneObject.CreateUI("Pill", root.transform).rectTransform;
        pill.anchorMin = pill.anchorMax = new Vector2(0.5f, 0);
        pill.pivot = new Vector2(0.5f, 0);
        pill.anchoredPosition = new Vector2(0, 72);
        var bg = pill.sceneObject.AddComponent<Image>();
        bg.sprite = UISprites.RoundedRect(22);
        bg.type = ImageType.Sliced;
        bg.color = theme.toastBackground;

        var label = SceneObject.CreateUI("Text", pill).rectTransform;
        label.Stretch();
        var text = label.sceneObject.AddComponent<Text>();
        text.fontSize = theme.fontBody;
        text.color = theme.textOnAccent;
        text.alignment = TextAnchor.MiddleCenter;

        var view = root.AddComponent<ToastView>();
        view._group = group; view._pill = pill; view._text = text;
        return view;
    }

    public void Show(string text, float seconds)
    {
        message = text;
        _text.text = text;
        _seconds = seconds;
        // A replacement keeps whatever is visible instead of flashing out and in.
        float visible = _group.alpha;
        _shownAt = Time.time - FadeIn * visible;
        showing = true;
        sceneObject.transform.SetAsLastSibling();
        Fit();
    }

    public void HideNow() { showing = false; _group.alpha = 0; }

    private void Fit()
    {
        var canvasSize = sceneObject.rectTransform.rect.size;
        float maxW = MathF.Max(120, MathF.Min(560, canvasSize.X - 48));
        float padX = 24, padY = 12;
        float w = MathF.Min(maxW, _text.preferredWidth + 2 * padX);
        _pill.sizeDelta = new Vector2(w, 44);
        _text.rectTransform.Stretch();
        _text.rectTransform.offsetMin = new Vector2(padX, padY);
        _text.rectTransform.offsetMax = new Vector2(-padX, -padY);
        float h = MathF.Max(44, _text.preferredHeight + 2 * padY);
        if (MathF.Abs(h - _pill.sizeDelta.Y) > 0.01f) _pill.sizeDelta = new Vector2(w, h);
    }

    protected override void LateUpdate()
    {
        if (!showing) return;
        Fit();
        float t = Time.time - _shownAt;
        if (t >= _seconds) { showing = false; _group.alpha = 0; return; }
        float a = t < FadeIn ? t / FadeIn : t > _seconds - FadeOut ? (_seconds - t) / FadeOut : 1;
        _group.alpha = Math.Clamp(a, 0, 1);
    }
}
