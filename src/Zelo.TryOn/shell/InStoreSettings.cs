using Zelo.Engine;

/// <summary>The look of selectable buttons (the lens buttons' selected and normal states).</summary>
public class InStoreSettings : Behaviour
{
    public static InStoreSettings? Instance;

    public Sprite? selectedRoundRectangle;
    public Sprite? normalRoundRectangle;
    public Color buttonSelectedColor = new(1f, 1f, 1f);
    public Color buttonDeSelectedColor = new(0.55f, 0.58f, 0.62f);

    protected override void Awake() => Instance = this;
}
