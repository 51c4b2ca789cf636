using System.Globalization;

namespace Roulette.Game;

// Coins, wins and the in-game buy-in: every amount is the server's, written into seats and records.
public sealed partial class TableController
{
    /// <summary>892: a player's coins, written at the seat the player is shown at.</summary>
    public void UpdateCoins(string userName, int coins)
    {
        if (Hub is null) return;
        foreach (var player in Hub.Roster.Where(p => p.UserName == userName).ToArray())
            UpdateCoins(player.PlayerPos, coins, userName);
        BetChipActive();
    }

    /// <summary>One seat's coins at a given seat number.</summary>
    public void UpdateCoins(int position, int coins, string userName)
    {
        if (Hub is null) return;
        var text = coins.ToString(CultureInfo.InvariantCulture);
        foreach (var player in Hub.Roster.Where(p => p.UserName == userName).ToArray())
        {
            if (SeatPanels.CoinLabel(Engine, position) is { } label) label.Text = text;
            player.SetPlayerChips(text);
        }
    }

    /// <summary>425262: the local player's total bet of the round, as bare digits.</summary>
    public void TotalBet(string text) { }

    /// <summary>4234234: the local player's winnings of the round.</summary>
    public void ShowWinAmount(string json) { }

    /// <summary>42334: a player's stack after a top-up at the table.</summary>
    public void CoinsUpdateGameplay(string json) { }

    /// <summary>4123124: the stack is spent but the wallet holds a buy-in: the in-game buy-in panel.</summary>
    public void ShowBuyInPanel() { }
}
