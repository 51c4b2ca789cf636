/*
 * Starts several lobby calls for one new player before awaiting any, then checks that the result
 * is one that some serial order could give. One test overlaps advert rewards and compares
 * statuses, answered balances and stored coins. The other overlaps avatar or flag selections and
 * compares the bundle states with the profile metadata. The server is shared, so a new player per
 * run keeps balances and counts separate.
 */
using System.Net;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Http;

namespace Roulette.Server.Tests.Lobby;

/// <summary>The lobby's calls may overlap (two adverts closing, quick taps); each must stay whole.</summary>
[Collection(SharedServerCollection.Name)]
public sealed class OverlappingCallsTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    [Fact]
    public async Task Overlapping_advert_rewards_each_credit_and_never_pass_the_hourly_cap()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // WhenAll enumerates the Select itself, so the 20 calls start without waiting for each
        // other; 12 fit under the cap and the other 8 must answer 429.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => client.RpcAsync(token, "watchads", "{\"Value\":\"200\"}")));

        var credited = answers.Where(a => a.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(12, credited.Count);
        Assert.All(answers.Except(credited), a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        // Every credit answers its own new balance: 5200, 5400 … 7400, each once.
        Assert.Equal(Enumerable.Range(1, 12).Select(i => (5000 + 200 * i).ToString()), credited.Select(a => a.Text).Order(StringComparer.Ordinal));
        // The stored balance must match the highest answer, 5000 + 12 * 200 = 7400; an update lost
        // between overlapping calls would leave it lower.
        Assert.Equal(5000 + 12 * 200, (await client.ProfileAsync(token)).Coins);
    }

    [Theory]
    [InlineData("SelectInGameCurrencyAvatar", "AVATARNAME", "Avatars", "avatars", "avatarName", new[] { "avatar2", "avatar3", "avatar4", "avatar5", "avatar6", "avatar7", "avatar8" })]
    [InlineData("UpdatePlayerProfileFlag", "FlagName", "Flags", "flags", "flagName", new[] { "india", "canada", "uk", "jpan", "sweeden", "tunsania", "cuba" })]
    public async Task Overlapping_selections_leave_one_selected_named_in_the_metadata(string rpc, string member, string collection, string key, string field, string[] names)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var (userId, _, metadata) = await client.ProfileAsync(token);
        var first = metadata.GetProperty(field).GetString()!;

        var answers = await Task.WhenAll(names.Select(n => client.RpcAsync(token, rpc, JsonSerializer.Serialize(new Dictionary<string, string> { [member] = n }))));
        Assert.All(answers, a => Assert.Equal("5000", a.Text));

        var states = await AccountAndStorageTests.Bundles(client, token, collection, key, userId);
        // Single fails if two entries stay selected and also if none does; which name wins is left
        // open, since it depends on the order served.
        var selected = Assert.Single(states, s => s.Value == "Selected").Key;
        Assert.Equal(selected, (await client.ProfileAsync(token)).Metadata.GetProperty(field).GetString());
        // Everything chosen on the way, and the first one, is owned now; nothing else changed.
        Assert.All(names.Append(first).Where(n => n != selected), n => Assert.Equal("Purchased", states[n]));
        Assert.All(states.Keys.Except(names.Append(first)), n => Assert.Equal("Neutral", states[n]));
    }
}
