using System.Collections;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;

namespace ZizuziVedi.Game.BasketballGame;

/// <summary>
/// A basketball waiting at the spawn point. A press on it arms the throw; the throw happens when the pointer,
/// still held, leaves the ball: only the swipe's sideways travel steers it, height and depth are fixed.
/// </summary>
public sealed class Shooting : Component
{
    public const float RespawnDelay = 0.3f;
    public const float ThrownLifetime = 10f;

    /// <summary>Sideways force per pixel of swipe.</summary>
    public int forceX;

    /// <summary>Upward force of every throw.</summary>
    public int forceY;

    /// <summary>Forward force of every throw.</summary>
    public int forceZ;

    public bool shooting;
    public Vector3 start;
    public Vector3 end;

    protected override void OnFrame()
    {
        // At once: a thrown ball already waits for its delayed removal, and that would swallow an end-of-frame one.
        if (Basketball.gameOver) SceneObject.RemoveNow();
    }

    protected override void OnPointerPressed(in PointerEvent pointer)
    {
        shooting = true;
        start = OnScreen(pointer);
    }

    protected override void OnPointerLeft(in PointerEvent pointer)
    {
        if (!Input.PointerHeld || !shooting) return;
        end = OnScreen(pointer);

        var body = GetComponent<RigidBody>();
        if (body == null)
        {
            Log.Error($"{SceneObject.Name}: a basketball without a rigid body cannot be thrown");
            return;
        }
        body.IsKinematic = false;
        body.AddForce(ThrowForce(start, end, forceX, forceY, forceZ));
        shooting = false;

        StartSequence(HandOver());
        SceneObject.Remove(ThrownLifetime);
    }

    /// <summary>The force of a throw from a swipe between two screen points.</summary>
    public static Vector3 ThrowForce(Vector3 start, Vector3 end, int forceX, int forceY, int forceZ) =>
        new((end.X - start.X) * forceX, forceY, forceZ);

    private IEnumerator HandOver()
    {
        yield return Wait.Seconds(RespawnDelay);
        var controller = Camera.Main?.GetComponent<Basketball>();
        if (controller == null) Log.Error($"{SceneObject.Name}: there is no basketball controller on the main camera to spawn the next ball");
        else controller.spawnBall();
        SceneObject.RemoveComponent(this);
    }

    private static Vector3 OnScreen(in PointerEvent pointer) => new(pointer.ScreenPosition.X, pointer.ScreenPosition.Y, 0f);
}
