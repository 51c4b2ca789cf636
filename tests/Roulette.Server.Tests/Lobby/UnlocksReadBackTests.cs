/*
 * Unlocks chat packs and an emoji item through the RPCs and reads them back with get_unlocks,
 * which the Unlocks helper checks and parses into two arrays. A new player must get two empty
 * arrays, and what one player unlocks must show up once for that player and not for another.
 */
using System.Net;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Lobby;

/// <summary>Chat packs and emoji items unlocked by watching are recorded and read back at the next start.</summary>
[Collection(SharedServerCollection.Name)]
public sealed class UnlocksReadBackTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    [Fact]
    public async Task A_new_player_owns_nothing()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var (packs, items) = await Unlocks(client, token);
        Assert.Empty(packs);
        Assert.Empty(items);
    }

    [Fact]
    public async Task Unlocks_come_back_each_once_and_only_for_their_player()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var other = await client.NewPlayerAsync();
        // chatpack3 is asked for twice: the repeat must still answer OK, yet the list read back
        // may hold it only once.
        foreach (var pack in new[] { "chatpack3", "chatpack1", "chatpack3" })
            Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "buymessages", $"{{\"MessagePack\":\"{pack}\"}}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "buyemojies", "{\"EmojiePack\":\"fruite4\"}")).Status);
        // Refused names are not recorded.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.RpcAsync(token, "buymessages", "{\"MessagePack\":\"chatpack9\"}")).Status);

        var (packs, items) = await Unlocks(client, token);
        // Sorted before comparing, so the order in which the server lists the packs is not part of
        // the test.
        Assert.Equal(["chatpack1", "chatpack3"], packs.Order(StringComparer.Ordinal));
        Assert.Equal(["fruite4"], items);
        var (otherPacks, otherItems) = await Unlocks(client, other);
        Assert.Empty(otherPacks);
        Assert.Empty(otherItems);
    }

    private static async Task<(string[] Packs, string[] Items)> Unlocks(ApiClient client, string token)
    {
        var answer = await client.RpcAsync(token, "get_unlocks");
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        using var doc = JsonDocument.Parse(answer.Text);
        // ToArray reads the strings out now; a lazy query would run after the using has disposed
        // the document and fail.
        static string[] Read(JsonElement e) => e.EnumerateArray().Select(x => x.GetString()!).ToArray();
        return (Read(doc.RootElement.GetProperty("MessagePacks")), Read(doc.RootElement.GetProperty("EmojiePacks")));
    }
}
