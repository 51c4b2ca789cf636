using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Game;

// Chip stacks and flights: other players' bets replayed, chips laid back, taken back by the server, faded out.
public sealed partial class TableController
{
    /// <summary>Makes, flies and lays the table's chips.</summary>
    public ChipAnimator? ChipPlacement { get; set; }

    /// <summary>The last bet-animation message.</summary>
    public RAnimRootObject AnimState { get; private set; } = new();

    partial void StartChips() => ChipPlacement ??= Engine.FindComponent<ChipAnimator>(includeHidden: true);

    /// <summary>27178127: other players' bets, each a chip flying from their seat to the spot.</summary>
    public void ParseAnimState(string json)
    {
        if (!MatchJson.TryParse<RAnimRootObject>(json, out var state))
        {
            Log.Warning("Couldn't read the bet animation: " + json);
            return;
        }
        AnimState = state;
        OnOpcodeChipMove();
    }

    private void OnOpcodeChipMove()
    {
        foreach (var entry in AnimState.Pppp ?? [])
        {
            if (entry.Player is not { } player)
                continue;
            foreach (var bet in player.Bet ?? [])
                _ = ChipPlacement?.SpawnCoins(player.Seatnumber, bet.BetPos, bet.SelectChip);
        }
    }

    /// <summary>415161: the server refused a bet; the body is the spot as bare digits, whose last chip leaves it.</summary>
    public void UndoChip(string body)
    {
        if (int.TryParse(body.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var spot))
            Recall.Refused(spot);
        if (ChipPlacement?.UndoLastChip(body.Trim()) != true)
            Log.Info("No chip to take back on spot " + body);
    }

    /// <summary>Lays the bets already placed in a round under way on their spots, without a flight.</summary>
    public void GetCoinsState(IReadOnlyList<TableBetState>? bets)
    {
        if (bets is { Count: > 0 })
            ChipPlacement?.LayChips(bets);
    }

    /// <summary>Fades every chip on the table out from <paramref name="alphaLevel"/> and destroys it; from below 0 at once.</summary>
    public Task RemoveChips(float alphaLevel) => ChipPlacement?.FadeOutChips(alphaLevel) ?? Task.CompletedTask;
}
