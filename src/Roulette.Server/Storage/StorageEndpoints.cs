/*
 * Answers a batch read of storage objects for the signed-in caller. The request is checked entry
 * by entry and reduced to (collection, key) pairs, which one store call then looks up under the
 * caller's own id. The store is reached only after the whole list has passed, so one malformed
 * entry refuses the entire request.
 */
using System.Text.Json;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Http;

namespace Roulette.Server.Storage;

/// <summary>Reads of the caller's own storage objects.</summary>
internal static class StorageEndpoints
{
    public const int BodyLimit = 16 * 1024;
    public const int MaxStorageIds = 64;

    public static void MapStorage(this IEndpointRouteBuilder app) => app.MapPost("/v1/storage/read", ReadStorageAsync);

    private static async Task ReadStorageAsync(HttpContext context, IStorageStore repository)
    {
        var caller = await CallerAuthentication.RequireAsync(context);
        var body = await RequestBody.ReadObjectAsync(context.Request, BodyLimit);
        if (!body.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ApiException(400, "\"objects\" must be an array");
        }
        // Counted before entries of other owners are dropped: 65 entries are refused even if just
        // one belongs to the caller.
        if (objects.GetArrayLength() > MaxStorageIds)
        {
            throw new ApiException(400, $"At most {MaxStorageIds} objects can be read at once");
        }
        var ids = new List<(string, string)>();
        foreach (var item in objects.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new ApiException(400, "Each object id must be a JSON object");
            }
            var collection = JsonInput.RequiredString(item, "collection", 128);
            var key = JsonInput.RequiredString(item, "key", 128);
            // For caller "a", entries with owner "a", "" and "b" leave two ids to read; the third
            // is skipped without an error.
            var owner = JsonInput.OptionalString(item, "user_id", 64);
            // Only the caller's own objects are readable; ids of other owners are left out of the answer.
            if (string.IsNullOrEmpty(owner) || owner == caller.UserId)
            {
                ids.Add((collection, key));
            }
        }
        // The owner is passed once, from the authenticated caller, so the pairs need no user id.
        // The list can be empty here.
        var found = await repository.ReadStorageAsync(caller.UserId, ids);
        await JsonAnswer.WriteAsync(context, w =>
        {
            w.WriteStartArray("objects");
            foreach (var o in found)
            {
                w.WriteStartObject();
                w.WriteString("collection", o.Collection);
                w.WriteString("key", o.Key);
                w.WriteString("user_id", o.UserId);
                w.WriteString("value", o.Value);
                // Written as a JSON string, not a number, in a culture-independent format.
                w.WriteString("version", o.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }
}
