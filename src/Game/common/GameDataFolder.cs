namespace ZizuziVedi.Game.Common;

/// <summary>The folder the game keeps its data in (log, caches, the services session), handed to the game at start-up.</summary>
public sealed record GameDataFolder(string Path);
