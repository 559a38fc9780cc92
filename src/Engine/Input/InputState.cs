using System.Numerics;
using System.Text;

namespace ZizuziVedi.Engine;

/// <summary>
/// Pointer and keyboard state of the current frame, fed by the window or by an automation script. The
/// pointer API is touch-shaped: one pointer with pressed / held / released-this-frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly StringBuilder _typed = new();
    private string _typedText = "";

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Set when the interface took this frame's press; the world (colliders) must not see it.</summary>
    public bool PointerOverInterface { get; set; }

    /// <summary>Set while a focused text field takes the keyboard; game shortcuts should leave the keys alone.</summary>
    public bool KeyboardCapturedByInterface { get; set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText => _typedText;

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
    public bool WasKeyReleased(Key key) => _released.Contains(key);
    public IReadOnlyCollection<Key> KeysPressedThisFrame => _pressed;

    public void PointerMove(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void PointerDown(Vector2 position)
    {
        PointerMove(position);
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressed = true;
    }

    public void PointerUp(Vector2 position)
    {
        PointerMove(position);
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleased = true;
    }

    public void KeyDown(Key key)
    {
        if (_down.Add(key)) _pressed.Add(key);
    }

    public void KeyUp(Key key)
    {
        if (_down.Remove(key)) _released.Add(key);
    }

    public void Type(char c)
    {
        _typed.Append(c);
        _typedText = _typed.ToString();
    }

    public void Type(string text)
    {
        _typed.Append(text);
        _typedText = _typed.ToString();
    }

    /// <summary>Clears what happened "this frame"; held state carries over.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PointerOverInterface = false;
        KeyboardCapturedByInterface = false;
        PointerDelta = Vector2.Zero;
        if (_pressed.Count > 0) _pressed.Clear();
        if (_released.Count > 0) _released.Clear();
        if (_typed.Length > 0)
        {
            _typed.Clear();
            _typedText = "";
        }
    }
}

/// <summary>Static access to the input of the engine running on this thread.</summary>
public static class Input
{
    private static InputState State => GameRuntime.Require().Input;

    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool PointerHeld => State.PointerHeld;
    public static bool PointerPressed => State.PointerPressed;
    public static bool PointerReleased => State.PointerReleased;
    public static string TypedText => State.TypedText;
    public static bool IsKeyDown(Key key) => State.IsKeyDown(key);
    public static bool WasKeyPressed(Key key) => State.WasKeyPressed(key);
    public static bool WasKeyReleased(Key key) => State.WasKeyReleased(key);
}

public enum Key
{
    None,
    Escape, Enter, Tab, Backspace, Delete, Insert, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The drawable area in pixels; the window host keeps it current.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}

public static class Screen
{
    public static int Width => GameRuntime.Require().Screen.Width;
    public static int Height => GameRuntime.Require().Screen.Height;
}
