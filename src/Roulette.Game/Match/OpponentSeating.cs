using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>Seats the other players that the match lists when the table is joined (8741).</summary>
public sealed class OpponentSeating : HubListener
{
    protected override void Subscribe(MatchHub hub) => hub.OnRoulettePlayerOppo += PlacePlayers;
    protected override void Unsubscribe(MatchHub hub) => hub.OnRoulettePlayerOppo -= PlacePlayers;

    /// <summary>Adds every listed player whose user id the roster lacks, in the order listed.</summary>
    public void PlacePlayers(PlayersParsing message)
    {
        if (Hub is not { } hub) return;
        foreach (var player in OpponentsText.Read(message.Players))
        {
            if (hub.Roster.Any(p => p.UserId == player.Id)) continue;
            hub.Seats.PlacedPlayersOppo(player.Id, player.UserName, player.FlagName, player.DpName);
        }
    }
}
