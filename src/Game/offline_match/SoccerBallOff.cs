using System.Collections;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content;

namespace ZizuziVedi.Game.OfflineMatch;

/// <summary>
/// The ball of the offline match: rests at the spawn point until pressed and swiped, is kicked by a force taken
/// from the swipe, breaks <see cref="lifetime"/> seconds later and, one second after the break, asks the match for
/// a successor and removes itself. Removes itself at once when the match is over.
/// </summary>
public sealed class SoccerBallOff : Component
{
    public int Force = 210;
    public float fadespeed = 2f;
    public int lifetime = 3;
    public bool hasTriggered;
    public Vector3 startPos;
    public bool decreaseAlpha;
    public float alpha = 1f;
    public SceneObject? Destruction;
    public SceneObject? EngineTrail;

    [NonSerialized] private RigidBody? rigidbody;
    [NonSerialized] private Collider? collider;
    [NonSerialized] private MeshRenderer? renderer;
    [NonSerialized] private SceneObject? howToShot;

    protected override void OnCreated()
    {
        rigidbody = GetComponent<RigidBody>();
        collider = GetComponent<Collider>();
        renderer = GetComponent<MeshRenderer>();
    }

    protected override void OnFirstActive() => howToShot = SceneObject.Find("HowToShot");

    protected override void OnPointerPressed(in PointerEvent pointer) => startPos = BallSwipe.PointerWorldPoint(Transform, pointer);

    protected override void OnPointerReleased(in PointerEvent pointer)
    {
        if (howToShot.Exists()) howToShot!.SetActive(false);
        var end = BallSwipe.PointerWorldPoint(Transform, pointer);
        var d = end - startPos;
        if (d.LengthSquared() < 9.99999944e-11f) return;
        if (rigidbody == null || !rigidbody.IsKinematic) return;
        rigidbody.IsKinematic = false;
        rigidbody.AddForce(new Vector3(d.X * Force, d.Y * Force, d.Length() * Force));
        StartSequence(BreakSequence());
    }

    private IEnumerator BreakSequence()
    {
        yield return Wait.Seconds(lifetime);
        DestroyBall();
        if (renderer != null)
        {
            foreach (var material in renderer.Materials) BallSwipe.SwitchToAlphaBlending(material);
        }
        decreaseAlpha = true;
        StartSequence(WaitForRespawn());
    }

    /// <summary>Breaks the ball at once: it stops, its collider and renderer go off and the break effect shows.</summary>
    public void DestroyBall()
    {
        if (!SceneObject.Exists()) return;
        Log.Info("=========> Destroy other player Ball()");
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        if (collider != null) collider.Enabled = false;
        if (renderer != null) renderer.Enabled = false;
        EngineTrail?.SetActive(false);
        Destruction?.SetActive(true);
        StartSequence(RemoveAfter(2f));
    }

    private IEnumerator RemoveAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        SceneObject.RemoveNow();
    }

    private IEnumerator WaitForRespawn()
    {
        yield return Wait.Seconds(1f);
        Log.Info("WaitForRespawn()");
        var match = SceneObject.FindComponent<SoccerOff>();
        match?.spawnBall();
        SceneObject.RemoveNow();
        Log.Info($"Respawn asked of {match?.ToString() ?? "no match controller"}");
    }

    protected override void OnFrame()
    {
        if (decreaseAlpha)
        {
            if (alpha > 0f) alpha -= Time.FrameTime * fadespeed;
            else
            {
                if (renderer != null) renderer.Enabled = false;
                EngineTrail?.SetActive(false);
                Destruction?.SetActive(true);
            }
        }
        if (SoccerOff.gameOver) SceneObject.RemoveNow();
    }
}
