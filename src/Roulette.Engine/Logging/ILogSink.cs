namespace Roulette.Engine.Logging;

/// <summary>Receives every entry at or above the log's minimum level. Called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
