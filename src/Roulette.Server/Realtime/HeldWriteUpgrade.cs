using Microsoft.AspNetCore.Http.Features;

namespace Roulette.Server.Realtime;

/// <summary>
/// Puts a <see cref="HeldWriteStream"/> under every WebSocket the server accepts: the upgrade that the
/// WebSocket middleware performs hands it this stream instead of the bare connection stream. Installed before
/// that middleware, which takes the upgrade feature when a request arrives.
/// </summary>
internal sealed class HeldWriteUpgrade(IHttpUpgradeFeature inner) : IHttpUpgradeFeature
{
    public bool IsUpgradableRequest => inner.IsUpgradableRequest;

    /// <summary>The stream under the socket, once upgraded.</summary>
    public HeldWriteStream? Stream { get; private set; }

    public async Task<Stream> UpgradeAsync() => Stream = new HeldWriteStream(await inner.UpgradeAsync());

    /// <summary>Middleware: wraps the upgrade of a request that can be upgraded.</summary>
    public static Task InstallAsync(HttpContext context, RequestDelegate next)
    {
        if (context.Features.Get<IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
        {
            context.Features.Set<IHttpUpgradeFeature>(new HeldWriteUpgrade(upgrade));
        }
        return next(context);
    }

    /// <summary>The held-write stream under the request's accepted socket, when it has one.</summary>
    public static HeldWriteStream? StreamOf(HttpContext context) => (context.Features.Get<IHttpUpgradeFeature>() as HeldWriteUpgrade)?.Stream;
}
