/*
 * Checks the rule by which the offline keeper reacts to an object entering his volume, in a small
 * scene that holds only the keeper, his model and the volume. React builds that scene in a fresh
 * game, drops one tagged object in, and returns the animation state early in the reaction and the
 * keeper's x after it. The tests vary the start position, the seed and the tag.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Content.Keeper;
using ZizuziVedi.Game.OfflineMatch;
using static ZizuziVedi.Game.Tests.OfflineMatch.OfflineMatchDriver;

namespace ZizuziVedi.Game.Tests.OfflineMatch;

public sealed class KeeperReactionTests
{
    private sealed record Reaction(float EndX, string State);

    /// <summary>A keeper at <paramref name="startX"/> with its reaction volume; a ball tagged <paramref name="tag"/> drops into it.</summary>
    private static Reaction React(float startX, int seed, string tag = "Ball")
    {
        // Every call gets its own game, so no keeper position or random state carries over between
        // reactions.
        using var game = new HeadlessGame(seed: seed);
        var runtime = game.Runtime;
        game.Load("keeper", () =>
        {
            var keeper = new SceneObject("GoalKeeper");
            keeper.Transform.Position = new Vector3(startX, 0, 10);
            // The half turn about Y makes him face negative z, towards the volume at z = 0.
            keeper.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            KeeperModel.Create("KeeperModel", KeeperGraphs.Offline, parent: keeper.Transform);
            var volume = new SceneObject("Jump");
            volume.Transform.Position = new Vector3(0, 1, 0);
            var box = volume.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // The volume is 20 wide and the ball appears at its centre, so the entry happens alike
            // for every start position.
            box.Size = new Vector3(20, 2, 2);
            volume.AddComponent<Jump>().goalKeeper = keeper;
        });
        RunSeconds(runtime, 0.2f);

        var ball = new SceneObject("ball") { Tag = tag };
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<RigidBody>().UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.11f;
        RunSeconds(runtime, 0.1f);
        // The state is read 0.1 seconds after the ball appears, while the dive or punch is still
        // playing; by the time the slide has ended it may have changed.
        var state = SceneObject.Find("KeeperModel")!.GetComponent<AnimationController>()!.GetCurrentStateName();
        RunSeconds(runtime, 1.2f);
        return new Reaction(SceneObject.Find("GoalKeeper")!.Transform.Position.X, state);
    }

    [Fact]
    public void From_the_centre_the_keeper_punches_in_place_or_dives_five_towards_negative_x_never_the_other_way()
    {
        var seen = new HashSet<(float, string)>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var r = React(0f, seed);
            seen.Add((MathF.Round(r.EndX, 2), r.State));
        }
        // The first argument is the set of permitted outcomes, so a dive towards positive x fails
        // here. The count below then proves that both permitted outcomes occurred among the twelve
        // seeds.
        Assert.Subset(new HashSet<(float, string)> { (0f, "PunchHighMiddleEnd"), (-5f, "High Dive Right Start") }, seen);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The dive is ten long and goes towards the other side: 2.5 − 10 = −7.5. The rows at ±2.5 show
    /// that those positions already lie outside the middle band.
    /// </summary>
    [Theory]
    [InlineData(-5f, 5f, "High Dive Left Start")]
    [InlineData(5f, -5f, "High Dive Right Start")]
    [InlineData(2.5f, -7.5f, "High Dive Right Start")]
    [InlineData(-2.5f, 7.5f, "High Dive Left Start")]
    public void Outside_the_middle_band_the_keeper_always_dives_ten_back_across(float startX, float endX, string state)
    {
        var r = React(startX, seed: 3);
        Assert.Equal(endX, r.EndX, 2);
        Assert.Equal(state, r.State);
    }

    [Fact]
    public void Objects_without_the_ball_or_player_tag_are_ignored()
    {
        // A tagged ball would send him from −5 to 5, so staying at −5 shows that the tag decides.
        var r = React(-5f, seed: 3, tag: "Untagged");
        Assert.Equal(-5f, r.EndX, 2);
        Assert.Equal(Jump.IdleClip, r.State);
    }
}
