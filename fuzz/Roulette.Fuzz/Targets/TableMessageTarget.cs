using System.Text;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Fuzz.Targets;

/// <summary>
/// Match message bodies as the table reads them, in well-formed envelopes so that every input reaches the
/// table of the real server: the first byte picks the opcode, the rest is the body. The table answers or drops
/// the message; it never faults, and the socket stays open.
/// </summary>
internal sealed class TableMessageTarget(LoopbackServer server, TableSeat seat) : IFuzzTarget
{
    private static readonly long[] _opcodes =
    [
        (long)MatchMessageType.OPCODE_PLAYER_COINS, MatchOpcodes.OPCODE_BUY_IN_COINS, (long)MatchMessageType.OPCODE_REQ_PLAYER_COINS,
        (long)MatchMessageType.OPCODE_GET_OPPONENTS, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, (long)MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER,
        (long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, (long)MatchMessageType.OPCODE_SEND_SMS, (long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND,
        (long)MatchMessageType.OPCODE_GIFT_MESSAGE_SEND, MatchOpcodes.OPCODE_LEAVE_MATCH, MatchOpcodes.OPCODE_RESTART_ROUND, MatchOpcodes.OPCODE_PING,
        .. BetKinds.All.Select(k => (long)k),
        // High bits that only the low 32 bits may ignore, and an opcode the table does not know.
        (1L << 32) | (long)MatchMessageType.OPCODE_PLAYER_COINS, 999,
    ];

    public string Name => "table-message";

    public IReadOnlyList<byte[]> Seeds { get; } = BuildSeeds();

    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        var code = _opcodes[input[0] % _opcodes.Length];
        RunAsync(code, Encoding.UTF8.GetString(input[1..])).GetAwaiter().GetResult();
    }

    private async Task RunAsync(long code, string body)
    {
        var errors = server.Errors.Count;
        // The answer to a send comes once the table has handled it.
        await seat.Socket.RequestAsync("send", ("match", seat.MatchId), ("code", code), ("body", body));
        if (server.Errors.Count != errors)
            throw new FuzzFault($"opcode {code}: the server logged a fault: {string.Join(" | ", server.Errors.Since(errors))}");
        if (MatchOpcodes.Low32(code) is (int)MatchOpcodes.OPCODE_LEAVE_MATCH or (int)MatchMessageType.OPCODE_PLAYER_COINS)
            await seat.SitAsync();
    }

    private static byte[][] BuildSeeds()
    {
        var bodies = new List<(long Code, string Body)>
        {
            ((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(600, "avatar3", "cuba")),
            (MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(500)),
            ((long)MatchMessageType.OPCODE_REQ_PLAYER_COINS, OutgoingBodies.RequestPlayerCoins("player1")),
            ((long)MatchMessageType.OPCODE_GET_OPPONENTS, OutgoingBodies.GetOpponents()),
            (MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState()),
            ((long)MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, OutgoingBodies.RequestOnlyTimer()),
            ((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(50)),
            ((long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms("good luck")),
            ((long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND, OutgoingBodies.QuickMessage("Nice!")),
            ((long)MatchMessageType.OPCODE_GIFT_MESSAGE_SEND, OutgoingBodies.GiftSend("love1")),
            (MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch()),
            (MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound()),
            (MatchOpcodes.OPCODE_PING, OutgoingBodies.Ping()),
        };
        foreach (var kind in BetKinds.All)
        {
            var spot = TableLayout.SpotsOf(kind).First();
            bodies.Add(((long)kind, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position)));
        }
        return bodies.Select(b => new[] { (byte)Array.IndexOf(_opcodes, b.Code) }.Concat(Encoding.UTF8.GetBytes(b.Body)).ToArray()).ToArray();
    }
}
