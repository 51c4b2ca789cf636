using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Game.Tests;

/// <summary>
/// Keeps the log lines written on one engine's main thread while its frames run there: the log is
/// process-wide, and the game tests run side by side, each with its own engine on its own thread.
/// </summary>
public sealed class EngineLogSink(GameEngine engine) : ILogSink
{
    private readonly MemoryLogSink _entries = new();

    public IEnumerable<string> Messages => _entries.Messages;

    public bool Contains(string fragment) => _entries.Contains(fragment);

    public void Clear() => _entries.Clear();

    public void Write(in LogEntry entry)
    {
        if (ReferenceEquals(GameEngine.Current, engine)) _entries.Write(entry);
    }
}
