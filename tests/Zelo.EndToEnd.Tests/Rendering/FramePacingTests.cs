using System.Diagnostics;
using Zelo.EndToEnd.Tests.Support;
using Zelo.Engine;
using Zelo.Engine.UI;

namespace Zelo.EndToEnd.Tests.Rendering;

/// <summary>
/// The window's loop keeps to its frame cap, and a still screen draws only now and then until
/// something comes. Only lower bounds on the time are checked: a busy machine makes frames slower, never faster.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FramePacingTests(WindowFixture fx) : IDisposable
{
    public void Dispose() => fx.OnWindowThread(() =>
    {
        fx.window.targetFrameRate = EngineWindow.DefaultFrameRate;
        fx.window.mayIdle = null;
        fx.window.idleAfterSeconds = 3f;
        fx.window.idleFrameInterval = 0.5f;
        fx.NewWorld();
    });

    static double Seconds(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalSeconds;
    }

    [WindowFact]
    public void The_loop_draws_no_more_frames_a_second_than_its_cap()
    {
        fx.NewWorld();
        UIFactory.Fill(UIFactory.Panel(UIFactory.Canvas("UI").transform, Color.white, 0).rectTransform);
        fx.OnWindowThread(() => fx.window.targetFrameRate = 20);
        // Eleven frames are ten waits of a twentieth of a second.
        double t = fx.OnWindowThread(() => Seconds(() => fx.window.Run(11)));
        Assert.True(t >= 0.48, $"11 frames at 20 a second took {t:F3} s");
        Assert.False(fx.window.idling);
    }

    [WindowFact]
    public void A_still_screen_idles_and_wakes_when_work_arrives()
    {
        fx.NewWorld();
        UIFactory.Fill(UIFactory.Panel(UIFactory.Canvas("UI").transform, Color.white, 0).rectTransform);
        fx.OnWindowThread(() =>
        {
            fx.window.targetFrameRate = 0;
            fx.window.mayIdle = () => true;
            fx.window.idleAfterSeconds = 0;
            fx.window.idleFrameInterval = 0.4f;
        });
        // The pointer's first position arrives with the first input poll.
        fx.OnWindowThread(() => fx.window.Run(2));
        // Nothing comes: one frame every idle interval (work another test left may wake one of them early).
        double idle = fx.OnWindowThread(() => Seconds(() => fx.window.Run(4)));
        Assert.True(idle >= 0.75, $"4 idle frames took {idle:F3} s");
        Assert.True(fx.window.idling);

        // Work posted from another thread wakes the loop long before the idle frame is due.
        fx.OnWindowThread(() => fx.window.idleFrameInterval = 30f);
        bool ran = false;
        using var poster = new Timer(_ => MainThread.Post(() => ran = true), null, 300, Timeout.Infinite);
        // A wait between two frames that leftover work of another test ends early comes before it; the posted work ends a later one.
        double woken = fx.OnWindowThread(() => Seconds(() => { for (int i = 0; i < 5 && !ran; i++) fx.window.Run(2); }));
        Assert.True(ran);
        Assert.True(woken < 20, $"the posted work waited {woken:F1} s for the idle frame");

        // A screen that may not idle keeps its frame rate.
        fx.OnWindowThread(() => fx.window.mayIdle = () => false);
        double busy = fx.OnWindowThread(() => Seconds(() => fx.window.Run(3)));
        Assert.False(fx.window.idling);
        Assert.True(busy < 20, $"3 frames took {busy:F1} s");
    }
}
