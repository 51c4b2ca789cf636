namespace Roulette.Server.Http;

/// <summary>A refused request: answered with the status and {"status", "message"}; nothing has changed.</summary>
public sealed class ApiException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
