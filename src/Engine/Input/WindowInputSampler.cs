using System.Numerics;

namespace ZizuziVedi.Engine;

/// <summary>A change of the pointer's button, where the pointer was when it happened.</summary>
public readonly record struct PointerButtonEvent(bool Down, Vector2 Position);

/// <summary>The raw state of a window's mouse and keyboard, read once a frame by <see cref="WindowInputSampler"/>.</summary>
public interface IWindowInputSource
{
    Vector2 PointerPosition { get; }

    /// <summary>Whether the pointer's button is down now.</summary>
    bool PointerButtonDown { get; }

    /// <summary>Whether <see cref="NextButtonEvent"/> reports every change of the button; when false the sampler
    /// can only compare <see cref="PointerButtonDown"/> from frame to frame.</summary>
    bool RecordsButtonEvents { get; }

    /// <summary>Takes the oldest button change not taken yet; false when there is none.</summary>
    bool NextButtonEvent(out PointerButtonEvent e);

    bool IsKeyDown(Key key);

    /// <summary>Takes the next key pressed since the last frame, oldest first; <see cref="Key.None"/> when there is none.</summary>
    Key NextKeyPressed();

    /// <summary>Takes the next character typed since the last frame as a code point; 0 when there is none.</summary>
    int NextCharacter();
}

/// <summary>
/// Turns a window's raw input into the engine's per-frame <see cref="InputState"/> without losing a press or a
/// release. Every button change is queued in order with its position; a frame takes at most one press and the
/// release that follows it at the same place, and the rest waits for the next frames. So a click that fits
/// inside one frame is still a press and a release the interface and the world both see, two clicks inside one
/// frame are two clicks, and a press is seen where it happened even when the release came elsewhere in the same
/// frame. A key pressed and let go inside one frame is pressed and released in that frame.
/// </summary>
public sealed class WindowInputSampler
{
    private static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];

    private readonly Queue<PointerButtonEvent> _pending = new();
    private bool _rawDown;

    /// <summary>Feeds <paramref name="input"/> with what happened in the window since the last call. With
    /// <paramref name="pointer"/> false the mouse is read and dropped (a script drives the pointer).</summary>
    public void Sample(IWindowInputSource source, InputState input, bool pointer = true)
    {
        QueueButtonChanges(source);
        if (pointer) ApplyPointer(source, input);
        else _pending.Clear();

        Key pressed;
        while ((pressed = source.NextKeyPressed()) != Key.None)
        {
            // A new press of a key still held means its release was missed (the window reports none while it
            // switches full screen, say): the key was let go in between, so this press counts.
            if (input.IsKeyDown(pressed)) input.KeyUp(pressed);
            input.KeyDown(pressed);
        }
        foreach (var key in AllKeys)
        {
            var down = source.IsKeyDown(key);
            if (down && !input.IsKeyDown(key)) input.KeyDown(key);
            else if (!down && input.IsKeyDown(key)) input.KeyUp(key);
        }

        int c;
        while ((c = source.NextCharacter()) != 0)
            if (c is >= 32 and <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) input.Type(char.ConvertFromUtf32(c));
    }

    private void QueueButtonChanges(IWindowInputSource source)
    {
        if (source.RecordsButtonEvents)
        {
            while (source.NextButtonEvent(out var e))
            {
                _pending.Enqueue(e);
                _rawDown = e.Down;
            }
        }
        // Without recorded changes (or when one was missed, as when the window lost the button to another),
        // the state now is the truth.
        var down = source.PointerButtonDown;
        if (down != _rawDown)
        {
            _pending.Enqueue(new PointerButtonEvent(down, source.PointerPosition));
            _rawDown = down;
        }
    }

    private void ApplyPointer(IWindowInputSource source, InputState input)
    {
        var pressed = false;
        var released = false;
        var pressedAt = Vector2.Zero;
        while (_pending.TryPeek(out var e))
        {
            if (e.Down)
            {
                // A second press, or a press after this frame's release, is the next frame's.
                if (pressed || released) break;
                if (input.PointerHeld) input.PointerMove(e.Position);
                else
                {
                    input.PointerDown(e.Position);
                    pressed = true;
                    pressedAt = e.Position;
                }
            }
            else
            {
                // A release away from this frame's press waits a frame, so the press is seen where it was.
                if (released || pressed && e.Position != pressedAt) break;
                if (input.PointerHeld)
                {
                    input.PointerUp(e.Position);
                    released = true;
                }
                else input.PointerMove(e.Position);
            }
            _pending.Dequeue();
        }
        // The pointer moves on only once this frame's presses and releases are seen where they happened.
        if (!pressed && !released && _pending.Count == 0) input.PointerMove(source.PointerPosition);
    }
}
