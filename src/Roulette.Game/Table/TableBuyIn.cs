using System.Globalization;
using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Game;

/// <summary>
/// Applies the server's buy-in result (42334): the player's new stack and seat, shown at the seat. Only the
/// local player's chips are checked again; the table opens on the server's word alone, never on a buy-in.
/// </summary>
public sealed class TableBuyIn : GameComponent
{
    /// <summary>The last buy-in result.</summary>
    public UpdatedCoins? Message { get; private set; }

    public void CoinsUpdateGameplay(string json)
    {
        if (!MatchJson.TryParse<UpdatedCoins>(json, out var message))
        {
            Log.Warning("Couldn't read the buy-in result: " + json);
            return;
        }
        Message = message;
        var hub = Engine.Instances.Find<MatchHub>();
        var table = hub?.Table;
        if (hub is null)
            return;
        var local = Services.Prefs.GetString(PrefKeys.Username);
        foreach (var player in hub.Roster.Where(p => p.UserName == message.Username).ToArray())
        {
            player.SetPlayerChips(message.Coins.ToString(CultureInfo.InvariantCulture));
            player.PlayerPos = message.Position;
            if (SeatPanels.Panel(Engine, message.Position) is { } panel)
                panel.SetActive(true);
            if (SeatPanels.CoinLabel(Engine, message.Position) is { } label)
                label.Text = player.PlayerChips;
            if (player.UserName == local)
                table?.BetChipActive();
        }
    }
}
