using Roulette.Protocol.Table;
using Roulette.Server.Matches;
using Roulette.Server.Rpc;

namespace Roulette.Server.Tables;

/// <summary>
/// "createMatchRoulette": creates a table and answers its id, or "NOMATCHFOUND" when the server already
/// runs its most tables or the caller has created its share of tables this minute. Past the cap on tables
/// with nobody seated it answers the oldest of those instead, so idle tables cannot crowd out the limit.
/// Creations in this process are taken one at a time so the limits hold.
/// </summary>
public sealed class CreateMatchRouletteRpc(IMatchRegistry registry, RouletteOptions options, TimeProvider? time = null) : IRpcHandler
{
    public const string NoMatchFound = "NOMATCHFOUND";

    private static readonly TimeSpan _window = TimeSpan.FromMinutes(1);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    // Per user, the times of their creations within the window (oldest first).
    private readonly Dictionary<string, Queue<DateTimeOffset>> _created = new(StringComparer.Ordinal);

    public string Id => "createMatchRoulette";

    public async Task<string> HandleAsync(RpcContext context, string payload, CancellationToken cancellationToken)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            var now = _time.GetUtcNow();
            Forget(now);
            var tables = await registry.ListAsync(RouletteTableFactory.RouletteKind);
            var empty = tables.Where(t => TableLabel.Parse(t.Label) is { Open: true, Free: TableLayout.SeatCount }).ToList();
            if (empty.Count >= options.MaxEmptyTables)
                return empty[0].MatchId;
            if (tables.Count >= options.MaxTables)
                return NoMatchFound;
            if (!_created.TryGetValue(context.UserId, out var times))
                _created[context.UserId] = times = new Queue<DateTimeOffset>();
            if (times.Count >= options.TablesPerPlayerPerMinute)
                return NoMatchFound;
            var id = await registry.CreateAsync(RouletteTableFactory.RouletteKind, new Dictionary<string, string>());
            times.Enqueue(now);
            return id;
        }
        finally
        {
            _gate.Release();
        }
    }

    private void Forget(DateTimeOffset now)
    {
        foreach (var (user, times) in _created)
        {
            while (times.Count > 0 && now - times.Peek() >= _window)
                times.Dequeue();
            if (times.Count == 0)
                _created.Remove(user);
        }
    }
}
