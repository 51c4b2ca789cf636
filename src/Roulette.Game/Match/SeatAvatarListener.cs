/*
 * Passes the hub's seat message to the seat panels, which fill a seat only for a name already in
 * the roster and, at -1 coins, request the coins instead.
 */
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>A player shown at a seat (9874).</summary>
public sealed class SeatAvatarListener : HubListener
{
    protected override void Subscribe(MatchHub hub) => hub.OnRouletteSetAvatar += SetAvatar;
    protected override void Unsubscribe(MatchHub hub) => hub.OnRouletteSetAvatar -= SetAvatar;

    public void SetAvatar(RoulettePlayerAvatarParsing m) =>
        Hub?.Seats.PlayerAvatarEnable(m.DisplayName, m.Username, m.Coins, m.Position, m.FlagName, m.AvatarName, m.SelectedChip);
}
