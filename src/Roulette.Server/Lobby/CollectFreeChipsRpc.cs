using Roulette.Server.Accounts;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>
/// "collect_free_chips": credits the free chips when the metadata time "collectFreeChips" has come and moves it
/// one interval on; answers the new balance. Not due yet: refused with 409.
/// </summary>
internal sealed class CollectFreeChipsRpc(IRewardStore repository, ServerClock clock, ServerOptions options, ILogger<CollectFreeChipsRpc> logger) : IRpcHandler
{
    public const string DueField = "collectFreeChips";

    /// <summary>
    /// Free chips are judged on a clock this far ahead of the server time. The lobby's countdown starts at the
    /// stored time minus the server time minus one second, less the whole seconds the answer took, so its button
    /// invites the player up to two seconds before the stored time; that first tap must be paid. The stored time
    /// is set on the same clock, so collections stay one full interval apart.
    /// </summary>
    public const long AheadSeconds = 2;

    public string Id => "collect_free_chips";

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        var now = clock.UnixSeconds + AheadSeconds;
        var result = await repository.CollectTimedRewardAsync(context.UserId, DueField, options.FreeChipsAmount, now, options.FreeChipsIntervalSeconds, "free chips");
        switch (result.Outcome)
        {
            case CreditOutcome.Credited:
                CollectFreeChipsRpcLog.LogCollected(logger, context.UserId, options.FreeChipsAmount, result.Coins);
                return Wallet.Balance(result.Coins);
            case CreditOutcome.NotDue:
                throw new RpcException(409, $"Free chips are not due yet ({result.NextDue - now} s left)");
            default:
                throw new RpcException(404, "User account not found");
        }
    }
}
