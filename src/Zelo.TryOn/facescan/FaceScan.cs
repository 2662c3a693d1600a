using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zelo.app;
using Zelo.Engine;
using Zelo.Engine.UI;
using Zelo.TryOn;
using Zelo.TryOn.Platform;

namespace zelo.ui
{
    /// <summary>
    /// The face scan: one picture of the screen while the shopper faces the camera, sent to the
    /// measurement service; the face shape, size and recommended frame shapes that come back are
    /// shown, then handed to the host or, after a launch with page code 5, kept for the catalogue.
    /// </summary>
    public partial class FaceScan
    {
        /// <summary>The path after the measurement service's base URL; "&amp;b64=" belongs to the path.</summary>
        public const string MeasurementPath = "get_AgeGender_PD&b64=";
        public const string LoaderAnimState = "FaceScanLoaderAnim";
        public const string StopAnimState = "FaceScanStop";

        // ---- Template fields ----------------------------------------------------------------
        public SceneObject? faceScanLoader, resultPanel, failedPanel;
        public Button? takePicture, continueBtn, navBack, rescan, scanAgain, closeBtn;
        /// <summary>The face guide; its colour says whether a measurement is running.</summary>
        public Image? faceFrame;
        /// <summary>The measured face, shown with the result.</summary>
        public Image? capturedFace;
        /// <summary>The captured face frozen inside the guide while it is measured.</summary>
        public Image? frozenFace;
        public Color selected = Color.white, clear = Color.white;
        public Text? faceScanLoaderTxt, faceScanResulrTxt;
        public Animator? navigationCanvasGroup;
        /// <summary>The result's details (measurements, pictures, recommended shapes) and the failure's reason.</summary>
        public FaceScanResultView? resultView;
        public Text? failedReason;

        // ---- Page state ---------------------------------------------------------------------
        public IReadOnlyDictionary<string, IReadOnlyList<string>> MenFaceshapeFilters = FaceShapes.Men;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> WomenFaceshapeFilters = FaceShapes.Women;
        public IReadOnlyDictionary<string, IReadOnlyList<string>> faceshapeFilters = FaceShapes.Men;
        public string faceScanImage = "Screen_Shot.png";
        public PDMeasurementResponse? responseBody;
        /// <summary>The measurement request in flight, or null.</summary>
        public WebRequest? request;

        /// <summary>How long the service may take to answer before the scan counts as failed.</summary>
        public int requestTimeoutSeconds = 30;
        /// <summary>How long the capture may take to reach the disk before the scan counts as failed.</summary>
        public float captureTimeoutSeconds = 10;
        /// <summary>The largest reply read; anything longer is not a measurement.</summary>
        public const int MaxReplyBytes = 256 * 1024;

        private bool _scanning;
        private Texture2D? _capturedTexture, _cutFace;

        /// <summary>Whether a scan is under way: from the button press until its result or failure.</summary>
        public bool scanning => _scanning;

        public static string MeasurementURL => TryOnSettings.Current.MeasurementBaseUrl + MeasurementPath;

        // ---- Lifecycle ----------------------------------------------------------------------

        protected override void Awake()
        {
            base.Awake();
            SetActive(resultPanel, false);
            SetActive(faceScanLoader, true);
            SetShown(takePicture, true);
            SetActive(faceScanLoaderTxt, false);
            if (faceScanResulrTxt) faceScanResulrTxt!.text = "";
        }

        protected override void Start()
        {
            takePicture?.onClick.AddListener(onScanFaceClicked);
            continueBtn?.onClick.AddListener(onContinueBtnClicked);
            navBack?.onClick.AddListener(onNavBackClickPerform);
            closeBtn?.onClick.AddListener(onCloseBtnClicked);
            rescan?.onClick.AddListener(onRescanClicked);
            scanAgain?.onClick.AddListener(onRescanClicked);
        }

        // A page that goes away with a scan under way takes its request with it.
        protected override void OnDisable()
        {
            _scanning = false;
            request = null;
        }

        protected override void OnDestroy()
        {
            _capturedTexture?.Destroy();
            _cutFace?.Destroy();
            _capturedTexture = _cutFace = null;
        }

        public override void Initialize(FilterParameters filterParams) { }

        public void ClickSpecs() => Log.Info("click specs");

        // ---- Scan ---------------------------------------------------------------------------

        public void onScanFaceClicked()
        {
            // One scan at a time: a second press while the first is capturing would send two pictures.
            if (_scanning) return;
            _scanning = true;
            // A new scan starts clean: the last failure's panel is not in the picture.
            SetActive(failedPanel, false);
            StartCoroutine(ScanFace());
        }

