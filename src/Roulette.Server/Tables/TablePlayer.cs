using Roulette.Protocol.Table;
using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

/// <summary>A bet lying on the table in the open round.</summary>
public sealed record PlacedBet(BetSpot Spot, int Chip);

/// <summary>
/// One seated player. <see cref="Stack"/> is what the player can still bet with: the stack held in the
/// bank less the stakes of the open round, which the bank only sees when the round is settled.
/// </summary>
internal sealed class TablePlayer(string userId, string username, int seat)
{
    public string UserId { get; } = userId;
    public string Username { get; } = username;
    public string DisplayName { get; set; } = username;
    public int Seat { get; } = seat;
    public long Stack { get; set; }
    public string Avatar { get; set; } = "";
    public string Flag { get; set; } = "";
    public int SelectedChip { get; set; } = Chips.Default;
    public List<PlacedBet> Bets { get; } = [];
    public bool Ready { get; set; }

    /// <summary>The connected presence, or null while the player is dropped.</summary>
    public Presence? Presence { get; set; }
    public DateTimeOffset? DroppedAt { get; set; }
    public DateTimeOffset LastSeen { get; set; }

    // Read twice per bet: a plain loop, no enumerator or delegate.
    public long TotalBet
    {
        get
        {
            long total = 0;
            foreach (var bet in Bets)
                total += bet.Chip;
            return total;
        }
    }
}
