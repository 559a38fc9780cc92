/*
 * Decides at discovery time whether a store test runs or is reported as skipped. xUnit reads the
 * discoverer named in the attribute on a test method and calls its Discover, which asks
 * PostgresSkip for a reason. With no reason, the base discoverer builds the usual test cases; with
 * one, a single skipped case carrying the reason is returned. Discoverers are named by strings, so
 * renaming a class, its namespace or the assembly must be matched in the attributes.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>A fact that runs once per store class; in a <see cref="UsesPostgresAttribute"/> class it is reported skipped without PostgreSQL.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ZizuziVedi.Services.Tests.Infrastructure.StoreFactDiscoverer", "Services.Tests")]
public sealed class StoreFactAttribute : FactAttribute;

/// <summary>The theory form of <see cref="StoreFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
[XunitTestCaseDiscoverer("ZizuziVedi.Services.Tests.Infrastructure.StoreTheoryDiscoverer", "Services.Tests")]
public sealed class StoreTheoryAttribute : TheoryAttribute;

internal static class PostgresSkip
{
    /// <summary>
    /// Returns null when the test may run, otherwise the text shown as the skip reason.
    /// </summary>
    public static string? Reason(ITestMethod testMethod)
    {
        // xUnit's reflection abstraction looks attributes up by assembly-qualified name, not by
        // Type.
        bool usesPostgres = testMethod.TestClass.Class.GetCustomAttributes(typeof(UsesPostgresAttribute).AssemblyQualifiedName).Any();
        return usesPostgres && UsesPostgresAttribute.ConnectionString is null
            ? $"PostgreSQL tests need {UsesPostgresAttribute.EnvironmentVariable} (see .ci/postgres.sh)"
            : null;
    }
}

public sealed class StoreFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    private readonly IMessageSink _sink = diagnosticMessageSink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        PostgresSkip.Reason(testMethod) is { } reason
            ? [new XunitSkippedDataRowTestCase(_sink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class StoreTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    private readonly IMessageSink _sink = diagnosticMessageSink;

    /// <summary>
    /// A skipped theory gives one case for the whole method, because its data rows are not
    /// enumerated on this path.
    /// </summary>
    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        PostgresSkip.Reason(testMethod) is { } reason
            ? [new XunitSkippedDataRowTestCase(_sink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)]
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
