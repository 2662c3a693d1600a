using Zelo.Engine;

namespace Zelo.Analytics
{
    /// <summary>Who is trying frames on: the device's identifier, the session and the retailer.</summary>
    public class UserInfo
    {
        public string uuid = "";
        public string sessionId = "";
        public string organizationName = "";
        public string storeIdentifier = "";

        public UserInfo() { }

        public UserInfo(string uuid, string sessionId, string organizationName, string storeIdentifier)
        {
            this.uuid = uuid ?? "";
            this.sessionId = sessionId ?? "";
            this.organizationName = organizationName ?? "";
            this.storeIdentifier = storeIdentifier ?? "";
        }
    }

    /// <summary>What the device says about itself, as the analytics record carries it.</summary>
    public class UserDeviceInfo
    {
        public string deviceType = "";
        public string osType = "";
        public string osVersion = "";
        public string mobileVendorName = "";
        public string mobileVendorModel = "";
        public string mobileVendorOsType = "";

        public UserDeviceInfo()
        {
            string os = SystemInfo.operatingSystem;
            deviceType = SystemInfo.deviceType.ToString();
            osType = OsType(os, SystemInfo.operatingSystemFamily);
            osVersion = os;
            mobileVendorName = "";
            mobileVendorModel = SystemInfo.deviceModel;
            mobileVendorOsType = os;
        }

        /// <summary>The system's short name: the phone platforms and Windows by their text, anything else by its family.</summary>
        public static string OsType(string operatingSystem, OperatingSystemFamily family) =>
            operatingSystem.Contains("Android", StringComparison.Ordinal) ? "Android"
            : operatingSystem.Contains("iOS", StringComparison.Ordinal) ? "iOS"
            : operatingSystem.Contains("Windows", StringComparison.Ordinal) ? "Windows"
            : family.ToString();
    }

    /// <summary>One analytics record as it goes on the wire: these 40 members, in this order.</summary>
    public class AnalyticsObject
    {
        public bool isShapeClicked;
        public bool isSkuClicked;
        public bool isWhatsappClicked;
        public bool isScreenshotClicked;
        public bool isBackClicked;
        public bool isBuyNowClicked;
        public bool isDetailsClicked;
        public bool isDownloadClicked;
        public bool isFaceScanned;
        public string sessionStartTime = "";
        public string sessionEndTime = "";
        public string skuArExperienceEndTime = "";
        public string skuArExperienceStartTime = "";
        public string deviceType = "";
        public string faceContourType = "";
        public string geoLocation = "";
        public string mobileVendorModel = "";
        public string mobileVendorName = "";
        public string mobileVendorOsType = "";
        public string osType = "";
        public string osVersion = "";
        public string sessionId = "";
        public string skinColor = "";
        public string skuArCategory = "";
        public string skuId = "";
        public string skuStyle = "";
        public string skuShape = "";
        public string uuid = "";
        public int bandwidthConsumption;
        public int revisitorUserCount;
        public string organizationName = "";
        public string storeIdentifier = "";
        public string frameType = "";
        public string gender = "";
        public string glasstype = "";
        public string frameColor = "";
        public string templeColor = "";
        public string lensType = "";
        public string lensColor = "";
        public string bridgeMaterial = "";

        public AnalyticsObject() { }

        public AnalyticsObject(UserInfo userInfo, UserDeviceInfo userDeviceInfo,
            string skuId, string skuArCategory, string skuArExperienceStartTime, string skuArExperienceEndTime,
            string skuStyle, string skuShape, string geoLocation, string skinColor, string faceContourType,
            string sessionStartTime, string sessionEndTime, int revisitorUserCount, int bandwidthConsumption,
            string frameType, string gender, string glasstype, string frameColor, string templeColor,
            string lensType, string lensColor, string bridgeMaterial,
            bool isBackClicked, bool isDetailsClicked, bool isBuyNowClicked, bool isWhatsappClicked,
            bool isScreenshotClicked, bool isShapeClicked, bool isSkuClicked, bool isDownloadClicked, bool isFaceScanned)
        {
            uuid = userInfo.uuid;
            sessionId = userInfo.sessionId;
            organizationName = userInfo.organizationName;
            storeIdentifier = userInfo.storeIdentifier;
            deviceType = userDeviceInfo.deviceType;
            osType = userDeviceInfo.osType;
            osVersion = userDeviceInfo.osVersion;
            mobileVendorName = userDeviceInfo.mobileVendorName;
            mobileVendorModel = userDeviceInfo.mobileVendorModel;
            mobileVendorOsType = userDeviceInfo.mobileVendorOsType;
            this.skuId = skuId ?? "";
            this.skuArCategory = skuArCategory ?? "";
            this.skuArExperienceStartTime = skuArExperienceStartTime ?? "";
            this.skuArExperienceEndTime = skuArExperienceEndTime ?? "";
            this.skuStyle = skuStyle ?? "";
            this.skuShape = skuShape ?? "";
            this.geoLocation = geoLocation ?? "";
            this.skinColor = skinColor ?? "";
            this.faceContourType = faceContourType ?? "";
            this.sessionStartTime = sessionStartTime ?? "";
            this.sessionEndTime = sessionEndTime ?? "";
            this.revisitorUserCount = revisitorUserCount;
            this.bandwidthConsumption = bandwidthConsumption;
            this.frameType = frameType ?? "";
            this.gender = gender ?? "";
            this.glasstype = glasstype ?? "";
            this.frameColor = frameColor ?? "";
            this.templeColor = templeColor ?? "";
            this.lensType = lensType ?? "";
            this.lensColor = lensColor ?? "";
            this.bridgeMaterial = bridgeMaterial ?? "";
            this.isBackClicked = isBackClicked;
            this.isDetailsClicked = isDetailsClicked;
            this.isBuyNowClicked = isBuyNowClicked;
            this.isWhatsappClicked = isWhatsappClicked;
            this.isScreenshotClicked = isScreenshotClicked;
            this.isShapeClicked = isShapeClicked;
            this.isSkuClicked = isSkuClicked;
            this.isDownloadClicked = isDownloadClicked;
            this.isFaceScanned = isFaceScanned;
        }
    }
}
