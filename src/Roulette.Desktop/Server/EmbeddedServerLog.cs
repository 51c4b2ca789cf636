using Microsoft.Extensions.Logging;
using Roulette.Engine.Logging;
using EngineLevel = Roulette.Engine.Logging.LogLevel;
using ServerLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Roulette.Desktop.Server;

/// <summary>
/// The embedded server's log lines in the game's log, category "server", at the level a player needs: its own
/// warnings and every error stay warnings and errors; its information, and the hosting runtime's advice
/// (thread pool and collector tuning, which a game has no use for), are information, which the console of the
/// game leaves to the log file.
/// </summary>
public sealed class EmbeddedServerLog : ILoggerProvider
{
    public const string Category = "server";

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    /// <summary>The game's level for a server entry of <paramref name="level"/> from <paramref name="source"/>.</summary>
    public static EngineLevel? LevelFor(string source, ServerLevel level)
    {
        var ours = source.StartsWith("Roulette", StringComparison.Ordinal);
        return level switch
        {
            ServerLevel.None => null,
            ServerLevel.Trace or ServerLevel.Debug => EngineLevel.Debug,
            ServerLevel.Information => EngineLevel.Info,
            ServerLevel.Warning => ours ? EngineLevel.Warning : EngineLevel.Info,
            _ => EngineLevel.Error,
        };
    }

    private sealed class Logger(string source) : ILogger
    {
        private readonly string _source = ShortName(source);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(ServerLevel logLevel) => LevelFor(source, logLevel) is { } level && level >= Engine.Logging.Log.MinimumLevel;

        public void Log<TState>(ServerLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (LevelFor(source, logLevel) is not { } level || level < Engine.Logging.Log.MinimumLevel) return;
            var text = formatter(state, exception);
            if (exception is not null) text += ": " + exception.Message;
            Engine.Logging.Log.Write(level, Category, $"{_source}: {text}");
        }

        private static string ShortName(string name) => name.Length > 0 && name.LastIndexOf('.') is var dot and >= 0 ? name[(dot + 1)..] : name;
    }
}
