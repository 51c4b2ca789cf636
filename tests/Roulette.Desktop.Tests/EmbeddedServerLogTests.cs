/*
 * Checks how the embedded server's log entries enter the game's own log: which level LevelFor
 * gives them by source and severity, and where they end up. The second test sends one runtime
 * warning through the provider and looks for it in a memory sink and in the captured console text.
 */
using Roulette.Desktop.Server;
using Roulette.Engine.Logging;
using ServerLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Roulette.Desktop.Tests;

public sealed class EmbeddedServerLogTests
{
    [Theory]
    [InlineData("Roulette.Server", ServerLevel.Information, LogLevel.Info)]
    [InlineData("Roulette.Server.Realtime", ServerLevel.Warning, LogLevel.Warning)]   // the server's own warnings matter
    [InlineData("Orleans.Runtime.Silo", ServerLevel.Warning, LogLevel.Info)]          // runtime tuning advice does not
    [InlineData("Microsoft.AspNetCore.Server.Kestrel", ServerLevel.Warning, LogLevel.Info)]
    [InlineData("Orleans.Runtime.Silo", ServerLevel.Error, LogLevel.Error)]           // every error stays one
    [InlineData("Orleans.Runtime.Silo", ServerLevel.Critical, LogLevel.Error)]
    [InlineData("Roulette.Server", ServerLevel.Debug, LogLevel.Debug)]
    public void Server_entries_get_the_level_a_player_needs(string source, ServerLevel level, LogLevel expected) =>
        Assert.Equal(expected, EmbeddedServerLog.LevelFor(source, level));

    [Fact]
    public void Server_information_reaches_the_log_file_but_not_the_console()
    {
        var memory = new MemoryLogSink();
        var console = new StringWriter();
        // The console writer and the log's sinks are shared by the whole process, so the finally
        // block puts them back even when the test fails.
        var previous = Console.Out;
        Log.AddSink(memory);
        var sink = new ConsoleLogSink(EmbeddedServerLog.Category);
        Log.AddSink(sink);
        try
        {
            Console.SetOut(console);
            using var provider = new EmbeddedServerLog();
            var logger = provider.CreateLogger("Orleans.Runtime.Silo");
            // Called as a static method because importing its namespace would make LogLevel
            // ambiguous with the engine's.
            Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(logger, "Note: Silo not running with ServerGC turned on");
        }
        finally
        {
            Console.SetOut(previous);
            Log.RemoveSink(sink);
            Log.RemoveSink(memory);
        }
        // Finding the entry in memory proves that it was logged; without this, the console check
        // would also pass if nothing had been written at all.
        Assert.Contains(memory.Entries, e => e.Category == EmbeddedServerLog.Category && e.Message.Contains("ServerGC"));
        Assert.DoesNotContain("ServerGC", console.ToString());
    }
}
