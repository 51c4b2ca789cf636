using System.Diagnostics;
using System.Threading.Channels;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;
using Roulette.Server.Matches;
using Roulette.Server.Tables;

namespace Roulette.Bench.Table;

/// <summary>
/// One table as the match host runs it: a queue of turns taken one at a time (the grain's turn model),
/// four scripted players, and the time from each bet entering the queue to the 425262 that answers it.
/// </summary>
internal sealed class BenchTable : IMatchContext
{
    private readonly Channel<Func<Task>> _turns = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<Presence> _presences;
    private readonly Dictionary<string, Queue<long>> _pendingBets = [];
    private readonly RouletteTable _table;
    private readonly Random _random;
    private static readonly BetSpot[] _spots = TableLayout.Spots.ToArray();

    public List<double> LatenciesMs { get; } = new(1 << 12);

    /// <summary>Latencies are kept only once the warm-up (JIT, first allocations) is over.</summary>
    public static volatile bool Recording;
    public int Refused { get; private set; }
    public int Rounds { get; private set; }

    /// <summary>Bets still waiting for their answer (read once the table's work has completed).</summary>
    public int Unanswered => _pendingBets.Values.Sum(q => q.Count);
    public Task Worker { get; }

    public BenchTable(int index, ITableBank bank, RouletteOptions options)
    {
        MatchId = $"bench-{index}";
        _random = new Random(index);
        _presences = Enumerable.Range(0, 4).Select(i => new Presence($"u{index}-{i}", $"p{index}-{i}", $"s{index}-{i}")).ToList();
        foreach (var p in _presences)
            _pendingBets[p.SessionId] = new Queue<long>();
        _table = new RouletteTable(this, bank, new CryptoRoundSeedSource(), options);
        Worker = Task.Run(RunAsync);
    }

    public string MatchId { get; }
    public TimeProvider Time => TimeProvider.System;
    public IReadOnlyList<Presence> Presences => _presences;
    public IReadOnlyList<Presence> Players => _presences;

    public void SetLabel(string label) { }

    public void Close() { }

    // As the match host does: a tick in turn once the task has completed.
    public void CallWhenDone(Task task) => task.ContinueWith(_ => Enqueue(_table.TickAsync), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    public void Complete() => _turns.Writer.TryComplete();

    // As the match host does: after every turn the table says when it next needs a tick, and earlier ticks are skipped.
    private long _tickDue;

    private async Task RunAsync()
    {
        await foreach (var turn in _turns.Reader.ReadAllAsync())
        {
            await turn();
            Volatile.Write(ref _tickDue, ((IMatchHandler)_table).NextTickDue.UtcTicks);
        }
    }

    private void Enqueue(Func<Task> turn) => _turns.Writer.TryWrite(turn);

    public void SeatEveryone()
    {
        foreach (var p in _presences)
        {
            Enqueue(async () =>
            {
                await _table.JoinAttemptAsync(p);
                await _table.JoinedAsync(p);
                await _table.MessageAsync(p, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1_000_000, "a1", "IN"));
            });
        }
    }

    public void Tick()
    {
        if (Time.GetUtcNow().UtcTicks >= Volatile.Read(ref _tickDue))
            Enqueue(_table.TickAsync);
    }

    /// <summary>The baseline of the same run: an empty turn through the same queue, timed from entering it to being taken.</summary>
    public List<double> EmptyTurnMs { get; } = new(1 << 8);

    public void EmptyTurn()
    {
        var stamp = Stopwatch.GetTimestamp();
        Enqueue(() =>
        {
            if (Recording)
                EmptyTurnMs.Add(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds);
            return Task.CompletedTask;
        });
    }

    public void Bet(int player)
    {
        var presence = _presences[player];
        var spot = _spots[_random.Next(_spots.Length)];
        var body = OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position);
        var stamp = Stopwatch.GetTimestamp();
        Enqueue(() =>
        {
            _pendingBets[presence.SessionId].Enqueue(stamp);
            return _table.MessageAsync(presence, spot.Opcode, body);
        });
    }

    // Called on the table's own turn, as the host would deliver to the players' sockets.
    public void Send(long code, string body, IReadOnlyCollection<Presence>? to = null, Presence? from = null)
    {
        var targets = to ?? _presences;
        switch (code)
        {
            case (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet:
                foreach (var p in targets)
                {
                    if (_pendingBets[p.SessionId].TryDequeue(out var stamp) && Recording)
                        LatenciesMs.Add(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds);
                }

                break;
            case (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips:
                foreach (var p in targets)
                {
                    if (_pendingBets[p.SessionId].TryDequeue(out _))
                        Refused++;
                }

                break;
            case (long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION:
                Rounds++;
                foreach (var p in targets)
                    Enqueue(() => _table.MessageAsync(p, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound()));
                break;
            case (long)MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL:
                foreach (var p in targets)
                    Enqueue(() => _table.MessageAsync(p, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(1_000_000)));
                break;
        }
    }
}
