using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Table;

namespace Roulette.Game;

// Bet placement: which chips the local player can afford, and the spots that send bets.
public sealed partial class TableController
{
    /// <summary>The chip selector, one button per chip value in slot order (5 first).</summary>
    public IReadOnlyList<Button> BetChips { get; set; } = [];

    /// <summary>The local player's record in the roster, if seated.</summary>
    private PlayerData? LocalPlayer => Hub?.Roster.FirstOrDefault(p => p.UserName == LocalUserName);

    partial void StartBets()
    {
        for (var slot = 0; slot < BetChips.Count && slot < Chips.Values.Count; slot++)
        {
            var value = Chips.Values[slot];
            BetChips[slot].Clicked.AddListener(() => _ = SelectChip(value));
        }
        ShowSelectedChip();
    }

    /// <summary>
    /// Enables the chips the local player can afford with the coins the server last sent. With none the
    /// table closes for this player; a selection no longer affordable moves to the smallest chip.
    /// </summary>
    public void BetChipActive()
    {
        if (LocalPlayer is not { } me)
            return;
        var affordable = ChipChoice.Affordable(me.PlayerChips);
        for (var slot = 0; slot < BetChips.Count && slot < Chips.Values.Count; slot++)
            BetChips[slot].Interactable = affordable.Contains(Chips.Values[slot]);
        if (affordable.Count == 0)
            CloseTable();
        else if (ChipChoice.Reselect(me.SelectedChip, affordable) is { } chip)
            _ = SelectChip(chip);
        ShowSelectedChip();
    }

    /// <summary>
    /// A bet on <paramref name="spot"/> with the selected chip: the chip flies from the local seat at once and
    /// the bet goes to the server, whose total and coins follow; nothing is deducted here.
    /// </summary>
    public void PlaceBet(BetSpotControl spot)
    {
        BetChipActive();
        if (LocalPlayer is not { } me)
            return;
        _ = ChipPlacement?.SpawnCoins(me.PlayerPos, spot.BetPosition, me.SelectedChip);
        Recall.Placed(spot.BetPosition, me.SelectedChip);
        _ = SendBets(spot.Opcode, spot.BetPosition, spot.BetNumbers);
    }

    /// <summary>One bet message: its opcode is the spot's, repeated inside the body with the numbers and the spot.</summary>
    public Task<bool> SendBets(int opCode, int betPos, IReadOnlyList<int> betNums) =>
        CurrentMatch.SendAsync(Services, opCode, OutgoingBodies.Bet(opCode, betNums, betPos));

    private async Task SelectChip(int chip)
    {
        if (Hub is not { } hub)
            return;
        var selecting = hub.SelectedChips(chip);
        ShowSelectedChip();
        await selecting;
    }

    private void ShowSelectedChip()
    {
        var selected = LocalPlayer?.SelectedChip ?? PlayerData.DefaultChip;
        for (var slot = 0; slot < BetChips.Count && slot < Chips.Values.Count; slot++)
        {
            if (BetChips[slot].SceneObject.FindChild(TableBettingPanels.SelectedRing) is { } ring)
                ring.SetActive(Chips.Values[slot] == selected);
        }
    }

    /// <summary>Closes the table for a player who can afford no chip: the round's overlay covers the spots.</summary>
    partial void CloseTable();
}
