/*
 * Plays the offline keeper's slides in the real match scene and checks where they end relative to
 * the goal posts. Match loads that scene on a headless engine, and React triggers one slide and
 * waits it out. Slides within one Match chain, since the keeper starts each one where the last
 * left him. The seed fixes the random choices, so the tests vary it to cover different sequences.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.OfflineMatch;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Tests.Content;
using static ZizuziVedi.Game.Tests.OfflineMatch.OfflineMatchDriver;

namespace ZizuziVedi.Game.Tests.OfflineMatch;

/// <summary>The offline keeper's fixed slides, played in the real match scene, against the goal that scene builds.</summary>
public sealed class KeeperInGoalTests
{
    private sealed class Match : IDisposable
    {
        /// <summary>
        /// The scene has to be registered before it can be loaded by name, and loaded before the
        /// lookups below can find the keeper and the reaction volume.
        /// </summary>
        public Match(int seed)
        {
            _game = new HeadlessGame(seed: seed);
            Runtime.Scenes.Register(SoccerOfflineScene.Name, SoccerOfflineScene.Build);
            Assert.True(Runtime.Scenes.LoadNow(SoccerOfflineScene.Name));
            RunSeconds(Runtime, 0.3f);
            // The match ball stays at its spot; a probe of its own wakes the keeper.
            Keeper = SceneObject.Find("GoalKeeper")!.Transform;
            Controller = Keeper.SceneObject.GetComponentInChildren<AnimationController>()!;
            Jump = SceneObject.Find("Jump")!.Transform;
        }

        private readonly HeadlessGame _game;

        public GameRuntime Runtime => _game.Runtime;
        public Transform Keeper { get; }
        public AnimationController Controller { get; }
        public Transform Jump { get; }

        public bool Idle()
        {
            // Only the first clip on layer 0 is compared, and an empty list counts as not idle.
            var clips = new List<ClipWeight>();
            Controller.GetPlayingClips(0, clips);
            // The type name is written in full because the Jump property of this class hides it.
            return clips.Count > 0 && clips[0].Name == ZizuziVedi.Game.OfflineMatch.Jump.IdleClip;
        }

        /// <summary>A ball-tagged probe passes through the reaction volume; returns the keeper's x and hips x when the slide is over.</summary>
        public (float Root, float Hips) React()
        {
            // Waits up to 600 frames, ten seconds of game time, so that a new reaction never
            // begins in the middle of the previous one.
            for (var i = 0; i < 600 && !Idle(); i++) Runtime.RunFrame(Frame);
            Assert.True(Idle(), "the keeper never came back to his idle clip");
            var probe = new SceneObject("probe") { Tag = "Ball" };
            probe.Transform.Position = Jump.Position;
            // Without gravity the probe stays where it was placed during the 0.1 seconds it is
            // given to be noticed.
            probe.AddComponent<RigidBody>().UseGravity = false;
            probe.AddComponent<SphereCollider>().Radius = 0.2f;
            RunSeconds(Runtime, 0.1f);
            probe.RemoveNow();
            // Together with the 0.1 seconds above, this leaves 1.2 seconds for the slide to finish
            // before the positions are read.
            RunSeconds(Runtime, 1.1f);
            return (Keeper.Position.X, GoalMouth.Bone(Keeper, "Hips")!.Position.X);
        }

        public void Dispose() => _game.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_slide_of_the_rule_ends_with_the_keeper_inside_his_posts(int seed)
    {
        using var match = new Match(seed);
        var (left, right) = GoalMouth.Posts();
        var halfWidth = GoalMouth.KeeperHalfWidth * match.Keeper.LossyScale.X;
        var ends = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            var (root, hips) = match.React();
            ends.Add(root);
            // The root must leave room for half the keeper's body, scaled as he is in the scene.
            // The hips are moved by the animation as well as by the root, so they are checked
            // separately, against the posts themselves.
            Assert.InRange(root, left + halfWidth, right - halfWidth);
            Assert.InRange(hips, left, right);
        }
        // The moves keep their sizes: every end is the centre or 5 to one side.
        Assert.All(ends, x => Assert.Contains(MathF.Round(x, 1), new[] { -5f, 0f, 5f }));
    }

    [Fact]
    public void The_seeds_reach_every_end_of_the_rule_the_centre_and_both_sides()
    {
        var seen = new HashSet<float>();
        // Four seeds with three chained slides each give twelve ends, which must include all three
        // positions and no other.
        for (var seed = 1; seed <= 4; seed++)
        {
            using var match = new Match(seed);
            for (var i = 0; i < 3; i++) seen.Add(MathF.Round(match.React().Root, 1));
        }
        Assert.Equal(new HashSet<float> { -5f, 0f, 5f }, seen);
    }
}
