using System.Globalization;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime;
using ZizuziVedi.Game.Frontend;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The shared start signal: the master stores an instant of the shared clock in the room, and every device counts
/// <see cref="Countdown"/> seconds from it on that clock, so all start together however late they loaded.
/// </summary>
public sealed class CountdownTimer : NetworkListener
{
    public const string CountdownStartTime = "StartTime";

    // One expiry event per engine (per thread), so engines in one process stay apart.
    [ThreadStatic] private static GameEvent? _expired;

    /// <summary>Raised once on this device when its count ends.</summary>
    public static GameEvent OnCountdownTimerHasExpired => _expired ??= new GameEvent();

    public float Countdown = 5.0f;
    public InforText? inforText;

    [NonSerialized] public bool isTimerRunning;
    [NonSerialized] public int startTime;

    [NonSerialized] private int _shownSeconds = int.MinValue;

    private static NetworkSession? Session => NetworkSession.Current;

    protected override void OnFirstActive()
    {
        if (inforText?.uiText == null) Log.Error("Reference to 'Text' is not set. Please set a valid reference.");
    }

    protected override void OnEnabled()
    {
        Log.Info("CountdownTimer enabled: listening to the room");
        Initialize();
    }

    protected override void OnDisabled() => Log.Info("CountdownTimer disabled: no longer listening to the room");

    protected override void OnRoomPropertiesChanged(PropertyTable changes)
    {
        Log.Info("CountdownTimer.OnRoomPropertiesUpdate " + changes);
        Initialize();
    }

    public void Initialize()
    {
        if (!TryGetStartTime(out var propStartTime)) return;
        startTime = propStartTime;
        Log.Info("Initialize sets StartTime " + startTime + " server time now: " + (Session?.ServerTimestamp ?? 0)
            + " remain: " + TimeRemaining().ToString(CultureInfo.InvariantCulture));
        isTimerRunning = TimeRemaining() > 0f;
        if (isTimerRunning) OnTimerRuns();
        else OnTimerEnds();
    }

    public float TimeRemaining() => TimeRemainingAt(Session?.ServerTimestamp ?? startTime);

    /// <summary>Seconds left at <paramref name="now"/> on the shared clock; the difference wraps like the clock.</summary>
    public float TimeRemainingAt(int now) => Countdown - ServerClock.Elapsed(startTime, now) / 1000f;

    public void OnTimerRuns()
    {
        isTimerRunning = true;
        Enabled = true;
        inforText?.SceneObject.SetActive(true);
    }

    public void OnTimerEnds()
    {
        isTimerRunning = false;
        Enabled = false;
        Log.Info("Emptying info text.");
        if (inforText != null)
        {
            if (inforText.uiText != null) inforText.uiText.Text = "";
            inforText.SceneObject.SetActive(false);
        }
        _shownSeconds = int.MinValue;
        OnCountdownTimerHasExpired.Raise();
    }

    protected override void OnFrame()
    {
        if (!isTimerRunning) return;
        var remaining = TimeRemaining();
        var seconds = (int)MathF.Round(remaining, MidpointRounding.AwayFromZero);
        if (seconds != _shownSeconds && inforText?.uiText != null)
        {
            _shownSeconds = seconds;
            inforText.uiText.Text = string.Format(CultureInfo.InvariantCulture, "Game starts in {0} seconds", remaining.ToString("n0", CultureInfo.InvariantCulture));
        }
        if (remaining <= 0f) OnTimerEnds();
    }

    /// <summary>Publishes the shared clock's current value as the room's start instant.</summary>
    public static void SetStartTime()
    {
        var session = NetworkSession.Require();
        var wasSet = TryGetStartTime(out _);
        var props = new PropertyTable { [CountdownStartTime] = session.ServerTimestamp };
        session.Client.SetRoomProperties(props);
        Log.Info("Set Custom Props for Time: " + props + " wasSet: " + (wasSet ? "True" : "False"));
    }

    /// <summary>The room's start instant if set; otherwise false, with the shared clock's current value.</summary>
    public static bool TryGetStartTime(out int startTimestamp)
    {
        var session = NetworkSession.Current;
        startTimestamp = session?.ServerTimestamp ?? 0;
        if (session?.CurrentRoom?.CustomProperties.TryGet<int>(CountdownStartTime, out var value) == true)
        {
            startTimestamp = value;
            return true;
        }
        return false;
    }
}
