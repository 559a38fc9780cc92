using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Common;

/// <summary>
/// What the scoring targets of both matches hold alike: their kind, the effect of each kind, shown where a ball scores,
/// and the points of their own kind. Each match's target decides who gets the points and how the effect is shown.
/// </summary>
public abstract class ScoringTarget : Component
{
    /// <summary>The four kinds of target on the goal face.</summary>
    public enum OptionsList
    {
        ninetyPoints = 0,
        sixtyPoints = 1,
        thirtyPoints = 2,
        tenPoints = 3,
    }

    public OptionsList addScore;
    public SceneObject? effect1;
    public SceneObject? effect2;
    public SceneObject? effect3;
    public SceneObject? effect4;

    protected int Points => TargetPoints.Of(addScore);

    protected SceneObject? Effect => TargetPoints.Pick(addScore, effect1, effect2, effect3, effect4);

    /// <summary>Sets the four effects from a list in table order: 90, 60, 30, 10.</summary>
    public void SetEffects(IReadOnlyList<SceneObject> effects)
    {
        effect1 = effects[0];
        effect2 = effects[1];
        effect3 = effects[2];
        effect4 = effects[3];
    }
}
