using System.Numerics;
using Zelo.Engine;
using Zelo.Engine.UI;

/// <summary>
/// Marks a page's way out (close, back). The spinner's scrim lets taps on it through, so a shopper
/// who does not want to wait can always leave.
/// </summary>
public sealed class CloseControl : Behaviour
{
    private static readonly HashSet<CloseControl> Shown = new();

    /// <summary>The marked controls whose objects are active now (those of a world that was reset are dropped).</summary>
    internal static IReadOnlyCollection<CloseControl> shown
    {
        get
        {
            Shown.RemoveWhere(c => !c);
            return Shown;
        }
    }

    protected override void OnEnable() => Shown.Add(this);
    protected override void OnDisable() => Shown.Remove(this);
    protected override void OnDestroy() => Shown.Remove(this);

    /// <summary>Marks the button and returns it.</summary>
    public static Button Mark(Button button)
    {
        if (button.GetComponent<CloseControl>() is null) button.sceneObject.AddComponent<CloseControl>();
        return button;
    }
}

/// <summary>
/// The spinner's scrim: it catches taps while the shop is being asked, except where a shown
/// <see cref="CloseControl"/> lies beneath; there the tap goes on to whatever is under the spinner,
/// as if the spinner were not there, so press and release reach the same control whether the
/// spinner comes or goes in between.
/// </summary>
public sealed class BusyScrim : Image
{
    public override bool Raycast(Vector2 screenPoint) => base.Raycast(screenPoint) && !CloseControlAt(screenPoint);

    private static bool CloseControlAt(Vector2 p)
    {
        foreach (var c in CloseControl.shown)
            if (c && c.sceneObject.activeInHierarchy && c.sceneObject.rectTransform.worldRect.Contains(p)) return true;
        return false;
    }
}
