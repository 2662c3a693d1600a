namespace zelo.ui
{
    /// <summary>What the face scan sends the measurement service: the captured screen and the device it came from.</summary>
    public class PDMeasurementRequest
    {
        /// <summary>The captured PNG, standard Base64 without line breaks.</summary>
        public string base64_string = "";
        public string deviceName = "";
        public int screenWidth;
        public int screenHeight;
        public string deviceModel = "";
    }

    public partial class PDMeasurementResponse
    {
        /// <summary>"Male", "Female", or "Junior" for anything else once the page has read it.</summary>
        public string gender = "";
        /// <summary>Pupillary distance in millimetres.</summary>
        public float pd;
        /// <summary>"Small", "Medium" or "Large", from <see cref="fitment_width"/>.</summary>
        public string face_size = "";
        /// <summary>The face width in millimetres at the temples: the width a frame must span.</summary>
        public float fitment_width;
        /// <summary>Recommended frame shapes; every name after the first begins with a space.</summary>
        public List<string> recomondations = new();
        /// <summary>Why the service could not measure; empty when it did.</summary>
        public string err_msg = "";
        /// <summary>The face shape, a key of the recommendation tables ("Oblong" is read as "Oval").</summary>
        public string faceshape = "";

        /// <summary>Whether the reply holds a measurement: no error and both widths measured.</summary>
        public bool IsMeasurement =>
            string.IsNullOrEmpty(err_msg) && float.IsFinite(pd) && pd > 0 && float.IsFinite(fitment_width) && fitment_width > 0;
    }
}
