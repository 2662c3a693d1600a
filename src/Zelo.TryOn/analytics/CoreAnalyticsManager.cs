using System.Collections;
using System.Globalization;
using System.Text;
using Zelo.Engine;
using Zelo.TryOn;
using Zelo.Utility;

namespace Zelo.Analytics
{
    /// <summary>
    /// Keeps the identity, the device, the try-on timers and the service settings, and posts one
    /// analytics record per event. Nothing is queued, stored or retried: a failed post is logged
    /// and dropped, and the try-on never waits for one.
    /// </summary>
    public class CoreAnalyticsManager
    {
        public static CoreAnalyticsManager? instance;

        public bool printDebug;
        public bool canSendGlbData;
        public DateTime startSessionTime;
        public DateTime endSessionTime;
        public DateTime startArExpTime;
        public DateTime endArExpTime;
        public UserInfo userInfo = new();
        public UserDeviceInfo? userDeviceInfo;
        public bool isFirstDataSend;
        public string key;
        public bool isProdAnalytics;
        public string geoLocation;
        private string _productionEndpoint = "";
        private string _developmentEndpoint = "";

        /// <summary>The clock of the timers and the session id.</summary>
        internal static TimeProvider clock = TimeProvider.System;

        private static DateTime Now => clock.GetUtcNow().UtcDateTime;

        public const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";
        public const string SessionIdFormat = "yyyyMMddHHmmssfffffff";

        public CoreAnalyticsManager()
        {
            startSessionTime = startArExpTime = Now;
            key = TryOnSettings.Current.AnalyticsKey;
            geoLocation = "";
        }

        // ---- Set-up and access --------------------------------------------------------------

        public static void Initialize() => instance ??= new CoreAnalyticsManager();

        public static void SetAnalyticsProdAndDevKey(string prodKey, string devKey) => On(m =>
        {
            m._productionEndpoint = prodKey ?? "";
            m._developmentEndpoint = devKey ?? "";
        });

        public static void SetAnalyticsState(bool status) => On(m => m.isProdAnalytics = status);

        public static void OnSkuIdReceived(string analyticsKey) => On(m => m.isProdAnalytics = string.IsNullOrEmpty(analyticsKey));

        public static void SetStatusForPrintingLog(bool status) => On(m => m.printDebug = status);

        public static void SetStatusToSendGlbDataInAnalytics(bool status) => On(m => m.canSendGlbData = status);

        public static void StartGeoLocation(Behaviour owner, string uuid, string organizationName, string storeIdentifier) => On(m =>
        {
            m.userInfo = new UserInfo(uuid, Now.ToString(SessionIdFormat, CultureInfo.InvariantCulture), organizationName, storeIdentifier);
            m.userDeviceInfo = new UserDeviceInfo();
        });

