namespace Roulette.Server.Rpc;

/// <summary>A refused call: the HTTP status and the message the client receives.</summary>
public sealed class RpcException(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
