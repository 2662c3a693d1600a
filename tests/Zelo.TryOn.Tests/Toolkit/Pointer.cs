using System.Numerics;
using Zelo.Engine;

namespace Zelo.TryOn.Tests.Toolkit;

/// <summary>The mouse of a headless world: clicks and drags through the event system, a frame per step.</summary>
public static class Pointer
{
    public static Vector2 Centre(SceneObject o) => o.rectTransform.worldRect.center;

    public static void Click(EngineTestHost host, SceneObject target) => Click(host, Centre(target));

    public static void Click(EngineTestHost host, Vector2 at)
    {
        Input.SetMousePosition(at);
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();
    }

    /// <summary>Presses at from, moves to to in a few frames, and lets go there.</summary>
    public static void Drag(EngineTestHost host, Vector2 from, Vector2 to, int steps = 6)
    {
        Input.SetMousePosition(from);
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.SetMousePosition(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        Input.SetMouseButton(0, false);
        host.Step();
    }
}
