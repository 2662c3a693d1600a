using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zelo.Engine.Rendering.Backend;

namespace Zelo.Engine;

/// <summary>
/// The native window (raylib over OpenGL 3.3) and the frame loop that drives the running world:
/// input is polled into <see cref="Input"/>, the world steps with the real frame time, cameras and
/// UI draw, end-of-frame captures run, and the frame is presented. Only one window exists at a time.
/// </summary>
public sealed class EngineWindow : IDisposable
{
    public const string DefaultTitle = "Zelo Try-On";

    public static EngineWindow? current { get; private set; }

    private int _threadId;

    /// <summary>True on the thread that owns the open window's GL context.</summary>
    public static bool onWindowThread => current is { isOpen: true } w && w._threadId == Environment.CurrentManagedThreadId;

    /// <summary>False lets a test drive <see cref="Input"/> itself while the window runs.</summary>
    public bool pollInput { get; set; } = true;
    /// <summary>The longest frame time handed to the world (a stall must not make animations jump).</summary>
    public float maxDeltaTime { get; set; } = 0.1f;
    public bool isOpen { get; private set; }
    public int framesRun { get; private set; }

    /// <summary>The most frames a second <see cref="Run"/> draws (0: as many as it can); it sleeps out the rest of each frame.</summary>
    public int targetFrameRate { get; set; } = DefaultFrameRate;
    public const int DefaultFrameRate = 30;

    /// <summary>
    /// Whether nothing moves on its own in what is shown (no camera, no video): then, once no input
    /// has come for <see cref="idleAfterSeconds"/>, <see cref="Run"/> draws a frame only every
    /// <see cref="idleFrameInterval"/> seconds, or as soon as input or main-thread work arrives.
    /// </summary>
    public Func<bool>? mayIdle { get; set; }
    public float idleAfterSeconds { get; set; } = 3f;
    public float idleFrameInterval { get; set; } = 0.5f;
    /// <summary>Whether the last wait of <see cref="Run"/> was an idle one.</summary>
    public bool idling { get; private set; }

    internal readonly ShaderLibrary shaders;
    internal readonly RaylibDraw2D draw2D;
    internal readonly Renderer3D renderer;

    private World? _attached;
    private readonly Action _onRender3D, _onEndOfFrame, _onPresent;
    private readonly Stopwatch _clock = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastActivity;
    private Vector2 _lastMouse;
    private bool _drawing;
    private bool _focused = true;

    private static readonly (KeyCode code, KeyboardKey key)[] Keys =
    {
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Space, KeyboardKey.Space), (KeyCode.LeftArrow, KeyboardKey.Left),
        (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
    };

