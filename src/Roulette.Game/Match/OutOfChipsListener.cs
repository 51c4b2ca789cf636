using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>
/// A player without coins (7258): the local player goes back to the lobby without a leave message; another
/// player's seat is freed. Also holds the removal notice that <see cref="RejoinListener"/> shows.
/// </summary>
public sealed class OutOfChipsListener : HubListener
{
    /// <summary>The notice that the player was removed from the table.</summary>
    public SceneObject? KickPanel { get; set; }

    protected override void Subscribe(MatchHub hub) => hub.OnZeroCoinRoulette += StatePlayerCoinZero;
    protected override void Unsubscribe(MatchHub hub) => hub.OnZeroCoinRoulette -= StatePlayerCoinZero;

    public void StatePlayerCoinZero(ZeroCoinParsing message)
    {
        if (Hub is not { } hub) return;
        Log.Info($"Roulette out of chips: position {message.Position}, user name {message.UserName}, user id {message.UserId}");
        if (message.UserName == Services.Prefs.GetString(PrefKeys.Username))
        {
            Log.Info("============player leave in opcode 7258========= ");
            hub.LoadMenu();
            return;
        }
        if (!hub.Roster.Any(p => p.UserId == message.UserId)) return;
        Log.Info("============otherplayers leave in opcode 7258========= ");
        hub.Seats.RemoveOtherPlayer(message.UserName);
    }
}
