/*
 * Maps the HTTP routes that start and end a session. The two sign-in routes check the server key,
 * read the create flag and the JSON body, hand the fields to SignIn and write its result as a
 * session answer. Logout needs the caller's token instead, and revokes the session that token
 * belongs to. Account rules are left to SignIn, whose refusals pass through here uncaught.
 */
using Roulette.Protocol.Envelope;
using Roulette.Server.Auth;
using Roulette.Server.Common;
using Roulette.Server.Http;

namespace Roulette.Server.Accounts;

/// <summary>Sign-in by device or e-mail (server key), and logout (token).</summary>
internal static class AuthEndpoints
{
    public const int BodyLimit = 4 * 1024;

    public static void MapAuth(this IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/auth/device", DeviceAsync).RequireSignInLimit();
        app.MapPost("/v1/auth/email", EmailAsync).RequireSignInLimit();
        app.MapPost("/v1/auth/logout", LogoutAsync);
    }

    private static async Task DeviceAsync(HttpContext context, SignIn signIn)
    {
        CallerAuthentication.RequireServerKey(context);
        var create = RequestBody.CreateFlag(context.Request);
        var body = await RequestBody.ReadObjectAsync(context.Request, BodyLimit);
        var id = JsonInput.RequiredString(body, "id", SignIn.MaxDeviceIdLength);
        var username = JsonInput.OptionalString(body, "username", 64);
        await WriteSessionAsync(context, await signIn.DeviceAsync(id, username, create));
    }

    private static async Task EmailAsync(HttpContext context, SignIn signIn)
    {
        CallerAuthentication.RequireServerKey(context);
        var create = RequestBody.CreateFlag(context.Request);
        var body = await RequestBody.ReadObjectAsync(context.Request, BodyLimit);
        // The 32 extra characters leave room for outer blanks, which SignIn trims before it
        // applies its own limit.
        var email = JsonInput.RequiredString(body, "email", SignIn.MaxEmailLength + 32);
        // A missing password becomes empty text, which SignIn refuses as too short. The bound is
        // one above SignIn's, whose own check covers the exact maximum.
        var password = JsonInput.OptionalString(body, "password", SignIn.MaxPasswordLength + 1) ?? "";
        var username = JsonInput.OptionalString(body, "username", 64);
        // Part of the key under which wrong passwords are counted; callers without a remote
        // address share the empty one.
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "";
        await WriteSessionAsync(context, await signIn.EmailAsync(email, password, username, create, client));
    }

    /// <summary>Ends the caller's session: its token is refused from now on, though it has not expired.</summary>
    private static async Task LogoutAsync(HttpContext context, IRevokedSessions revoked)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        await revoked.RevokeAsync(caller.SessionId, caller.ExpiresAt);
        await JsonAnswer.WriteAsync(context, _ => { });
    }

    private static Task WriteSessionAsync(HttpContext context, SignIn.Result result) =>
        JsonAnswer.WriteAsync(context, w => SessionAnswer.WriteMembers(w, result.Token, result.Created));
}
