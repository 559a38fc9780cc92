/*
 * Provides what the physics tests share: a headless game whose frames match the physics step,
 * builders for simple bodies, and a component that records hooks. A test creates the fixture
 * first, builds objects with the static helpers, adds an EventRecorder to those it watches and
 * advances time with Steps. Disposing the fixture disposes the game it owns.
 */
using System.Numerics;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Engine.Tests.Physics;

/// <summary>A headless engine with physics installed, plus helpers to build bodies.</summary>
internal sealed class PhysicsWorldFixture : IDisposable
{
    /// <summary>
    /// Used as the frame time of the game, so 50 steps cover 50 × 0.02 = 1 second.
    /// </summary>
    public const float Step = 0.02f;

    private readonly HeadlessGame _game = new(frameTime: Step);

    public GameRuntime Runtime => _game.Runtime;
    public PhysicsSystem Physics { get; }

    /// <summary>
    /// The game comes from a field initialiser, which runs before this body, so Runtime is ready
    /// when physics is installed.
    /// </summary>
    public PhysicsWorldFixture() => Physics = Runtime.Install(new PhysicsSystem());

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int count) => _game.Frames(count);

    /// <summary>
    /// A box one unit high centred at y = -0.5 puts its top at y = 0, so a ball rests with its
    /// centre at its radius. It has no rigid body.
    /// </summary>
    public static SceneObject Ground()
    {
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        return ground;
    }

    public static (SceneObject Object, RigidBody Body) Ball(Vector3 position, float radius = 0.11f, string name = "Ball")
    {
        var ball = new SceneObject(name) { Tag = "Ball" };
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = radius;
        var body = ball.AddComponent<RigidBody>();
        return (ball, body);
    }

    /// <summary>
    /// Adds a collider but no rigid body; with trigger set it serves as a zone.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var box = new SceneObject(name);
        box.Transform.Position = position;
        var c = box.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return box;
    }

    public void Dispose() => _game.Dispose();
}

/// <summary>Writes every physics and pointer hook it hears, as "hook:other" lines.</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> Lines = [];
    /// <summary>
    /// Filled by begin hooks alone, so an index here does not match one in Lines: the first contact
    /// may belong to a later line.
    /// </summary>
    public readonly List<Contact> Contacts = [];
    /// <summary>
    /// Gets one entry for each pointer line, in the same order.
    /// </summary>
    public readonly List<PointerEvent> Pointers = [];

    protected override void OnTriggerEntered(Collider other) => Lines.Add($"enter:{other.Name}");
    protected override void OnTriggerStaying(Collider other) => Lines.Add($"stay:{other.Name}");
    protected override void OnTriggerExited(Collider other) => Lines.Add($"exit:{other.Name}");

    protected override void OnContactBegan(in Contact contact)
    {
        Lines.Add($"begin:{contact.Other.Name}");
        Contacts.Add(contact);
    }

    protected override void OnContactStaying(in Contact contact) => Lines.Add($"touch:{contact.Other.Name}");
    protected override void OnContactEnded(in Contact contact) => Lines.Add($"end:{contact.Other.Name}");
    protected override void OnPointerPressed(in PointerEvent pointer) => Pointer("pressed", pointer);
    protected override void OnPointerReleased(in PointerEvent pointer) => Pointer("released", pointer);
    protected override void OnPointerLeft(in PointerEvent pointer) => Pointer("left", pointer);

    private void Pointer(string line, in PointerEvent pointer)
    {
        Lines.Add(line);
        Pointers.Add(pointer);
    }

    /// <summary>The lines with runs of the same line collapsed to one ("stay" ×5 reads as "stay*").</summary>
    public List<string> Collapsed()
    {
        var result = new List<string>();
        foreach (var line in Lines)
        {
            // The first repeat matches the bare line and adds the star; later repeats match the
            // starred form. So begin, touch, touch, touch gives begin, touch*, while a line seen
            // once stays bare. Only neighbours are merged, so a line that returns after another
            // starts a new entry.
            if (result.Count > 0 && (result[^1] == line || result[^1] == line + "*")) { result[^1] = line + "*"; continue; }
            result.Add(line);
        }
        return result;
    }
}
