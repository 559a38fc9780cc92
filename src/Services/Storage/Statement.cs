namespace ZizuziVedi.Services.Storage;

/// <summary>One SQL statement with its parameters, for sending several together.</summary>
internal readonly record struct Statement(string Sql, (string Name, object? Value)[] Args);
