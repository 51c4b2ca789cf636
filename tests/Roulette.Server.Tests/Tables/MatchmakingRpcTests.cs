/*
 * Runs the list and create RPCs against an in-memory registry and compares their raw string
 * answers. The fake stores each label as formatted text, so the list RPC has to parse it before it
 * can judge a table. Both tests send the same search JSON from the same caller and build their own
 * registry, so listings do not carry over.
 */
using Roulette.Server.Matches;
using Roulette.Server.Rpc;
using Roulette.Server.Tables;

namespace Roulette.Server.Tests.Tables;

public sealed class MatchmakingRpcTests
{
    /// <summary>Listings as a registry keeps them; only what the RPCs read.</summary>
    private sealed class ListedTables : IMatchRegistry
    {
        public List<MatchListing> Listings { get; } = [];

        public Task<string> CreateAsync(string kind, IReadOnlyDictionary<string, string> parameters)
        {
            // The id comes from the count before the add: m1 for an empty registry, then m2.
            var id = $"m{Listings.Count + 1}";
            Listings.Add(new MatchListing(id, kind, new TableLabel(4, true).Format(), 0));
            return Task.FromResult(id);
        }

        public Task<IReadOnlyList<MatchListing>> ListAsync(string kind)
            => Task.FromResult<IReadOnlyList<MatchListing>>(Listings.Where(l => l.Kind == kind).ToList());
    }

    private static readonly RpcContext _caller = new("u1", "ann");
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";

    [Fact]
    public async Task The_list_holds_the_open_tables_with_a_free_seat_in_registry_order()
    {
        var registry = new ListedTables();
        // Just m2 and m5 qualify: m1 has 0 free seats, m3 has its flag false, and m4's label
        // cannot be parsed and must be skipped without an exception.
        registry.Listings.AddRange([
            new("m1", "roulette", new TableLabel(0, true).Format(), 4),
            new("m2", "roulette", new TableLabel(2, true).Format(), 2),
            new("m3", "roulette", new TableLabel(3, false).Format(), 1),
            new("m4", "roulette", "garbled", 1),
            new("m5", "roulette", new TableLabel(1, true).Format(), 3),
        ]);

        var answer = await new MatchlistRouletteRpc(registry).HandleAsync(_caller, Search, CancellationToken.None);

        Assert.Equal("[{\"match_id\":\"m2\"},{\"match_id\":\"m5\"}]", answer);
        Assert.Equal("[]", await new MatchlistRouletteRpc(new ListedTables()).HandleAsync(_caller, Search, CancellationToken.None));
    }

    [Fact]
    public async Task Creation_answers_the_new_id_until_the_table_limit_then_NOMATCHFOUND()
    {
        var registry = new ListedTables();
        var create = new CreateMatchRouletteRpc(registry, new RouletteOptions { MaxTables = 2 });

        // All three creations start before the first is awaited, so the limit of 2 is tested
        // against overlapping calls.
        var answers = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => create.HandleAsync(_caller, Search, CancellationToken.None)));

        // Which call is refused does not matter. Ordinal order puts 'N' before 'm', so
        // NOMATCHFOUND sorts first.
        Assert.Equal(["NOMATCHFOUND", "m1", "m2"], answers.Order(StringComparer.Ordinal));
        Assert.Equal(2, registry.Listings.Count);
    }
}
