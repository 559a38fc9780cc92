using System.Collections;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Physics;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// A player's ball in the online match, one copy on every device. Only the owner's device takes the swipe, runs
/// the kick and decides when the ball breaks and when the next one may come, telling every device through the
/// "DestroyBall" and "RespawnBall" calls. Every broken ball costs its owner one life.
/// </summary>
public sealed class SoccerBall : Component
{
    /// <summary>The player credited when this ball scores; set only on the device that created the ball.</summary>
    public NetworkPlayer? Owner { get; set; }

    public int Force = 210;
    public float fadespeed = 0.2f;
    public int lifetime = 3;
    public bool hasTriggered;
    public Vector3 startPos;
    public bool decreaseAlpha;
    public float alpha = 1f;
    public SceneObject? Destruction;
    public SceneObject? EngineTrail;

    [NonSerialized] private NetworkView? netView;
    [NonSerialized] private RigidBody? rigidbody;
    [NonSerialized] private Collider? collider;
    [NonSerialized] private MeshRenderer? renderer;
    [NonSerialized] private bool controllable = true;
    [NonSerialized] private int playerNumber;
    [NonSerialized] private bool respawnArrived;

    private const float RemovalDelay = 2f;
    private const float RespawnWaitLimit = 10f;

    public int GetPlayerNumber() => playerNumber;

    public void SetOwer(NetworkPlayer ower) => Owner = ower;

    private bool IsOwnersCopy => netView != null && netView.IsMine;

    protected override void OnCreated()
    {
        netView = GetComponent<NetworkView>();
        rigidbody = GetComponent<RigidBody>();
        collider = GetComponent<Collider>();
        renderer = GetComponent<MeshRenderer>();
        Destruction?.SetActive(false);
    }

    protected override void OnFirstActive()
    {
        var index = netView?.Owner.GetPlayerIndex() ?? -1;
        var color = OnlineGame.GetColor(index);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material is { } material) material.Color = color;
        }
        playerNumber = index;
    }

    protected override void OnPointerPressed(in PointerEvent pointer)
    {
        if (!IsOwnersCopy || !controllable) return;
        startPos = BallSwipe.PointerWorldPoint(Transform, pointer);
    }

    protected override void OnPointerReleased(in PointerEvent pointer)
    {
        if (!IsOwnersCopy || !controllable) return;
        AudioController.Instance?.PlayKick();
        var d = BallSwipe.PointerWorldPoint(Transform, pointer) - startPos;
        if (d.LengthSquared() < 9.99999944e-11f) return;
        if (rigidbody == null || !rigidbody.IsKinematic) return;
        rigidbody.IsKinematic = false;
        rigidbody.AddForce(new Vector3(d.X * Force, d.Y * Force, d.Length() * Force));
        StartSequence(EndSequence());
    }

    private IEnumerator EndSequence()
    {
        yield return Wait.Seconds(lifetime);
        netView?.CallRemote(nameof(DestroyBall));
        if (renderer != null)
        {
            foreach (var material in renderer.Materials) BallSwipe.SwitchToAlphaBlending(material);
        }
        decreaseAlpha = true;
        yield return Wait.Seconds(OnlineGame.PLAYER_RESPAWN_TIME);
        netView?.CallRemote(nameof(RespawnBall));
    }

    protected override void OnFrame()
    {
        if (!IsOwnersCopy || !controllable || !decreaseAlpha || alpha <= 0f || renderer == null) return;
        alpha -= Time.FrameTime * fadespeed * 10f;
        foreach (var material in renderer.Materials) material.Color = material.Color.WithAlpha(alpha);
    }

    [RemoteCallable]
    private void DestroyBall()
    {
        if (!SceneObject.Exists()) return;
        var mine = IsOwnersCopy;
        Log.Info(mine ? "=========> DestroyBall()" : "=========> Destroy other player Ball()");
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        if (collider != null) collider.Enabled = false;
        if (renderer != null) renderer.Enabled = false;
        controllable = false;
        EngineTrail?.SetActive(false);
        Destruction?.SetActive(true);
        if (!mine) return;

        var session = NetworkSession.Current;
        var local = session?.LocalPlayer;
        if (session != null && local != null && local.CustomProperties.TryGet<int>(OnlineGame.PLAYER_LIVES, out var lives))
        {
            session.Client.SetPlayerProperties(new PropertyTable { [OnlineGame.PLAYER_LIVES] = lives <= 1 ? 0 : lives - 1 });
        }
        StartSequence(RemoveLater());
    }

    /// <summary>
    /// Removes the broken ball 2 s after the break. On a slow or lossy link the owner's "RespawnBall" can come back
    /// later than that, and a call for a removed object is dropped, which would leave the player without a next
    /// ball; so the owner's copy, already invisible, stays until its own call is back (at most <see cref="RespawnWaitLimit"/>).
    /// </summary>
    private IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(RemovalDelay);
        var waited = 0f;
        while (!respawnArrived && waited < RespawnWaitLimit)
        {
            waited += Time.FrameTime;
            yield return Wait.NextFrame;
        }
        NetworkSession.Current?.RemoveNetworkObject(SceneObject);
    }

    [RemoteCallable]
    private void RespawnBall()
    {
        Log.Info("======> RespawnBall()");
        if (!IsOwnersCopy) return;
        respawnArrived = true;
        var local = NetworkSession.Current?.LocalPlayer;
        if (local == null || !local.CustomProperties.TryGet<int>(OnlineGame.PLAYER_LIVES, out var lives) || lives <= 0) return;
        var manager = OnlineGameManager.Instance;
        if (manager == null) return;
        manager.CancelInvokeLeaveRoom();
        manager.CreateNewBall();
    }
}
