namespace Roulette.Protocol.Table;

/// <summary>The kinds of bet; each value is the opcode of its bet message.</summary>
public enum BetKind
{
    Straight = 3001,
    Split = 3002,
    Street = 3003,
    Corner = 3004,
    FiveNumbers = 3005,
    SixLine = 3006,
    Column = 3007,
    Dozen = 3008,
    Red = 3009,
    Black = 3010,
    Odd = 3011,
    Even = 3012,
    Low = 3013,
    High = 3014,
}
