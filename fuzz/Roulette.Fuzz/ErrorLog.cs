using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Roulette.Fuzz;

/// <summary>
/// Catches what the server logs at Error or above: a fault it caught itself (an HTTP 500, a socket request
/// that failed, a table message that threw) is still a finding, even though the caller got an answer.
/// </summary>
internal sealed class ErrorLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _entries = new();

    public int Count => _entries.Count;

    public IEnumerable<string> Since(int count) => _entries.Skip(count);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(ErrorLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                log._entries.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }
}
