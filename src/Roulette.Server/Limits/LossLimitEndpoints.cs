/*
 * Serves GET and PUT on one account route, both acting on the authenticated caller, whose id comes
 * from the authentication result rather than the request body. Each handler authenticates first,
 * passes the clock's current time to LossLimits and writes the returned status through WriteAsync.
 * A PUT therefore answers in the same JSON shape as a GET, including a change that is still
 * waiting.
 */
using System.Text.Json;
using Roulette.Server.Common;
using Roulette.Server.Http;

namespace Roulette.Server.Limits;

/// <summary>The caller's daily loss limit: read it, set it.</summary>
internal static class LossLimitEndpoints
{
    public const int BodyLimit = 1024;

    public static void MapLossLimit(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/account/loss-limit", GetAsync);
        app.MapPut("/v1/account/loss-limit", SetAsync);
    }

    private static async Task GetAsync(HttpContext context, LossLimits limits, ServerClock clock)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        await WriteAsync(context, await limits.GetAsync(caller.UserId, clock.Now));
    }

    private static async Task SetAsync(HttpContext context, LossLimits limits, ServerClock clock)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var body = await RequestBody.ReadObjectAsync(context.Request, BodyLimit);
        // Other members are refused before "limit" is looked up, so {"limt": 500} is answered with
        // 400 naming "limt", not with a missing limit.
        foreach (var member in body.EnumerateObject())
        {
            if (member.Name != "limit")
                throw new ApiException(400, $"\"{member.Name}\" cannot be set");
        }
        if (!body.TryGetProperty("limit", out var value))
            throw new ApiException(400, "\"limit\" is required: a number of coins, or null for no limit");
        // The kind is tested before TryGetInt64, which throws on a non-number. JSON null becomes
        // no limit, while 0, 2.5 and "100" all fall through to the 400.
        long? limit = value.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.Number when value.TryGetInt64(out var coins) && coins is >= 1 and <= DailyLossLimit.MaxLimit => coins,
            _ => throw new ApiException(400, $"\"limit\" must be a whole number of coins from 1 to {DailyLossLimit.MaxLimit}, or null"),
        };
        await WriteAsync(context, await limits.SetAsync(caller.UserId, limit, clock.Now));
    }

    private static Task WriteAsync(HttpContext context, LossLimitStatus status) => JsonAnswer.WriteAsync(context, w =>
    {
        WriteCoins(w, "limit", status.Limit);
        // LossLimits derives HasPending and PendingFrom from the same PendingDay, so the date is
        // present whenever this is true.
        if (status.HasPending)
        {
            WriteCoins(w, "pending_limit", status.PendingLimit);
            w.WriteString("pending_from", status.PendingFrom!.Value.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        }
        w.WriteNumber("day_loss", status.DayLoss);
    });

    private static void WriteCoins(Utf8JsonWriter w, string name, long? coins)
    {
        if (coins is { } value)
            w.WriteNumber(name, value);
        else
            w.WriteNull(name);
    }
}
