using Zelo.app;
using Zelo.Engine;

/// <summary>The login prompt pages show when an action needs a logged-in shopper.</summary>
public partial class LoginDialogScript : Behaviour
{
    public static Action<string>? onForceLogin;

    public void onCloseClicked() => SceneObject.Destroy(sceneObject);

    public void onLoginClicked() => onForceLogin?.Invoke(AppData.SKU);
}
