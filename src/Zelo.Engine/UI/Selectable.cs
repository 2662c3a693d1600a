namespace Zelo.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Tints of a control's target graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds a tint change takes.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.94f, 0.94f, 0.94f, 1),
        pressedColor = new Color(0.80f, 0.80f, 0.80f, 1),
        selectedColor = Color.white,
        disabledColor = Color.white,
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>The base of controls the pointer works: tints by state, honours <see cref="interactable"/> and canvas groups.</summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public bool tintEnabled = true;
    /// <summary>A control that cannot be used is drawn faded, with everything on it.</summary>
    public bool fadeWhenDisabled = true;
    public float disabledAlpha = 0.45f;
    private bool _interactable = true;
    protected bool isPointerInside, isPointerDown, hasSelection;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; if (!value) isPointerDown = false; ApplyTint(true); }
    }

    public RectTransform rectTransform => sceneObject.rectTransform;

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.IsInteractable(sceneObject);

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyTint(true);

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        if (targetGraphic is not null) targetGraphic.stateTint = Color.white;
    }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            if (hasSelection) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    private Color TargetTint() => currentSelectionState switch
    {
        SelectionState.Disabled => colors.disabledColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Highlighted => colors.highlightedColor,
        SelectionState.Selected => colors.selectedColor,
        _ => colors.normalColor,
    } * colors.colorMultiplier;

    protected override void Update() => ApplyTint(false);

    private void ApplyTint(bool instant)
    {
        if (targetGraphic is null || !tintEnabled) return;
        var target = TargetTint();
        if (instant || colors.fadeDuration <= 0) { targetGraphic.stateTint = target; return; }
        var cur = targetGraphic.stateTint;
        float step = Time.deltaTime / colors.fadeDuration;
        targetGraphic.stateTint = MoveTowards(cur, target, step);
    }

    private static Color MoveTowards(Color a, Color b, float step)
    {
        static float M(float x, float y, float s) => MathF.Abs(y - x) <= s ? y : x + MathF.Sign(y - x) * s;
        return new Color(M(a.r, b.r, step), M(a.g, b.g, step), M(a.b, b.b, step), M(a.a, b.a, step));
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => isPointerDown = false;
    public virtual void OnSelect(PointerEventData? eventData) => hasSelection = true;
    public virtual void OnDeselect(PointerEventData? eventData) => hasSelection = false;

    public void Select() => EventSystem.current.SetSelected(sceneObject);
}

/// <summary>A control that runs <see cref="onClick"/> when clicked while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    protected internal override void OnCloned(Component source) => onClick = new UIEvent();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndInteractable()) return;
        onClick.Invoke();
    }

    private bool IsActiveAndInteractable() => isActiveAndEnabled && IsInteractable();
}

/// <summary>An on/off control; in a group, at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>Shown while the toggle is on (a check mark, a filled heart).</summary>
    public Graphic? graphic;
    public UIEvent<bool> onValueChanged = new();
    private bool _isOn;
    private ToggleGroup? _group;

    public bool isOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null)
            {
                value.RegisterToggle(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    protected internal override void OnCloned(Component source)
    {
        onValueChanged = new UIEvent<bool>();
        _group?.RegisterToggle(this);
    }

    protected override void Start() => ShowGraphic();

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        if (!value && _group is { allowSwitchOff: false } g && g.IsOnlyOn(this) && notify && _clicking) return;
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private bool _clicking;

    private void ShowGraphic()
    {
        if (graphic is null || !graphic) return;
        // A graphic on its own object goes with its children (a check mark in a filled box).
        if (graphic.sceneObject != sceneObject) graphic.sceneObject.SetActive(_isOn);
        else graphic.enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        _clicking = true;
        try { Set(!_isOn, true); }
        finally { _clicking = false; }
    }

    protected override void OnDestroy() => _group?.UnregisterToggle(this);
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> false, a click cannot turn the last one off.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> toggles => _toggles;

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => t.isOn && _toggles.Count(x => x.isOn) == 1;

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
    }

    protected internal override void OnCloned(Component source) => _toggles = new List<Toggle>(_toggles);
}
