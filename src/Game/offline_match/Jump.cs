using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Tweening;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>
/// The offline keeper's reaction: when a ball comes into the trigger volume in front of the goal while the keeper
/// stands in its idle clip, it dives or punches and slides along the goal line over one second.
/// </summary>
public sealed class Jump : Component
{
    public const string IdleClip = "metarig|metarigAction";

    public SceneObject? goalKeeper;
    public string currentClipName = "";

    [NonSerialized] public List<ClipWeight> animatorClipInfos = [];

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != "Ball" && other.Tag != "Player") return;
        var controller = goalKeeper?.GetComponent<AnimationController>() ?? goalKeeper?.GetComponentInChildren<AnimationController>();
        if (controller == null) return;

        controller.GetPlayingClips(0, animatorClipInfos);
        // With no clip playing there is nothing to compare: that counts as no reaction.
        if (animatorClipInfos.Count == 0) return;
        currentClipName = animatorClipInfos[0].Name;
        if (currentClipName != IdleClip) return;

        var r = GameRuntime.Require().Random.Next(-1, 1);
        var x = goalKeeper!.Transform.LocalPosition.X;
        var m = x > 2f ? -2 : x < -2f ? 2 : r;
        controller.Play(m > 0 ? "High Dive Left Start" : m == 0 ? "PunchHighMiddleEnd" : "High Dive Right Start");
        var keeper = goalKeeper.Transform;
        keeper.TweenPositionX(keeper.Position.X + m * 5f, 1f);
    }
}
