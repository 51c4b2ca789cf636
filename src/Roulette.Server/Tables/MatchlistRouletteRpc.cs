using Roulette.Server.Matches;
using Roulette.Server.Rpc;

namespace Roulette.Server.Tables;

/// <summary>
/// "MatchlistRoulette": a JSON array of {"match_id"} of the open roulette tables that have a free seat,
/// oldest first. The search payload the client sends is not needed to answer.
/// </summary>
public sealed class MatchlistRouletteRpc(IMatchRegistry registry) : IRpcHandler
{
    public string Id => "MatchlistRoulette";

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        var listings = await registry.ListAsync(RouletteTableFactory.RouletteKind);
        var open = listings.Where(l => TableLabel.Parse(l.Label).HasFreeSeat).Select(l => new { match_id = l.MatchId });
        return System.Text.Json.JsonSerializer.Serialize(open);
    }
}
