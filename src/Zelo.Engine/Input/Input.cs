using System.Numerics;

namespace Zelo.Engine;

public enum KeyCode { None, Escape, Return, Backspace, Tab, Space, LeftArrow, RightArrow, UpArrow, DownArrow, Delete, Home, End, F1, F2, F12, A, C, V, X, Z, LeftControl, RightControl, LeftShift, RightShift }

/// <summary>
/// Pointer and keys of this frame. The window backend fills it at the input phase (a test
/// before stepping); mouse positions are pixels with the origin at the bottom-left.
/// </summary>
public static class Input
{
    private static readonly bool[] Down = new bool[3], Held = new bool[3], Up = new bool[3];
    private static readonly HashSet<KeyCode> KeysHeld = new(), KeysDown = new(), KeysUp = new();

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    /// <summary>Characters typed this frame (for text fields).</summary>
    public static string inputString { get; private set; } = "";

    public static bool GetMouseButton(int b) => (uint)b < 3 && Held[b];
    public static bool GetMouseButtonDown(int b) => (uint)b < 3 && Down[b];
    public static bool GetMouseButtonUp(int b) => (uint)b < 3 && Up[b];
    public static bool GetKey(KeyCode k) => KeysHeld.Contains(k);
    public static bool GetKeyDown(KeyCode k) => KeysDown.Contains(k);
    public static bool GetKeyUp(KeyCode k) => KeysUp.Contains(k);

    /// <summary>Ends an input frame (the world calls it after each frame): what was "down" or "up" is no longer.</summary>
    public static void EndFrame()
    {
        Array.Clear(Down); Array.Clear(Up);
        KeysDown.Clear(); KeysUp.Clear();
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
    }

    public static void SetMousePosition(Vector2 p) => mousePosition = p;
    public static void AddScroll(Vector2 d) => mouseScrollDelta += d;

    public static void SetMouseButton(int b, bool pressed)
    {
        if ((uint)b >= 3 || Held[b] == pressed) return;
        Held[b] = pressed;
        if (pressed) Down[b] = true; else Up[b] = true;
    }

    public static void SetKey(KeyCode k, bool pressed)
    {
        if (pressed) { if (KeysHeld.Add(k)) KeysDown.Add(k); }
        else if (KeysHeld.Remove(k)) KeysUp.Add(k);
    }

    public static void TypeCharacter(char c) => inputString += c;

    /// <summary>Forgets everything (tests start from a clean slate).</summary>
    public static void Reset()
    {
        Array.Clear(Down); Array.Clear(Up); Array.Clear(Held);
        KeysHeld.Clear(); KeysDown.Clear(); KeysUp.Clear();
        mousePosition = Vector2.Zero; mouseScrollDelta = Vector2.Zero;
        inputString = "";
    }
}
