using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>
/// The match the player sits in, by the id stored under "matchIdd", and the one procedure by which every
/// request of the table (and of the lobby's buy-in) reaches it: a match-state message on the session
/// manager's socket, sent once, a failure logged and given up.
/// </summary>
public static class CurrentMatch
{
    /// <summary>The start of the line logged for every message sent: the opcode, then the body.</summary>
    public const string SendLogPrefix = "Roulette send ";

    /// <summary>The stored id of the current match; empty when there is none.</summary>
    public static string Id(GameServices services) => services.Prefs.GetString(PrefKeys.MatchId);

    public static void SetId(GameServices services, string matchId) => services.Prefs.SetString(PrefKeys.MatchId, matchId);

    /// <summary>
    /// Sends <paramref name="body"/> with <paramref name="opCode"/> to the current match. The message leaves
    /// before this method first waits, so requests started one after the other leave in that order.
    /// Completes with false when the send failed (no socket, not connected, an id the server does not know).
    /// </summary>
    public static async Task<bool> SendAsync(GameServices services, long opCode, string body)
    {
        var matchId = Id(services);
        Log.Info(SendLogPrefix + opCode + " " + body);
        try
        {
            var socket = services.Sessions?.Socket ?? throw new InvalidOperationException("there is no session manager");
            await socket.SendMatchStateAsync(matchId, opCode, body);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Couldn't send {opCode} to match \"{matchId}\": {ErrorDescriber.Describe(e)}");
            return false;
        }
    }
}
