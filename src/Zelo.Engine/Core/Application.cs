namespace Zelo.Engine;

public enum UserAuthorization { WebCam = 1, Microphone = 2 }

/// <summary>Process-wide application facts: data folder, focus, quitting.</summary>
public static class Application
{
    private static string? _persistentDataPath;

    /// <summary>The persistent data folder ($XDG_DATA_HOME/zelo-tryon unless the host sets one).</summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(xdg))
                    xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                _persistentDataPath = Path.Combine(xdg, "zelo-tryon");
            }
            // It holds the shopper's data (scan results, photos of the face): the owner's only when we make it.
            if (OperatingSystem.IsWindows() || Directory.Exists(_persistentDataPath)) Directory.CreateDirectory(_persistentDataPath);
            else Directory.CreateDirectory(_persistentDataPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return _persistentDataPath;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    private static string? _temporaryCachePath;

    /// <summary>A folder for scratch files that may be deleted between runs (the user's own in the temp folder unless set).</summary>
    public static string temporaryCachePath
    {
        get
        {
            var p = _temporaryCachePath ?? Path.Combine(Path.GetTempPath(), "zelo-tryon-" + Environment.UserName);
            Directory.CreateDirectory(p);
            return p;
        }
        set => _temporaryCachePath = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>Whether the network can be reached (see <see cref="Reachability"/>).</summary>
    public static NetworkReachability internetReachability => Reachability.current;

    /// <summary>Desktop webcams need no permission dialog: the camera is always authorised.</summary>
    public static bool HasUserAuthorization(UserAuthorization mode) => Permission.HasUserAuthorizedPermission(
        mode == UserAuthorization.WebCam ? Permission.Camera : Permission.Microphone);

    public static void RequestUserAuthorization(UserAuthorization mode) => Permission.RequestUserPermission(
        mode == UserAuthorization.WebCam ? Permission.Camera : Permission.Microphone);

    public static bool isFocused { get; internal set; } = true;
    public static bool isPlaying { get; internal set; } = true;
    public static string platform => "Linux";
    public static string version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Set by <see cref="Quit"/>; the window loop ends the run when it sees it.</summary>
    public static bool quitRequested { get; private set; }
    public static Action? quitting;

    public static void Quit()
    {
        quitRequested = true;
        quitting?.Invoke();
    }

    internal static void ResetQuit() => quitRequested = false;
}
