using System.Globalization;
using Roulette.Protocol.Rounds;
using Roulette.Server.Data;
using Roulette.Server.Http;

namespace Roulette.Server.Rounds;

/// <summary>The caller's settled rounds, so a player can recall and check them again after any restart.</summary>
internal static class RoundEndpoints
{
    public const int DefaultLimit = 10;
    public const int MaxLimit = 100;
    public const int MaxNumbers = 500;

    public static void MapRounds(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/rounds", GetRoundsAsync);
        app.MapGet("/v1/tables/{tableId}/numbers", GetTableNumbersAsync);
    }

    private static async Task GetRoundsAsync(HttpContext context, IRoundHistory history)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var limit = Limit(context.Request.Query["limit"], DefaultLimit, MaxLimit);
        var rounds = await history.RecentAsync(caller.UserId, limit);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(RoundHistoryJson.Write(rounds));
    }

    /// <summary>
    /// The numbers of a table's last recorded rounds, oldest first, for its statistics. Every round with a bet is
    /// recorded, and whether a round had bets does not depend on its number (fixed before any bet), so these are
    /// a fair sample of the wheel. Numbers are public at the table; any signed-in player may read them.
    /// </summary>
    private static async Task GetTableNumbersAsync(HttpContext context, string tableId, IRoundHistory history)
    {
        await CallerAuthentication.RequireAsync(context);
        if (tableId.Length is 0 or > 128)
        {
            throw new ApiException(400, "\"tableId\" must be 1 to 128 characters");
        }
        var limit = Limit(context.Request.Query["limit"], MaxNumbers, MaxNumbers);
        var numbers = await history.TableNumbersAsync(tableId, limit);
        await JsonAnswer.WriteAsync(context, w =>
        {
            w.WriteStartArray("numbers");
            foreach (var n in numbers)
            {
                w.WriteNumberValue(n);
            }
            w.WriteEndArray();
        });
    }

    /// <summary>Absent is the default; anything but one whole number from 1 to the maximum is refused.</summary>
    private static int Limit(Microsoft.Extensions.Primitives.StringValues values, int defaultLimit, int maxLimit)
    {
        if (values.Count == 0)
        {
            return defaultLimit;
        }
        if (values.Count > 1
            || !int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var limit)
            || limit < 1 || limit > maxLimit)
        {
            throw new ApiException(400, $"\"limit\" must be a whole number from 1 to {maxLimit}");
        }
        return limit;
    }
}
