using System.Text.Json.Nodes;
using Roulette.Server.Accounts;
using Roulette.Server.Data;
using Roulette.Server.Rpc;

namespace Roulette.Server.Lobby;

/// <summary>
/// "get_unlocks": the chat packs and emoji items the player has unlocked ("buymessages", "buyemojies"), so that
/// the lobby marks them owned again after a restart: {"MessagePacks": [...], "EmojiePacks": [...]}, each name once.
/// Names the game no longer knows are left out.
/// </summary>
internal sealed class UnlocksRpc(IUnlockStore unlocks, IAccountStore accounts) : IRpcHandler
{
    public string Id => "get_unlocks";

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        if (await accounts.GetUserAsync(context.UserId) is null)
        {
            throw new RpcException(404, "User account not found");
        }
        var packs = await unlocks.UnlocksAsync(context.UserId, BuyMessagesRpc.UnlockKind);
        var items = await unlocks.UnlocksAsync(context.UserId, BuyEmojiesRpc.UnlockKind);
        return new JsonObject
        {
            ["MessagePacks"] = Names(packs, Catalog.ChatPacks),
            ["EmojiePacks"] = Names(items, Catalog.EmojiItems),
        }.ToJsonString();
    }

    private static JsonArray Names(IEnumerable<string> unlocked, IReadOnlyList<string> known) =>
        new(unlocked.Where(n => known.Contains(n, StringComparer.Ordinal)).Select(n => (JsonNode?)JsonValue.Create(n)).ToArray());
}
