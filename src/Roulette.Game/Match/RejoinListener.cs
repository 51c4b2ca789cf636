using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>Whether the player is still seated after a join (6564): the table state is asked for, or the removal notice shows.</summary>
public sealed class RejoinListener : HubListener
{
    protected override void Subscribe(MatchHub hub) => hub.OnLeaveOrNotRoulette += LeaveConfirmation;
    protected override void Unsubscribe(MatchHub hub) => hub.OnLeaveOrNotRoulette -= LeaveConfirmation;

    public void LeaveConfirmation(BoolParsing message)
    {
        Log.Info("============ LeaveConfirmation ===============");
        Log.Info("status is: " + message.Status);
        if (message.Status) _ = Hub?.RequestForState(4);
        else Engine.FindComponent<OutOfChipsListener>(includeHidden: true)?.KickPanel?.SetActive(true);
    }
}
