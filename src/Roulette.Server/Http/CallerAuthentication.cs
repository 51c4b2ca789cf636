using Microsoft.Extensions.Primitives;
using Roulette.Server.Auth;

namespace Roulette.Server.Http;

/// <summary>
/// Reads the caller from "Authorization: Bearer …" (or ?token= where a client cannot set headers), and checks
/// the server key that sign-in calls carry. The realtime upgrade, which reads its request head itself, applies
/// the same rules through <see cref="RequireAsync(SessionTokens, string?, StringValues)"/>.
/// </summary>
internal static class CallerAuthentication
{
    public static Task<Caller> RequireAsync(HttpContext context, bool allowQuery = false) =>
        RequireAsync(
            context.RequestServices.GetRequiredService<SessionTokens>(),
            context.Request.Headers.Authorization.ToString(),
            allowQuery ? context.Request.Query["token"] : StringValues.Empty);

    /// <summary>The caller of the bearer token in <paramref name="authorization"/>, else of a single ?token= value; 401 otherwise.</summary>
    public static async Task<Caller> RequireAsync(SessionTokens tokens, string? authorization, StringValues queryTokens)
    {
        var token = BearerToken(authorization, queryTokens) ?? throw new ApiException(401, "Session token required");
        return await tokens.VerifyAsync(token) ?? throw new ApiException(401, "Invalid or expired session token");
    }

    public static void RequireServerKey(HttpContext context)
    {
        var key = context.RequestServices.GetRequiredService<ServerKeyCheck>();
        if (!key.IsValid(context.Request.Headers.Authorization.ToString()))
        {
            throw new ApiException(401, "Server key required");
        }
    }

    /// <summary>The header's bearer token; without one, the query's token when it is given exactly once.</summary>
    private static string? BearerToken(string? authorization, StringValues queryTokens)
    {
        if (authorization is not null && authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return authorization["Bearer ".Length..].Trim();
        }
        return queryTokens.Count == 1 ? queryTokens[0] : null;
    }
}
