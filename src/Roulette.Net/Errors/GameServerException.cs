namespace Roulette.Net;

/// <summary>
/// Base of every failure this library reports, so a caller that treats all of them alike can catch one type.
/// Catch <see cref="ApiResponseException"/> for a refusal by the server, <see cref="ServerConnectionException"/>
/// for a request that never got an answer.
/// </summary>
public abstract class GameServerException : Exception
{
    protected GameServerException(string message, Exception? inner = null) : base(message, inner) { }
}
