namespace Roulette.Net;

/// <summary>
/// The server received the request and refused it: <see cref="StatusCode"/> is the HTTP status (or the status in
/// a realtime error answer) and <see cref="Exception.Message"/> the server's own message text.
/// </summary>
public sealed class ApiResponseException : GameServerException
{
    public ApiResponseException(int statusCode, string message) : base(message)
    {
        StatusCode = statusCode;
    }

    public int StatusCode { get; }

    public override string ToString() => $"{nameof(ApiResponseException)} ({StatusCode}): {Message}";
}
