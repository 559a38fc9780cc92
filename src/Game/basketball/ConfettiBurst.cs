/*
 * Gives each child a random outward velocity and spin when the burst first becomes active, then
 * moves the children by hand every frame.
 */
using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>Throws its children outwards and lets them fall and spin; purely visual, no physics.</summary>
public sealed class ConfettiBurst : Component
{
    public float speed = 2.2f;
    public float gravity = 6f;

    [NonSerialized] private Vector3[] _velocities = [];
    [NonSerialized] private Vector3[] _spins = [];

    protected override void OnFirstActive()
    {
        var random = GameRuntime.Require().Random;
        var count = Transform.ChildCount;
        _velocities = new Vector3[count];
        _spins = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Spreads the children evenly round a circle, plus up to 0.4 radians of jitter: four
            // children start from 0, 90, 180 and 270 degrees.
            var angle = 2f * MathF.PI * i / Math.Max(1, count) + (float)random.NextDouble() * 0.4f;
            // Ranges from 0.6 to 1.6, so at speed 2.2 the upward start is 1.32 to 3.52.
            var up = 0.6f + (float)random.NextDouble();
            _velocities[i] = new Vector3(MathF.Cos(angle), up, MathF.Sin(angle)) * speed;
            _spins[i] = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 720f;
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameTime;
        // Checking both lengths keeps the indexes valid if children are added or removed after the
        // start.
        for (var i = 0; i < _velocities.Length && i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            _velocities[i].Y -= gravity * dt;
            child.LocalPosition += _velocities[i] * dt;
            child.Rotate(_spins[i] * dt);
        }
    }
}
