/*
 * Builds the detached confetti object that the basketball scene gives to its hoop as the effect,
 * with a lifetime component and a burst component on the root and the flat pieces as its children.
 */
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
            // The pieces share one mesh and four materials, taken in turn: with 14 pieces, the
            // first two colours appear four times and the last two three times.
            renderer.SharedMaterial = materials[i % materials.Length];
            piece.Transform.SetParent(root.Transform, keepWorldPosition: false);
        }
        return root;
    }
}
