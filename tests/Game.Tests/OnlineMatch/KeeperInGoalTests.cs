using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Content.Keeper;
using ZizuziVedi.Game.Tests.Content;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>
/// The networked keeper's fixed slides, decided on the master and followed by the other device, against the goal
/// the networked match scene builds.
/// </summary>
public sealed class OnlineKeeperInGoalTests
{
    private static Transform Keeper => SceneObject.Find("GoalKeeper")!.Transform;

    private static Collider Volume => SceneObject.Find("Jump")!.GetComponent<Collider>()!;

    private static bool Idle()
    {
        var controller = Keeper.SceneObject.GetComponentInChildren<AnimationController>()!;
        return controller.GetCurrentStateName() == KeeperGraphs.IdleState && string.IsNullOrEmpty(controller.GetNextStateName());
    }

    private static float Hips() => GoalMouth.Bone(Keeper, "Hips")!.Position.X;

    /// <summary>What one device showed of a reaction: where the keeper stood at its end, and how far his hips went either way on the way.</summary>
    private sealed record Seen(float End, float HipsLeft, float HipsRight);

    private sealed class Watch
    {
        public float Left = float.MaxValue, Right = float.MinValue;

        public void Sample(float x)
        {
            Left = MathF.Min(Left, x);
            Right = MathF.Max(Right, x);
        }
    }

    /// <summary>
    /// Stands the master's keeper at <paramref name="from"/>, sends a ball-tagged probe through his volume and waits
    /// until both devices show him back in his idle pose at the end of the slide, watching his hips every frame.
    /// </summary>
    private static (Seen Master, Seen Copy) React(OnlineRig rig, OnlineClient master, OnlineClient copy, float from)
    {
        rig.WaitUntil(() => master.Do(() => Idle() && Volume.Enabled), "the master's keeper stands idle with his volume armed");
        master.Do(() => Keeper.Position = Keeper.Position with { X = from });
        rig.WaitUntil(() => MathF.Abs(copy.Do(() => Keeper.Position.X) - from) < 0.05f && copy.Do(Idle), $"the copy stands idle at {from}");

        var onMaster = new Watch();
        var onCopy = new Watch();
        bool Sampled(Func<bool> done)
        {
            onMaster.Sample(master.Do(Hips));
            onCopy.Sample(copy.Do(Hips));
            return done();
        }
        master.Do(() =>
        {
            var probe = new SceneObject("Probe") { Tag = "Ball" };
            probe.Transform.Position = SceneObject.Find("Jump")!.Transform.Position;
            probe.AddComponent<RigidBody>().IsKinematic = true;
            probe.AddComponent<SphereCollider>().Radius = 0.2f;
            probe.Remove(0.5f);
        });
        rig.WaitUntil(() => Sampled(() => !master.Do(() => Volume.Enabled)), "the master's volume closes on the probe");
        rig.WaitUntil(() => Sampled(() => master.Do(() => Volume.Enabled)), "the master reacts and arms his volume again");
        rig.WaitUntil(() => Sampled(() => master.Do(Idle)), "the master's keeper is back in his idle pose");
        var end = master.Do(() => Keeper.Position.X);
        rig.WaitUntil(() => Sampled(() => MathF.Abs(copy.Do(() => Keeper.Position.X) - end) < 0.05f && copy.Do(Idle)),
            $"the copy stands idle where the master's keeper ended, {end}");
        return (new Seen(end, onMaster.Left, onMaster.Right), new Seen(copy.Do(() => Keeper.Position.X), onCopy.Left, onCopy.Right));
    }

    [Fact]
    public void Every_slide_of_the_rule_ends_with_the_keeper_inside_his_posts_on_the_master_and_on_the_copy()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(40) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        Start(rig, [ana, ben]);
        rig.WaitUntil(() => ana.Do(() => Keeper.Position.X) == 0f && ben.Logged("CountdownTimer") > 0, "both in the match");

        var posts = ana.Do(GoalMouth.Posts);
        Assert.Equal(posts, ben.Do(GoalMouth.Posts));
        var halfWidth = ana.Do(() => GoalMouth.KeeperHalfWidth * Keeper.LossyScale.X);

        void Inside((Seen Master, Seen Copy) seen, float from)
        {
            foreach (var (device, s) in new[] { ("master", seen.Master), ("copy", seen.Copy) })
            {
                Assert.True(s.End >= posts.Left + halfWidth && s.End <= posts.Right - halfWidth,
                    $"from {from} the {device}'s keeper ended at {s.End}, beyond the posts' inner faces {posts.Left} and {posts.Right} less his half width {halfWidth}");
                Assert.True(s.HipsLeft >= posts.Left && s.HipsRight <= posts.Right,
                    $"from {from} the {device}'s keeper's hips went from {s.HipsLeft} to {s.HipsRight}, beyond the posts {posts.Left} and {posts.Right}");
            }
        }

        // From either side the rule crosses to the other: ten units over.
        foreach (var (from, to) in new[] { (-5f, 5f), (5f, -5f) })
        {
            var seen = React(rig, ana, ben, from);
            Assert.Equal(to, seen.Master.End, 1);
            Inside(seen, from);
        }

        // From the centre the master's draw either punches where he stands or slides five to one side: play until both came.
        var fromCentre = new HashSet<float>();
        for (var i = 0; i < 16 && fromCentre.Count < 2; i++)
        {
            var seen = React(rig, ana, ben, 0f);
            Inside(seen, 0f);
            fromCentre.Add(MathF.Round(seen.Master.End, 1));
        }
        Assert.Equal(new HashSet<float> { -5f, 0f }, fromCentre);
    }

    [Fact]
    public void A_lofted_shot_into_the_thirty_wakes_the_master_s_keeper_and_the_copy_reacts_with_him()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(40) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        Start(rig, [ana, ben]);
        WaitStarted(rig, ana, ben);
        rig.WaitUntil(() => ana.Do(Idle) && ben.Do(Idle), "both keepers stand idle");

        // Ana's shot climbs over the volume's old height on its way to the 30 and dips in under the bar.
        ana.SwipeOwnBall(MatchTests.ThirtyFrom(ana, SpawnX(ana)));
        rig.WaitUntil(() => !ana.Do(Idle), "the master's keeper dives or punches at the shot");
        rig.WaitUntil(() => !ben.Do(Idle), "the copy's keeper reacts too");
        rig.WaitUntil(() => ana.Do(() => Volume.Enabled), "the master's volume is armed again after the reaction");
    }
}
