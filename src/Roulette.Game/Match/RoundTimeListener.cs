/*
 * Turns the hub's clock message into a start of the table's betting timer, passing on both the
 * remaining time and the server's time.
 */
using System.Globalization;
using Roulette.Engine.Logging;
using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>The betting clock asked for on resume (4781526) starts the table's betting timer.</summary>
public sealed class RoundTimeListener : HubListener
{
    protected override void Subscribe(MatchHub hub) => hub.OnBeforematchRTimer += SetTime;
    protected override void Unsubscribe(MatchHub hub) => hub.OnBeforematchRTimer -= SetTime;

    public void SetTime(BeforeMatchParamsParsing message)
    {
        Log.Info("============ ON PAUSE MATCH TIMER ===============");
        Log.Info("match start time: " + message.MatchStartTimeRemaing);
        // Both values go as invariant-culture text, so the device's locale can't alter their
        // format; with no hub or table, the message is only logged.
        Hub?.Table?.StartBettingTimer(message.MatchStartTimeRemaing.ToString(CultureInfo.InvariantCulture),
            message.ServerTime.ToString(CultureInfo.InvariantCulture));
    }
}
