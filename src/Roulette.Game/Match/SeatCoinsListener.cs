/*
 * Relays the hub's coin message to its table, keyed by username because no seat number is passed
 * along.
 */
using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>One player's coins (892) go to that player's seat.</summary>
public sealed class SeatCoinsListener : HubListener
{
    protected override void Subscribe(MatchHub hub) => hub.OnSetCoinsRoulette += SetCoin;
    protected override void Unsubscribe(MatchHub hub) => hub.OnSetCoinsRoulette -= SetCoin;

    public void SetCoin(PlayerCoinsDataParsing message)
    {
        Log.Info("============ SET AMOUNT ===============");
        // With no hub or table yet, the amount is dropped, not kept for later.
        Hub?.Table?.UpdateCoins(message.Username, message.Coins);
    }
}
