/*
 * Fills one coating tile from a coating name and reports taps on it. The owner calls init with the
 * tile's id and coating; a tap then paints the tile as selected and passes that same id and name
 * to onCoatingClick. The tile knows nothing of its neighbours, so clearing an earlier selection is
 * left to whoever calls changeColor on it.
 */
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn.Lenses;

/// <summary>A coating tile of the lens page: the coating's picture and name; tapped, it shows that coating alone.</summary>
public class Coating : Behaviour
{
    public Text? coatingName;
    public Image? _itemImage;
    public Button? _brnCoating;
    public Action<int, string>? onCoatingClick;
    /// <summary>Scratch resistant, anti-reflective, blue filter, clear sight.</summary>
    public Sprite[] coatingImages = new Sprite[4];
    /// <summary>[0] selected, [1] normal.</summary>
    public Color[] coatingSelectionColors = { new(0.87f, 0.95f, 0.95f), new(0.93f, 0.93f, 0.95f) };
    public string coating = "";
    public int id;

    protected override void Start() => _brnCoating?.onClick.AddListener(onCoatingClicked);

    protected override void OnDestroy() => _brnCoating?.onClick.RemoveListener(onCoatingClicked);

    public void init(int id, string coating)
    {
        this.id = id;
        this.coating = coating;
        if (coatingName is not null) coatingName.text = LensVocabulary.Display(coating) + " Coating";
        // The pictures follow the tile's own order, not the enum's, so a cast would pick wrongly:
        // ScratchResistant is 1 in CoatingKind but picture 0 here.
        int picture = LensVocabulary.CoatingOf(coating) switch
        {
            LensArt.CoatingKind.ScratchResistant => 0,
            LensArt.CoatingKind.AntiReflective => 1,
            LensArt.CoatingKind.BlueFilter => 2,
            LensArt.CoatingKind.ClearSight => 3,
            _ => -1,
        };
        // Other names keep the template's picture.
        if (_itemImage is not null && picture >= 0 && picture < coatingImages.Length && coatingImages[picture] is { } s) _itemImage.sprite = s;
    }

    public void onCoatingClicked()
    {
        Paint(0);
        onCoatingClick?.Invoke(id, coating);
    }

    public void changeColor() => Paint(1);

    private void Paint(int which)
    {
        // With a shorter colour array the tile keeps its present colour.
        if (_brnCoating?.targetGraphic is { } g && which < coatingSelectionColors.Length) g.color = coatingSelectionColors[which];
    }
}
