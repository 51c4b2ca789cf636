using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Game;

// Coins, wins and the in-game buy-in: every amount is the server's, written into seats and records.
public sealed partial class TableController
{
    public const string WinHeadline = "YOU WIN";
    public const string LoseHeadline = "YOU LOSE";
    public const double WinShownSeconds = 2.0;
    public const float WinGrowSeconds = 1.5f, WinShrinkSeconds = 1f;

    /// <summary>The local player's total bet of the round.</summary>
    public TextLabel? PlayerTotalBet { get; set; }

    /// <summary>The win and lose notice: its first child is the box, whose children are the headline and the amount.</summary>
    public SceneObject? WinTextPanel { get; set; }

    /// <summary>The in-game buy-in panel, shown when the server offers a buy-in.</summary>
    public SceneObject? BuyInPanel { get; set; }

    /// <summary>Applies the server's buy-in results to the seats.</summary>
    public TableBuyIn? BuyIn { get; set; }

    private SceneObject? WinBox => WinTextPanel is { ChildCount: > 0 } panel ? panel.GetChild(0) : null;

    // The server's word on this round's bets: its last total bet and the win amount of the result.
    private long _serverTotalBet;
    private int _roundWin;

    /// <summary>
    /// Whether the local player has a stake in this round's result: a total bet from the server, a bet sent,
    /// or a win. A player without one lost nothing and gets no win or lose notice.
    /// </summary>
    public bool HasBetThisRound => _serverTotalBet > 0 || _roundWin > 0 || Recall.Current.Count > 0;

    partial void StartCoins()
    {
        BuyIn ??= Engine.FindComponent<TableBuyIn>(includeHidden: true);
        if (PlayerTotalBet is not null)
            PlayerTotalBet.Text = "$0";
    }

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

    /// <summary>Every seat's coins after a round.</summary>
    public void PlayerUpdatedCoins(IReadOnlyList<PlayersCoin>? coins)
    {
        foreach (var entry in coins ?? [])
            UpdateCoins(entry.Position, entry.Coins, entry.Username);
    }

    /// <summary>425262: the local player's total bet of the round, as bare digits.</summary>
    public void TotalBet(string text)
    {
        if (PlayerTotalBet is not null)
            PlayerTotalBet.Text = "$" + text;
        _serverTotalBet = long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : 0;
    }

    /// <summary>The round is over: the total bet is back to "$0".</summary>
    public void ResetGame()
    {
        TotalBet("0");
        _roundWin = 0;
        Services.Sounds?.PlaySound(SoundIds.Reset);
    }

    /// <summary>
    /// The results: the notice grows in and shrinks away after two seconds when the local player had a bet,
    /// and every seated winner's chip flies from its spot to the winner's seat with the win sound.
    /// </summary>
    public void SetWinAnimation(IReadOnlyList<Won>? won)
    {
        ShowResultEffects();
        WaitPanel?.SetActive(true);
        var local = Services.Prefs.GetString(PrefKeys.Username);
        if (HasBetThisRound || (won?.Any(w => w.Username == local) ?? false))
        {
            WinTextPanel?.SetActive(true);
            Invoke(ShowWinLoseOff, WinShownSeconds);
            WinBox?.ScaleTo(1f, WinGrowSeconds);
        }
        else
        {
            WinTextPanel?.SetActive(false);
        }
        if (Hub is null)
            return;
        foreach (var entry in won ?? [])
        {
            if (!Hub.Roster.Any(p => p.UserName == entry.Username))
                continue;
            _ = ChipPlacement?.SpawnCoins(entry.StartPosition, entry.EndPosition, entry.Chip);
            Services.Sounds?.PlaySound(SoundIds.Win);
        }
    }

    public void ShowWinLoseOff() => WinBox?.ScaleTo(0f, WinShrinkSeconds);

    /// <summary>
    /// A round with losing bets (even an empty list): the losing spots' chips go to the house, and every chip
    /// on the table fades out, with the lose sound for a player whose bets won nothing.
    /// </summary>
    public void SetLoseAnimation(IReadOnlyList<Lost>? lost)
    {
        if (lost is null)
            return;
        foreach (var spot in lost.Select(l => l.StartPosition).Distinct())
            ChipPlacement?.SendToHouse(spot);
        _ = RemoveChips(1);
        if (HasBetThisRound && _roundWin == 0)
            Services.Sounds?.PlaySound(SoundIds.Lose);
    }

    /// <summary>4234234: the local player's winnings of the round.</summary>
    public void ShowWinAmount(string json)
    {
        if (!MatchJson.TryParse<RWinData>(json, out var win))
        {
            Log.Warning("Couldn't read the win amount: " + json);
            return;
        }
        SetWinnerAmount(win.SeatNumber.ToString(CultureInfo.InvariantCulture), win.Amount);
    }

    /// <summary>The notice's texts: white "YOU WIN" and the amount, or red "YOU LOSE" for nothing won.</summary>
    public void SetWinnerAmount(string pos, int amount)
    {
        if (WinBox is not { ChildCount: >= 2 } box)
            return;
        var headline = box.GetChild(0).GetComponent<TextLabel>();
        var amountText = box.GetChild(1).GetComponent<TextLabel>();
        if (headline is null || amountText is null)
            return;
        _roundWin = Math.Max(amount, 0);
        headline.Color = amount != 0 ? Rgba.White : Rgba.FromBytes(230, 40, 40);
        headline.Text = amount != 0 ? WinHeadline : LoseHeadline;
        amountText.Text = amount != 0 ? "$" + amount.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>42334: a player's stack after a top-up at the table.</summary>
    public void CoinsUpdateGameplay(string json) => BuyIn?.CoinsUpdateGameplay(json);

    /// <summary>4123124: the stack is spent but the wallet holds a buy-in: the in-game buy-in panel.</summary>
    public void ShowBuyInPanel() => BuyInPanel?.SetActive(true);

    /// <summary>The round's part of the result display: the big number moves aside and the result effect shows.</summary>
    partial void ShowResultEffects();
}
