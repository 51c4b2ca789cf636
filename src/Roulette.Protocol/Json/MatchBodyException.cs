namespace Roulette.Protocol.Json;

/// <summary>A body that cannot be read into its record. The receiver drops the message and goes on.</summary>
public sealed class MatchBodyException(string message, Exception? inner = null) : Exception(message, inner);
