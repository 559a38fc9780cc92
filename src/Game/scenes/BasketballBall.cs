using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.BasketballGame;

namespace ZizuziVedi.Game.Scenes;

/// <summary>The basketball: an orange pebbled sphere with black seams, kinematic until it is thrown.</summary>
public static class BasketballBall
{
    public const float Radius = 0.12f;
    public const float Mass = 0.6f;

    /// <summary>Throw forces: a centred swipe arcs into the hoop from the spawn point of the court.</summary>
    public const int ForceX = 1;
    public const int ForceY = 212;
    public const int ForceZ = 114;

    /// <summary>A detached ball to copy for every new ball.</summary>
    public static SceneObject Template(string name = "Basketball")
    {
        var ball = SceneObject.CreateTemplate(name);
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Sphere(Radius, 20, 28);
        renderer.SharedMaterial = Material();
        ball.AddComponent<SphereCollider>().Radius = Radius;
        var body = ball.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = Mass;
        var shooting = ball.AddComponent<Shooting>();
        shooting.forceX = ForceX;
        shooting.forceY = ForceY;
        shooting.forceZ = ForceZ;
        return ball;
    }

    public static Material Material()
    {
        var m = new Material(Color.White, "basketball") { Texture = Texture() };
        m.SetFloat("_Glossiness", 0.25f);
        return m;
    }

    /// <summary>
    /// The ball's skin for a sphere's UV layout: orange leather with a fine grain and the eight-panel seams (the
    /// equator, one meridian and two curved seams).
    /// </summary>
    public static Texture Texture()
    {
        var leather = new Color(0.91f, 0.42f, 0.12f);
        var seam = new Color(0.08f, 0.05f, 0.04f);
        var grain = new Random(23);
        var t = new Texture(256, 128) { Name = "basketball" };
        const float width = 0.035f;
        for (var y = 0; y < t.Height; y++)
        {
            var phi = MathF.PI * (y + 0.5f) / t.Height;
            for (var x = 0; x < t.Width; x++)
            {
                var theta = 2f * MathF.PI * (x + 0.5f) / t.Width;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var curve = MathF.Abs(MathF.Abs(d.X) - (0.72f - 0.45f * d.Y * d.Y));
                var onSeam = MathF.Abs(d.Y) < width || MathF.Abs(d.Z) < width || curve < width;
                var c = onSeam ? seam : leather * (0.9f + 0.12f * (float)grain.NextDouble());
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}
