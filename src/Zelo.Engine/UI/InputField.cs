using System.Numerics;

namespace Zelo.Engine.UI;

/// <summary>
/// A one-line text box: click to focus, type, Backspace / Delete / arrows / Home / End to edit,
/// Return or a click elsewhere to finish, Tab to move to the next field.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType { Standard, Password, Email, IntegerNumber }

    /// <summary>The text object that shows the value (or its mask).</summary>
    public Text? textComponent;
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    public char asteriskChar = '•';
    public Color caretColor = new(0.08f, 0.1f, 0.13f, 1);
    public Color selectionOutlineColor = Color.clear;
    public UIEvent<string> onValueChanged = new();
    public UIEvent<string> onEndEdit = new();
    public UIEvent<string> onSubmit = new();

    private string _text = "";
    private int _caret;
    private bool _focused;
    private float _blinkStart;
    private float _repeatAt;
    private KeyCode _repeatKey;
    private Image? _caretImage;
    private int _focusFrame = -1;

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string text
    {
        get => _text;
        set
        {
            var v = Clean(value ?? "");
            if (v == _text) return;
            _text = v;
            _caret = Math.Min(_caret, _text.Length);
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Clean(value ?? "");
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
    }

    protected internal override void OnCloned(Component source)
    {
        onValueChanged = new UIEvent<string>(); onEndEdit = new UIEvent<string>(); onSubmit = new UIEvent<string>();
        _focused = false; // the copied caret object was remapped to the copy's own
    }

    private string Clean(string s)
    {
        var chars = s.Where(c => !char.IsControl(c) && Allowed(c)).ToArray();
        var r = new string(chars);
        if (characterLimit > 0 && r.Length > characterLimit) r = r[..characterLimit];
        return r;
    }

    private bool Allowed(char c) => contentType switch
    {
        ContentType.IntegerNumber => char.IsDigit(c) || c == '-',
        ContentType.Email => !char.IsWhiteSpace(c),
        _ => true,
    };

    protected override void Start() => Refresh();

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.current.currentSelected != sceneObject) EventSystem.current.SetSelected(sceneObject);
        _focused = true;
        _focusFrame = Time.frameCount;
        _caret = _text.Length;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(PointerEventData? eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(PointerEventData? eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (!_focused) ActivateInputField();
        else PlaceCaret(eventData.position);
    }

    private void PlaceCaret(Vector2 screen)
    {
        if (textComponent is null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, screen, null, out var local);
        var shown = Shown();
        var boxes = textComponent.LineBoxes();
        float x0 = boxes.Count > 0 ? boxes[0].box.xMin : textComponent.rectTransform.rect.xMin;
        int best = shown.Length;
        for (int i = 0; i <= shown.Length; i++)
        {
            float w = Width(shown[..i]);
            if (x0 + w >= local.X) { best = i > 0 && x0 + w - local.X > local.X - (x0 + Width(shown[..(i - 1)])) ? i - 1 : i; break; }
        }
        _caret = best;
        _blinkStart = Time.unscaledTime;
        Refresh();
    }

    private float Width(string s)
    {
        if (textComponent is null || s.Length == 0) return 0;
        float scale = MathF.Max(1e-4f, MathF.Abs(textComponent.transform.lossyScale.Y));
        return Draw2D.MeasureText(textComponent.activeFont, s, textComponent.fontSize * scale, textComponent.characterSpacing * scale).X / scale;
    }

    private string Shown() => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // The key that moved focus here (Tab) belongs to the field it came from.
        if (_focusFrame == Time.frameCount) { Refresh(); return; }
        bool changed = false;
        foreach (var ch in Input.inputString)
        {
            if (char.IsControl(ch) || !Allowed(ch)) continue;
            if (characterLimit > 0 && _text.Length >= characterLimit) break;
            _text = _text.Insert(_caret, ch.ToString());
            _caret++;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Tab)) { FocusNext(); return; }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            onSubmit.Invoke(_text);
            EventSystem.current.SetSelected(null);
            return;
        }
        changed |= EditKey(KeyCode.Backspace, () => { if (_caret > 0) { _text = _text.Remove(_caret - 1, 1); _caret--; return true; } return false; });
        changed |= EditKey(KeyCode.Delete, () => { if (_caret < _text.Length) { _text = _text.Remove(_caret, 1); return true; } return false; });
        EditKey(KeyCode.LeftArrow, () => { _caret = Math.Max(0, _caret - 1); return false; });
        EditKey(KeyCode.RightArrow, () => { _caret = Math.Min(_text.Length, _caret + 1); return false; });
        if (Input.GetKeyDown(KeyCode.Home)) _caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) _caret = _text.Length;
        if (changed) { _blinkStart = Time.unscaledTime; Refresh(); onValueChanged.Invoke(_text); }
        else Refresh();
    }

    // A held editing key repeats after a short pause, as text boxes do.
    private bool EditKey(KeyCode key, Func<bool> act)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key)) { _repeatKey = key; _repeatAt = now + 0.45f; _blinkStart = now; return act(); }
        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt) { _repeatAt = now + 0.04f; return act(); }
        return false;
    }

    private void FocusNext()
    {
        var all = SceneObject.FindObjectsOfType<InputField>().Where(f => f.IsInteractable()).ToList();
        int i = all.IndexOf(this);
        var next = all.Count > 1 ? all[(i + 1) % all.Count] : null;
        if (next is not null && next != this) EventSystem.current.SetSelected(next.sceneObject);
    }

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = Shown();
            textComponent.horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        if (placeholder is not null) placeholder.enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (textComponent is null) return;
        if (_caretImage is null || !_caretImage)
        {
            var o = SceneObject.CreateUI("Caret", textComponent.transform);
            _caretImage = o.AddComponent<Image>();
            _caretImage.raycastTarget = false;
            var crt = o.rectTransform;
            crt.anchorMin = crt.anchorMax = new Vector2(0, 0.5f);
            crt.pivot = new Vector2(0, 0.5f);
        }
        bool blinkOn = ((Time.unscaledTime - _blinkStart) % 1.0f) < 0.55f;
        _caretImage.enabled = _focused && blinkOn;
        _caretImage.color = caretColor;
        var rt = _caretImage.rectTransform;
        var r = textComponent.rectTransform.rect;
        var boxes = textComponent.LineBoxes();
        float x0 = boxes.Count > 0 && boxes[0].line.Length > 0 ? boxes[0].box.xMin : AlignedStart(r);
        float x = x0 + Width(Shown()[..Math.Min(_caret, _text.Length)]) - r.xMin;
        float h = textComponent.fontSize * 1.25f;
        rt.sizeDelta = new Vector2(2, h);
        float cy = boxes.Count > 0 ? boxes[0].box.center.Y - r.center.Y : 0;
        rt.anchoredPosition = new Vector2(x, cy);
    }

    private float AlignedStart(Rect r)
    {
        if (textComponent is null) return r.xMin;
        int col = (int)textComponent.alignment % 3;
        return col == 0 ? r.xMin : col == 1 ? r.center.X : r.xMax;
    }
}
