using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Game;

// Playing comfortably: rebet, double, undo and clear, bets from the keyboard and the racetrack, and the
// table's notices. Every bet is an ordinary one that the server checks; nothing is counted here.
public sealed partial class TableController
{
    /// <summary>This round's and the last round's bets of the local player.</summary>
    public BetRecall Recall { get; } = new();

    /// <summary>The line that shows the table's notices (a refused take-back, the loss limit).</summary>
    public TextLabel? NoticeLabel { get; set; }

    /// <summary>The table's notice as last shown.</summary>
    public string Notice { get; private set; } = "";

    /// <summary>The spots can be bet on: betting is open and the layout is not covered.</summary>
    public bool CanBet => TableOverlay is { ActiveSelf: false } && LocalPlayer is not null;

    /// <summary>Places the bets of the last round again, each with its own chip.</summary>
    public void Rebet() => PlaceAll(Recall.Last, "No bets from the last round to place again.");

    /// <summary>Places every bet of this round once more: the stake on each spot doubles.</summary>
    public void Double() => PlaceAll(Recall.Current, "No bets on the layout to double.");

    /// <summary>Asks the server to take back the last bet of this round (3101).</summary>
    public void UndoBet() => SendTakeBack(MatchOpcodes.OPCODE_UNDO_BET);

    /// <summary>Asks the server to take back every bet of this round (3102).</summary>
    public void ClearBets() => SendTakeBack(MatchOpcodes.OPCODE_CLEAR_BETS);

    /// <summary>Places a saved set of bets, each with its own chip.</summary>
    public void PlaceSet(IReadOnlyList<(int Spot, int Chip)> bets) => PlaceAll(bets, "That favourite holds no bets.");

    /// <summary>
    /// Places the saved favourite at <paramref name="index"/> (0 to 9, on F1 to F10). Returns why not, or
    /// null when its bets went out; the reason is shown on the notice line too.
    /// </summary>
    public string? PlaceFavourite(int index)
    {
        var all = new FavouriteBets(Services.Prefs).All;
        var refusal = index < 0 || index >= all.Count ? $"No favourite on {FavouriteKey(index)}: save one under FAVOURITES."
            : !CanBet ? "Wait for betting to open."
            : null;
        if (refusal is not null)
        {
            ShowNotice(refusal);
            return refusal;
        }
        PlaceSet(all[index].Bets);
        return null;
    }

    /// <summary>The key that places the favourite at <paramref name="index"/>: "F1" for the first.</summary>
    public static string FavouriteKey(int index) => "F" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A straight bet on each of the five numbers of a neighbour bet around <paramref name="number"/>.</summary>
    public void BetNeighbours(int number)
    {
        if (LocalPlayer is not { } me)
            return;
        PlaceAll(WheelNeighbours.Of(number).Select(n => (TableLayout.CellPosition(n), me.SelectedChip)).ToList(), "");
    }

    /// <summary>A bet with the selected chip on the spot at <paramref name="position"/>.</summary>
    public void BetOn(int position)
    {
        if (LocalPlayer is { } me)
            PlaceAll([(position, me.SelectedChip)], "");
    }

    /// <summary>Selects the next affordable chip, round to the smallest after the largest.</summary>
    public void NextChip()
    {
        if (LocalPlayer is not { } me)
            return;
        var affordable = ChipChoice.Affordable(me.PlayerChips);
        if (affordable.Count == 0)
            return;
        var next = affordable.FirstOrDefault(c => c > me.SelectedChip);
        _ = SelectChip(next == 0 ? affordable[0] : next);
    }

    private void PlaceAll(IReadOnlyList<(int Spot, int Chip)> bets, string whenNone)
    {
        if (!CanBet || LocalPlayer is not { } me || Hub is not { } hub)
            return;
        if (bets.Count == 0)
        {
            ShowNotice(whenNone);
            return;
        }
        var selected = me.SelectedChip;
        var chip = selected;
        // The server stakes the seat's selected chip: each bet of another value selects its chip first,
        // and the player's own choice is selected again at the end. One socket keeps them in order.
        foreach (var (position, value) in bets.ToArray())
        {
            if (TableLayout.FindSpot(position) is not { } spot)
                continue;
            if (value != chip)
            {
                _ = hub.SelectedChips(value);
                chip = value;
            }
            _ = ChipPlacement?.SpawnCoins(me.PlayerPos, position, value);
            Recall.Placed(position, value);
            _ = SendBets(spot.Opcode, position, spot.Numbers);
        }
        if (chip != selected)
            _ = hub.SelectedChips(selected);
        Services.Sounds?.PlaySound(SoundIds.Bet);
        ShowSelectedChip();
    }

    private void SendTakeBack(long opcode)
    {
        if (LocalPlayer is null)
            return;
        Services.Sounds?.PlaySound(SoundIds.Reset);
        _ = CurrentMatch.SendAsync(Services, opcode, OutgoingBodies.GetOpponents());
    }

    /// <summary>3103: chips a seat took back leave their spots and fly to the seat.</summary>
    public void TakenBack(string json)
    {
        if (!MatchJson.TryParse<RAnimPlayer>(json, out var taken) || taken.Bet is null)
        {
            Log.Warning("Couldn't read the chips taken back: " + json);
            return;
        }
        if (LocalPlayer is { } me && me.PlayerPos == taken.Seatnumber)
            Recall.TakenBack(taken.Bet.Select(b => (b.BetPos, b.SelectChip)));
        foreach (var bet in taken.Bet.Reverse())
        {
            if (ChipPlacement?.UndoLastChip(SpotNames.Of(bet.BetPos)) == true)
                ChipPlacement.FlyChip(bet.BetPos, taken.Seatnumber, bet.SelectChip);
        }
    }

    /// <summary>3104: the table says why it refused; the text shows on the notice line.</summary>
    public void TableNotice(string json)
    {
        if (!MatchJson.TryParse<string>(json, out var text) || string.IsNullOrWhiteSpace(text))
        {
            Log.Warning("Couldn't read the table's notice: " + json);
            return;
        }
        Services.Sounds?.PlaySound(SoundIds.Warning);
        ShowNotice(text);
    }

    /// <summary>The local player's coins at the seat and on the layout, once the server has sent them.</summary>
    public long? LocalCoins => LocalPlayer is { } me && me.PlayerChips != PlayerData.UnknownChips
        ? ChipChoice.ReadCoins(me.PlayerChips) + Recall.Current.Sum(b => (long)b.Chip)
        : null;

    /// <summary>The session reminder's line, shown like the table's notices.</summary>
    public void Remind(string text)
    {
        Services.Sounds?.PlaySound(SoundIds.Warning);
        ShowNotice(text);
    }

    private void ShowNotice(string text)
    {
        Notice = text;
        if (NoticeLabel is null)
            return;
        NoticeLabel.Text = text;
        NoticeLabel.SceneObject.SetActive(text.Length > 0);
    }
}
