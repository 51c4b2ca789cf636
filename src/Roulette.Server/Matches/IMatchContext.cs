namespace Roulette.Server.Matches;

/// <summary>What the match host offers the match it runs. All calls happen on the match's own turn.</summary>
public interface IMatchContext
{
    string MatchId { get; }

    /// <summary>The host's clock; the match never reads the system clock itself.</summary>
    TimeProvider Time { get; }

    /// <summary>Presences currently joined, in join order.</summary>
    IReadOnlyList<Presence> Presences { get; }

    /// <summary>
    /// Sends a match-state message to <paramref name="to"/> (every joined presence when null).
    /// <paramref name="from"/> marks a message relayed from another client.
    /// </summary>
    void Send(long code, string body, IReadOnlyCollection<Presence>? to = null, Presence? from = null);

    /// <summary>The label that the open-match query filters on; updated whenever the match likes.</summary>
    void SetLabel(string label);

    /// <summary>
    /// Ticks the match once <paramref name="task"/> has completed, however it ended (the tick reads its outcome
    /// from the task): the match starts I/O on its turn and sees the result on a later one, so no turn waits for it.
    /// One call per task, on the match's own turn like any tick; none once the match has ended.
    /// </summary>
    void CallWhenDone(Task task);

    /// <summary>Ends the match after the current call: presences are removed, the match disappears from listings.</summary>
    void Close();
}
