using ZizuziVedi.Services;
using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Tests.Services.Support;

/// <summary>Other players on the game's services, made directly through the client library.</summary>
internal static class Board
{
    public const string Id = "Brisko";

    /// <summary>Signs in one new player per score, names them, submits their scores; returns their ids in that order.</summary>
    public static string[] AddPlayers(ServicesGame game, params double[] scores) => ServicesGame.Call(async () =>
    {
        var ids = new List<string>();
        for (var i = 0; i < scores.Length; i++)
        {
            using var client = game.NewClient();
            ids.Add(await client.SignInAnonymouslyAsync());
            await client.UpdatePlayerNameAsync($"Player{i}");
            await client.AddScoreAsync(Id, scores[i]);
        }
        return ids.ToArray();
    });

    /// <summary>Archives the board's entries as a version, as the server's reset command does; returns the version id.</summary>
    public static string Reset(ServicesGame game) => ServicesGame.Call(async () =>
        (await ServicesHost.ResetLeaderboardAsync(new ServicesHostOptions { DataDirectory = game.ServerDirectory }, Id))!);

    public static void Submit(ServicesClient client, double score) => ServicesGame.Call(() => client.AddScoreAsync(Id, score));
}
