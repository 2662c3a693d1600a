using System.Collections.Concurrent;

namespace Zelo.Engine;

/// <summary>
/// Work handed from other threads to the main thread: run in posting order at the start of
/// the next frame, so results of background work become visible between frames only.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    internal static int pending => Queue.Count;

    /// <summary>Runs what was posted so far (called by the frame loop).</summary>
    internal static void Drain()
    {
        // Only what is queued now: work posted by these actions waits for the next frame.
        int n = Queue.Count;
        for (int i = 0; i < n && Queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) when (!World.Current.rethrowExceptions) { Log.Error($"main-thread work failed: {e}"); }
        }
    }
}
