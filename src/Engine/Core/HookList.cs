namespace ZizuziVedi.Engine;

/// <summary>
/// The components that take part in one per-frame hook. Adding during iteration takes effect next pass;
/// removal marks the entry stale (a token per component) and the list is compacted after the pass, so the
/// steady state allocates nothing.
/// </summary>
internal sealed class HookList(int slot)
{
    private struct Entry
    {
        public Component Component;
        public int Token;
    }

    public const int SlotCount = 3;
    public const int PhysicsStepSlot = 0;
    public const int FrameSlot = 1;
    public const int AfterFrameSlot = 2;

    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _stale;

    public int Count => _count - _stale;

    public void Add(Component c)
    {
        var bit = 1 << slot;
        if ((c.HookMembership & bit) != 0) return;
        c.HookMembership |= bit;
        c.HookTokens ??= new int[SlotCount];
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = new Entry { Component = c, Token = c.HookTokens[slot] };
    }

    public void Remove(Component c)
    {
        var bit = 1 << slot;
        if ((c.HookMembership & bit) == 0) return;
        c.HookMembership &= ~bit;
        c.HookTokens![slot]++;
        _stale++;
    }

    /// <summary>Calls this list's hook on each live member present when the pass began.</summary>
    public void Run()
    {
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            ref var e = ref _entries[i];
            var c = e.Component;
            if (c.HookTokens![slot] != e.Token || (c.HookMembership & (1 << slot)) == 0) continue;
            try
            {
                switch (slot)
                {
                    case PhysicsStepSlot: c.InvokePhysicsStep(); break;
                    case FrameSlot: c.InvokeFrame(); break;
                    default: c.InvokeAfterFrame(); break;
                }
            }
            catch (Exception ex)
            {
                Lifecycle.Report(ex, c, ComponentHooks.NameOf(slot switch { PhysicsStepSlot => ComponentHookSet.PhysicsStep, FrameSlot => ComponentHookSet.Frame, _ => ComponentHookSet.AfterFrame }));
            }
        }
        if (_stale > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var e = _entries[read];
            if (e.Component.HookTokens![slot] != e.Token || (e.Component.HookMembership & (1 << slot)) == 0) continue;
            _entries[write++] = e;
        }
        Array.Clear(_entries, write, _count - write);
        _count = write;
        _stale = 0;
    }
}
