using System.Runtime.CompilerServices;

namespace ZizuziVedi.Services.Storage.Memory;

/// <summary>What each read takes out of a board's order, the same whichever store keeps the order.</summary>
internal static class OrderPicks
{
    /// <summary>The player's entry alone, or nothing.</summary>
    public static Func<LiveBoard, RankedEntry[]> Entry(string playerId) =>
        board => board.Find(playerId) is { } found ? [found] : [];

    /// <summary>The player's entry with up to <paramref name="around"/> on each side; nothing when the player has no entry.</summary>
    public static Func<LiveBoard, RankedEntry[]> Range(string playerId, int around) => board =>
    {
        var window = new RankedEntry[2 * around + 1];
        int? copied = board.Around(playerId, around, window);
        return window[..(copied ?? 0)];
    };

    /// <summary>Up to <paramref name="limit"/> entries from rank <paramref name="offset"/>; the board's total, read with them, goes to <paramref name="total"/>.</summary>
    public static Func<LiveBoard, RankedEntry[]> Page(int offset, int limit, StrongBox<int> total) => board =>
    {
        var page = new RankedEntry[limit];
        (total.Value, int copied) = board.Page(offset, page);
        return page[..copied];
    };

    /// <summary>The entries of the listed players that have one, in board order.</summary>
    public static Func<LiveBoard, RankedEntry[]> Players(IReadOnlyCollection<string> playerIds) =>
        board => [.. board.FindAll(playerIds.Distinct(StringComparer.Ordinal)).OrderBy(found => found.Rank)];
}
