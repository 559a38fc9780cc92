namespace ZizuziVedi.Services;

/// <summary>The database connections of a services host at one moment.</summary>
/// <param name="InUse">Connections lent to a request (or to the writer) right now.</param>
/// <param name="Max">The most there can be; requests beyond wait for one.</param>
public readonly record struct DatabasePoolState(int InUse, int Max);
