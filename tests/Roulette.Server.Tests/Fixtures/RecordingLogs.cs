using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Server.Common;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>Keeps every log line a server writes, with its category and level, for tests that read the log.</summary>
public sealed class RecordingLogs : ILoggerProvider
{
    public sealed record Line(string Category, LogLevel Level, string Text);

    public ConcurrentQueue<string> Lines { get; } = new();

    public ConcurrentQueue<Line> Entries { get; } = new();

    /// <summary>Adds this recorder to the server's loggers, beside what the options already register.</summary>
    public void AttachTo(ServerOptions options)
    {
        var earlier = options.ConfigureServices;
        options.ConfigureServices = services =>
        {
            earlier?.Invoke(services);
            services.AddSingleton<ILoggerProvider>(this);
        };
    }

    public ILogger CreateLogger(string categoryName) => new Recorder(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Recorder(RecordingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var text = formatter(state, exception);
            owner.Lines.Enqueue($"{category} {text} {exception}");
            owner.Entries.Enqueue(new Line(category, logLevel, text + " " + exception));
        }
    }
}
