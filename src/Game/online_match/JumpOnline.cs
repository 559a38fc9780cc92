using System.Collections;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Tweening;
using ZizuziVedi.Realtime;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The online keeper's reaction volume in front of the goal. Only the room's master decides: a ball coming in
/// slides the keeper along the goal line over a second and starts a dive or punch; the other devices see the
/// keeper through its own synchronisation. Any entry closes the volume; only a reaction re-arms it, a second later.
/// </summary>
public sealed class JumpOnline : Component
{
    public const string KeeperDic = "KeeprDic";

    public SceneObject? goalKeeper;
    public string currentClipName = "";

    [NonSerialized] public List<ClipWeight> animatorClipInfos = [];
    [NonSerialized] private Collider? collider;

    protected override void OnFirstActive()
    {
        NetworkSession.Current?.Client.SetPlayerProperties(new PropertyTable { [KeeperDic] = 0 });
        collider = GetComponent<Collider>();
    }

    private AnimationController? Controller =>
        goalKeeper?.GetComponent<AnimationController>() ?? goalKeeper?.GetComponentInChildren<AnimationController>();

    protected override void OnTriggerEntered(Collider other)
    {
        var session = NetworkSession.Current;
        if (session is { IsMasterClient: true } && (other.Tag == "Ball" || other.Tag == "Player") && goalKeeper != null)
            React();
        if (collider != null) collider.Enabled = false;
    }

    private void React()
    {
        var controller = Controller;
        animatorClipInfos.Clear();
        controller?.GetPlayingClips(0, animatorClipInfos);
        // Without a clip playing the keeper is in no state to react from: that counts as no reaction.
        if (animatorClipInfos.Count == 0) return;
        currentClipName = animatorClipInfos[0].Clip.Name;

        var r = GameRuntime.Require().Random.Next(-1, 1);
        var keeper = goalKeeper!.Transform;
        var x = keeper.LocalPosition.X;
        var m = r;
        if (x > 2f) m = -2;
        if (x < -2f) m = 2;
        keeper.TweenPositionX(keeper.Position.X + m * 5f, 1f);
        StartSequence(ColliderEnable());
        KeeperDoAnim(m);
    }

    public IEnumerator ColliderEnable()
    {
        yield return Wait.Seconds(1f);
        if (collider != null) collider.Enabled = true;
    }

    public void KeeperDoAnim(int dic)
    {
        var trigger = dic > 0 ? "Left" : dic < 0 ? "Right" : "Center";
        Controller?.SetTrigger(trigger);
        goalKeeper?.GetComponent<KeeperAnimationSync>()?.Sent(trigger);
    }
}
