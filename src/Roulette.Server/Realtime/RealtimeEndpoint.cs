using Microsoft.AspNetCore.Http.Features;
using Roulette.Server.Common;
using Roulette.Server.Http;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>GET /v1/realtime: authenticates the token, then upgrades to the WebSocket of one session.</summary>
internal static class RealtimeEndpoint
{
    public static void MapRealtime(this IEndpointRouteBuilder app) => app.MapGet("/v1/realtime", HandleAsync);

    private static async Task HandleAsync(HttpContext context, Gateway gateway, MatchHost matches, ServerOptions options, ILoggerFactory loggers)
    {
        var caller = await CallerAuthentication.RequireAsync(context, allowQuery: true);
        if (!context.WebSockets.IsWebSocketRequest)
        {
            throw new ApiException(400, "This address takes WebSocket connections only");
        }
        using var socket = await AcceptAsync(context);
        // Each socket is its own session, so two connections of one user are told apart.
        var presence = new Presence(caller.UserId, caller.Username, Guid.NewGuid().ToString("N"));
        var connection = new RealtimeConnection(socket, presence, gateway, matches, options, loggers.CreateLogger<RealtimeConnection>(), HeldWriteUpgrade.StreamOf(context));
        // No cancellation token: a socket whose peer goes away ends its receive by itself, and a token here
        // would keep a registration (and the request's abort source) alive for as long as the socket is open.
        await connection.RunAsync(CancellationToken.None);
    }

    /// <summary>
    /// Kestrel refuses the upgrade past its limit of upgraded connections (the server is full) with an
    /// exception before anything is sent; the client hears 503 and can try later or elsewhere, not a fault.
    /// </summary>
    private static async Task<System.Net.WebSockets.WebSocket> AcceptAsync(HttpContext context)
    {
        try
        {
            return await context.WebSockets.AcceptWebSocketAsync();
        }
        catch (InvalidOperationException) when (!context.Response.HasStarted && context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true })
        {
            throw new ApiException(503, "The server holds as many connections as it can; try again later");
        }
    }
}
