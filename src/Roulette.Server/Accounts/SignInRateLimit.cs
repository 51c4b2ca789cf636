using System.Globalization;
using Roulette.Server.Common;
using Roulette.Server.Http;

namespace Roulette.Server.Accounts;

/// <summary>
/// Per client address: new accounts (device or e-mail sign-up) and e-mail sign-ins within a minute. Each
/// costs a password hash or a fresh wallet, so a single address must not be able to take every core or mint
/// coins without end. Refused calls answer 429 with the seconds to wait, before the request body is read.
/// </summary>
internal static class SignInRateLimit
{
    /// <summary>Puts the limit before the endpoint's handler.</summary>
    public static RouteHandlerBuilder RequireSignInLimit(this RouteHandlerBuilder endpoint) =>
        endpoint.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var options = http.RequestServices.GetRequiredService<ServerOptions>();
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
            var (key, limit) = RequestBody.CreateFlag(http.Request)
                ? ("create|" + address, options.SignUpsPerMinute)
                : http.Request.Path.StartsWithSegments("/v1/auth/email", StringComparison.Ordinal)
                    ? ("email|" + address, options.EmailSignInsPerMinute)
                    : ("", 0);
            if (limit > 0 && !http.RequestServices.GetRequiredService<SignInBuckets>().TryTake(key, limit, out var wait))
            {
                http.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
                await ApiErrors.WriteAsync(http, 429, $"Too many sign-ins from this address; try again in {wait} s");
                return Results.Empty;
            }
            return await next(context);
        });
}
