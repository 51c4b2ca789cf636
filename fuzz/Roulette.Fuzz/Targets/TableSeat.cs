/*
 * Signs up a new player, creates a match and holds the socket and match id that the socket targets
 * use. OpenAsync joins and then sits before it returns, so callers get a seat ready for input.
 * Targets call JoinAsync or SitAsync again after an input that may have given up the place.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Fuzz.Targets;

/// <summary>A player of its own, seated at a table of its own over a realtime socket: where socket inputs land.</summary>
internal sealed class TableSeat : IAsyncDisposable
{
    private TableSeat(FuzzSocket socket, string matchId)
    {
        Socket = socket;
        MatchId = matchId;
    }

    public FuzzSocket Socket { get; }
    public string MatchId { get; }

    public static async Task<TableSeat> OpenAsync(LoopbackServer server, string name)
    {
        var token = await server.NewPlayerAsync("fuzz-" + name + "-" + Guid.NewGuid().ToString("N"));
        // Surrounding whitespace and quotes are stripped because MatchId goes bare into later
        // requests.
        var matchId = (await server.RpcAsync(token, "createMatchRoulette", "{}")).Trim().Trim('"');
        var socket = await FuzzSocket.ConnectAsync(server.BaseAddress, token);
        var seat = new TableSeat(socket, matchId);
        await seat.JoinAsync();
        await seat.SitAsync();
        return seat;
    }

    public async Task JoinAsync() => await Socket.RequestAsync("join", ("match", MatchId));

    /// <summary>
    /// Sitting is sending the player's coins, here 1000, to the joined match.
    /// </summary>
    public async Task SitAsync()
        => await Socket.RequestAsync("send", ("match", MatchId), ("code", (long)MatchMessageType.OPCODE_PLAYER_COINS), ("body", OutgoingBodies.PlayerCoins(1000, "avatar1", "usa")));

    public ValueTask DisposeAsync() => Socket.DisposeAsync();
}
