/*
 * Turns the window's left button, pointer position, keys and typed characters into calls on
 * InputState. Poll compares each raw reading with what InputState already holds and passes on only
 * differences, so InputState is the memory between polls. The key table is built once and reused
 * by every poll.
 */
using System.Numerics;
using Raylib_cs;

namespace ZizuziVedi.Engine.Hosting;

/// <summary>Copies the window's mouse and keyboard into the engine's input state once per frame.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey Raw, Key Key)[] Keys = BuildKeyMap();

    public static void Poll(InputState input, bool pointer)
    {
        if (pointer)
        {
            var position = Raylib.GetMousePosition();
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            // One call at most per poll: PointerDown and PointerUp also move the pointer, so a
            // plain move is needed only when the button did not change.
            if (down && !input.PointerHeld) input.PointerDown(position);
            else if (!down && input.PointerHeld) input.PointerUp(position);
            else if (position != input.PointerPosition) input.PointerMove(position);
        }

        foreach (var (raw, key) in Keys)
        {
            var down = Raylib.IsKeyDown(raw);
            if (down && !input.IsKeyDown(key)) input.KeyDown(key);
            else if (!down && input.IsKeyDown(key)) input.KeyUp(key);
        }

        int c;
        // Zero marks an empty queue. Surrogates (0xD800 to 0xDFFF) and values above 0x10FFFF must
        // be skipped because ConvertFromUtf32 throws on them.
        while ((c = Raylib.GetCharPressed()) != 0)
            if (c is >= 32 and <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) input.Type(char.ConvertFromUtf32(c));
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
        // These loops need both enums to list letters, digits and function keys consecutively: i =
        // 2 pairs C with C.
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return [.. map];
    }
}
