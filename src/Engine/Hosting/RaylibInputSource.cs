/*
 * Answers queries about the window's pointer, button, keys and characters by reading the library
 * on demand. One key table feeds two lookups: engine key to raw keys for held state, and raw key
 * to engine key for queued presses. The Next methods consume what they return, so a second reader
 * would miss it.
 */
using System.Numerics;
using Raylib_cs;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>The window's mouse and keyboard as the drawing library reports them, with the button changes the
/// <see cref="MouseButtonHook"/> recorded.</summary>
internal sealed class RaylibInputSource : IWindowInputSource
{
    private static readonly (KeyboardKey Raw, Key Key)[] Map = BuildKeyMap();
    private readonly KeyboardKey[][] _rawOf = RawKeysByKey();
    /// <summary>
    /// Raw keys must be unique in the table, since ToDictionary throws on a repeat; engine keys may
    /// repeat.
    /// </summary>
    private readonly Dictionary<int, Key> _keyOf = Map.ToDictionary(m => (int)m.Raw, m => m.Key);

    public Vector2 PointerPosition => Raylib.GetMousePosition();
    public bool PointerButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool RecordsButtonEvents => MouseButtonHook.Installed;
    public bool NextButtonEvent(out PointerButtonEvent e) => MouseButtonHook.Take(out e);

    public bool IsKeyDown(Key key)
    {
        // Either raw key is enough: Enter counts as held while the main or the keypad Enter is
        // down.
        foreach (var raw in _rawOf[(int)key])
            if (Raylib.IsKeyDown(raw)) return true;
        return false;
    }

    public Key NextKeyPressed()
    {
        int raw;
        // Unmapped keys are consumed and skipped, so None means the queue is empty.
        while ((raw = Raylib.GetKeyPressed()) != 0)
            if (_keyOf.TryGetValue(raw, out var key)) return key;
        return Key.None;
    }

    public int NextCharacter() => Raylib.GetCharPressed();

    private static KeyboardKey[][] RawKeysByKey()
    {
        var keys = Enum.GetValues<Key>();
        // Indexed by enum value, hence the highest value plus one. None has no raw key, so it gets
        // an empty array and reads as not held.
        var byKey = new KeyboardKey[(int)keys.Max() + 1][];
        foreach (var key in keys) byKey[(int)key] = [.. Map.Where(m => m.Key == key).Select(m => m.Raw)];
        return byKey;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        // Pairs by offset, so i = 9 gives Digit9; both enums must keep these runs consecutive.
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. map];
    }
}
