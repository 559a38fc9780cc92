using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// A player's score, kept in its "score" player property (a 32-bit int) so every client of the room reads it.
/// Only the player itself writes it: these helpers act for the local player and refuse (logged) anyone else.
/// </summary>
public static class PlayerScoreExtensions
{
    public const string ScoreKey = "score";

    /// <summary>The player's score; 0 while it has none.</summary>
    public static int ReadScore(this NetworkPlayer player) => player.CustomProperties.Get(ScoreKey, 0);

    public static bool SetScore(this NetworkPlayer player, int score)
    {
        if (!player.IsLocal)
        {
            Log.Warning($"The score of player {player} is written only by that player; setting it to {score} here was refused");
            return false;
        }
        return NetworkSession.Require().Client.SetPlayerProperties(player.Id, new PropertyTable { { ScoreKey, score } });
    }

    /// <summary>Adds <paramref name="points"/> to the score (the local value already holds earlier additions not yet echoed).</summary>
    public static bool AddScore(this NetworkPlayer player, int points) => player.SetScore(unchecked(player.ReadScore() + points));
}