        private IEnumerator ScanFace()
        {
            yield return new WaitForEndOfFrame();
            string path;
            try
            {
                // The data folder is made on first use; one that cannot be made ends the scan, not the page.
                path = Path.Combine(Application.persistentDataPath, faceScanImage);
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("face scan: " + e.Message);
                ShowFailure(FaceScanMessages.CaptureFailed);
                yield break;
            }
            try { ScreenCapture.CaptureScreenshot(path); }
            catch (Exception e) { Log.Error("face scan: the screen capture failed: " + e.Message); }

            // The capture is renamed into place once written, so a file that exists is complete. One
            // that never comes must not leave the shopper waiting: it ends as a failed scan.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(path))
            {
                if (waited.Elapsed.TotalSeconds > captureTimeoutSeconds)
                {
                    Log.Error("face scan: the screen capture did not arrive");
                    ShowFailure(FaceScanMessages.CaptureFailed);
                    yield break;
                }
                yield return null;
            }

            byte[] png;
            try { png = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("face scan: the capture cannot be read: " + e.Message);
                ShowFailure(FaceScanMessages.CaptureFailed);
                yield break;
            }
            KeepCapture(png);
            StartCoroutine(Measure(png));
            ShowMeasuring();
        }

        private void ShowMeasuring()
        {
            SetActive(faceScanLoaderTxt, true);
            SetActive(faceScanLoader, true);
            SetShown(takePicture, false);
            if (faceFrame) faceFrame!.color = selected;
            if (navigationCanvasGroup is not null && navigationCanvasGroup)
            {
                navigationCanvasGroup.StopPlayback();
                navigationCanvasGroup.Play(LoaderAnimState);
                navigationCanvasGroup.enabled = true;
            }
            ShowCapturedFace();
        }

        private IEnumerator Measure(byte[] png)
        {
            var body = new PDMeasurementRequest
            {
                base64_string = Convert.ToBase64String(png),
                deviceName = SystemInfo.deviceName,
                screenWidth = Screen.width,
                screenHeight = Screen.height,
                deviceModel = SystemInfo.deviceModel,
            };
            string url = MeasurementURL;
            using var post = new WebRequest(url, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer());
            post.SetRequestHeader("Content-Type", "application/json");
            post.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes(JsonRecords.ToJson(body))) { contentType = "application/json" };
            post.timeout = requestTimeoutSeconds;
            request = post;
            yield return post.SendWebRequest();
            request = null;

            if (post.result != WebRequest.Result.Success)
            {
                // The address is logged, never the body: it holds the shopper's picture.
                Log.Error(url + " - " + post.error);
                failureHandling(FaceScanMessages.ForTransport(post));
                yield break;
            }
            if (post.downloadedBytes > MaxReplyBytes)
            {
                Log.Error($"{url} - a reply of {post.downloadedBytes} bytes is not a measurement");
                failureHandling(FaceScanMessages.Unreadable);
                yield break;
            }
            string text = post.downloadHandler?.text ?? "";
            resultHandling(text);
            Log.Info(post.responseCode.ToString(CultureInfo.InvariantCulture) + " " + text);
        }

        /// <summary>A scan that could not be measured: the failure panel and the scan button back.</summary>
        public void failureHandling(string reason)
        {
            _scanning = false;
            SetActive(frozenFace, false);
            SetActive(failedPanel, true);
            SetActive(faceScanLoaderTxt, false);
            SetActive(faceScanLoader, true);
            SetShown(takePicture, true);
            PlayStop();
            SetActive(capturedFace, false);
            if (failedReason) failedReason!.text = reason;
        }

        /// <summary>Reads the service's reply and shows the result, or the failure it reports.</summary>
        public void resultHandling(string text)
        {
            _scanning = false;
            SetActive(frozenFace, false);
            SetActive(faceScanLoaderTxt, false);
            SetActive(faceScanLoader, true);
            SetShown(takePicture, true);
            if (navigationCanvasGroup is not null && navigationCanvasGroup) navigationCanvasGroup.StopPlayback();

            PDMeasurementResponse reply;
            try { reply = JsonRecords.FromJson<PDMeasurementResponse>(text); }
            catch (FormatException e)
            {
                Log.Error("face scan: the reply is not a measurement: " + e.Message);
                failureHandling(FaceScanMessages.Unreadable);
                return;
            }
            Log.Info(text);

            // The last measurement stays what is handed on: a failed rescan does not replace it.
            if (!string.IsNullOrEmpty(reply.err_msg) || !reply.IsMeasurement)
            {
                SetActive(failedPanel, true);
                SetActive(faceScanLoaderTxt, false);
                SetActive(faceScanLoader, true);
                SetShown(takePicture, true);
                if (faceFrame) faceFrame!.color = clear;
                PlayStop();
                SetActive(capturedFace, false);
                if (failedReason) failedReason!.text = FaceScanMessages.ForServiceError(reply.err_msg);
                return;
            }

            SetActive(resultPanel, true);
            SetShown(takePicture, false);
            PlayStop();
            string received = reply.faceshape;
            if (faceScanResulrTxt) faceScanResulrTxt!.text = received;
            Normalise(reply);
            faceshapeFilters = reply.gender == "Female" ? WomenFaceshapeFilters : MenFaceshapeFilters;
            reply.recomondations = Recommendations(faceshapeFilters, reply.faceshape);
            responseBody = reply;
            resultView?.Show(reply, received);
        }

