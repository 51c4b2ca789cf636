/*
 * Serves reading and changing the caller's own account at /v1/account. Both handlers resolve the
 * caller first and then use the user id from that result with the account store, so a request
 * cannot name another account. Refusals leave as exceptions, and a JSON answer is written only
 * once the store call has succeeded.
 */
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Http;

namespace Roulette.Server.Accounts;

/// <summary>The caller's account: read it, change its display name.</summary>
internal static class AccountEndpoints
{
    public const int BodyLimit = 4 * 1024;

    public static void MapAccount(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/account", GetAccountAsync);
        app.MapPut("/v1/account", UpdateAccountAsync);
    }

    private static async Task GetAccountAsync(HttpContext context, IAccountStore repository)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        // Authentication yields an id, not an account, so an id the store does not find ends as
        // 404.
        var user = await repository.GetUserAsync(caller.UserId) ?? throw new ApiException(404, "User account not found");
        await JsonAnswer.WriteAsync(context, w =>
        {
            w.WriteStartObject("user");
            w.WriteString("id", user.Id);
            w.WriteString("username", user.Username);
            w.WriteString("display_name", user.DisplayName);
            w.WriteString("metadata", user.Metadata);
            w.WriteEndObject();
            w.WriteString("wallet", Wallet.Text(user.Coins));
        });
    }

    private static async Task UpdateAccountAsync(HttpContext context, IAccountStore repository)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var body = await RequestBody.ReadObjectAsync(context.Request, BodyLimit);
        // Checked before any write: a body with "display_name" and "username" gets 400 and changes
        // nothing.
        foreach (var member in body.EnumerateObject())
        {
            if (member.Name != "display_name")
            {
                throw new ApiException(400, $"\"{member.Name}\" cannot be changed");
            }
        }
        // 256 bounds the raw text; Normalise trims before applying its limit of 32, so a short
        // name padded with blanks still passes.
        var name = JsonInput.OptionalString(body, "display_name", 256);
        if (name is not null)
        {
            if (!await repository.UpdateDisplayNameAsync(caller.UserId, DisplayName.Normalise(name)))
            {
                throw new ApiException(404, "User account not found");
            }
        }
        await JsonAnswer.WriteAsync(context, _ => { });
    }
}
