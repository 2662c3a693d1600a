namespace Zelo.Engine;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

public readonly record struct LocationInfo(float latitude, float longitude, float altitude, float horizontalAccuracy, double timestamp);

/// <summary>The device's location. A desktop has none to give: the service reports itself disabled by the user.</summary>
public sealed class LocationService
{
    public static LocationService instance { get; } = new();

    private LocationService() { }

    public bool isEnabledByUser => false;
    public LocationServiceStatus status { get; private set; } = LocationServiceStatus.Stopped;
    public LocationInfo lastData => default;

    /// <summary>Starting a disabled service fails at once, so a task waiting on it ends rather than waiting out its time.</summary>
    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        status = LocationServiceStatus.Failed;
    }

    public void Stop() => status = LocationServiceStatus.Stopped;
}
