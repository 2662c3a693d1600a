using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;

/// <summary>The login prompt pages show when an action needs a logged-in shopper.</summary>
public class LoginDialogScript : Behaviour
{
    public Button? close;
    public Button? continueBtn;
    public Button? login;

    public static Action<string>? onForceLogin;

    protected override void Start()
    {
        close?.onClick.AddListener(onCloseClicked);
        continueBtn?.onClick.AddListener(onCloseClicked);
        login?.onClick.AddListener(onLoginClicked);
    }

    public void onCloseClicked() => SceneObject.Destroy(sceneObject);

    public void onLoginClicked() => onForceLogin?.Invoke(AppData.SKU);
}
