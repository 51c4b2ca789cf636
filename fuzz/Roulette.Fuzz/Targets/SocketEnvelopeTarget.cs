using System.Text;
using System.Text.Json;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Fuzz.Targets;

/// <summary>
/// The realtime envelope: whole frames of text on a socket joined to a table ("@MATCH" in an input stands for
/// that table's id). Every frame gets an answer or a refusal (never a server fault), the socket stays open, and
/// the server logs no fault.
/// </summary>
internal sealed class SocketEnvelopeTarget(LoopbackServer server, TableSeat seat) : IFuzzTarget
{
    private const string MatchPlaceholder = "@MATCH";

    public string Name => "socket-envelope";

    public IReadOnlyList<byte[]> Seeds { get; } = new[]
    {
        "{\"rid\":1,\"op\":\"ping\"}",
        "{\"op\":\"ping\"}",
        "{\"rid\":2,\"op\":\"join\",\"match\":\"@MATCH\"}",
        "{\"rid\":3,\"op\":\"join\",\"match\":\"no-such-match\"}",
        "{\"rid\":4,\"op\":\"leave\",\"match\":\"@MATCH\"}",
        Send(5, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(500, "avatar2", "india")),
        Send(6, MatchOpcodes.OPCODE_PING, OutgoingBodies.Ping()),
        Send(7, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState()),
        Send(8, (long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms("hi")),
        "{\"rid\":9,\"op\":\"send\",\"match\":\"@MATCH\",\"code\":4294967716,\"body\":null}",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    public void Run(ReadOnlySpan<byte> input)
    {
        var text = Encoding.UTF8.GetString(input).Replace(MatchPlaceholder, seat.MatchId, StringComparison.Ordinal);
        RunAsync(text).GetAwaiter().GetResult();
    }

    private async Task RunAsync(string frame)
    {
        var errors = server.Errors.Count;
        await seat.Socket.SendTextAsync(frame);
        // A ping behind it: its answer comes after whatever the frame caused, and shows the socket still works.
        var ping = seat.Socket.NextRid();
        await seat.Socket.SendTextAsync($"{{\"rid\":{ping},\"op\":\"ping\"}}");
        await seat.Socket.AnswerAsync(ping);
        if (server.Errors.Count != errors)
            throw new FuzzFault("the server logged a fault: " + string.Join(" | ", server.Errors.Since(errors)));
        if (frame.Contains("leave", StringComparison.Ordinal))
            await seat.JoinAsync();
    }

    private static string Send(long rid, long code, string body)
        => JsonSerializer.Serialize(new { rid, op = "send", match = MatchPlaceholder, code, body });
}