        /// <summary>Gender "Male" or "Female", else "Junior"; face shape "Oblong" read as "Oval"; the size class from the width.</summary>
        public static void Normalise(PDMeasurementResponse r)
        {
            if (r.gender != "Male" && r.gender != "Female") r.gender = "Junior";
            if (r.faceshape == "Oblong") r.faceshape = "Oval";
            r.face_size = FaceShapes.FaceSize(r.fitment_width);
        }

        /// <summary>
        /// The table's frame shapes for a face shape, joined with ", " and split again at ",": every name
        /// after the first keeps its leading space. A face shape the table does not know recommends nothing.
        /// </summary>
        public static List<string> Recommendations(IReadOnlyDictionary<string, IReadOnlyList<string>> table, string faceShape) =>
            table.TryGetValue(faceShape, out var names) ? string.Join(", ", names).Split(',').ToList() : new List<string>();

        // ---- Rescan, continue, back, close ---------------------------------------------------

        public void onRescanClicked()
        {
            SetActive(capturedFace, false);
            SetActive(failedPanel, false);
            SetActive(faceScanLoaderTxt, false);
            SetActive(faceScanLoader, true);
            SetShown(takePicture, true);
            SetActive(resultPanel, false);
            if (faceFrame) faceFrame!.color = clear;
            PlayStop();
        }

        public void onContinueBtnClicked()
        {
            SetActive(capturedFace, false);
            Log.Info(AppData.loaderPageStatus.ToString(CultureInfo.InvariantCulture));
            if (responseBody is null) return;
            if (AppData.loaderPageStatus == 5)
            {
                Store(responseBody);
                // A scan launch names no category, and the catalogue lists one: the shop's eyeglasses.
                if (AppData.selectedGlassType == "") AppData.selectedGlassType = "eyeglasses";
                NativeComunication.loadSDKS?.Invoke("2");
            }
            else onFaceScanSuccessInvoke?.Invoke(responseBody);
        }

        public void onNavBackClickPerform()
        {
            string json = responseBody is null ? "" : JsonRecords.ToJson(responseBody);
            if (AppData.loaderPageStatus != 5)
            {
                onFaceScanResult?.Invoke("FaceScan", json);
                try { HostPlatform.CallActivity("onFaceScanResult", "FaceScan", json); }
                catch (HostBridgeException e) { Log.Error("host call onFaceScanResult failed: " + e.Message); }
                return;
            }
            _uiMan?.Back();
            // Leaving before a measurement keeps the scan stored from before rather than wiping it.
            if (responseBody is not null) Store(responseBody);
            NativeComunication.loadSDKS?.Invoke("7");
        }

        public void onCloseBtnClicked() => onCloseClicked?.Invoke();

