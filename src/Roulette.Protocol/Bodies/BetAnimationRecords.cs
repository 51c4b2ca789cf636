/*
 * Nests chip bets under players: the root's array holds wrappers of one player each, whose Bet
 * array pairs chips with positions.
 */
namespace Roulette.Protocol.Bodies;

/// <summary>27178127: new bets of other seats, replayed as chip flights.</summary>
public sealed record RAnimRootObject
{
    public Pppp[]? Pppp { get; init; }
}

public sealed record Pppp
{
    public RAnimPlayer? Player { get; init; }

    /// <summary>
    /// Declaring the constructor below removes the implicit parameterless one, which new Pppp {
    /// Player = x } needs.
    /// </summary>
    public Pppp() { }

    public Pppp(RAnimPlayer player) => Player = player;
}

public sealed record RAnimPlayer
{
    public int Seatnumber { get; init; }
    public Bet[]? Bet { get; init; }

    public RAnimPlayer() { }

    public RAnimPlayer(int seatnumber, Bet[] bet) => (Seatnumber, Bet) = (seatnumber, bet);
}

public sealed record Bet
{
    public int SelectChip { get; init; }
    public int BetPos { get; init; }

    public Bet() { }

    public Bet(int selectChip, int betPos) => (SelectChip, BetPos) = (selectChip, betPos);
}
