namespace ZizuziVedi.Services.Tests.Infrastructure;

public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>Marks a test class that runs against PostgreSQL: its tests are skipped unless ZV_TEST_POSTGRES holds a connection string.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UsesPostgresAttribute : Attribute
{
    public const string EnvironmentVariable = "ZV_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } value ? value : null;
}
