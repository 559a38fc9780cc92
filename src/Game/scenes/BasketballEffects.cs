using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.BasketballGame;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The burst of confetti that a basket sets off.</summary>
public static class BasketballEffects
{
    public const float Lifetime = 1.2f;

    public static SceneObject BasketBurst(string name = "Basket burst")
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<DestroyParticles>().lifetime = Lifetime;
        root.AddComponent<ConfettiBurst>();
        Color[] colors = [Color.FromHex("#FFC107"), Color.FromHex("#FF5722"), Color.FromHex("#FFFFFF"), Color.FromHex("#29B6F6")];
        var mesh = MeshBuilder.Box(0.05f, 0.05f, 0.01f);
        var materials = Array.ConvertAll(colors, c => new Material(c, "confetti") { Unlit = true, DoubleSided = true });
        for (var i = 0; i < 14; i++)
        {
            var piece = SceneObject.CreateTemplate($"Confetti {i + 1}");
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = materials[i % materials.Length];
            piece.Transform.SetParent(root.Transform, keepWorldPosition: false);
        }
        return root;
    }
}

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
            var angle = 2f * MathF.PI * i / Math.Max(1, count) + (float)random.NextDouble() * 0.4f;
            var up = 0.6f + (float)random.NextDouble();
            _velocities[i] = new Vector3(MathF.Cos(angle), up, MathF.Sin(angle)) * speed;
            _spins[i] = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 720f;
        }
    }

    protected override void OnFrame()
    {
        var dt = Time.FrameTime;
        for (var i = 0; i < _velocities.Length && i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            _velocities[i].Y -= gravity * dt;
            child.LocalPosition += _velocities[i] * dt;
            child.Rotate(_spins[i] * dt);
        }
    }
}
