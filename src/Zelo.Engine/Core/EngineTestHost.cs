namespace Zelo.Engine;

/// <summary>Runs a fresh headless world frame by frame with a fixed frame time.</summary>
public sealed class EngineTestHost : IDisposable
{
    public World world { get; }
    public float frameTime { get; set; }

    public EngineTestHost(float frameTime = 1f / 60f, string? dataPath = null)
    {
        this.frameTime = frameTime;
        world = World.Reset();
        Application.ResetQuit();
        if (dataPath is not null) Application.persistentDataPath = dataPath;
    }

    /// <summary>Runs frames of dt seconds (the host's frame time when dt is not given).</summary>
    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++) world.Step(dt ?? frameTime);
    }

    /// <summary>Steps until cond holds, at most maxFrames; returns whether it did.</summary>
    public bool StepUntil(Func<bool> cond, int maxFrames = 600, int sleepMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return true;
            world.Step(frameTime);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return cond();
    }

    /// <summary>
    /// Wall-clock waits are stretched by this (ZELO_TEST_WAIT_SCALE, default 3): a wait only bounds a
    /// condition that should come true, so a busy machine must make it late, not fail it.
    /// </summary>
    public static readonly double WaitScale =
        double.TryParse(Environment.GetEnvironmentVariable("ZELO_TEST_WAIT_SCALE"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 3;

    /// <summary>Steps until cond holds or the wall-clock timeout (times <see cref="WaitScale"/>) passes (for real I/O).</summary>
    public bool StepUntil(Func<bool> cond, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout * WaitScale;
        while (DateTime.UtcNow < end)
        {
            if (cond()) return true;
            world.Step(frameTime);
            Thread.Sleep(2);
        }
        return cond();
    }

    public void Dispose() => World.Reset();
}
