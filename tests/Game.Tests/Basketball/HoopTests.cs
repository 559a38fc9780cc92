/*
 * Drives a kinematic sphere through the hoop's box and checks what the hoop does about it: one
 * point per downward pass, whatever the object is called, and one effect object that later
 * disappears. Mover builds the sphere well away from the hoop, PassThrough carries it through, and
 * the tests then read the static score and the scene. Because the sphere is kinematic, its path is
 * set by MovePosition and not by a throw or gravity.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.BasketballGame;
using BasketballGameState = ZizuziVedi.Game.BasketballGame.Basketball;

namespace ZizuziVedi.Game.Tests.Basketball;

[Collection(BasketballWorld.Collection)]
public sealed class HoopTests
{
    /// <summary>Moves a kinematic sphere from above the hoop's volume to below it and back up, <paramref name="passes"/> times.</summary>
    private static void PassThrough(BasketballWorld w, SceneObject mover, int passes)
    {
        var hoop = SceneObject.FindComponent<Hoop>()!;
        var centre = hoop.GetComponent<BoxCollider>()!.WorldCenter;
        var body = mover.GetComponent<RigidBody>()!;
        for (var i = 0; i < passes; i++)
        {
            // From the second pass on, this also jumps the sphere from below the box to above it
            // in one move. The tests expect that return to add nothing: two passes must give 2,
            // not 3 or 4.
            body.MovePosition(centre + new Vector3(0, 0.6f, 0));
            w.Frames(4);
            body.MovePosition(centre);
            w.Frames(4);
            body.MovePosition(centre - new Vector3(0, 0.6f, 0));
            w.Frames(4);
        }
    }

    private static SceneObject Mover(string name, float radius)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 8, 0);
        o.AddComponent<SphereCollider>().Radius = radius;
        o.AddComponent<RigidBody>().IsKinematic = true;
        return o;
    }

    [Theory]
    [InlineData("Basketball", 0.12f, 1)]
    [InlineData("Basketball", 0.12f, 2)]
    [InlineData("A shoe", 0.05f, 3)]
    public void Every_entry_into_the_hoop_scores_whatever_entered(string name, float radius, int passes)
    {
        using var w = new BasketballWorld();
        w.Controller.startGame();
        var mover = Mover(name, radius);
        w.Frames(2);

        PassThrough(w, mover, passes);

        Assert.Equal(passes, BasketballGameState.score);
        // The score is checked at once, but the label gets one more frame to pick up the new
        // value.
        w.Frames(1);
        Assert.Equal(passes.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Label("Score"));
    }

    [Fact]
    public void A_basket_sets_off_the_effect_0_85_m_along_z_from_the_hoop_and_the_effect_goes_after_its_lifetime()
    {
        using var w = new BasketballWorld();
        var hoop = SceneObject.FindComponent<Hoop>()!;
        var mover = Mover("Ball", 0.12f);
        w.Frames(2);

        PassThrough(w, mover, 1);

        var effect = Assert.Single(SceneObject.FindComponents<DestroyParticles>());
        Assert.Equal(hoop.Transform.Position + new Vector3(0, 0, 0.85f), effect.Transform.Position);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
        w.Seconds(effect.lifetime + 0.1f);
        Assert.False(effect.SceneObject.Exists());
    }
}
