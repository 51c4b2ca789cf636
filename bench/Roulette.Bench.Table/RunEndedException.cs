namespace Roulette.Bench.Table;

/// <summary>
/// The run cannot go on: a server process, PostgreSQL or Redis would not start, or a server process ended before the
/// run did. The message says which, with the exit code and last lines where there are some.
/// </summary>
internal sealed class RunEndedException(string message, Exception? inner = null) : Exception(message, inner);
