namespace Zelo.TryOn
{
    /// <summary>
    /// The deployment settings of the module: service addresses, keys and the model-file cipher.
    /// None has a default: the host fills them (from its settings file, the environment or the
    /// services it starts). Keys are secrets: they are never logged.
    /// </summary>
    public sealed class TryOnSettings
    {
        /// <summary>The settings of the running module.</summary>
        public static TryOnSettings Current { get; set; } = new();

        /// <summary>Shop REST base URL for production, ending in "/rest/".</summary>
        public string ProductionBaseURL { get; set; } = "";
        /// <summary>Shop REST base URL for QA, ending in "/rest/".</summary>
        public string DevBaseURL { get; set; } = "";
        /// <summary>Asset service base URL, ending in "/pv1/".</summary>
        public string baseUrlForApi { get; set; } = "";
        /// <summary>The asset (and analytics) service key, sent as "x-api-key".</summary>
        public string AssetApiKey { get; set; } = "";
        public string OrganizationId { get; set; } = "";
        /// <summary>Base URL of the single-file frames.</summary>
        public string SingleModelBaseUrl { get; set; } = "";
        public string MeasurementBaseUrl { get; set; } = "";
        /// <summary>The analytics endpoints of production and development, ending in "pv1/addtoanalytics".</summary>
        public string AnalyticsUrl { get; set; } = "";
        public string AnalyticsDevUrl { get; set; } = "";
        /// <summary>The analytics service key, sent as "x-api-key".</summary>
        public string AnalyticsKey { get; set; } = "";
        /// <summary>AES-256 key and IV of the encrypted model files, Base64.</summary>
        public string ModelKey { get; set; } = "";
        public string ModelIV { get; set; } = "";
        public string LensVideoUrl1 { get; set; } = "";
        public string LensVideoUrl2 { get; set; } = "";
        /// <summary>The page fetched to see whether the network is reachable (the platform's probe; without one it looks at the interfaces).</summary>
        public string ReachabilityProbeUrl { get; set; } = "";

        /// <summary>
        /// What the try-on view films: "auto" (the webcam, else the synthetic head), "sample", "webcam",
        /// a device path or a video/image file. Empty: the module runs without its camera view
        /// (hosts without a window, tests).
        /// </summary>
        public string CameraSource { get; set; } = "";

        /// <summary>Which shop base URL the module uses.</summary>
        public LoaderType loaderType { get; set; } = LoaderType.Production;
        /// <summary>Request logging; True is 0.</summary>
        public Logers printLogs { get; set; } = Logers.False;
    }
}
