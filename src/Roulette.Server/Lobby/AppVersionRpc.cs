/*
 * Answers the version configured in ServerOptions without reading the payload; serializing adds
 * the quotes and escapes that make it valid JSON.
 */
using System.Text.Json;
using Roulette.Server.Common;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>"getAppVersion": the current application version, as a JSON string.</summary>
internal sealed class AppVersionRpc(ServerOptions options) : IRpcHandler
{
    public string Id => "getAppVersion";

    public Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken) =>
        Task.FromResult(JsonSerializer.Serialize(options.AppVersion));
}
