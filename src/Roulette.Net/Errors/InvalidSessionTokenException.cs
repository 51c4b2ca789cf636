namespace Roulette.Net;

/// <summary>A token text that cannot be read as a session: not three dot-separated parts, bad encoding or missing claims.</summary>
public sealed class InvalidSessionTokenException : FormatException
{
    public InvalidSessionTokenException(string message, Exception? inner = null) : base(message, inner) { }
}
