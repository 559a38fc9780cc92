/*
 * Casts rays through small box scenes and checks which collider is reported, at what distance, and
 * which ones are passed over. The tests build a PhysicsWorldFixture first, add objects through its
 * static helpers, and run one step before the first ray is cast.
 */
using System.Numerics;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void A_ray_reports_the_nearest_collider_with_its_point_normal_and_distance()
    {
        using var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Box("Far", new Vector3(0, 0, 12), new Vector3(2, 2, 2));
        // Spans z 5 to 7 and x -0.5 to 1.5, so a ray along x = 0 meets its front face at z = 5,
        // well before Far at z = 11.
        PhysicsWorldFixture.Box("Near", new Vector3(0.5f, 0, 6), new Vector3(2, 2, 2));
        var sphere = new SceneObject("Aside");
        sphere.Transform.Position = new Vector3(5, 0, 3);
        sphere.AddComponent<SphereCollider>();
        w.Steps(1);

        // The direction has length 2 on purpose: the expected distance of 5 is in world units, not
        // in multiples of the direction vector.
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 2), out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 5), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4.9f));
        Assert.False(w.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    [Fact]
    public void Triggers_and_masked_layers_are_skipped_unless_asked_for()
    {
        using var w = new PhysicsWorldFixture();
        PhysicsWorldFixture.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        PhysicsWorldFixture.Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 1), trigger: true);
        // Front faces lie at z 2.95 for Glass, 4.5 for Zone and 9.5 for Wall, so lifting one
        // filter at a time changes the winner.
        var glass = PhysicsWorldFixture.Box("Glass", new Vector3(0, 0, 3), new Vector3(4, 4, 0.1f));
        glass.Layer = 2;
        w.Steps(1);

        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Glass", hit.SceneObject.Name);
        // Clears only bit 2, the layer of Glass; Zone is still passed over because hitTriggers is
        // left at its default.
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 2)));
        Assert.Equal("Wall", hit.SceneObject.Name);
        Assert.True(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 2), hitTriggers: true));
        Assert.Equal("Zone", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_disabled_collider_is_not_hit()
    {
        using var w = new PhysicsWorldFixture();
        var wall = PhysicsWorldFixture.Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        w.Steps(1);
        // No step runs between this and the ray, so disabling has to reach the query at once.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(w.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }
}