        public static void SetEndArTime(string time) => On(m =>
        {
            if (DateTime.TryParseExact(time, TimeFormat, CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
                m.endArExpTime = t;
            else Log.Error("analytics: the end time '" + time + "' is not a time of the form 2024-03-05T14:07:09Z");
        });

        public static UserInfo? GetUserInfo() => instance?.userInfo;
        public static string GetGeoLocation() => instance?.geoLocation ?? "";
        public static string GetStartSessionTime() => instance?.startSessionTime.ToStringAPI() ?? "";
        public static string GetEndSessionTime() => instance?.endSessionTime.ToStringAPI() ?? "";
        public static string GetStartArExpTime() => instance?.startArExpTime.ToStringAPI() ?? "";
        public static string GetEndArExpTime() => instance?.endArExpTime.ToStringAPI() ?? "";

        /// <summary>The endpoint a record goes to now.</summary>
        public static string CurrentEndpoint => instance is { } m ? (m.isProdAnalytics ? m._productionEndpoint : m._developmentEndpoint) : "";

        private static void On(Action<CoreAnalyticsManager> act)
        {
            if (instance is { } m) act(m);
            else Log.Error("analytics: the manager is not initialized");
        }

        // ---- Events -------------------------------------------------------------------------

        public static void OnVtoStarted(string skuId, string category, string style, string shape, Behaviour owner) => On(m =>
        {
            m.startSessionTime = m.startArExpTime = Now;
            m.Send(owner, m.Record(skuId, category, style, shape, isSkuClicked: true));
            m.isFirstDataSend = true;
        });

        public static void OnProductItemClickedForAnalytics(string skuId, string category, string style, string shape, Behaviour owner) => On(m =>
        {
            if (m.isFirstDataSend)
            {
                // The start record has just reported this frame.
                m.isFirstDataSend = false;
                return;
            }
            m.LookUpLoadedFrame(skuId);
            m.endArExpTime = Now;
            m.Send(owner, m.Record(skuId, category, style, shape, isSkuClicked: true, arEnd: true));
            m.startArExpTime = Now;
        });

        /// <summary>The product change with the frame's attributes: no category or style, the shape, the face contour and eight attributes.</summary>
        public static void OnProductItemClickedForAnalytics(string skuId, string frameType, string shape, string gender, string glasstype,
            string frameColor, string templeColor, string lensType, string lensColor, string bridgeMaterial, string faceContour, Behaviour owner) => On(m =>
        {
            if (m.isFirstDataSend)
            {
                m.isFirstDataSend = false;
                return;
            }
            m.LookUpLoadedFrame(skuId);
            m.endArExpTime = Now;
            var r = m.Record(skuId, "", "", shape, isSkuClicked: true, arEnd: true);
            r.faceContourType = faceContour ?? "";
            r.frameType = frameType ?? "";
            r.gender = gender ?? "";
            r.glasstype = glasstype ?? "";
            r.frameColor = frameColor ?? "";
            r.templeColor = templeColor ?? "";
            r.lensType = lensType ?? "";
            r.lensColor = lensColor ?? "";
            r.bridgeMaterial = bridgeMaterial ?? "";
            m.Send(owner, r);
            m.startArExpTime = Now;
        });

        public static void OnVtoExit(string button, string skuId, string favs, string category, string style, string shape, Behaviour owner) => On(m =>
        {
            m.LookUpLoadedFrame(skuId);
            m.endArExpTime = m.endSessionTime = Now;
            m.Send(owner, m.Record(skuId, category, style, shape, isSkuClicked: true, arEnd: true, sessionEnd: true,
                isBackClicked: button == "close", isDetailsClicked: button == "details", isBuyNowClicked: button == "buynow"));
        });

        public static void OnShapeButtonClicked(string skuId, string category, string style, string shape, Behaviour owner) =>
            On(m => m.Send(owner, m.Record(skuId, category, style, shape, isShapeClicked: true)));

        public static void OnWhatsAppShareButtonClicked(string skuId, string category, string style, string shape, Behaviour owner) =>
            On(m => m.Send(owner, m.Record(skuId, category, style, shape, isWhatsappClicked: true)));

        public static void OnScreenShotButtonClicked(string skuId, string category, string style, string shape, Behaviour owner) =>
            On(m => m.Send(owner, m.Record(skuId, category, style, shape, isScreenshotClicked: true)));

        public static void OnDownloadButtonClicked(string skuId, string category, string style, string shape, Behaviour owner) =>
            On(m => m.Send(owner, m.Record(skuId, category, style, shape, isDownloadClicked: true)));

        /// <summary>A face scan is reported as one, not as a download.</summary>
        public static void OnScanButtonClicked(string skuId, string category, string style, string shape, Behaviour owner) =>
            On(m => m.Send(owner, m.Record(skuId, category, style, shape, isFaceScanned: true)));

        public static void OnFaceScanComplete(string faceContourType) { }

        // ---- Records and posting -------------------------------------------------------------

        private AnalyticsObject Record(string skuId, string category, string style, string shape,
            bool arEnd = false, bool sessionEnd = false,
            bool isBackClicked = false, bool isDetailsClicked = false, bool isBuyNowClicked = false, bool isWhatsappClicked = false,
            bool isScreenshotClicked = false, bool isShapeClicked = false, bool isSkuClicked = false, bool isDownloadClicked = false,
            bool isFaceScanned = false) =>
            new(userInfo, userDeviceInfo ??= new UserDeviceInfo(),
                skuId, category, startArExpTime.ToStringAPI(), arEnd ? endArExpTime.ToStringAPI() : "",
                style, shape, geoLocation, "", "",
                startSessionTime.ToStringAPI(), sessionEnd ? endSessionTime.ToStringAPI() : "", 0, 0,
                "", "", "", "", "", "", "", "",
                isBackClicked, isDetailsClicked, isBuyNowClicked, isWhatsappClicked, isScreenshotClicked,
                isShapeClicked, isSkuClicked, isDownloadClicked, isFaceScanned);

        // The loaded frame is looked up and nothing of it is sent (the switch is off in this system).
        private void LookUpLoadedFrame(string skuId)
        {
            if (canSendGlbData) _ = GlbCacher.GetGlbBySkuId(skuId);
        }

        private void Send(Behaviour owner, AnalyticsObject record)
        {
            if (owner is null)
            {
                Log.Error("analytics: no scene object to send the record of " + record.skuId + " from");
                return;
            }
            owner.StartCoroutine(SendDataToZeloAnalyticsServer(record));
        }

        public IEnumerator SendDataToZeloAnalyticsServer(AnalyticsObject data)
        {
            string json = JsonRecords.ToJson(data);
            if (printDebug) Log.Info("Sending Data of: " + data.skuId + " size:" + data.bandwidthConsumption + "\n" + json);
            // Not disposed when the task is cut short: a record posted as the module closes (the exit
            // report comes right before the host call) must still arrive.
            var request = new WebRequest(isProdAnalytics ? _productionEndpoint : _developmentEndpoint, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer());
            request.SetRequestHeader("Content-Type", "application/json");
            request.SetRequestHeader("Accept-Language", "en");
            request.SetRequestHeader("x-api-key", key);
            request.uploadHandler = new UploadHandlerRaw(Encoding.UTF8.GetBytes(json)) { contentType = "application/json" };
            request.chunkedTransfer = false;
            yield return request.SendWebRequest();

            if (request.result is WebRequest.Result.ConnectionError or WebRequest.Result.ProtocolError or WebRequest.Result.DataProcessingError)
            {
                if (printDebug) Log.Error("addSkuUserEvents API is not working \n" + request.error);
            }
            else if (printDebug) Log.Info(request.responseCode.ToString(CultureInfo.InvariantCulture));
            request.Dispose();
        }

        // ---- Location ---------------------------------------------------------------------------

        /// <summary>Appends "latitude,longitude" to the location text when the device gives one within 20 s. Nothing starts it.</summary>
        public IEnumerator StartGeoLocationService()
        {
            int maxWait = 20;
            var location = LocationService.instance;
            if (!location.isEnabledByUser) yield break;
            location.Start(510, 510);
            while (location.status == LocationServiceStatus.Initializing && maxWait > 0)
            {
                yield return new WaitForSeconds(1);
                maxWait--;
            }
            if (maxWait > 0 && location.status != LocationServiceStatus.Failed)
            {
                geoLocation += location.lastData.latitude.ToString(CultureInfo.InvariantCulture) + "," + location.lastData.longitude.ToString(CultureInfo.InvariantCulture);
                location.Stop();
            }
        }
    }
}
