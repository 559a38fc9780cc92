/*
 * Drives one device through a networked match, mostly by reacting to events. OnFirstActive
 * publishes the loaded flag, and OnPlayerPropertiesChanged lets the master set the start time once
 * the whole room has it. When the countdown expires, StartGame creates the first ball; later balls
 * come from SoccerBall.RespawnBall, which calls CreateNewBall through Instance. A change of lives
 * or a departing player leads to CheckEndOfGame, then EndOfGame and ShowUIResult. An idle exit
 * runs from _LeaveRoom through OnLeftRoom and OnDisconnected, which loads the main menu.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Services;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// Runs the networked match on each device: reports the scene loaded, lets the master set the shared start, creates
/// the local player's ball after the countdown, leaves the room after a minute without play, and decides the end
/// and the winner from the players' networked lives and scores, the same way on every device.
/// </summary>
public sealed class OnlineGameManager : NetworkListener
{
    public const string MainMenuScene = "ZizuziVedi-MainMenu";
    public const float IdleLeaveSeconds = 60f;

    /// <summary>
    /// Held per thread, so engines running on different threads of one process each find their own
    /// manager, and a thread without a match scene reads null.
    /// </summary>
    [ThreadStatic] private static OnlineGameManager? _instance;

    /// <summary>The manager of this engine's match scene.</summary>
    public static OnlineGameManager? Instance { get => _instance; private set => _instance = value; }

    public UIResultGame? uiResultGame;
    public SceneObject? canvasGamePlay;
    public string playerBall = "";
    public InforText? InfoText;
    public TextLabel? winnerIsText;
    public Transform[] spawnBallPos = [];
    public Transform[] spawnBallPos2 = [];

    [NonSerialized] public Lang? lang;

    private static NetworkSession? Session => NetworkSession.Current;

    protected override void OnCreated() => Instance = this;

    protected override void OnRemoved()
    {
        // Cleared only if it still points here: a newer manager may already have registered itself
        // in OnCreated.
        if (Instance == this) Instance = null;
        // Leaving the match scene (the result panel's button) ends the online session too: a device left behind
        // in the room could not log in from the lobby again.
        var session = Session;
        if (session is { IsConnected: true })
        {
            Log.Info("The match scene is closing: disconnecting from the rooms server");
            session.Disconnect();
        }
        base.OnRemoved();
    }

    protected override void OnEnabled() => CountdownTimer.OnCountdownTimerHasExpired.Add(OnCountdownTimerIsExpired);

    protected override void OnDisabled() => CountdownTimer.OnCountdownTimerHasExpired.Remove(OnCountdownTimerIsExpired);

    protected override void OnFirstActive()
    {
        // The master waits for this flag from each player in the room before it sets the start
        // time.
        Session?.Client.SetPlayerProperties(new PropertyTable { [OnlineGame.PLAYER_LOADED_LEVEL] = true });
        uiResultGame?.SceneObject.SetActive(false);
        lang = SceneObject.FindComponent<Lang>();
    }

    /// <summary>
    /// English until OnFirstActive has looked up the Lang component, and whenever the scene has
    /// none.
    /// </summary>
    private bool English => lang?.useEngLish ?? true;

    protected override void OnPlayerPropertiesChanged(NetworkPlayer targetPlayer, PropertyTable changedProps)
    {
        // Lives are checked on every device, before the master-only part below, because each
        // device works out the end of the match for itself.
        if (changedProps.ContainsKey(OnlineGame.PLAYER_LIVES))
        {
            CheckEndOfGame();
            return;
        }
        var session = Session;
        if (session == null || !session.IsMasterClient) return;
        var startTimeIsSet = CountdownTimer.TryGetStartTime(out _);
        if (!changedProps.ContainsKey(OnlineGame.PLAYER_LOADED_LEVEL)) return;
        if (!CheckAllPlayerLoadedLevel())
        {
            Log.Info("setting text waiting for players! ");
            if (InfoText?.uiText != null) InfoText.uiText.Text = English ? "Waiting for other players..." : "等待其他玩家...";
        }
        else if (!startTimeIsSet)
        {
            // Reached only while the room has no start time, so a loaded flag that arrives after
            // the start does not move the shared clock.
            CountdownTimer.SetStartTime();
        }
    }

    /// <summary>
    /// The one who left may have been the last player with balls remaining, and no further change
    /// of lives would then come to end the match.
    /// </summary>
    protected override void OnPlayerLeft(NetworkPlayer otherPlayer) => CheckEndOfGame();

    protected override void OnLeftRoom() => Session?.Disconnect();

    protected override void OnDisconnected(DisconnectCause cause, string message)
    {
        Log.Info($"Disconnected from the match ({cause}) {message}");
        SceneLoader.Load(MainMenuScene);
    }

    public void OnCountdownTimerIsExpired() => StartGame();

    public void StartGame()
    {
        Log.Info("StartGame!");
        uiResultGame?.SceneObject.SetActive(false);
        CreateNewBall();
    }

    /// <summary>
    /// A player whose flag is absent counts as not loaded, and so does the whole room when there is
    /// no current room.
    /// </summary>
    public bool CheckAllPlayerLoadedLevel()
    {
        var room = Session?.CurrentRoom;
        if (room == null) return false;
        foreach (var player in room.Players)
        {
            if (!player.CustomProperties.TryGet<bool>(OnlineGame.PLAYER_LOADED_LEVEL, out var loaded) || !loaded) return false;
        }
        return true;
    }

    public void CreateNewBall()
    {
        AudioController.Instance?.PlayJoin();
        var session = Session;
        var local = session?.LocalPlayer;
        var room = session?.CurrentRoom;
        if (session == null || local == null || room == null) return;

        // Turns an id into a zero-based index: id 1 gives 0, id 2 gives 1. Max holds an id of 0 or
        // less at 0, since a negative index would throw below. With 3 spawn points, id 5 gives 4 %
        // 3 = 1, the second point.
        var spawnIndex = Math.Max(local.Id - 1, 0);
        Transform[] points;
        // The count is read again for each ball, so when one of three players leaves, the next
        // balls switch from spawnBallPos to spawnBallPos2.
        switch (room.PlayerCount)
        {
            case 1:
            case 3:
                points = spawnBallPos;
                break;
            case 2:
                Log.Info("index : " + spawnIndex.ToString(CultureInfo.InvariantCulture));
                points = spawnBallPos2;
                break;
            default:
                return;
        }
        if (points.Length == 0)
        {
            Log.Error($"No ball spawn points for {room.PlayerCount} players on '{SceneObject.Path}'");
            return;
        }
        // Ids are not reused, so one can outgrow the spawn points: wrap around them.
        var spawn = points[spawnIndex % points.Length];
        var ballObject = session.CreateNetworkObject(playerBall, spawn.Position, Quaternion.Identity, 0, null);
        var ball = ballObject?.GetComponent<SoccerBall>();
        if (ball != null) ball.Owner = ballObject!.GetComponent<NetworkView>()?.Owner;
        else Log.Error($"The ball '{playerBall}' could not be created on the network");
        InvokeLeaveRoom();
    }

    /// <summary>
    /// The minute runs from the creation of a ball, not from the kick. SoccerBall.RespawnBall
    /// cancels the pending call before it creates the next ball, which gives each new ball its full
    /// 60 seconds.
    /// </summary>
    public void InvokeLeaveRoom() => CallLater(nameof(_LeaveRoom), IdleLeaveSeconds);

    public void CancelInvokeLeaveRoom() => CancelCalls(nameof(_LeaveRoom));

    public void _LeaveRoom()
    {
        Log.Info("Leaving the room: no ball kicked for a minute");
        Session?.Client.LeaveRoom(becomeInactive: true);
    }

    /// <summary>
    /// The match goes on while at least one player in the room has lives above 0. A player without
    /// the lives property does not hold it open.
    /// </summary>
    public void CheckEndOfGame()
    {
        var session = Session;
        var room = session?.CurrentRoom;
        if (session == null || room == null) return;
        foreach (var player in room.Players)
        {
            if (player.CustomProperties.TryGet<int>(OnlineGame.PLAYER_LIVES, out var lives) && lives > 0) return;
        }
        if (session.IsMasterClient) StopAllSequences();

        var local = session.LocalPlayer;
        foreach (var player in room.Players)
        {
            var score = player.ReadScore();
            // Each device submits just its own player's score, so one result is not sent once per
            // device; a score of 0 is not submitted.
            if (score >= 1 && local != null && player.Id == local.Id)
            {
                Leaderboards.Instance?.AddScore(score);
                Log.Info(player.Nickname + " add score: " + score.ToString(CultureInfo.InvariantCulture));
            }
        }

        var winner = "";
        // Starting at -1 lets a score of 0 win. The strict comparison gives a tie to whoever comes
        // first in room.Players: scores of 3, 5 and 5 pick the second player.
        var best = -1;
        foreach (var player in room.Players)
        {
            var score = player.ReadScore();
            if (score > best)
            {
                winner = player.Nickname;
                best = score;
            }
        }
        StartSequence(EndOfGame(winner, best));
    }

    /// <summary>
    /// Waits about 2 seconds, and ShowUIResult adds 1 more, so the panel appears roughly 3 seconds
    /// after the check. Winner and score were fixed before the wait, so later property changes do
    /// not alter them.
    /// </summary>
    public IEnumerator EndOfGame(string winner, int score)
    {
        var timer = 2.0f;
        while (timer > 0f)
        {
            yield return Wait.EndOfFrame;
            timer -= Time.FrameTime;
        }
        yield return ShowUIResult(winner, score);
    }

    public IEnumerator ShowUIResult(string winner, int score)
    {
        yield return Wait.Seconds(1f);
        uiResultGame?.SceneObject.SetActive(true);
        canvasGamePlay?.SetActive(false);
        // Only the displayed name is cleaned. The sound below compares the raw winner with the
        // local Nickname, which a name cut to 24 characters would no longer match.
        var shown = OnlineText.Clean(winner);
        var english = string.Format(CultureInfo.InvariantCulture, "Player {0} won with {1} points", shown, score);
        if (winnerIsText != null)
            winnerIsText.Text = English ? english : string.Format(CultureInfo.InvariantCulture, "选手 {0} 赢  {1} 点", shown, score);
        Log.Info(english);
        var local = Session?.LocalPlayer;
        AudioController.Instance?.PlayEndGame(local != null && local.Nickname == winner ? EndGameResult.Win : EndGameResult.Loss);
    }
}
