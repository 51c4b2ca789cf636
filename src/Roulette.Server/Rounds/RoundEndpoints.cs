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

    public static void MapRounds(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/rounds", GetRoundsAsync);
    }

    private static async Task GetRoundsAsync(HttpContext context, IRoundHistory history)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var limit = Limit(context.Request.Query["limit"]);
        var rounds = await history.RecentAsync(caller.UserId, limit);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(RoundHistoryJson.Write(rounds));
    }

    /// <summary>Absent is the default; anything but one whole number from 1 to the maximum is refused.</summary>
    private static int Limit(Microsoft.Extensions.Primitives.StringValues values)
    {
        if (values.Count == 0)
        {
            return DefaultLimit;
        }
        if (values.Count > 1
            || !int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out var limit)
            || limit is < 1 or > MaxLimit)
        {
            throw new ApiException(400, $"\"limit\" must be a whole number from 1 to {MaxLimit}");
        }
        return limit;
    }
}
