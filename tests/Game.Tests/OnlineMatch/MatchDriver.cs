using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.Content;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Scenes;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>Brings the games of a rig from the lobby into a started online match, as their players would.</summary>
internal static class MatchDriver
{
    /// <summary>Logs everyone in, the first creates "Pitch", the others join from the list, and the master starts.</summary>
    public static void IntoRoom(OnlineRig rig, params OnlineClient[] clients)
    {
        for (var i = 0; i < clients.Length; i++) rig.Login(clients[i], NameOf(clients[i]));
        rig.CreateRoom(clients[0], "Pitch", "3");
        foreach (var client in clients.Skip(1)) rig.JoinFromList(client, "Pitch");
        rig.WaitAllReady(clients);
        rig.WaitUntil(() => clients[0].Active("StartGameButton"), "the master sees the start button");
    }

    /// <summary>A swipe that sends the ball over the bar from any spawn point.</summary>
    public static readonly Vector2 Miss = new(0f, -600f);

    /// <summary>Kicks each client's balls as they come: the first with <paramref name="first"/>, the rest over the bar.</summary>
    public static void PlayOut(OnlineRig rig, OnlineClient[] clients, Func<OnlineClient, Vector2?> first, Func<bool> until, string what)
    {
        var kicked = new Dictionary<OnlineClient, Dictionary<SoccerBall, (Vector2? Swipe, long At)>>();
        foreach (var c in clients) kicked[c] = new Dictionary<SoccerBall, (Vector2?, long)>(ReferenceEqualityComparer.Instance);
        rig.WaitUntil(() =>
        {
            foreach (var c in clients)
            {
                if (!c.SwipeDone) continue;
                var ball = c.OwnBall;
                if (ball == null) continue;
                if (kicked[c].TryGetValue(ball, out var earlier))
                {
                    // Still at rest two seconds after its swipe (a press lost to a busy frame): swipe it again.
                    if (earlier.Swipe is not { } again || System.Diagnostics.Stopwatch.GetElapsedTime(earlier.At).TotalSeconds < 2) continue;
                    kicked[c][ball] = (again, System.Diagnostics.Stopwatch.GetTimestamp());
                    c.SwipeOwnBall(again);
                    continue;
                }
                var swipe = kicked[c].Count == 0 ? first(c) : Miss;
                kicked[c][ball] = (swipe, System.Diagnostics.Stopwatch.GetTimestamp());
                if (swipe is { } s) c.SwipeOwnBall(s);
            }
            return until();
        }, what);
    }

    public static float SpawnX(OnlineClient c) => c.Do(() => c.OwnBall!.Transform.Position.X);

    public static string NameOf(OnlineClient client) => char.ToUpperInvariant(client.Name[0]) + client.Name[1..];

    /// <summary>
    /// Starts the match from the lobby and waits until every game shows the match scene. <paramref name="inMatch"/>
    /// runs on each game as soon as its match scene is active (before the countdown can end).
    /// </summary>
    public static void Start(OnlineRig rig, OnlineClient[] clients, Action<OnlineClient>? inMatch = null)
    {
        clients[0].Click("StartGameButton");
        Assert.True(clients[0].Active("OnlineLoadingScene"));
        var prepared = new HashSet<OnlineClient>();
        rig.WaitUntil(() =>
        {
            foreach (var c in clients)
            {
                if (c.Scene != SoccerOnlineScene.Name || !prepared.Add(c)) continue;
                c.Do(() => inMatch?.Invoke(c));
            }
            return prepared.Count == clients.Length;
        }, "every game shows the match");
    }

    /// <summary>Shorter balls for tests that play many of them; the rules do not depend on the length.</summary>
    public static void QuickBalls(OnlineClient client, int lifetime = 1) =>
        client.Runtime.Templates.Get(OnlineMatchContent.BallTemplateName)!.GetComponent<SoccerBall>()!.lifetime = lifetime;

    /// <summary>Switches off the keeper's reaction volume so its random slide cannot decide a shot.</summary>
    public static void NoKeeperReaction(OnlineClient client) => SceneObject.Find("Jump")!.SetActive(false);

    public static void WaitStarted(OnlineRig rig, params OnlineClient[] clients) =>
        rig.WaitUntil(() => clients.All(c => c.Logged("StartGame!") > 0 && c.OwnBall != null), "every game started with its ball");

    public static int Score(OnlineClient on, OnlineClient of) =>
        on.Do(() => on.Session!.CurrentRoom!.GetPlayer(of.Player!.Id)!.ReadScore());

    public static int Lives(OnlineClient on, OnlineClient of) =>
        on.Do(() => on.Session!.CurrentRoom!.GetPlayer(of.Player!.Id)?.CustomProperties.Get(OnlineGame.PLAYER_LIVES, -1) ?? -1);
}
