using Roulette.Server.Http;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Realtime;

namespace Roulette.Server.Hosting;

/// <summary>
/// GET /v1/health for a load balancer: 200 while this process's silo is an active member of the cluster,
/// 503 otherwise (joining, shutting down, declared dead), with the silo's address, the active members it sees, and the sockets and tables it holds.
/// </summary>
internal static class HealthEndpoint
{
    public static void MapHealth(this IEndpointRouteBuilder app) => app.MapGet("/v1/health", WriteAsync);

    private static async Task WriteAsync(HttpContext context, ILocalSiloDetails silo, IClusterMembershipService membership, Gateway gateway, LocalMatches matches)
    {
        var snapshot = membership.CurrentSnapshot;
        var status = snapshot.GetSiloStatus(silo.SiloAddress);
        await JsonAnswer.WriteAsync(context, w =>
        {
            w.WriteString("status", status == SiloStatus.Active ? "active" : status.ToString().ToLowerInvariant());
            w.WriteString("silo", silo.SiloAddress.ToParsableString());
            w.WriteString("cluster", silo.ClusterId);
            w.WriteNumber("members", snapshot.Members.Values.Count(m => m.Status == SiloStatus.Active));
            w.WriteNumber("sockets", gateway.ConnectionCount);
            w.WriteNumber("tables", matches.Count);
        }, status == SiloStatus.Active ? 200 : 503);
    }
}
