using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>Sends one match-state message of the table's own controls to the current match.</summary>
public static class TableMessages
{
    /// <summary>True once the server has taken the message; a failure is logged with <paramref name="what"/>.</summary>
    public static async Task<bool> SendAsync(GameServices services, long opcode, string body, string what)
    {
        try
        {
            var socket = services.Sessions?.Socket ?? throw new InvalidOperationException("not connected");
            var match = services.Prefs.GetString(PrefKeys.MatchId);
            await socket.SendMatchStateAsync(match, opcode, body);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{what} was not sent: {ErrorDescriber.Describe(e)}");
            return false;
        }
    }
}
