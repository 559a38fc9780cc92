using System.Diagnostics;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Game.Content.Keeper;

namespace ZizuziVedi.PhysicsBench;

/// <summary>
/// Measures, in steady state, the physics step of an offline-match-sized world (about 40 static colliders,
/// 10 trigger volumes, 2 dynamic balls kicked at the goal again and again, a kinematic keeper) and one
/// keeper's animation update (tending blend with hand IK and look-at, and a dive cross-fade): time and bytes
/// allocated per step / per frame. Run: dotnet run -c Release --project bench/PhysicsBench [-- STEPS FRAMES]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var steps = args.Length > 0 ? int.Parse(args[0]) : 20_000;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 20_000;
        Physics(steps);
        Animation(frames, dive: false);
        Animation(frames, dive: true);
        return 0;
    }

    private static void Report(string what, double[] times, long allocated, int collections)
    {
        Array.Sort(times);
        Console.WriteLine($"{what}: mean={times.Average():0.0000} ms median={times[times.Length / 2]:0.0000} ms p99={times[(int)(times.Length * 0.99)]:0.0000} ms " +
                          $"bytes_per_op={(double)allocated / times.Length:0.0} gen0_collections={collections}");
    }

    private static double[] Measure(int count, Action op, out long allocated, out int collections)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var times = new double[count];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gc = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            watch.Restart();
            op();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        collections = GC.CollectionCount(0) - gc;
        return times;
    }

    // ---- physics ---------------------------------------------------------------------------------------------

    private sealed class Kicker : Component
    {
        public RigidBody? Body;
        public Vector3 Spot;
        public Vector3 Shot;
        public int Every = 75;
        private int _steps;

        protected override void OnPhysicsStep()
        {
            if (Body == null || ++_steps % Every != 0) return;
            Transform.Position = Spot;
            Body.Velocity = Shot;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    private sealed class Pacer : Component
    {
        public RigidBody? Body;
        private float _t;

        protected override void OnPhysicsStep()
        {
            _t += Time.FixedStep;
            Body?.MovePosition(new Vector3(MathF.Sin(_t * 1.7f) * 2.5f, 0.95f, 15f));
        }
    }

    private sealed class Counter : Component
    {
        public static int Events;
        protected override void OnTriggerEntered(Collider other) => Events++;
        protected override void OnTriggerExited(Collider other) => Events++;
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    private static void Physics(int steps)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        runtime.MakeCurrent();
        var physics = runtime.Install(new PhysicsSystem());

        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(90, 1, 80));
        Box("Left post", new Vector3(-3.72f, 1.22f, 16), new Vector3(0.12f, 2.44f, 0.12f));
        Box("Right post", new Vector3(3.72f, 1.22f, 16), new Vector3(0.12f, 2.44f, 0.12f));
        Box("Crossbar", new Vector3(0, 2.5f, 16), new Vector3(7.56f, 0.12f, 0.12f));
        Box("Net back", new Vector3(0, 1.2f, 18), new Vector3(7.4f, 2.4f, 0.05f));
        Box("Net top", new Vector3(0, 2.44f, 17), new Vector3(7.4f, 0.05f, 2f));
        Box("Net left", new Vector3(-3.7f, 1.2f, 17), new Vector3(0.05f, 2.4f, 2f));
        Box("Net right", new Vector3(3.7f, 1.2f, 17), new Vector3(0.05f, 2.4f, 2f));
        for (var i = 0; i < 14; i++) Box($"Board {i}", new Vector3(-26 + i * 4f, 0.5f, 22), new Vector3(3.8f, 1f, 0.2f));
        for (var i = 0; i < 6; i++) Box($"Stand {i}", new Vector3(-30 + i * 12f, 4f, 30), new Vector3(11.5f, 8f, 6f));
        for (var i = 0; i < 12; i++) Box($"Prop {i}", new Vector3(-20 + i * 3.5f, 0.3f, -12), new Vector3(0.5f, 0.6f, 0.5f));

        var targets = new[] { (-2.9f, 2.0f), (2.9f, 2.0f), (-2.9f, 0.5f), (2.9f, 0.5f), (0f, 1.9f), (0f, 0.5f), (-1.5f, 1.2f), (1.5f, 1.2f) };
        foreach (var (x, y) in targets) Box("Target", new Vector3(x, y, 15.9f), new Vector3(0.9f, 0.9f, 0.1f), trigger: true).AddComponent<Counter>();
        Box("Keeper trigger", new Vector3(0, 1.2f, 12), new Vector3(8, 2.4f, 1), trigger: true).AddComponent<Counter>();
        Box("Goal trigger", new Vector3(0, 1.2f, 16.6f), new Vector3(7.3f, 2.4f, 0.4f), trigger: true).AddComponent<Counter>();

        var shots = new[] { new Vector3(-4f, 5f, 20f), new Vector3(5f, 3.2f, 21f) };
        for (var i = 0; i < 2; i++)
        {
            var ball = new SceneObject($"Ball {i}") { Tag = "Ball" };
            ball.Transform.Position = new Vector3(i, 0.11f, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.11f;
            var body = ball.AddComponent<RigidBody>();
            body.Mass = 0.45f;
            var kicker = ball.AddComponent<Kicker>();
            kicker.Body = body;
            kicker.Spot = new Vector3(i * 0.5f, 0.11f, 0);
            kicker.Shot = shots[i];
            kicker.Every = 75 + i * 20;
        }
        var keeper = new SceneObject("Keeper") { Tag = "Player" };
        keeper.Transform.Position = new Vector3(0, 0.95f, 15f);
        var capsule = keeper.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.9f;
        var keeperBody = keeper.AddComponent<RigidBody>();
        keeperBody.IsKinematic = true;
        keeper.AddComponent<Pacer>().Body = keeperBody;

        for (var i = 0; i < 10_000; i++) runtime.RunFrame(0.02f);
        var times = Measure(steps, () => runtime.RunFrame(0.02f), out var allocated, out var collections);
        Console.WriteLine($"physics world: {physics.StaticColliderCount} static colliders, {physics.TriggerCount} triggers, {physics.BodyCount} bodies; trigger events seen {Counter.Events}");
        Report("physics step (one frame with one 0.02 s step)", times, allocated, collections);
    }

    // ---- animation -------------------------------------------------------------------------------------------

    private sealed class Reach : Component
    {
        public Vector3 Ball;

        protected override void OnIKPass(int layerIndex)
        {
            var a = GetComponent<AnimationController>()!;
            a.SetIKPosition(IKGoal.LeftHand, Ball + new Vector3(-0.1f, 0, 0));
            a.SetIKPosition(IKGoal.RightHand, Ball + new Vector3(0.1f, 0, 0));
            a.SetIKPositionWeight(IKGoal.LeftHand, 0.6f);
            a.SetIKPositionWeight(IKGoal.RightHand, 0.6f);
            a.SetLookAtPosition(Ball);
            a.SetLookAtWeight(0.8f);
        }
    }

    private static void Animation(int frames, bool dive)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Seed = 1 });
        runtime.MakeCurrent();
        var model = KeeperModel.Create(graph: dive ? KeeperGraphs.Offline : KeeperGraphs.Autonomous);
        var reach = model.AddComponent<Reach>();
        reach.Ball = new Vector3(0.4f, 1.3f, 0.8f);
        var animator = model.GetComponent<AnimationController>()!;
        runtime.RunFrame(1f / 60f);
        if (!dive) animator.SetTrigger("TendGoal");
        var frame = 0;
        void Step()
        {
            frame++;
            if (dive)
            {
                // A dive every 4.5 s: Play, the dive, the get-up and the cross-fade back to idle all get measured.
                if (frame % 270 == 1) animator.Play(frame % 540 == 1 ? KeeperGraphs.DiveLeftState : KeeperGraphs.DiveRightState);
            }
            else
            {
                animator.SetFloat("Turn", MathF.Sin(frame * 0.01f), 0.1f, 0.1f);
                animator.SetFloat("Forward", MathF.Cos(frame * 0.013f) * 0.5f, 0.1f, 0.1f);
            }
            animator.Advance(1f / 60f);
        }
        for (var i = 0; i < 1_000; i++) Step();
        var times = Measure(frames, Step, out var allocated, out var collections);
        Report(dive ? "keeper animation, dives and get-ups (offline graph)" : "keeper animation, tending blend + hand IK + look-at", times, allocated, collections);
    }
}
