using System.Diagnostics;

namespace Zelo.Engine;

/// <summary>Frame time of the running world.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Seconds of game time at the start of this frame.</summary>
    public static float time => World.Current.time;
    /// <summary>Seconds the last frame took (fixed in headless test runs).</summary>
    public static float deltaTime => World.Current.deltaTime;
    public static float unscaledDeltaTime => World.Current.deltaTime;
    public static float unscaledTime => World.Current.time;
    public static int frameCount => World.Current.frameCount;
    /// <summary>Wall-clock seconds since the process started.</summary>
    public static float realtimeSinceStartup => (float)Clock.Elapsed.TotalSeconds;
}
