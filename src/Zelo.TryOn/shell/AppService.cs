using Zelo.Engine;
using zelo.ui;

/// <summary>The record handed to every page's Initialize; it carries nothing yet.</summary>
public class FilterParameters
{
}

/// <summary>The shared scene record: the page stack and the page parameters.</summary>
public class AppService : Behaviour
{
    public FilterParameters? filterParams;
    public UIStackManager? uiMan;

    /// <summary>
    /// Three start-up components each ask for a page stack, in an order the engine picks.
    /// The first one creates it and the others keep it, so the launch page is never lost;
    /// a stack created without a parent gets the UI container as soon as one is known.
    /// </summary>
    public UIStackManager EnsureStack(Transform? parent)
    {
        uiMan ??= new UIStackManager();
        if (parent is not null && uiMan._parent is null) uiMan.Initialize(parent);
        return uiMan;
    }
}
