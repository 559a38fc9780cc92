/*
 * Runs a particle burst and a trail for a set number of fixed-length frames and checks when their
 * mesh renderer is visible. Adding either effect also puts a MeshRenderer on the object, which the
 * tests fetch and watch. Timing is frame count times frame time, so the counts depend on the
 * frameTime given to HeadlessGame.
 */
using System.Numerics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Engine.Tests.Rendering;

public class EffectTests
{
    [Fact]
    public void A_burst_plays_on_enable_dies_out_after_its_longest_lifetime_and_can_be_fired_again()
    {
        using var engine = new HeadlessGame(frameTime: 0.05f);
        var o = new SceneObject("burst");
        var burst = o.AddComponent<ParticleBurst>();
        burst.Count = 12;
        burst.MinLifetime = 0.2f;
        burst.MaxLifetime = 0.4f;
        var renderer = o.GetComponent<MeshRenderer>()!;

        // Switching the object off and on enables the burst again, now with the count and
        // lifetimes set above.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(burst.IsPlaying);
        engine.Frames(1);
        Assert.True(renderer.Visible);
        Assert.True(renderer.WorldSpace);

        engine.Frames(8); // 0.45 s
        Assert.False(burst.IsPlaying);
        Assert.False(renderer.Visible);

        burst.Emit();
        Assert.True(burst.IsPlaying);
    }

    [Fact]
    public void A_trail_shows_only_while_its_object_moves_and_fades_after_it_stops()
    {
        using var engine = new HeadlessGame(frameTime: 0.02f);
        var o = new SceneObject("mover");
        var trail = o.AddComponent<Trail>();
        trail.Lifetime = 0.2f;
        var renderer = o.GetComponent<MeshRenderer>()!;
        engine.Frames(3);
        Assert.False(renderer.Visible); // standing still lays a single point

        for (var i = 0; i < 10; i++)
        {
            // Moves before each frame, so every frame sees a new position for the trail to extend
            // to.
            o.Transform.Position += new Vector3(0, 0, 0.5f);
            engine.Frames(1);
        }
        Assert.True(renderer.Visible);

        trail.Emitting = false;
        // 15 frames of 0.02 s make 0.3 s, longer than the 0.2 s lifetime, so the points already
        // laid have run out.
        engine.Frames(15);
        Assert.False(renderer.Visible);
    }
}
