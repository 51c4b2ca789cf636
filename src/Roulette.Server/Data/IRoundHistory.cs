using Roulette.Protocol.Rounds;

namespace Roulette.Server.Data;

/// <summary>The settled rounds each player took part in, as stored with their settlement.</summary>
public interface IRoundHistory
{
    /// <summary>The user's last <paramref name="limit"/> rounds, newest first.</summary>
    Task<IReadOnlyList<PlayedRound>> RecentAsync(string userId, int limit);

    /// <summary>The numbers of the table's last <paramref name="limit"/> recorded rounds, oldest first.</summary>
    Task<IReadOnlyList<int>> TableNumbersAsync(string tableId, int limit);
}
