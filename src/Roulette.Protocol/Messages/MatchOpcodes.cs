namespace Roulette.Protocol.Messages;

/// <summary>
/// The opcodes that the client sends as bare numbers (they have no member in <see cref="MatchMessageType"/>)
/// and the narrowing rule for incoming 64-bit opcodes.
/// </summary>
public static class MatchOpcodes
{
    public const long OPCODE_PING = 420;
    public const long OPCODE_BUY_IN_COINS = 525;
    public const long OPCODE_LEAVE_MATCH = 696;
    public const long OPCODE_REQUEST_MATCH_STATE = 740;
    public const long OPCODE_RESTART_ROUND = 46960;

    /// <summary>The low 32 bits of a wire opcode, as the value compared with <see cref="MatchMessageType"/>.</summary>
    public static MatchMessageType Narrow(long wireOpcode) => (MatchMessageType)unchecked((int)wireOpcode);

    /// <summary>The low 32 bits of a wire opcode as a plain number (bet opcodes have no enum member).</summary>
    public static int Low32(long wireOpcode) => unchecked((int)wireOpcode);
}
