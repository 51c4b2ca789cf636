using Microsoft.AspNetCore.Http.Features;
using Roulette.Server.Http;

namespace Roulette.Server.Realtime;

/// <summary>
/// GET /v1/realtime as HTTP/1 sees it. A socket opens with the first request of a connection, which
/// <see cref="RealtimeUpgrade"/> takes before HTTP/1; what reaches this endpoint is refused, as that would refuse
/// it: 401 without a valid token, else 400.
/// </summary>
internal static class RealtimeEndpoint
{
    public static void MapRealtime(this IEndpointRouteBuilder app) => app.MapGet("/v1/realtime", HandleAsync);

    private static async Task HandleAsync(HttpContext context)
    {
        await CallerAuthentication.RequireAsync(context, allowQuery: true);
        if (context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true })
        {
            throw new ApiException(400, "A realtime socket opens with the first request of a new connection");
        }
        throw new ApiException(400, "This address takes WebSocket connections only");
    }
}
