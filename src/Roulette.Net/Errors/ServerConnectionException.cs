namespace Roulette.Net;

/// <summary>
/// The request never reached the server or its answer never came back: connection refused, host not found,
/// time-out, socket not connected or dropped while waiting. The inner exception holds the underlying cause.
/// </summary>
public sealed class ServerConnectionException : GameServerException
{
    public ServerConnectionException(string message, Exception? inner = null) : base(message, inner) { }
}
