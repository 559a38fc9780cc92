using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Common;

/// <summary>
/// What the scoring targets of both matches hold alike: the effect of each kind, shown where a ball scores, and the
/// points of their own kind. Each match's target decides who gets the points and how the effect is shown.
/// </summary>
public abstract class ScoringTarget : Component
{
    public SceneObject? effect1;
    public SceneObject? effect2;
    public SceneObject? effect3;
    public SceneObject? effect4;

    protected abstract TargetKind Kind { get; }

    protected int Points => TargetPoints.Of(Kind);

    protected SceneObject? Effect => TargetPoints.Pick(Kind, effect1, effect2, effect3, effect4);

    /// <summary>Sets the four effects from a list in table order: 90, 60, 30, 10.</summary>
    public void SetEffects(IReadOnlyList<SceneObject> effects)
    {
        effect1 = effects[0];
        effect2 = effects[1];
        effect3 = effects[2];
        effect4 = effects[3];
    }
}
