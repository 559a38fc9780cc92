/*
 * Checks that a scripted swipe aimed at an object's name starts at the first object of that name
 * that is drawn. Two balls share a name and one may have its renderer turned off; a script then
 * swipes and quits while a watcher component notes the pointer press. The noted position is
 * compared with the camera's projection of the expected ball.
 */
using System.Numerics;
using ZizuziVedi.Engine.Automation;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Tests.Automation;

public sealed class SwipeTargetTests
{
    /// <summary>Records where the pointer went down.</summary>
    private sealed class PressWatcher : Component
    {
        public Vector2? PressedAt;

        protected override void OnFrame()
        {
            // Keeps the first press only, so later input cannot replace the position under test.
            if (Input.PointerPressed && PressedAt == null) PressedAt = Input.PointerPosition;
        }
    }

    [Theory]
    [InlineData(false, -2f)]
    [InlineData(true, 2f)]
    public void Swipe_from_starts_at_the_first_drawn_object_of_that_name(bool firstHidden, float expectedX)
    {
        using var engine = new HeadlessGame();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        foreach (var x in new[] { -2f, 2f })
        {
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(x, 0, 5);
            ball.AddComponent<MeshRenderer>();
        }
        var balls = engine.Runtime.Scenes.Active.RootObjects.Where(o => o.Name == "Ball").ToArray();
        // Disables only the renderer. The object stays active and keeps its name, so a search by
        // name alone would still pick it.
        balls[0].GetComponent<MeshRenderer>()!.Enabled = !firstHidden;
        var watcher = new SceneObject("Watcher").AddComponent<PressWatcher>();
        var lines = ScriptParser.Parse("at 0.05 swipe-from Ball 0 -100 0.1\nat 0.5 quit", ScriptRunner.IsAvailable);
        engine.Runtime.Install(new ScriptRunner(lines, 1280, 720, new StringWriter()));

        // The script ends the run itself at 0.5 s; the limit of 120 frames keeps a script that
        // never quits from hanging the test.
        engine.FramesUntil(() => engine.Runtime.QuitRequested, 120);

        Assert.Equal(0, engine.Runtime.ExitCode);
        // The swipe should begin at the ball's centre as seen on screen, so the world position is
        // projected through the same camera.
        var expected = camera.WorldToScreenPoint(new Vector3(expectedX, 0, 5));
        Assert.NotNull(watcher.PressedAt);
        Assert.Equal(expected.X, watcher.PressedAt!.Value.X, 1);
        Assert.Equal(expected.Y, watcher.PressedAt.Value.Y, 1);
    }
}
