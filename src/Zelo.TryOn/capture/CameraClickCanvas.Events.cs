namespace zelo.ui
{
    public partial class CameraClickCanvas
    {
        /// <summary>The photo page opened: the frame comes off the face while it photographs.</summary>
        public static Action? clearFace;
        public static Action? unClear;
    }
}
