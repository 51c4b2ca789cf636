using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Game;

/// <summary>
/// The table's controller: turns the match's messages into what the player sees. The hub calls its entry
/// points; each concern lives in a file of its own (round, bets, chips, coins, chat), and this file holds
/// what they share: the hub, the seats, the start-up, and the reconciliation of the full table state with
/// the roster.
/// </summary>
public sealed partial class TableController : GameComponent
{
    /// <summary>The hub; owns the roster of seated players.</summary>
    public MatchHub? Hub { get; private set; }

    /// <summary>The seat operations, the hub's own service.</summary>
    public SeatPanels? Seats => Hub?.Seats;

    /// <summary>The last full table state (786).</summary>
    public RouletteGameState? JsonState { get; private set; }

    private string LocalUserName => Services.Prefs.GetString(PrefKeys.Username);

    /// <summary>Whether the last table state lists the local player at a seat.</summary>
    public bool SeatsLocalPlayer => JsonState?.Players?.Any(p => p.UserName == LocalUserName) == true;

    protected override void OnStart()
    {
        Hub = Engine.Instances.Find<MatchHub>();
        StartRound();
        StartBets();
        StartChips();
        StartCoins();
        StartChat();
    }

    // Each concern's start-up, written in its own file.
    partial void StartRound();
    partial void StartBets();
    partial void StartChips();
    partial void StartCoins();
    partial void StartChat();

    /// <summary>786: everybody at the table. Brings the roster and the seats in line with the server's list.</summary>
    public void ParseGameState(string json)
    {
        if (!MatchJson.TryParse<RouletteGameState>(json, out var state))
        {
            Log.Warning("Couldn't read the table state: " + json);
            return;
        }
        JsonState = state;
        AllState();
    }

    private void AllState()
    {
        var players = JsonState?.Players;
        if (players is null || Hub is not { } hub || Seats is not { } seats) return;
        foreach (var p in players)
            if (p.UserName == LocalUserName) UpdateCoins(p.SeatNumber, p.Coins, p.UserName);

        // One pass over both lists: newcomers seated, seats waiting for details filled, leavers cleared,
        // so a leave and a join between two updates are both seen whatever the counts say.
        var plan = SeatPlan.Reconcile(hub.Roster, r => r.UserName, r => r.DisplayName == PlayerData.UnsetDisplayName, players);
        foreach (var p in plan.ToSeat) seats.PlacedPlayersOppo(p.Id, p.UserName, p.FlagName, p.DisplayPicture);
        foreach (var p in plan.ToFill)
        {
            seats.PlayerAvatarEnable(p.DisplayName, p.UserName, p.Coins, p.SeatNumber, p.FlagName, p.DisplayPicture, p.SelectedChip);
        }
        foreach (var name in plan.ToRemove) seats.RemoveOtherPlayer(name);
    }
}
