namespace Roulette.Protocol.Messages;

/// <summary>
/// The opcodes that have no member in <see cref="MatchMessageType"/> (most sent by the client as bare
/// numbers) and the narrowing rule for incoming 64-bit opcodes.
/// </summary>
public static class MatchOpcodes
{
    public const long OPCODE_PING = 420;
    public const long OPCODE_BUY_IN_COINS = 525;
    public const long OPCODE_LEAVE_MATCH = 696;
    public const long OPCODE_REQUEST_MATCH_STATE = 740;
    public const long OPCODE_RESTART_ROUND = 46960;

    // Taking bets back during betting: the player's last bet of the round, or all of them. The table
    // answers like a bet (total and coins) and shows everyone the chips going back with 3103.
    public const long OPCODE_UNDO_BET = 3101;
    public const long OPCODE_CLEAR_BETS = 3102;

    /// <summary>To everyone: chips a seat took back (the body of 27178127's player: seat and chips by spot).</summary>
    public const long OPCODE_BETS_TAKEN_BACK = 3103;

    /// <summary>To one player: why the table refused what they asked, as one JSON string to show.</summary>
    public const long OPCODE_TABLE_NOTICE = 3104;

    /// <summary>The low 32 bits of a wire opcode, as the value compared with <see cref="MatchMessageType"/>.</summary>
    public static MatchMessageType Narrow(long wireOpcode) => (MatchMessageType)unchecked((int)wireOpcode);

    /// <summary>The low 32 bits of a wire opcode as a plain number (bet opcodes have no enum member).</summary>
    public static int Low32(long wireOpcode) => unchecked((int)wireOpcode);
}
