using ZizuziVedi.Engine;
using ZizuziVedi.Services.Client;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// The game's gateway to the game services for identity and scores. The first one created becomes
/// <see cref="Instance"/> and lives across scenes; a later one (a reloaded scene that holds it too) removes
/// its own object but still runs its start-up, so a player who is not signed in gets a new attempt.
/// Results reach the rest of the game through the events; this component never touches the interface.
/// Its calls return at once and finish on the main thread; a failed call is logged and nothing is retried.
/// </summary>
public sealed partial class Leaderboards : Component
{
    public const string LeaderboardId = "Brisko";

    /// <summary>False after a sign-in attempt failed, true after one succeeded; while false, scores are dropped.</summary>
    public bool haveInternet = true;

    private ServicesConnection? _connection;
    private Task _startUp = Task.CompletedTask;
    private Action<int>? _onAddScore;

    // One per engine thread, as the engine itself is (tests run several engines side by side).
    [ThreadStatic] private static Leaderboards? _instance;

    /// <summary>The registered client: the first one created; cleared when its object is removed.</summary>
    public static Leaderboards? Instance => _instance;

    /// <summary>Raised when an anonymous sign-in fails.</summary>
    public event Action? OnShowPopUp;

    /// <summary>Raised with the entries around the player (<see cref="GetPlayerRange"/>), in board order.</summary>
    public event Action<IReadOnlyList<LeaderboardEntry>>? OnGetOtherPlayersScore;

    /// <summary>Raised with the player's own entry (<see cref="GetPlayerScore"/>).</summary>
    public event Action<LeaderboardEntry>? OnGetPlayersScore;

    /// <summary>
    /// Raised after a call of this client failed and was logged, with the operation's name, so that a screen
    /// waiting for an answer can stop waiting.
    /// </summary>
    public event Action<LeaderboardCallFailure>? OnCallFailed;

    /// <summary>Open to listeners; no call of this client raises it.</summary>
    public event Action<int>? OnAddScore
    {
        add => _onAddScore += value;
        remove => _onAddScore -= value;
    }

    /// <summary>The signed-in player's id; null while nobody is signed in.</summary>
    public string? PlayerId => Client.PlayerId;

    private ServicesConnection Connection => _connection ??= ServicesConnection.Of(GameRuntime.Require());

    private ServicesClient Client => Connection.Client;

    protected override void OnCreated()
    {
        if (_instance == null)
        {
            _instance = this;
            SceneObject.KeepAcrossScenes();
        }
        else
        {
            SceneObject.Remove();
        }
        _startUp = ServiceCall.Run("Leaderboards start-up", StartUp);
    }

    protected override void OnRemoved()
    {
        if (_instance == this) _instance = null;
    }

    private async Task StartUp()
    {
        await Connection.InitializeAsync();
        if (Client.IsSignedIn) return;
        await SignInAnonymously();
    }

    /// <summary>
    /// Runs a call of this client once its start-up and any sign-in under way have ended, so that a score or a
    /// name given meanwhile is sent as the signed-in player instead of being refused.
    /// </summary>
    private void Call(string name, Func<Task> call) => _ = ServiceCall.Run($"Leaderboards.{name}", async () =>
    {
        await WhenSignInSettled();
        try
        {
            await call();
        }
        catch (ServicesException failure)
        {
            Log.Exception(failure, $"Leaderboards.{name} failed");
            Listeners.Raise(OnCallFailed, new LeaderboardCallFailure(name, failure), nameof(OnCallFailed));
        }
    });

    private async Task WhenSignInSettled()
    {
        await _startUp;
        await Connection.WhenSettled();
    }

    /// <summary>
    /// Signs the player in anonymously. Each call subscribes this instance's handlers to the services'
    /// sign-in events for good, so every instance that ever started a sign-in hears every later outcome.
    /// The task ends when the request ends; a failure has been reported to those handlers by then.
    /// </summary>
    public async Task SignInAnonymously()
    {
        var client = Client;
        client.SignedIn += SignedIn;
        client.SignInFailed += SignInFailed;
        try
        {
            await Connection.SignInAnonymouslyAsync();
        }
        catch (ServicesException)
        {
            // Already reported through SignInFailed.
        }
    }

    private void SignedIn(string playerId)
    {
        Log.Info("Signed in as: " + playerId);
        haveInternet = true;
    }

    private void SignInFailed(ServicesException error)
    {
        Log.Warning("SignInFailed:" + error);
        haveInternet = false;
        Listeners.Raise(OnShowPopUp, nameof(OnShowPopUp));
    }

    /// <summary>Submits a finished match's score to the board, unless the last sign-in attempt failed.</summary>
    public void AddScore(int scoreAdd)
    {
        if (!haveInternet) return;
        Call(nameof(AddScore), async () =>
        {
            var entry = await Client.AddScoreAsync(LeaderboardId, scoreAdd);
            Log.Info(ServiceCall.Json(entry));
        });
    }

    /// <summary>Sets the player's display name; the answer and any failure are not looked at.</summary>
    public void UpdatePlayerName(string playerName)
    {
        _ = Quietly(async () =>
        {
            await WhenSignInSettled();
            await Client.UpdatePlayerNameAsync(playerName);
        });

        static async Task Quietly(Func<Task> call)
        {
            try { await call(); }
            catch (Exception) { /* the name is best effort: a failure changes nothing the game relies on */ }
        }
    }
}
