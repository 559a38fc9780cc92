using System.Numerics;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class SynchroniserTests
{
    private const float Speed = 2f; // units per second of wall time

    [Fact]
    public void A_copy_follows_its_owner_smoothly_between_updates_and_settles_where_it_stopped()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        rig.JoinRoom("sync", a, b);
        var mine = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero);
        rig.WaitUntil(() => b.Session.FindView(mine.ObjectId) != null, "the copy exists");
        var copy = b.Session.FindView(mine.ObjectId)!;
        var synchroniser = copy.GetComponent<TransformSynchroniser>()!;

        // The owner moves along x at a steady speed for 1.5 s, then stops.
        double start = rig.Now;
        var samples = new List<(double FrameTime, float X)>();
        while (rig.Now - start < 1.5)
        {
            float x = (float)((rig.Now - start) * Speed);
            a.Do(() => mine.Transform.Position = new Vector3(x, 0, 0));
            rig.Tick();
            if (synchroniser.ReceivedUpdates > 0) samples.Add((b.Runtime.Clock.UnscaledFrameTime, copy.Transform.Position.X));
        }
        float end = mine.Transform.Position.X;
        rig.WaitUntil(() => MathF.Abs(copy.Transform.Position.X - end) < 1e-4f, "the copy settles where the owner stopped");

        Assert.True(samples.Count > 30, $"only {samples.Count} frames saw the copy");
        // A copy that only jumped to each update would jump at every update, every third frame or so. On a loaded
        // machine an update can be held back, or the owner's estimate of the shared clock can move while the first
        // round trips settle, and the copy then catches up over a few frames: at most two such catch-ups.
        var jumps = new List<string>();
        int catchUps = 0;
        bool jumpedLastFrame = false;
        for (int i = 1; i < samples.Count; i++)
        {
            float step = samples[i].X - samples[i - 1].X;
            double frame = samples[i].FrameTime;
            Assert.True(step >= -1e-4f, $"the copy went back by {-step} at frame {i}");
            bool jumped = step > Speed * frame * 2 + 0.02;
            if (jumped) jumps.Add($"{step} in a frame of {frame:0.000} s at frame {i}");
            if (jumped && !jumpedLastFrame) catchUps++;
            jumpedLastFrame = jumped;
        }
        Assert.True(catchUps <= 2 && jumps.Count <= 8, $"the copy caught up {catchUps} times: {string.Join("; ", jumps)}");
        // It moved in more frames than updates came: the frames between updates were interpolated.
        int moving = samples.Zip(samples.Skip(1)).Count(p => p.Second.X - p.First.X > 1e-5f);
        Assert.True(moving > synchroniser.ReceivedUpdates, $"moved in {moving} frames on {synchroniser.ReceivedUpdates} updates");
    }

    [Fact]
    public void A_rigid_body_copy_is_kinematic_follows_the_simulated_owner_and_carries_its_velocity()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBody);
        var b = rig.AddPeer("B", NetTemplates.RegisterBody);
        rig.JoinRoom("bodies", a, b);
        var mine = NetTemplates.Create(a, NetTemplates.Body, Vector3.Zero);
        var ownerBody = mine.GetComponent<RigidBody>()!;
        a.Do(() => ownerBody.Velocity = new Vector3(3, 0, 0));
        rig.WaitUntil(() => b.Session.FindView(mine.ObjectId) != null, "the copy exists");
        var copy = b.Session.FindView(mine.ObjectId)!;
        var copyBody = copy.GetComponent<RigidBody>()!;
        var copySync = copy.GetComponent<RigidBodySynchroniser>()!;

        rig.WaitUntil(() => mine.Transform.Position.X > 3f, "the owner's body flies on");
        Assert.False(ownerBody.IsKinematic);
        Assert.True(copyBody.IsKinematic);
        Assert.InRange(copySync.NetworkVelocity.X, 2.9f, 3.1f);
        float lag = mine.Transform.Position.X - copy.Transform.Position.X;
        // Shown about 0.1 s behind: 0.3 units at 3 units a second, with room for the loopback's jitter.
        Assert.InRange(lag, 0f, 1.2f);
        Assert.True(copy.Transform.Position.X > 1.5f);

        a.Do(() => ownerBody.Velocity = Vector3.Zero);
        rig.WaitUntil(() => MathF.Abs(copySync.NetworkVelocity.X) < 1e-3f && MathF.Abs(copy.Transform.Position.X - mine.Transform.Position.X) < 1e-3f,
            "the copy stops where the owner stopped");
    }
}
