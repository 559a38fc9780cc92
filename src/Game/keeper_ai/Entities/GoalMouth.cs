using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The four marker objects at the corners of a goal mouth, as seen in the goal's own frame.</summary>
public sealed record GoalMouth(SceneObject _pointBottomLeft, SceneObject _pointBottomRight, SceneObject _pointTopLeft, SceneObject _pointTopRight);
