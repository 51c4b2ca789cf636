/*
 * Pins the numeric opcodes that client and server exchange, so that renaming, renumbering, adding
 * or dropping one fails a test. A single table of names and values is compared with the
 * enumeration, then reused to show that the opcodes kept as plain constants, and the bet opcodes
 * 3001 to 3014, share no value with it. A separate theory checks how a 64-bit wire opcode is cut
 * down to an enumeration member.
 */
using Roulette.Protocol.Messages;

namespace Roulette.Protocol.Tests;

public sealed class MatchMessageTypeTests
{
    // The catalogue as the client and server agree on it: every member, spelled as it is, with its value.
    private static readonly Dictionary<string, int> _catalogue = new()
    {
        ["SENDPOSITION"] = 1, ["READY_TO_START_MATCH"] = 2, ["NETWORK_TEST_SEND"] = 3, ["MATCH_TIMER_RECIEVED"] = 4,
        ["WAITING_FOR_MATCH_TIMER"] = 5, ["START_GAME"] = 6, ["RECIEVE_SCORE_UPDATE"] = 7, ["END_QUARTER"] = 8,
        ["MATCH_WON"] = 9, ["MATCH_LOST"] = 10, ["MATCH_DRAW"] = 11, ["RECIEVE_TEAM_IDS"] = 111,
        ["RECIEVE_OPPONENT_POSITIONS"] = 123, ["RECIEVE_SELF_POSITIONS"] = 124, ["OPCODE_SEND_SMS"] = 137,
        ["OPCODE_PLAYER_COINS"] = 252, ["OPCODE_Recieved_Match_Presence"] = 267, ["OPPONENT_LEFT_GAME"] = 333,
        ["OPCODE_GIFT_MESSAGE_SEND"] = 690, ["OPCODE_GIFT_MESSAGE_RECIEVE"] = 691, ["OPCODE_QUICK_MESSAGE_SEND"] = 692,
        ["OPCODE_QUICK_MESSAGE_RECIEVE"] = 693, ["OPCODE_SEND_MATCH_STATE"] = 786, ["NETWORK_TEST_RECIEVE"] = 789,
        ["OPCODE_BEFORE_MATCH_PARAMS"] = 874, ["OPCODE_PLAYER_COINS_DATA"] = 892, ["OPPONENT_NOT_READY"] = 1122,
        ["ROULETTE_OPCODE_ENTER_COINS"] = 4001, ["ROULETTE_OPCODE_PLAYER_JOINED"] = 4002, ["OPCODE_PLAYER_IN_GAME"] = 6564,
        ["OPCODE_ZERO_COINS_BUYIN"] = 7258, ["OPCODE_REQ_PLAYER_COINS"] = 7474, ["OPCODE_LEAVE_PLAYER"] = 7841,
        ["OPCODE_GET_OPPONENTS"] = 8741, ["OPCODE_SET_PLAYER"] = 9874, ["ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN"] = 42334,
        ["ROULETTE_OPCODE_Selected_Chips"] = 48520, ["BJ_OPCODE_GAME_PROBLEM"] = 111222, ["ROULETTE_OPCODE_STATISTICS"] = 214214,
        ["ROULETTE_OPCODE_RESULT_EVALUATION"] = 412412, ["ROULETTE_OPCODE_Undo_Chips"] = 415161,
        ["ROULETTE_OPCODE_RecievedPlayerBet"] = 425262, ["ROULETTE_OPCODE_REQUEST_ONLY_TIMER"] = 485566,
        ["ROULETTE_OPCODE_BUYIN_PANEL"] = 4123124, ["ROULETTE_OPCODE_WIN_AMOUNT"] = 4234234,
        ["ROULETTE_OPCODE_BETTING_STATUS"] = 4252747, ["ROULETTE_OPCODE_REQUEST_BET_TIMER"] = 4781526,
        ["ROULETTE_OPCODE_BET_ANIMATION"] = 27178127,
    };

    [Fact]
    public void The_enumeration_holds_exactly_the_catalogue()
    {
        // GetValues gives one entry per declared name, so two names sharing a value would both
        // print as the same text and ToDictionary would throw on the repeated key.
        var members = Enum.GetValues<MatchMessageType>().ToDictionary(m => m.ToString(), m => (int)m);
        // Sorting both sides makes declaration order irrelevant; a missing, extra, misspelled or
        // renumbered member still breaks the equality.
        Assert.Equal(_catalogue.OrderBy(e => e.Key), members.OrderBy(e => e.Key));
    }

    [Fact]
    public void The_bare_opcodes_have_no_member_and_no_bet_opcode_collides_with_the_catalogue()
    {
        long[] bare = [MatchOpcodes.OPCODE_PING, MatchOpcodes.OPCODE_BUY_IN_COINS, MatchOpcodes.OPCODE_LEAVE_MATCH,
            MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, MatchOpcodes.OPCODE_RESTART_ROUND];
        Assert.Equal([420L, 525, 696, 740, 46960], bare);
        // Range(3001, 14) yields 3001 to 3014. The cast to int loses nothing, because the largest
        // value checked is 46960.
        Assert.All(bare.Concat(Enumerable.Range(3001, 14).Select(n => (long)n)), code => Assert.DoesNotContain((int)code, _catalogue.Values));
    }

    /// <summary>
    /// (1L &lt;&lt; 32) + 874 has one bit above the low half and must narrow to 874. The third
    /// value is negative as a long; its low half is 0x89 = 8 * 16 + 9 = 137.
    /// </summary>
    [Theory]
    [InlineData(412412L, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION)]
    [InlineData((1L << 32) + 874, MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS)]
    [InlineData(unchecked((long)0xFFFF_FFFF_0000_0089UL), MatchMessageType.OPCODE_SEND_SMS)]
    public void Only_the_low_32_bits_of_a_wire_opcode_count(long wire, MatchMessageType expected)
        => Assert.Equal(expected, MatchOpcodes.Narrow(wire));
}
