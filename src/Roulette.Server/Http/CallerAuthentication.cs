using Roulette.Server.Auth;

namespace Roulette.Server.Http;

/// <summary>
/// Reads the caller from "Authorization: Bearer …" (or ?token= where a client cannot set headers), and checks
/// the server key that sign-in calls carry.
/// </summary>
internal static class CallerAuthentication
{
    public static async Task<Caller> RequireAsync(HttpContext context, bool allowQuery = false)
    {
        var token = BearerToken(context.Request, allowQuery);
        if (token is null)
        {
            throw new ApiException(401, "Session token required");
        }
        var tokens = context.RequestServices.GetRequiredService<SessionTokens>();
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

    public static string? BearerToken(HttpRequest request, bool allowQuery)
    {
        var header = request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return header["Bearer ".Length..].Trim();
        }
        if (allowQuery && request.Query.TryGetValue("token", out var query) && query.Count == 1)
        {
            return query[0];
        }
        return null;
    }
}
