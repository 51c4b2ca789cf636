using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

// When the table next needs a tick: the earliest moment at which TickAsync would change anything. Between
// those moments the host skips the tick (at ten a second per table, the largest count of calls a table
// makes); whatever a message changes is seen here again after that message.
public sealed partial class RouletteTable
{
    public DateTimeOffset NextTickDue
    {
        get
        {
            var now = Now;
            if (_closing)
                return now;
            var due = DateTimeOffset.MaxValue;
            void Before(DateTimeOffset at)
            {
                if (at < due)
                    due = at;
            }

            var empty = _seats.IsEmpty && _context.Presences.Count == 0;
            if (_options.EmptyCloseSeconds > 0)
            {
                // An empty table starts its count at a tick; one that filled again forgets it at a tick.
                if (empty)
                    Before(_emptySince is { } since ? since + TimeSpan.FromSeconds(_options.EmptyCloseSeconds) : now);
                else if (_emptySince is not null)
                    Before(now);
            }
            if (_seats.OldestHold is { } held)
                Before(held + WaitingExpiry);
            foreach (var player in _seats.Players)
            {
                if (player.Presence is not null && _options.IdleSeconds > 0)
                    Before(player.LastSeen + TimeSpan.FromSeconds(_options.IdleSeconds));
                if (player.DroppedAt is { } dropped)
                    Before(dropped + TimeSpan.FromSeconds(_options.GraceSeconds));
            }
            switch (_round.Phase)
            {
                case RoundPhase.Settling when _pending is { } pending:
                    Before(pending.Write.IsCompleted ? now : NextInFlightCheck(pending, now));
                    break;
                case RoundPhase.Idle when _seats.Players.Any(p => p.Presence is not null):
                case RoundPhase.Settling:
                    Before(now);
                    break;
                case RoundPhase.Betting:
                    Before(_round.CloseAt);
                    break;
                case RoundPhase.Results:
                    Before(EveryoneReady() ? now : _round.RestartDeadline);
                    break;
            }
            return due;
        }
    }
}
