/*
 * Collects a board through the store's own paging, so tests can check the complete order.
 */
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Tests.Infrastructure;

internal static class BoardReading
{
    /// <summary>The whole board, read page by page from the top.</summary>
    public static async Task<List<LeaderboardEntry>> ReadWholeBoardAsync(this SqlServicesStore store, string boardId)
    {
        var board = new List<LeaderboardEntry>();
        // The step must equal the page size, or entries would repeat or be skipped. For 250
        // entries the pages hold 100, 100, 50 and 0, and the empty one ends the loop.
        for (int offset = 0; ; offset += 100)
        {
            var (_, entries) = await store.GetPageAsync(boardId, offset, 100, CancellationToken.None);
            if (entries.Count == 0)
            {
                return board;
            }
            board.AddRange(entries);
        }
    }
}
