namespace ZizuziVedi.Game.Tests.KeeperAi;

/// <summary>
/// Tests that step a physics world run on their own, after the parallel ones: two physics worlds stepping on
/// different threads at once have brought the test host down.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KeeperWorldCollection
{
    public const string Name = "keeper physics world";
}
