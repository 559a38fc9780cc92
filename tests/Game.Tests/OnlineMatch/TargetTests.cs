/*
 * Puts two trigger targets in a bare scene and moves tagged bodies into them, reading the effect
 * clip to learn which sound was played last. A tagged body without a SoccerBall goes first, then a
 * ball that has no owner. The clip is set to null before a phase that must stay silent, so a null
 * afterwards means no target played anything.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Scenes;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>Targets seen from a device that does not own the ball: the copy knows no owner.</summary>
public sealed class TargetTests
{
    private static Target MakeTarget(Vector3 at, Target.OptionsList value)
    {
        var o = new SceneObject($"Target {value}");
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 1f, 0.5f);
        var target = o.AddComponent<Target>();
        target.addScore = value;
        return target;
    }

    /// <summary>
    /// Both variants carry the "Ball" tag, so the tag alone does not tell them apart; the
    /// SoccerBall component does. The body is kinematic, so it stays where it is put instead of
    /// falling out of the target.
    /// </summary>
    private static SceneObject Body(string name, Vector3 at, bool withBall)
    {
        var o = new SceneObject(name) { Tag = "Ball" };
        o.Transform.Position = at;
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.11f;
        if (withBall) o.AddComponent<SoccerBall>();
        return o;
    }

    [Fact]
    public void A_copy_without_owner_plays_the_hit_once_scores_nothing_and_a_second_target_ignores_it()
    {
        using var game = new HeadlessGame(seed: 3);
        var runtime = game.Runtime;
        runtime.Scenes.Register("T", () =>
        {
            SceneAudio.Build(AudioController.MusicIn.MainMenu, clickSounds: false);
            MakeTarget(new Vector3(0, 1, 10), Target.OptionsList.thirtyPoints);
            MakeTarget(new Vector3(3, 1, 10), Target.OptionsList.ninetyPoints);
        });
        Assert.True(runtime.Scenes.LoadNow("T"));
        runtime.RunFrame(1f / 60f);
        var audio = AudioController.Instance!;
        audio.effect!.Clip = null;

        var stranger = Body("Keeper hand", new Vector3(0, 1, 10), withBall: false);
        // Several frames give physics time to report the overlap, so a null clip means the body
        // was ignored, not that it was still unseen.
        for (var i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        Assert.Null(audio.effect.Clip);
        // Takes the first body out of the target, so the sound checked next can come from the ball
        // copy alone.
        stranger.RemoveNow();

        var copy = Body("Ball copy", new Vector3(0, 1, 10), withBall: true);
        for (var i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        var ball = copy.GetComponent<SoccerBall>()!;
        Assert.True(ball.hasTriggered);
        Assert.Same(audio.hit, audio.effect.Clip); // the hit, and no score sound after it

        audio.effect.Clip = null;
        // Moves the same ball into the second target, at x = 3. Its hasTriggered is already true
        // from the first hit, so this overlap must play nothing.
        copy.GetComponent<RigidBody>()!.MovePosition(new Vector3(3, 1, 10));
        for (var i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        Assert.Null(audio.effect.Clip);
        GameRuntime.ClearCurrent();
    }
}