        private static void Store(PDMeasurementResponse result)
        {
            try { KeyValueStore.SetString(VTOPage.FaceScanKey, JsonRecords.ToJson(result)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("face scan: the result cannot be kept: " + e.Message); }
        }

        /// <summary>The last result stored on the device, or null when there is none or it cannot be read.</summary>
        public static PDMeasurementResponse? Stored()
        {
            try
            {
                string text = KeyValueStore.GetString(VTOPage.FaceScanKey, "");
                return text.Length == 0 ? null : JsonRecords.FromJson<PDMeasurementResponse>(text);
            }
            catch (Exception e) when (e is FormatException or IOException)
            {
                Log.Error("face scan result: " + e.Message);
                return null;
            }
        }

        // ---- Pieces -------------------------------------------------------------------------

        private void ShowFailure(string reason)
        {
            if (faceFrame) faceFrame!.color = clear;
            failureHandling(reason);
        }

        private void PlayStop()
        {
            if (navigationCanvasGroup is null || !navigationCanvasGroup) return;
            navigationCanvasGroup.StopPlayback();
            navigationCanvasGroup.Play(StopAnimState);
        }

        // The picture that is measured, kept to freeze the face inside the guide while it is.
        private void KeepCapture(byte[] png)
        {
            _capturedTexture?.Destroy();
            _capturedTexture = Texture2D.Decode(png, out _);
        }

        // The guide's part of the capture: frozen in the guide while it is measured, and the result's picture.
        private void ShowCapturedFace()
        {
            if (_capturedTexture is null || faceFrame is null || !faceFrame) return;
            var cut = FaceScanPictures.CutOval(_capturedTexture, faceFrame.rectTransform.worldRect);
            if (cut is null) return;
            var sprite = Sprite.Create(cut);
            _cutFace?.Destroy();
            _cutFace = cut;
            if (frozenFace) { frozenFace!.sprite = sprite; SetActive(frozenFace, true); }
            if (capturedFace) { capturedFace!.sprite = sprite; SetActive(capturedFace, true); }
        }

        private static void SetActive(Component? c, bool on)
        {
            if (c is not null && c) c.sceneObject.SetActive(on);
        }

        private static void SetActive(SceneObject? o, bool on)
        {
            if (o is not null && o) o.SetActive(on);
        }

        private static void SetShown(Button? b, bool on) => SetActive(b, on);
    }

    /// <summary>What a failed scan tells the shopper, in plain words.</summary>
    public static class FaceScanMessages
    {
        public const string NoFace = "We couldn't find a face. Fit your face inside the oval, in good light, and try again.";
        public const string EyesClosed = "Your eyes seem to be closed. Keep them open and look into the camera.";
        public const string Turned = "Your head is turned. Face the camera straight on and keep your head level.";
        public const string ManyFaces = "More than one face is in view. Make sure only you are in the oval.";
        public const string Lighting = "The picture is too dark or blurred. Find better light and hold still.";
        public const string TooFar = "Your face is too small in the picture. Come a little closer so it fills the oval.";
        public const string Eyes = "We couldn't see your eyes clearly. Take off any glasses and look into the camera.";
        public const string FaceCut = "Part of your face is outside the picture. Move so your whole face is inside the oval.";
        public const string Unmeasured = "We couldn't measure this picture. Please try again.";
        public const string Unreachable = "We couldn't reach the measuring service. Check your connection and try again.";
        public const string TimedOut = "Measuring took too long. Check your connection and try again.";
        public const string ServiceTrouble = "The measuring service had a problem. Please try again in a moment.";
        public const string Unreadable = "Something went wrong while measuring. Please try again.";
        public const string CaptureFailed = "We couldn't take the picture. Please try again.";

        /// <summary>The service's reason for not measuring, as a shopper would say it.</summary>
        public static string ForServiceError(string errMsg)
        {
            string m = (errMsg ?? "").ToLowerInvariant();
            if (m.Contains("iris") || m.Contains("pupil")) return Eyes;
            if (m.Contains("not fully") || m.Contains("outside") || m.Contains("cut off")) return FaceCut;
            if (m.Contains("no face") || m.Contains("not found") || m.Contains("no person")) return NoFace;
            if (m.Contains("more than one") || m.Contains("faces") || m.Contains("multiple")) return ManyFaces;
            if (m.Contains("closed") || m.Contains("blink")) return EyesClosed;
            if (m.Contains("turn") || m.Contains("yaw") || m.Contains("tilt") || m.Contains("angle") || m.Contains("pose") || m.Contains("straight")) return Turned;
            if (m.Contains("small") || m.Contains("far") || m.Contains("closer")) return TooFar;
            if (m.Contains("dark") || m.Contains("light") || m.Contains("blur")) return Lighting;
            if (m.Contains("eye")) return Eyes;
            return Unmeasured;
        }

        /// <summary>Why a request failed before a reply could be read.</summary>
        public static string ForTransport(WebRequest r)
        {
            if (r.result == WebRequest.Result.ProtocolError)
            {
                // A refusal that names its reason (a picture the service cannot use) is the shopper's to fix.
                if (r.responseCode is >= 400 and < 500 && ReadErrMsg(r.downloadHandler?.text) is { } why) return ForServiceError(why);
                return ServiceTrouble;
            }
            return r.error == WebRequest.RequestTimeout ? TimedOut : Unreachable;
        }

        private static string? ReadErrMsg(string? body)
        {
            if (string.IsNullOrWhiteSpace(body) || body.Length > FaceScan.MaxReplyBytes) return null;
            try
            {
                var r = JsonRecords.FromJson<PDMeasurementResponse>(body);
                return string.IsNullOrWhiteSpace(r.err_msg) ? null : r.err_msg;
            }
            catch (FormatException) { return null; }
        }
    }
}
