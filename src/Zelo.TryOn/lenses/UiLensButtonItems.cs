using Zelo.Engine;
using Zelo.Engine.UI;

/// <summary>
/// One button of a row of the lens page (lens types, coatings, environments): shows itself
/// selected or not in the in-store look, and reports its id when tapped.
/// </summary>
public class UiLensButtonItems : Behaviour
{
    public Action<int>? OnButtonClicked;
    public Button? button;
    public Image? buttonBackgroundImage;
    public Image? buttonIcon;
    /// <summary>The index of the button in its row.</summary>
    public int id;
    /// <summary>The caption, coloured with the icon.</summary>
    public Text? buttonLabel;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        buttonBackgroundImage = button?.GetComponent<Image>();
    }

    protected override void Start() => button?.onClick.AddListener(OnClick);

    protected override void OnDestroy() => button?.onClick.RemoveListener(OnClick);

    public void Init(int id) => this.id = id;

    public void OnClick()
    {
        SelectButton();
        OnButtonClicked?.Invoke(id);
    }

    // Without in-store settings the button keeps its look; the tap still counts.
    public void SelectButton() => Paint(selected: true);

    public void DeselectButton() => Paint(selected: false);

    private void Paint(bool selected)
    {
        var settings = InStoreSettings.Instance;
        if (settings is null || !settings) return;
        if (buttonBackgroundImage is not null)
            buttonBackgroundImage.sprite = selected ? settings.selectedRoundRectangle : settings.normalRoundRectangle;
        var colour = selected ? settings.buttonSelectedColor : settings.buttonDeSelectedColor;
        if (buttonIcon is not null) buttonIcon.color = colour;
        if (buttonLabel is not null) buttonLabel.color = selected ? settings.buttonSelectedColor : Theme.current.textPrimary;
    }
}
