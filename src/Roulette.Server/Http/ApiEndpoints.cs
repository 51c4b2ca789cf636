/*
 * Maps the HTTP routes to handlers that share one course: check the server key (sign-in) or the
 * session token (the rest), read any body within its limit, call the service, write JSON. Refusals
 * are thrown, not written, and ApiErrors turns them into answers. That works only while the
 * response has not started, so a handler must finish its checks and its work before it writes. The
 * class holds no state between requests.
 */
using System.Text.Json;
using Roulette.Server.Accounts;
using Roulette.Server.Auth;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Http;

/// <summary>The HTTP API: sign-in, the account, storage reads and RPCs.</summary>
internal static class ApiEndpoints
{
    /// <summary>
    /// Body limits are in bytes and inclusive: 4096 bytes pass, 4097 are refused with 413.
    /// </summary>
    public const int AuthBodyLimit = 4 * 1024;
    public const int AccountBodyLimit = 4 * 1024;
    public const int StorageBodyLimit = 16 * 1024;
    public const int RpcBodyLimit = 16 * 1024;
    public const int MaxStorageIds = 64;

    public static void Map(IEndpointRouteBuilder app)
    {
        // The two sign-in routes run before a session exists, and they alone name a rate limit
        // policy here; it takes effect through the rate limiter middleware.
        app.MapPost("/v1/auth/device", DeviceAsync).RequireRateLimiting(SignInRateLimitPolicy.Name);
        app.MapPost("/v1/auth/email", EmailAsync).RequireRateLimiting(SignInRateLimitPolicy.Name);
        app.MapPost("/v1/auth/logout", LogoutAsync);
        app.MapGet("/v1/account", GetAccountAsync);
        app.MapPut("/v1/account", UpdateAccountAsync);
        app.MapPost("/v1/storage/read", ReadStorageAsync);
        app.MapPost("/v1/rpc/{id}", RpcAsync);
    }

    private static async Task DeviceAsync(HttpContext context, ServerKeyCheck key, SignIn signIn)
    {
        // The key and the "create" flag are checked before the body is read, so a refused call
        // costs no body read.
        RequireServerKey(context, key);
        var create = RequestBody.CreateFlag(context.Request);
        var body = await RequestBody.ReadObjectAsync(context.Request, AuthBodyLimit);
        var id = RequestBody.RequiredString(body, "id", SignIn.MaxDeviceIdLength);
        var username = RequestBody.OptionalString(body, "username", 64);
        await WriteSessionAsync(context, await signIn.DeviceAsync(id, username, create));
    }

    private static async Task EmailAsync(HttpContext context, ServerKeyCheck key, SignIn signIn)
    {
        RequireServerKey(context, key);
        var create = RequestBody.CreateFlag(context.Request);
        var body = await RequestBody.ReadObjectAsync(context.Request, AuthBodyLimit);
        // This bound is 32 above SignIn's maximum and the password's is 1 above, so a password one
        // over the maximum still fits the bound given here.
        var email = RequestBody.RequiredString(body, "email", SignIn.MaxEmailLength + 32);
        // An absent password becomes an empty string, so SignIn gets a non-null value and decides
        // what to do with it.
        var password = RequestBody.OptionalString(body, "password", SignIn.MaxPasswordLength + 1) ?? "";
        var username = RequestBody.OptionalString(body, "username", 64);
        // This is the address of the connection's other end, or an empty string when the
        // connection has none.
        var client = context.Connection.RemoteIpAddress?.ToString() ?? "";
        await WriteSessionAsync(context, await signIn.EmailAsync(email, password, username, create, client));
    }