    private EngineWindow(int width, int height, string title, bool msaa, bool vsync)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // Escape is the app's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        isOpen = true;
        _threadId = Environment.CurrentManagedThreadId;
        shaders = new ShaderLibrary();
        draw2D = new RaylibDraw2D(shaders);
        renderer = new Renderer3D(shaders);
        GpuResources.Activate();
        RenderTexture.readPixels = renderer.ReadPixels;
        RenderTexture.readRegion = renderer.ReadRegion;
        Draw2D.backend = draw2D;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _onRender3D = OnRender3D; _onEndOfFrame = OnEndOfFrame; _onPresent = OnPresent;
    }

    /// <summary>Opens the window (1280 × 720, "Zelo Try-On", MSAA 4×, vsync unless told otherwise).</summary>
    public static EngineWindow Open(int width = 1280, int height = 720, string title = DefaultTitle, bool msaa = true, bool vsync = true)
    {
        if (current is { isOpen: true }) throw new InvalidOperationException("a window is already open");
        // The native side reads the process environment, which .NET's own view of it may not match.
        if (NativeEnv("DISPLAY") is null && NativeEnv("WAYLAND_DISPLAY") is null)
            throw new InvalidOperationException("no display: set DISPLAY (or run headless)");
        current = new EngineWindow(width, height, title, msaa, vsync);
        return current;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr getenv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    private static string? NativeEnv(string name)
    {
        var p = getenv(name);
        var v = p == IntPtr.Zero ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(p);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    /// <summary>Runs frames until the window is closed, the app quits, or maxFrames have run (all when negative).</summary>
    public int Run(int maxFrames = -1)
    {
        int n = 0;
        while (isOpen && !Raylib.WindowShouldClose() && !Application.quitRequested && (maxFrames < 0 || n < maxFrames))
        {
            double start = _wall.Elapsed.TotalSeconds;
            RunFrame();
            n++;
            if (maxFrames < 0 || n < maxFrames) WaitForNextFrame(start);
        }
        return 0;
    }

    // Software OpenGL draws as fast as the cores allow: without a cap a still screen burns them all.
    private void WaitForNextFrame(double frameStart)
    {
        double now = _wall.Elapsed.TotalSeconds;
        if (MainThread.pending > 0) _lastActivity = now;
        idling = mayIdle?.Invoke() == true && now - _lastActivity >= idleAfterSeconds;
        double next = frameStart + (idling ? idleFrameInterval : targetFrameRate > 0 ? 1.0 / targetFrameRate : 0);
        while (true)
        {
            double left = next - _wall.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (!idling)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left));
                return;
            }
            // Idle: look at the input now and then, and wake at once when something comes.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.015)));
            Raylib.PollInputEvents();
            if (InputArrived() || MainThread.pending > 0 || Raylib.WindowShouldClose() || Application.quitRequested)
            {
                _lastActivity = _wall.Elapsed.TotalSeconds;
                return;
            }
        }
    }

    private bool InputArrived()
    {
        if (Raylib.GetMousePosition() != _lastMouse || Raylib.GetMouseWheelMove() != 0 || Raylib.GetKeyPressed() != 0 || Raylib.IsWindowResized()) return true;
        for (int b = 0; b < 3; b++) if (Raylib.IsMouseButtonDown((MouseButton)b)) return true;
        return Raylib.IsWindowFocused() != _focused;
    }

    /// <summary>Runs one frame of the current world, with the real frame time unless dt is given.</summary>
    public void RunFrame(float? dt = null)
    {
        if (!isOpen) throw new InvalidOperationException("the window is closed");
        var world = World.Current;
        if (!ReferenceEquals(world, _attached)) Attach(world);
        float real = _clock.IsRunning ? (float)_clock.Elapsed.TotalSeconds : 1f / 60f;
        _clock.Restart();
        // Before the world's input phase, so every input handler of this frame sees this frame's input.
        BeginFrame();
        try { world.Step(dt ?? Math.Clamp(real, 0f, maxDeltaTime)); }
        finally
        {
            // A frame whose Present phase did not run (something threw before it) must still end.
            if (_drawing) OnPresent();
            framesRun++;
        }
    }

    /// <summary>Whether this window's loop runs the given world.</summary>
    public bool Drives(World world) => ReferenceEquals(world, _attached);

    /// <summary>Moves the pointer to a point in bottom-left-origin pixels.</summary>
    public void MoveMouse(Vector2 position) => Raylib.SetMousePosition((int)position.X, Raylib.GetScreenHeight() - (int)position.Y);

    /// <summary>Resizes the window; <see cref="Screen"/> follows at the next frame.</summary>
    public void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    private void Attach(World world)
    {
        if (_attached is not null)
        {
            _attached.RemovePhaseHandler(FramePhase.Render3D, _onRender3D);
            _attached.RemovePhaseHandler(FramePhase.EndOfFrame, _onEndOfFrame);
            _attached.RemovePhaseHandler(FramePhase.Present, _onPresent);
        }
        _attached = world;
        world.AddPhaseHandler(FramePhase.Render3D, _onRender3D);
        world.AddPhaseHandler(FramePhase.EndOfFrame, _onEndOfFrame);
        world.AddPhaseHandler(FramePhase.Present, _onPresent);
    }

    private void BeginFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Screen.width || h != Screen.height) _lastActivity = _wall.Elapsed.TotalSeconds;
        if (w > 0 && h > 0) Screen.SetSize(w, h);
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.Current.SendFocus(focused);
            _lastActivity = _wall.Elapsed.TotalSeconds;
        }
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse || Raylib.GetMouseWheelMove() != 0 || AnyInputDown()) _lastActivity = _wall.Elapsed.TotalSeconds;
        _lastMouse = mouse;
        if (pollInput) PollInput(h);
        GpuResources.ReleasePending();
        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rendering.Backend.Gl.glClearStencil(0);
        Rendering.Backend.Gl.glClear(Rendering.Backend.Gl.STENCIL_BUFFER_BIT);
        draw2D.BeginFrame();
    }

    private static bool AnyInputDown()
    {
        for (int b = 0; b < 3; b++) if (Raylib.IsMouseButtonDown((MouseButton)b)) return true;
        foreach (var (_, key) in Keys) if (Raylib.IsKeyDown(key)) return true;
        return false;
    }

    private static void Button(int index, MouseButton b)
    {
        bool down = Raylib.IsMouseButtonDown(b);
        // A press and release within one frame still makes a click.
        if (!down && Raylib.IsMouseButtonPressed(b)) Input.SetMouseButton(index, true);
        Input.SetMouseButton(index, down);
    }

    private static void PollInput(int height)
    {
        var m = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(m.X, height - m.Y));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Input.AddScroll(wheel);
        Button(0, MouseButton.Left); Button(1, MouseButton.Right); Button(2, MouseButton.Middle);
        foreach (var (code, key) in Keys) Input.SetKey(code, Raylib.IsKeyDown(key));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) foreach (var ch in char.ConvertFromUtf32(c)) Input.TypeCharacter(ch);
    }

    private void OnRender3D()
    {
        if (!_drawing) return;
        renderer.Render(World.Current);
        renderer.RestoreState2D();
        draw2D.BeginFrame();
    }

    private void OnEndOfFrame()
    {
        if (!_drawing) return;
        if (_captureInto is not null) ReadScreen(_captureInto);
        ScreenCapture.RunPending(this);
    }

    private Texture2D? _captureInto;

    /// <summary>Runs one frame and returns what it drew, read at the end of the frame (RGBA32, bottom row first).</summary>
    public Texture2D RunFrameAndCapture(float? dt = null)
    {
        var tex = new Texture2D(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        _captureInto = tex;
        try { RunFrame(dt); }
        finally { _captureInto = null; }
        return tex;
    }

    private void OnPresent()
    {
        if (!_drawing) return;
        _drawing = false;
        draw2D.BeginFrame();
        Raylib.EndDrawing();
    }

    /// <summary>Reads the frame drawn so far (bottom row first) into tex, resized to the window.</summary>
    internal unsafe void ReadScreen(Texture2D tex)
    {
        if (!onWindowThread) throw new InvalidOperationException("the screen can only be read on the window's thread");
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (tex.width != w || tex.height != h) tex.Reinitialize(w, h, tex.format);
        Rendering.Backend.Gl.glPixelStorei(Rendering.Backend.Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = tex.rawBuffer)
            Rendering.Backend.Gl.glReadPixels(0, 0, w, h, tex.format == TextureFormat.RGBA32 ? Rendering.Backend.Gl.RGBA : Rendering.Backend.Gl.RGB, Rendering.Backend.Gl.UNSIGNED_BYTE, p);
        tex.Apply();
    }

    public void Dispose()
    {
        if (!isOpen) return;
        if (_drawing) { _drawing = false; Raylib.EndDrawing(); }
        if (_attached is not null)
        {
            _attached.RemovePhaseHandler(FramePhase.Render3D, _onRender3D);
            _attached.RemovePhaseHandler(FramePhase.EndOfFrame, _onEndOfFrame);
            _attached.RemovePhaseHandler(FramePhase.Present, _onPresent);
            _attached = null;
        }
        if (ReferenceEquals(Draw2D.backend, draw2D)) Draw2D.backend = null;
        RenderTexture.readPixels = null;
        RenderTexture.readRegion = null;
        draw2D.Dispose();
        renderer.Dispose();
        shaders.Dispose();
        GpuResources.Deactivate();
        ForgetGpuHandles();
        Raylib.CloseWindow();
        isOpen = false;
        if (ReferenceEquals(current, this)) current = null;
    }

    // GPU objects die with the GL context; textures and meshes that outlive the window upload again in the next one.
    private static void ForgetGpuHandles() => GpuResources.ForgetAll();
}
