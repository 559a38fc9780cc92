namespace ZizuziVedi.Game.KeeperAi;

internal static class KeeperStateExtensions
{
    /// <summary>The keeper that owns the state: the owner of the keeper machine at the top of the state's machines.</summary>
    public static GoalKeeper Keeper(this BState state) => state.GetMachine<GoalKeeperFSM>()!.Owner;
}
