using System.Globalization;
using Roulette.Server.Accounts;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>
/// "watchads" {"Value": "200"}: credits an advert reward. Only amounts of the configured list are paid, at most
/// the configured number per hour, so a client cannot mint coins.
/// </summary>
internal sealed class WatchAdsRpc(IRewardStore repository, ServerOptions options, ILogger<WatchAdsRpc> logger) : IRpcHandler
{
    public const string Reason = "advert";

    public string Id => "watchads";

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        var text = RpcPayload.RequiredString(payload, "Value", 20);
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || !options.AdRewards.Contains(amount))
        {
            WatchAdsRpcLog.LogRefused(logger, context.UserId);
            throw new RpcException(400, "Unknown advert reward");
        }
        var result = await repository.CreditCappedAsync(context.UserId, amount, Reason, options.AdRewardsPerHour);
        return result.Outcome switch
        {
            CreditOutcome.Credited => Wallet.Balance(result.Coins),
            CreditOutcome.CapReached => throw new RpcException(429, "Too many advert rewards this hour"),
            _ => throw new RpcException(404, "User account not found"),
        };
    }
}
