using Roulette.Protocol.Table;
using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

/// <summary>
/// Who is at one table: the seated players by user id, the joins that have not bought in yet (held for a
/// while, taking no seat), and the users whose seat was given up while they were away.
/// </summary>
internal sealed class TableSeats
{
    /// <summary>Most joins at once that have not bought in: enough that a few idle joins cannot keep a player out.</summary>
    public const int MaxHolding = 2 * TableLayout.SeatCount;

    private readonly Dictionary<string, TablePlayer> _players = [];
    private readonly Dictionary<string, (Presence Presence, DateTimeOffset Since)> _waiting = [];
    private readonly HashSet<string> _released = [];

    // The dictionary's own collection: a foreach over it allocates no enumerator.
    public Dictionary<string, TablePlayer>.ValueCollection Players => _players.Values;

    public int Count => _players.Count;

    public bool IsFull => _players.Count >= TableLayout.SeatCount;

    /// <summary>Joined but not bought in: they may sit if a seat is free when they buy in, but fill no seat.</summary>
    public int Holding => _waiting.Keys.Count(id => !_players.ContainsKey(id));

    /// <summary>Nobody seated and nobody waiting to buy in.</summary>
    public bool IsEmpty => _players.Count == 0 && _waiting.Count == 0;

    public TablePlayer? Find(string userId) => _players.GetValueOrDefault(userId);

    public TablePlayer? FindByUsername(string username) => _players.Values.FirstOrDefault(p => p.Username == username);

    /// <summary>Seated, or joined within the hold.</summary>
    public bool Knows(string userId) => _players.ContainsKey(userId) || _waiting.ContainsKey(userId);

    public void Hold(Presence presence, DateTimeOffset now) => _waiting[presence.UserId] = (presence, now);

    public bool StopHolding(string userId) => _waiting.Remove(userId);

    /// <summary>When the longest-held join began; null when nobody is held.</summary>
    public DateTimeOffset? OldestHold
    {
        get
        {
            DateTimeOffset? oldest = null;
            foreach (var (_, since) in _waiting.Values)
            {
                if (oldest is null || since < oldest)
                    oldest = since;
            }
            return oldest;
        }
    }

    public void ExpireHolds(DateTimeOffset now, TimeSpan expiry)
    {
        // Run every tick: a dictionary may lose entries while it is enumerated, so no copy is needed.
        foreach (var (userId, (_, since)) in _waiting)
        {
            if (now - since > expiry)
                _waiting.Remove(userId);
        }
    }

    /// <summary>The players away for <paramref name="grace"/> or longer, copied (they may be removed); empty without allocating when none.</summary>
    public IReadOnlyList<TablePlayer> GraceOver(DateTimeOffset now, TimeSpan grace)
    {
        List<TablePlayer>? over = null;
        foreach (var player in _players.Values)
        {
            if (player.DroppedAt is { } dropped && now - dropped >= grace)
                (over ??= []).Add(player);
        }
        return over ?? (IReadOnlyList<TablePlayer>)[];
    }

    /// <summary>The lowest seat nobody sits in, or -1.</summary>
    public int FreeSeat()
    {
        for (var seat = 0; seat < TableLayout.SeatCount; seat++)
        {
            if (_players.Values.All(p => p.Seat != seat))
                return seat;
        }
        return -1;
    }

    public void Seat(TablePlayer player)
    {
        _players[player.UserId] = player;
        _waiting.Remove(player.UserId);
        _released.Remove(player.UserId);
    }

    public void Remove(string userId)
    {
        _players.Remove(userId);
        _waiting.Remove(userId);
    }

    /// <summary>Remembers that the user's seat was given up while they were away.</summary>
    public void Released(string userId) => _released.Add(userId);

    /// <summary>True (once) when the user's seat was given up while they were away.</summary>
    public bool TakeReleased(string userId) => _released.Remove(userId);

    public int[] SeatsExcept(TablePlayer player)
        => _players.Values.Where(p => p.UserId != player.UserId).Select(p => p.Seat).Order().ToArray();

    public void Clear()
    {
        _players.Clear();
        _waiting.Clear();
    }
}
