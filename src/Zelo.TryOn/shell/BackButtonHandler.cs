using Zelo.app;
using Zelo.Engine;

/// <summary>The back key: closes the top page, or asks the host to close the module on the last one.</summary>
public class BackButtonHandler : Behaviour
{
    public AppService? _appService;

    public static Action? onCloseClicked;

    protected override void Start() => _appService?.EnsureStack(null);

    protected override void Update()
    {
        // Held, not pressed: while the key stays down one page closes per frame.
        if (!Input.GetKey(KeyCode.Escape) || AppData._IsLoader) return;
        bool close;
        try
        {
            var stack = _appService!.uiMan!;
            bool canGoBack = stack.BackValidate();
            Log.Info(canGoBack ? "True" : "False");
            if (canGoBack) stack.Back();
            close = !canGoBack;
        }
        catch (Exception e)
        {
            Log.Error("back failed: " + e.Message);
            close = true;
        }
        if (close) onCloseClicked?.Invoke();
    }
}
