/*
 * Checks two things the clients of an online match share: the keeper, driven by the master's game
 * and copied by the others, and the overview rows with each player's score and balls. Two clients
 * enter one match, and probes stand in for balls on either side. The steps build on each other,
 * because the keeper's position and the state of each volume carry over to the next one.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Content.Keeper;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class KeeperAndOverviewTests
{
    /// <summary>
    /// This and the two properties below search the engine that is current, so they are used inside
    /// a client's Do, which selects whose keeper or volume is meant.
    /// </summary>
    private static SceneObject Keeper => SceneObject.Find("GoalKeeper")!;

    private static AnimationController KeeperController => Keeper.GetComponentInChildren<AnimationController>()!;

    private static Collider Volume => SceneObject.Find("Jump")!.GetComponent<Collider>()!;

    /// <summary>A stand-in for a ball: a kinematic body with the given tag, put into the keeper's volume.</summary>
    private static void Enter(string tag)
    {
        var probe = new SceneObject("Probe") { Tag = tag };
        probe.Transform.Position = SceneObject.Find("Jump")!.Transform.Position;
        // A kinematic probe is not moved by physics, so it stays in the volume until it is removed
        // half a second later.
        probe.AddComponent<RigidBody>().IsKinematic = true;
        probe.AddComponent<SphereCollider>().Radius = 0.11f;
        probe.Remove(0.5f);
    }

    [Fact]
    public void Only_the_master_s_keeper_reacts_its_copy_follows_and_a_non_master_volume_closes_for_good()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(30) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        // The language is set as the match starts because the overview takes its prefixes then;
        // only Ben gets Chinese.
        Start(rig, [ana, ben], c => c.Do(() => Lang.Instance!.useEngLish = c != ben));
        rig.WaitUntil(() => ana.Do(() => Keeper.Transform.Position.X) == 0f && ben.Logged("CountdownTimer") > 0, "both in the match");

        // From x = −5 the master's keeper always dives left (+10).
        ana.Do(() => Keeper.Transform.Position = Keeper.Transform.Position with { X = -5f });
        // The copy must have arrived at −5 first, or its later move to 5 would not show the slide
        // being followed.
        rig.WaitUntil(() => MathF.Abs(ben.Do(() => Keeper.Transform.Position.X) + 5f) < 0.01f, "the copy follows the master's keeper");
        ana.Do(() => Enter("Ball"));
        rig.WaitUntil(() => !ana.Do(() => Volume.Enabled), "the master's volume closes on the entry");
        // The dive may still be blending in, when it is only the next state, so both the current
        // and the next state are accepted.
        rig.WaitUntil(() => ana.Do(() => KeeperController.GetCurrentStateName() == KeeperGraphs.DiveLeftState
                                   || KeeperController.GetNextStateName() == KeeperGraphs.DiveLeftState), "the master's keeper dives left");
        rig.WaitUntil(() => ben.Do(() => KeeperController.GetCurrentStateName() == KeeperGraphs.DiveLeftState
                                   || KeeperController.GetNextStateName() == KeeperGraphs.DiveLeftState), "the copy dives left too");
        rig.WaitUntil(() => MathF.Abs(ana.Do(() => Keeper.Transform.Position.X) - 5f) < 0.01f, "the slide ends ten to the right");
        rig.WaitUntil(() => ana.Do(() => Volume.Enabled), "the master's volume is armed again a second later");
        // The copy gets a wider tolerance than the master's own keeper, 0.05 against 0.01, as it
        // follows over the network.
        rig.WaitUntil(() => MathF.Abs(ben.Do(() => Keeper.Transform.Position.X) - 5f) < 0.05f, "the copy is there too");
        // The default of −1 makes a missing property fail, so the value 0 must really have been
        // set on the master's player.
        Assert.Equal(0, ana.Do(() => ana.Player!.CustomProperties.Get(JumpOnline.KeeperDic, -1)));

        // On the other device an entry moves nothing and closes its volume for the rest of the match.
        ben.Do(() => Enter("Ball"));
        rig.WaitUntil(() => !ben.Do(() => Volume.Enabled), "ben's volume closes");
        // The master's volume re-arms after a second, so 1.5 seconds is long enough to show that
        // this one does not.
        rig.RunFor(1.5);
        Assert.False(ben.Do(() => Volume.Enabled));

        // An entry without the tags closes the master's volume with no re-arm.
        ana.Do(() => Enter("Untagged"));
        rig.RunFor(1.5);
        Assert.False(ana.Do(() => Volume.Enabled));
        // The keeper is still at 5, where the dive left him, so the untagged entry caused no
        // slide.
        Assert.Equal(5f, ana.Do(() => Keeper.Transform.Position.X), 2);

        // The overview's prefixes follow the language of its start: ben plays in Chinese.
        var benRows = ben.Do(() => SceneObject.FindComponent<PlayerOverviewPanel>()!.playerListEntries.Values
            .Select(r => r.GetComponent<PlayerOverviewEntry>()!).ToArray());
        Assert.All(benRows, r => Assert.Equal("得分：0", r.scoreText!.Text));
        Assert.All(benRows, r => Assert.Equal("球：10", r.liveText!.Text));
        // Switching the language now must not alter the existing rows: the score change that
        // follows redraws the row, and its prefix has to stay Chinese.
        ben.Do(() => Lang.Instance!.useEngLish = true);
        ana.Do(() => ana.Session!.LocalPlayer!.SetScore(90));
        rig.WaitUntil(() => ben.Do(() => benRows[0].scoreText!.Text) == "得分：90", "the refreshed row keeps its prefix");
    }
}
