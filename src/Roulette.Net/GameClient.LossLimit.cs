/*
 * Reads and changes the account's daily loss limit over the client's shared request path, both
 * calls turning the server's JSON answer into a LossLimit through one lenient reader.
 */
using System.Globalization;
using System.Text.Json;
using Roulette.Net.Http;

namespace Roulette.Net;

// The account's daily loss limit, kept on the server.
public sealed partial class GameClient
{
    public async Task<LossLimit> GetLossLimitAsync(Session session, CancellationToken ct = default)
    {
        using var request = Request(HttpMethod.Get, "v1/account/loss-limit", session);
        using var doc = await SendForJsonAsync(request, ct).ConfigureAwait(false);
        return ReadLossLimit(doc.RootElement);
    }

    /// <summary>Sets the daily loss limit (null: none); a lower one holds at once, a higher one from the next day.</summary>
    public async Task<LossLimit> SetLossLimitAsync(Session session, long? limit, CancellationToken ct = default)
    {
        using var request = Request(HttpMethod.Put, "v1/account/loss-limit", session);
        request.Content = JsonContent(JsonBody.Write(w =>
        {
            // No limit is sent as an explicit JSON null, so the member is present either way.
            if (limit is { } coins)
                w.WriteNumber("limit", coins);
            else
                w.WriteNull("limit");
        }));
        using var doc = await SendForJsonAsync(request, ct).ConfigureAwait(false);
        // Built from the answer, not from the argument, because a raised limit may still be
        // pending.
        return ReadLossLimit(doc.RootElement);
    }

    private static LossLimit ReadLossLimit(JsonElement root)
    {
        // Null when the member is missing, not a number or not a whole number that fits a long:
        // 12.5 gives null.
        static long? Coins(JsonElement root, string name)
            => root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var coins) ? coins : null;

        var from = JsonBody.String(root, "pending_from");
        DateOnly? pendingFrom = DateOnly.TryParseExact(from, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
        // The pending flag follows the date alone, so it can be true while the pending amount is
        // null; an unreadable day_loss counts as 0.
        return new LossLimit(Coins(root, "limit"), pendingFrom is not null, Coins(root, "pending_limit"), pendingFrom, Coins(root, "day_loss") ?? 0);
    }
}
