namespace ZizuziVedi.Services.Contract;

/// <summary>Answer of an anonymous sign-in: who the player is and the token for later calls.</summary>
public sealed record SessionInfo(string PlayerId, string SessionToken, DateTime ExpiresAt);

/// <summary>The signed-in player; <see cref="PlayerName"/> is null until a name is set.</summary>
public sealed record PlayerProfile(string PlayerId, string? PlayerName);

public sealed record PlayerNameResult(string PlayerName);
