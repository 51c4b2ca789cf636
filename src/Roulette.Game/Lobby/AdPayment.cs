using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>The one "watchads" call of both watch buttons: the server credits, the lobby shows the balance it answers.</summary>
internal static class AdPayment
{
    public static async Task PayAsync(GameComponent caller, string coins)
    {
        var services = GameServices.Of(caller.Engine);
        try
        {
            var balance = await LobbyCalls.RpcAsync(services, "watchads", LobbyCalls.OneMember("Value", coins));
            caller.Engine.Instances.Find<Lobby>()?.SetPlayerWalletCoins(balance);
        }
        catch (Exception e)
        {
            Log.Error("watch ads coins not added " + ErrorDescriber.Describe(e));
            caller.Engine.Instances.Find<Lobby>()?.ShowNotice(LobbyCalls.StatusOf(e) == 429
                ? "That is all the advert rewards for this hour. Come back later!"
                : "The advert reward could not be paid. Please try again later.");
        }
    }
}
