namespace Zelo.Engine;

/// <summary>Runtime permissions as a phone asks for them; on the desktop the camera is granted and location is not offered.</summary>
public static class Permission
{
    public const string Camera = "android.permission.CAMERA";
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string CoarseLocation = "android.permission.ACCESS_COARSE_LOCATION";
    public const string ExternalStorageRead = "android.permission.READ_EXTERNAL_STORAGE";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>Raised when code asks for a permission (the desktop has no dialog to show).</summary>
    public static Action<string>? requested;

    public static bool HasUserAuthorizedPermission(string permission) => permission switch
    {
        Camera or ExternalStorageRead or ExternalStorageWrite => true,
        _ => false,
    };

    /// <summary>Asks for a permission; on the desktop nothing changes, and the answer is what <see cref="HasUserAuthorizedPermission"/> says.</summary>
    public static void RequestUserPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        requested?.Invoke(permission);
    }
}
