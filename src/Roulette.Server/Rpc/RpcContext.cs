namespace Roulette.Server.Rpc;

/// <summary>Who calls an RPC: taken from the verified session token, never from the payload.</summary>
public sealed record RpcContext(string UserId, string Username);
