namespace Roulette.Server.Tables;

/// <summary>Where a table is in its round.</summary>
public enum RoundPhase
{
    /// <summary>Nobody connected is seated; the next buy-in opens a round.</summary>
    Idle,
    /// <summary>Bets are taken until the close time.</summary>
    Betting,
    /// <summary>
    /// Betting has closed and the result waits for the bank to write it: the write runs beside the table's turn,
    /// the result is published once it has landed, and a failed write is started again at the next tick.
    /// </summary>
    Settling,
    /// <summary>The result is out; the players watch it until they are all ready or the time-out passes.</summary>
    Results,
}
