namespace ZizuziVedi.Engine.Networking;

public sealed partial class NetworkSession
{
    private SceneLoadOperation? _levelLoad;

    /// <summary>
    /// When on, a level the room's master loads with <see cref="LoadLevelForRoom"/> is loaded here too, also on
    /// joining a room whose master loaded one before (if it is not the scene already shown).
    /// </summary>
    public bool SyncLevelWithMaster { get; set; }

    /// <summary>
    /// When on (the default), everything the session hears waits while a room level loads, so nothing meant for
    /// the new level (notifications, objects, calls, state) lands in the old scene; it comes once the level is active.
    /// </summary>
    public bool HoldMessagesWhileLoading { get; set; } = true;

    /// <summary>Progress of the last room level load, 0 to 1: 0 before any, 1 once the level is active.</summary>
    public float LevelLoadProgress => _levelLoad?.Progress ?? 0f;

    /// <summary>True while a room level is loading.</summary>
    public bool IsLoadingLevel => _levelLoad is { IsDone: false };

    private bool HoldsMessages => HoldMessagesWhileLoading && IsLoadingLevel;

    /// <summary>
    /// Loads <paramref name="sceneName"/> asynchronously here and, from the room's master, on every player of the
    /// room that synchronises its level (late joiners included). Elsewhere it loads the scene here only.
    /// </summary>
    public SceneLoadOperation LoadLevelForRoom(string sceneName)
    {
        if (InRoom)
        {
            if (IsMasterClient) Client.LoadLevel(sceneName);
            else Log.Warning($"Only the room's master loads a level for the room; '{sceneName}' is loaded on this client only");
        }
        return StartLevelLoad(sceneName);
    }

    private void OnLevelLoadRequested(string sceneName)
    {
        if (!SyncLevelWithMaster) return;
        Log.Info($"The room's master loaded '{sceneName}'; loading it here");
        StartLevelLoad(sceneName);
    }

    private void FollowRoomLevel()
    {
        var level = CurrentRoom?.LevelName;
        if (!SyncLevelWithMaster || string.IsNullOrEmpty(level) || level == Runtime.Scenes.ActiveName || IsLoadingLevel) return;
        Log.Info($"The room plays '{level}'; loading it here");
        StartLevelLoad(level);
    }

    private SceneLoadOperation StartLevelLoad(string sceneName)
    {
        var operation = Runtime.Scenes.LoadAsync(sceneName);
        _levelLoad = operation;
        return operation;
    }
}
