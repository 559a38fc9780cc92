namespace ZizuziVedi.Engine.Physics;

/// <summary>
/// Which of the 32 object layers (<see cref="SceneObject.Layer"/>) collide with which. Everything collides with
/// everything until a scene turns a pair off. Triggers, contacts and ray-cast layer masks all follow this table.
/// </summary>
public sealed class CollisionLayers
{
    public const int Count = 32;

    private readonly uint[] _masks = new uint[Count];

    public CollisionLayers() => Array.Fill(_masks, uint.MaxValue);

    /// <summary>True while some pair of layers has been turned off (the broad phase filters only then).</summary>
    public bool AnyDisabled { get; private set; }

    public bool Collide(int a, int b) => (_masks[a & 31] & (1u << (b & 31))) != 0;

    public void SetCollide(int a, int b, bool collide)
    {
        if ((uint)a >= Count || (uint)b >= Count) throw new ArgumentOutOfRangeException(nameof(a), $"layers are 0..{Count - 1}");
        if (collide)
        {
            _masks[a] |= 1u << b;
            _masks[b] |= 1u << a;
        }
        else
        {
            _masks[a] &= ~(1u << b);
            _masks[b] &= ~(1u << a);
        }
        AnyDisabled = Array.Exists(_masks, m => m != uint.MaxValue);
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a bit mask.</summary>
    public int MaskFor(int layer) => unchecked((int)_masks[layer & 31]);
}
