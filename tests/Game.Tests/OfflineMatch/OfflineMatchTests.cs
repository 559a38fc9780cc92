/*
 * Plays the offline match through swipes and checks scoring, the clock, ball replacement and the
 * end of the match. OpenMatch loads the real scene, and the shared driver supplies swipes, label
 * text and timed frames. Score and game-over flags are static, so the class belongs to the
 * collection whose tests run one at a time. One test also follows the final score to the
 * leaderboard request; the other two run with services unreachable.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.OfflineMatch;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Tests.Services.Support;
using static ZizuziVedi.Game.Tests.OfflineMatch.OfflineMatchDriver;

namespace ZizuziVedi.Game.Tests.OfflineMatch;

[Collection(OfflineMatchDriver.Collection)]
public sealed class OfflineMatchTests
{
    private static void OpenMatch(GameRuntime runtime)
    {
        runtime.Scenes.Register(SoccerOfflineScene.Name, SoccerOfflineScene.Build);
        Assert.True(runtime.Scenes.LoadNow(SoccerOfflineScene.Name));
    }

    [Fact]
    public void A_swipe_scores_the_clock_runs_down_and_the_end_submits_the_first_end_frame_score_once()
    {
        using var game = ServicesGame.WithServices();
        // The leaderboard object is created before the match loads, so it must be kept across
        // scenes to be there when the match ends.
        game.AddLeaderboards().SceneObject.KeepAcrossScenes();
        // Signing in is finished first, so that the submission at the end does not depend on how
        // long it takes.
        game.RunUntilLogged("Signed in as: ");
        OpenMatch(game.Runtime);
        SceneObject.Find("Jump")!.SetActive(false); // the keeper's random reaction must not decide this shot

        game.Runtime.RunFrame(Frame);
        Assert.Equal("Time Left: 60", Label("time left"));
        Assert.Equal("Score: 0", Label("Score"));
        Assert.True(SceneObject.Find("HowToShot")!.ActiveInHierarchy);

        Swipe(game.Runtime, new Vector2(-25, -240)); // a little to the left: the 30 sits left of the centre
        Assert.False(SceneObject.Find("HowToShot") is { ActiveInHierarchy: true }); // the first release hides the hint
        RunSeconds(game.Runtime, 1.5f);
        Assert.Equal(30, SoccerOff.score);
        Assert.Equal("Score: 30", Label("Score"));

        RunSeconds(game.Runtime, 3f); // break at 3 s after the kick, successor 1 s later
        var successor = Ball;
        Assert.NotNull(successor);
        // A kinematic body is a ball at rest that has not been kicked yet.
        Assert.True(successor!.GetComponent<RigidBody>()!.IsKinematic);

        // With the opening frame, the swipe's 11 frames and the 1.5 and 3 seconds before it, this
        // brings the match to about 60.7 seconds, just past its 60.
        RunSeconds(game.Runtime, 56f);
        Assert.True(SoccerOff.gameOver);
        Assert.Equal("", Label("Score"));
        Assert.Equal("", Label("time left"));
        Assert.Equal("You earn Score: 30", ResultLine);
        Assert.Null(Ball); // balls vanish at the end and none is spawned after it
        Assert.False(SceneObject.Find("scoreObj") is { ActiveInHierarchy: true });

        game.RunUntilLogged("\"playerId\":");
        // The extra time after the reply gives a second submission the chance to appear, so the
        // single request below means the score was sent once.
        game.RunFor(0.3);
        Assert.Single(game.Network.Requests, r => r == "POST /v1/leaderboards/Brisko/scores");
        Assert.Null(Ball);
    }

    [Fact]
    public void A_zero_length_swipe_leaves_the_ball_at_rest_and_it_can_be_kicked_afterwards()
    {
        using var game = ServicesGame.Unreachable();
        OpenMatch(game.Runtime);
        game.Runtime.RunFrame(Frame);
        var ball = Ball!;
        var start = ball.Transform.Position;

        Swipe(game.Runtime, Vector2.Zero);
        RunSeconds(game.Runtime, 0.5f);
        // Still kinematic and exactly at its start: press and release without a drag must not
        // count as a kick, or the second swipe would find no resting ball.
        Assert.True(ball.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(start, ball.Transform.Position);

        Swipe(game.Runtime, new Vector2(0, -200));
        RunSeconds(game.Runtime, 0.3f);
        Assert.False(ball.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(ball.Transform.Position.Z > start.Z + 2f);
    }

    [Fact]
    public void A_ball_that_passes_a_thirty_then_a_ninety_target_scores_thirty_only()
    {
        using var game = ServicesGame.Unreachable();
        OpenMatch(game.Runtime);
        game.Runtime.RunFrame(Frame);
        var ball = Ball!;
        var body = ball.GetComponent<RigidBody>()!;
        // The body is released by hand and freed from gravity, so the ball can be put on each
        // target without a kick and does not fall away.
        body.IsKinematic = false;
        body.UseGravity = false;
        var thirty = SceneObject.Find("Target 30")!.Transform.Position;
        var ninety = SceneObject.Find("Target 90")!.Transform.Position;

        ball.Transform.Position = thirty;
        RunSeconds(game.Runtime, 0.1f);
        ball.Transform.Position = ninety;
        RunSeconds(game.Runtime, 0.1f);

        // The first target settles the ball's score: 30 stays 30 instead of becoming 90 or 120,
        // and hasTriggered records that the ball has been counted.
        Assert.Equal(30, SoccerOff.score);
        Assert.True(ball.hasTriggered);
    }
}