    /// <summary>Ends the caller's session: its token is refused from now on, though it has not expired.</summary>
    private static async Task LogoutAsync(HttpContext context, IRevokedSessions revoked)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        await revoked.RevokeAsync(caller.SessionId, caller.ExpiresAt);
        // Writing no members gives the body {}, so clients can parse a success like any other
        // answer.
        await WriteJsonAsync(context, _ => { });
    }

    private static async Task GetAccountAsync(HttpContext context, IGameRepository repository)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        // A token can still verify after its account is gone, hence 404 here and not 401.
        var user = await repository.GetUserAsync(caller.UserId) ?? throw new ApiException(404, "User account not found");
        await WriteJsonAsync(context, w =>
        {
            w.WriteStartObject("user");
            w.WriteString("id", user.Id);
            w.WriteString("username", user.Username);
            w.WriteString("display_name", user.DisplayName);
            // Metadata goes out as a JSON string, as does the wallet below, not as a nested
            // object; a client has to parse the text a second time.
            w.WriteString("metadata", user.Metadata);
            w.WriteEndObject();
            w.WriteString("wallet", Wallet.Text(user.Coins));
        });
    }

    private static async Task UpdateAccountAsync(HttpContext context, IGameRepository repository)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var body = await RequestBody.ReadObjectAsync(context.Request, AccountBodyLimit);
        // All members are checked before anything is stored: {"display_name":"Ann","wallet":"5"}
        // is refused whole and the name stays as it was. The comparison is case-sensitive, so
        // "Display_Name" is refused too.
        foreach (var member in body.EnumerateObject())
        {
            if (member.Name != "display_name")
            {
                throw new ApiException(400, $"\"{member.Name}\" cannot be changed");
            }
        }
        var name = RequestBody.OptionalString(body, "display_name", 256);
        // Without a name nothing is stored and the call still succeeds, so the body {} is a valid
        // request that changes nothing.
        if (name is not null)
        {
            if (!await repository.UpdateDisplayNameAsync(caller.UserId, DisplayName.Normalise(name)))
            {
                throw new ApiException(404, "User account not found");
            }
        }
        await WriteJsonAsync(context, _ => { });
    }

    private static async Task ReadStorageAsync(HttpContext context, IGameRepository repository)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var body = await RequestBody.ReadObjectAsync(context.Request, StorageBodyLimit);
        if (!body.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ApiException(400, "\"objects\" must be an array");
        }
        // Counts the raw entries, before other owners' ids are dropped: 64 pass, and 65 are
        // refused even if only one belongs to the caller.
        if (objects.GetArrayLength() > MaxStorageIds)
        {
            throw new ApiException(400, $"At most {MaxStorageIds} objects can be read at once");
        }
        var ids = new List<(string, string)>();
        foreach (var item in objects.EnumerateArray())
        {
            // Looking up a member on a non-object element throws InvalidOperationException, which
            // would reach the client as a 500 instead of this 400.
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new ApiException(400, "Each object id must be a JSON object");
            }
            var collection = RequestBody.RequiredString(item, "collection", 128);
            var key = RequestBody.RequiredString(item, "key", 128);
            var owner = RequestBody.OptionalString(item, "user_id", 64);
            // Only the caller's own objects are readable; ids of other owners are left out of the answer.
            if (string.IsNullOrEmpty(owner) || owner == caller.UserId)
            {
                ids.Add((collection, key));
            }
        }
        // The owner passed on comes from the verified token, never from the body. The list may
        // hold duplicates or be empty, and the repository is asked either way.
        var found = await repository.ReadStorageAsync(caller.UserId, ids);
        await WriteJsonAsync(context, w =>
        {
            w.WriteStartArray("objects");
            foreach (var o in found)
            {
                w.WriteStartObject();
                w.WriteString("collection", o.Collection);
                w.WriteString("key", o.Key);
                w.WriteString("user_id", o.UserId);
                w.WriteString("value", o.Value);
                // Sent as text, so the digits do not depend on the server's culture or on how
                // precisely a client reads JSON numbers.
                w.WriteString("version", o.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    private static async Task RpcAsync(HttpContext context, string id, RpcRegistry rpcs)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        // The lookup follows authentication, so a caller without a session gets 401 whether or not
        // the id exists, and it precedes the body read, so an unknown id costs none.
        var handler = rpcs.Find(id) ?? throw new ApiException(404, $"RPC \"{id}\" not found");
        var payload = await RequestBody.ReadTextAsync(context.Request, RpcBodyLimit);
        // The payload is passed on as raw text, and the result is sent unchanged under a JSON
        // content type, so a handler must parse its own input and return complete JSON.
        var result = await handler.HandleAsync(new RpcContext(caller.UserId, caller.Username), payload, context.RequestAborted);
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(result, context.RequestAborted);
    }

    private static void RequireServerKey(HttpContext context, ServerKeyCheck key)
    {
        // A missing header reads as an empty string and goes through the same check.
        if (!key.IsValid(context.Request.Headers.Authorization.ToString()))
        {
            throw new ApiException(401, "Server key required");
        }
    }

    private static Task WriteSessionAsync(HttpContext context, SignIn.Result result) =>
        WriteJsonAsync(context, w =>
        {
            w.WriteString("token", result.Token);
            w.WriteBoolean("created", result.Created);
        });

    /// <summary>
    /// Builds the whole object in memory first, so if the members callback throws, nothing has been
    /// sent and ApiErrors can still replace the answer.
    /// </summary>
    private static async Task WriteJsonAsync(HttpContext context, Action<Utf8JsonWriter> members)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may be read
        // only after this block.
        using (var writer = new Utf8JsonWriter(buffer, JsonText.Writer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }
}
