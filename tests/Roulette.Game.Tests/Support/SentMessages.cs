namespace Roulette.Game.Tests;

/// <summary>The match messages a game sent, read back from the line logged for each send.</summary>
public static class SentMessages
{
    public static IReadOnlyList<(long OpCode, string Body)> Of(GameHarness game) =>
        game.Logs.Messages.Where(m => m.StartsWith(CurrentMatch.SendLogPrefix, StringComparison.Ordinal))
            .Select(m => m[CurrentMatch.SendLogPrefix.Length..])
            .Select(m => (long.Parse(m[..m.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture), m[(m.IndexOf(' ') + 1)..]))
            .ToList();
}
