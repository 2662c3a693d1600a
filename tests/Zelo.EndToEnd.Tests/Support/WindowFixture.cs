using System.Collections.Concurrent;
using Zelo.Engine;

namespace Zelo.EndToEnd.Tests.Support;

/// <summary>
/// One real window for a whole test collection, living on its own thread because an OpenGL
/// context belongs to the thread that made it. Tests build their scene on any thread, then
/// step frames and read pixels through this fixture, which runs that work on the window's thread.
/// Input is not polled from the window: tests set <see cref="Input"/> themselves.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    private readonly Thread _thread;
    private readonly BlockingCollection<Action> _work = new();
    private EngineWindow? _window;
    private Exception? _openError;

    /// <summary>Where screenshots of the visual tests go (to look at them).</summary>
    public string outputFolder { get; }

    public WindowFixture()
    {
        var root = Environment.GetEnvironmentVariable("ZELO_TEST_DATA_ROOT");
        outputFolder = Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, "screenshots");
        Directory.CreateDirectory(outputFolder);
        var ready = new ManualResetEventSlim();
        _thread = new Thread(() =>
        {
            try
            {
                _window = EngineWindow.Open(Width, Height, vsync: false);
                _window.pollInput = false;
            }
            catch (Exception e) { _openError = e; }
            ready.Set();
            foreach (var a in _work.GetConsumingEnumerable()) a();
            _window?.Dispose();
        }) { IsBackground = true, Name = "window" };
        _thread.Start();
        ready.Wait();
        if (_openError is not null) throw new InvalidOperationException("window did not open: " + _openError.Message, _openError);
    }

    public EngineWindow window => _window!;

    /// <summary>Runs f on the window's thread and returns its result (exceptions come back to the caller).</summary>
    public T OnWindowThread<T>(Func<T> f)
    {
        if (Thread.CurrentThread == _thread) return f();
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = f(); } catch (Exception e) { error = e; }
            done.Set();
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    public void OnWindowThread(Action a) => OnWindowThread(() => { a(); return 0; });

    /// <summary>A fresh, empty world and clean input (call at the start of each test).</summary>
    public World NewWorld()
    {
        Input.Reset();
        var w = World.Reset();
        w.rethrowExceptions = true;
        return w;
    }

    /// <summary>Runs frames of dt seconds in the window.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f) =>
        OnWindowThread(() => { for (int i = 0; i < frames; i++) window.RunFrame(dt); });

    /// <summary>
    /// Steps frames, two of dt at a time, until the condition (checked on the window's thread) holds;
    /// false when the wall-clock limit (times EngineTestHost.WaitScale) passes first.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds, float dt = 1f / 30f)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds * EngineTestHost.WaitScale);
        while (!OnWindowThread(condition))
        {
            if (DateTime.UtcNow > until) return false;
            Step(2, dt);
        }
        return true;
    }

    /// <summary>Runs one frame and returns what it drew (RGBA32, bottom row first).</summary>
    public Texture2D StepAndCapture(float dt = 1f / 60f) => OnWindowThread(() => window.RunFrameAndCapture(dt));

    /// <summary>A left click in the middle of a UI object, through the event system: move, press, release, a frame each.</summary>
    public void Click(SceneObject target)
    {
        var r = OnWindowThread(() => target.rectTransform.worldRect);
        var p = new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2);
        OnWindowThread(() =>
        {
            Input.SetMousePosition(p);
            window.RunFrame(1f / 60f);
            Input.SetMouseButton(0, true);
            window.RunFrame(1f / 60f);
            Input.SetMouseButton(0, false);
            window.RunFrame(1f / 60f);
        });
    }

    /// <summary>Writes a captured frame under <see cref="outputFolder"/> and returns the path.</summary>
    public string Save(Texture2D frame, string name)
    {
        var path = Path.Combine(outputFolder, name + ".png");
        File.WriteAllBytes(path, frame.EncodeToPNG());
        return path;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>A test that needs a display; skipped where there is none (headless machines without Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!Pixels.HasDisplay) Skip = "no display (run under Xvfb: ./vto test)"; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!Pixels.HasDisplay) Skip = "no display (run under Xvfb: ./vto test)"; }
}
