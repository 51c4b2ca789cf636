using System.Globalization;
using Roulette.Server.Common;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>"get_server_timestamp": the server's time in whole Unix seconds (the client sends the plain text "timestamp").</summary>
internal sealed class ServerTimestampRpc(ServerClock clock) : IRpcHandler
{
    public string Id => "get_server_timestamp";

    public Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken) =>
        Task.FromResult(clock.UnixSeconds.ToString(CultureInfo.InvariantCulture));
}
