/*
 * Holds the strings the keeper states pass as triggers, floats and bools; Idle is also the state
 * name that ends a punch.
 */
namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Names the keeper's animation controller must offer.</summary>
public static class KeeperAnimation
{
    public const string Idle = "Idle";
    public const string TendGoal = "TendGoal";
    public const string Forward = "Forward";
    public const string Turn = "Turn";
    public const string Height = "Height";
    public const string Dive = "Dive";
    public const string Exit = "Exit";
    public const string HasBall = "HasBall";
}
