namespace Roulette.Server.Rpc;

/// <summary>One RPC id and its handler. The payload and the result are texts, passed as they are.</summary>
public interface IRpcHandler
{
    string Id { get; }

    /// <summary>Throws <see cref="RpcException"/> to refuse with a status and a message.</summary>
    Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken);
}
