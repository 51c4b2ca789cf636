using Roulette.Server.Matches;
using Roulette.Server.Rpc;

namespace Roulette.Server.Roulette;

/// <summary>
/// "createMatchRoulette": creates a table and answers its id, or "NOMATCHFOUND" when the server already
/// runs its most tables. Creations in this process are taken one at a time so the limit holds.
/// </summary>
public sealed class CreateMatchRouletteRpc(IMatchRegistry registry, RouletteOptions options) : IRpcHandler
{
    public const string NoMatchFound = "NOMATCHFOUND";

    private readonly SemaphoreSlim _gate = new(1, 1);

    public string Id => "createMatchRoulette";

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            var tables = await registry.ListAsync(RouletteTableFactory.RouletteKind);
            if (tables.Count >= options.MaxTables)
                return NoMatchFound;
            return await registry.CreateAsync(RouletteTableFactory.RouletteKind, new Dictionary<string, string>());
        }
        finally
        {
            _gate.Release();
        }
    }
}
