using System.Globalization;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Content;

namespace ZizuziVedi.Game.Scenes;

/// <summary>
/// The targets on the goal face as both matches build them: where they sit, their colours, and a target and its hit
/// effect with no scoring on them; each match adds its own scoring component.
/// </summary>
public static class GoalTargets
{
    /// <summary>One target on the goal face: its kind, its centre (x across the goal, y up, arena units) and its radius.</summary>
    public readonly record struct Spot(ScoringTarget.OptionsList Kind, Vector2 Centre, float Radius);

    /// <summary>Which way the 30 and the 10 stand between the corners.</summary>
    public enum Middle
    {
        /// <summary>Beside the three places a sliding keeper stands at between shots (the centre and 5 units either side), so he never hides one for long.</summary>
        OffTheKeeper,
        /// <summary>One above the other in the middle of the goal.</summary>
        Stacked,
    }

    private const float Corner = 0.5f;
    private const float EdgeX = PitchBuilder.GoalWidth / 2f - Corner - 0.12f;

    /// <summary>The six targets: 90 in the two top corners, 60 in the two bottom corners, then the 30 high and the 10 low.</summary>
    public static IEnumerable<Spot> Layout(Middle middle)
    {
        yield return new(ScoringTarget.OptionsList.ninetyPoints, new Vector2(-EdgeX, PitchBuilder.GoalHeight - Corner - 0.12f), Corner);
        yield return new(ScoringTarget.OptionsList.ninetyPoints, new Vector2(EdgeX, PitchBuilder.GoalHeight - Corner - 0.12f), Corner);
        yield return new(ScoringTarget.OptionsList.sixtyPoints, new Vector2(-EdgeX, Corner + 0.1f), Corner);
        yield return new(ScoringTarget.OptionsList.sixtyPoints, new Vector2(EdgeX, Corner + 0.1f), Corner);
        if (middle == Middle.OffTheKeeper)
        {
            yield return new(ScoringTarget.OptionsList.thirtyPoints, new Vector2(-1.25f, 1.62f), 0.5f);
            yield return new(ScoringTarget.OptionsList.tenPoints, new Vector2(1.25f, 0.62f), 0.45f);
        }
        else
        {
            yield return new(ScoringTarget.OptionsList.thirtyPoints, new Vector2(0f, 1.75f), 0.55f);
            yield return new(ScoringTarget.OptionsList.tenPoints, new Vector2(0f, 0.55f), 0.45f);
        }
    }

    /// <summary>How far in front of the goal line the target faces stand.</summary>
    public const float FaceZ = PitchBuilder.GoalLineZ - 0.15f;

    public static Color ColorOf(ScoringTarget.OptionsList kind) => kind switch
    {
        ScoringTarget.OptionsList.ninetyPoints => Color.FromHex("#FFC83D"),
        ScoringTarget.OptionsList.sixtyPoints => Color.FromHex("#FF5A4E"),
        ScoringTarget.OptionsList.thirtyPoints => Color.FromHex("#3FA7FF"),
        _ => Color.FromHex("#5BE38A"),
    };

    /// <summary>
    /// A ring target with its number and its trigger volume, named "Target N". Returns the ring too, for a match that
    /// lights it up.
    /// </summary>
    public static (SceneObject Root, MeshRenderer Ring) Build(ScoringTarget.OptionsList kind, Vector3 position, float radius)
    {
        var points = TargetPoints.Of(kind);
        var root = new SceneObject($"Target {points}");
        root.Transform.Position = position;
        var color = ColorOf(kind);

        var ringMaterial = new Material(color, $"ring {points}");
        ringMaterial.SetFloat("_Glossiness", 0.7f);
        var ring = MeshRenderer.Create("Ring", MeshBuilder.Torus(radius, radius * 0.09f, 40, 10), ringMaterial, root.Transform);

        // A nearly solid face in the target's colour with dark digits: the number reads against the net and the crowd.
        var disc = new Material(color.WithAlpha(0.78f), "target face") { Blend = BlendMode.AlphaBlend, DoubleSided = true, Unlit = true };
        var face = MeshRenderer.Create("Face", MeshBuilder.Cylinder(radius * 0.95f, 0.01f, 32), disc, root.Transform);
        face.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        var numberMaterial = new Material(Color.FromHex("#14213D"), "target number") { Unlit = true };
        var number = MeshRenderer.Create("Number", DigitMesh.Number(points.ToString(CultureInfo.InvariantCulture), radius * 0.8f), numberMaterial, root.Transform);
        number.Transform.LocalPosition = new Vector3(0, 0, -0.02f);

        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(radius * 1.8f, radius * 1.8f, 0.5f);
        return (root, ring);
    }

    /// <summary>A burst in the target's colour, shown where a ball scores, named "Effect N"; <paramref name="scale"/> sizes it for its arena.</summary>
    public static SceneObject HitEffect(ScoringTarget.OptionsList kind, float scale = 1f)
    {
        var effect = SceneObject.CreateTemplate($"Effect {TargetPoints.Of(kind)}");
        var burst = effect.AddComponent<ParticleBurst>();
        var c = ColorOf(kind);
        burst.Count = 70;
        burst.StartColor = Color.Lerp(c, Color.White, 0.3f);
        burst.EndColor = c.WithAlpha(0f);
        burst.StartSize = 0.3f;
        burst.EndSize = 0.08f;
        burst.Additive = false;
        burst.MinSpeed = 2.5f;
        burst.MaxSpeed = 6f;
        burst.Gravity = 5f;
        ScaleBurst(burst, scale);
        return effect;
    }

    /// <summary>Sizes a burst for an arena <paramref name="scale"/> times the usual: bursts are drawn in world units.</summary>
    public static void ScaleBurst(ParticleBurst burst, float scale)
    {
        burst.StartSize *= scale;
        burst.EndSize *= scale;
        burst.MinSpeed *= scale;
        burst.MaxSpeed *= scale;
        burst.Gravity *= scale;
    }
}
