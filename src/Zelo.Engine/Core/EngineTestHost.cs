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

    /// <summary>Steps until cond holds or the wall-clock timeout passes (for real I/O).</summary>
    public bool StepUntil(Func<bool> cond, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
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
