using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Services;

/// <summary>A call of <see cref="Leaderboards"/> that failed: its operation's name ("GetPlayerScore", …) and the error.</summary>
public sealed record LeaderboardCallFailure(string Operation, ServicesException Error);
