using System.Numerics;
using Zelo.Engine.UI;

namespace Zelo.Engine.Tests.UI;

/// <summary>A headless world with one 1280 × 720 canvas at scale 1, and a mouse to drive it.</summary>
internal sealed class UITestKit : IDisposable
{
    public readonly EngineTestHost host = new();
    public readonly Canvas canvas;

    public UITestKit()
    {
        Input.Reset();
        Screen.SetSize(1280, 720);
        host.world.rethrowExceptions = true;
        canvas = UIFactory.Canvas("Canvas");
    }

    public RectTransform root => canvas.rectTransform;

    public RectTransform Rect(string name, Transform parent, float x, float y, float w, float h) =>
        UIFactory.SetRect(SceneObject.CreateUI(name, parent).rectTransform, x, y, w, h);

    /// <summary>A screen point from a top-left based position (as pages are laid out).</summary>
    public static Vector2 P(float x, float yFromTop) => new(x, 720 - yFromTop);

    public void Step(int n = 1) => host.Step(n);

    public void Move(Vector2 p) { Input.SetMousePosition(p); Step(); }

    public void Click(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        Step();
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Presses at from, moves to to in steps frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, bool release = true)
    {
        Input.SetMousePosition(from);
        Input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (!release) return;
        Input.SetMouseButton(0, false);
        Step();
    }

    public void Wheel(Vector2 at, float notches)
    {
        Input.SetMousePosition(at);
        Input.AddScroll(new Vector2(0, notches));
        Step();
    }

    public void Dispose()
    {
        Input.Reset();
        Screen.SetSize(1280, 720);
        host.Dispose();
    }
}
