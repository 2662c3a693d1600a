using Zelo.Engine;

// The outcomes pages raise and the shell listens to. Each page's own behaviour lives in its
// folder (catalogue/, facescan/, ...) as another part of the same class.
namespace zelo.ui
{
    public partial class VTOPage : Dialog
    {
        public static Action? onCloseClicked;
        public static Action? catalogue;
        public static Action<string>? onAddToCartClick;
        public static Action? onCartViewClicked;
        public static Action<string>? loadGLBData;
    }

    public partial class FaceScan : Dialog
    {
        public static Action? onCloseClicked;
        public static Action<PDMeasurementResponse>? onFaceScanSuccessInvoke;
        public static Action<string, string>? onFaceScanResult;
    }

    /// <summary>The face scan result record; its members belong to the face scan.</summary>
    public partial class PDMeasurementResponse
    {
    }

    public partial class CameraClickCanvas : Dialog
    {
        public static Action? onCloseClicked;
        public static Action<string>? _onScreenShotCaptured;
        public static Action<string>? loadGLBData;
    }

    public partial class TryOnPanel : Dialog
    {
    }

    public partial class WishlistPanel : Dialog
    {
        public static Action<string>? onAddToCartClick;
        public static Action? onCartViewClicked;
    }

    public partial class ComparisionPanel : Dialog
    {
        public static Action? onCartViewClicked;
    }

    public partial class ComparisionDetails : Dialog
    {
        public static Action? onCartViewClicked;
    }

    public partial class FiltersDialog : Dialog
    {
        public static Action? onCartViewClicked;
        public static Action? onApplyFilterClicked;
    }

    public partial class FramePreference : Dialog
    {
    }

    public partial class EyePowerRange : Dialog
    {
    }

    /// <summary>The lens selection of the lens scene; enabled by the launch reader for page code 4.</summary>
    public partial class LensSelection : Dialog
    {
    }
}

namespace Zelo.Ui
{
    public partial class UiLensManagerCanvas : Behaviour
    {
        public static Action? onCloseClicked;
    }
}

/// <summary>The lens comparison demonstration of the lens scene.</summary>
public partial class LensCompareInteractionManagers : Behaviour
{
}
