using Zelo.app;
using Zelo.Engine;
using Zelo.TryOn.Platform;
using Zelo.Ui;
using zelo.ui;

/// <summary>The host bridge: every outcome that leaves the module becomes one call of a named host activity method.</summary>
public class PageHandler : Behaviour
{
    public static Action? ClearFace;
    public static Action<string, string, string>? OnVtoExit;

    protected override void Start()
    {
        VTOPage.onCloseClicked += _closeApp;
        FaceScan.onCloseClicked += _closeApp;
        BackButtonHandler.onCloseClicked += _closeApp;
        UiLensManagerCanvas.onCloseClicked += _closeApp;
        CameraClickCanvas.onCloseClicked += _closeApp;
        VTOPage.catalogue += _catalogueClicked;
        VTOPage.onAddToCartClick += _onAddToCartClicked;
        WishlistPanel.onAddToCartClick += _onAddToCartClicked;
        WishlistPanel.onCartViewClicked += _onCartViewClicked;
        ComparisionPanel.onCartViewClicked += _onCartViewClicked;
        ComparisionDetails.onCartViewClicked += _onCartViewClicked;
        VTOPage.onCartViewClicked += _onCartViewClicked;
        FiltersDialog.onCartViewClicked += _onCartViewClicked;
        LoginDialogScript.onForceLogin += onForceLogin;
        CameraClickCanvas._onScreenShotCaptured += _onScreenShotCaptured;
        FaceScan.onFaceScanResult += onFaceScanResult;
    }

    // The events are process-wide: a module started again must not call the host twice.
    protected override void OnDestroy()
    {
        VTOPage.onCloseClicked -= _closeApp;
        FaceScan.onCloseClicked -= _closeApp;
        BackButtonHandler.onCloseClicked -= _closeApp;
        UiLensManagerCanvas.onCloseClicked -= _closeApp;
        CameraClickCanvas.onCloseClicked -= _closeApp;
        VTOPage.catalogue -= _catalogueClicked;
        VTOPage.onAddToCartClick -= _onAddToCartClicked;
        WishlistPanel.onAddToCartClick -= _onAddToCartClicked;
        WishlistPanel.onCartViewClicked -= _onCartViewClicked;
        ComparisionPanel.onCartViewClicked -= _onCartViewClicked;
        ComparisionDetails.onCartViewClicked -= _onCartViewClicked;
        VTOPage.onCartViewClicked -= _onCartViewClicked;
        FiltersDialog.onCartViewClicked -= _onCartViewClicked;
        LoginDialogScript.onForceLogin -= onForceLogin;
        CameraClickCanvas._onScreenShotCaptured -= _onScreenShotCaptured;
        FaceScan.onFaceScanResult -= onFaceScanResult;
    }

    public void _closeApp() => Leave("close", "onCloseClicked", "close");

    public void _catalogueClicked() => Leave("close", "onCatalogueClicked", "Catalogue");

    public void _onAddToCartClicked(string addToCartRequest) => Leave("details", "onAddToCartClicked", "details", addToCartRequest);

    public void _onCartViewClicked() => Leave("close", "onCartViewLoad", "cartView");

    public void onForceLogin(string SKU) => Leave("close", "ForceLoginClicked", "ForceLogin", SKU);

    public void _onScreenShotCaptured(string screens) => Leave("close", "comparisonsImages", "comparisonsImages", screens);

    public void onFaceScanResult(string type, string faceScanResult) => Report("close");

    private static void Report(string button)
    {
        ClearFace?.Invoke();
        OnVtoExit?.Invoke(button, AppData.SKU, "");
    }

    private static void Leave(string button, string hostMethod, params string[] args)
    {
        Report(button);
        // A host without the method fails here; nothing is retried and the page stays open.
        try { HostPlatform.CallActivity(hostMethod, args); }
        catch (HostBridgeException e) { Log.Error($"host call {hostMethod} failed: {e.Message}"); }
    }
}
