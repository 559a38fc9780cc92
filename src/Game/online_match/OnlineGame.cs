using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The vocabulary every device of an online match shares: the player property keys and the match constants,
/// and the colour of each player index. The "score" key is the networking layer's own
/// (<see cref="Engine.Networking.PlayerScoreExtensions.ScoreKey"/>); the room property "StartTime" belongs to the countdown.
/// </summary>
public static class OnlineGame
{
    /// <summary>Player property (bool): ready in the lobby.</summary>
    public const string PLAYER_READY = "IsPlayerReady";

    /// <summary>Player property (int): balls left.</summary>
    public const string PLAYER_LIVES = "PlayerLives";

    /// <summary>Player property (bool): the match scene has loaded.</summary>
    public const string PLAYER_LOADED_LEVEL = "PlayerLoadedLevel";

    /// <summary>Balls each player starts with.</summary>
    public const int PLAYER_MAX_LIVES = 10;

    /// <summary>Seconds between a ball's destruction call and its respawn call.</summary>
    public const float PLAYER_RESPAWN_TIME = 1.0f;

    /// <summary>The opaque colour of a player index: red, green, blue, cyan for 0 to 3, black for anything else.</summary>
    public static Color GetColor(int colorChoice) => colorChoice switch
    {
        0 => new Color(1f, 0f, 0f, 1f),
        1 => new Color(0f, 1f, 0f, 1f),
        2 => new Color(0f, 0f, 1f, 1f),
        3 => new Color(0f, 1f, 1f, 1f),
        _ => new Color(0f, 0f, 0f, 1f),
    };
}
