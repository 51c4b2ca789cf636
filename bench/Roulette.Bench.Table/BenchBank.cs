/*
 * Keeps wallets, table stacks and settled rounds in collections that share one lock, and answers
 * with tasks already completed, so a caller waits for no I/O. A buy-in moves money from wallet to
 * stack, a settlement applies the round's deltas to the stacks, and a cash-out moves the stack
 * back.
 */
using Roulette.Server.Bank;

namespace Roulette.Bench.Table;

/// <summary>The table bank in memory, safe across tables; the benchmark measures the table, not the database.</summary>
internal sealed class BenchBank : ITableBank
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _wallets = [];
    private readonly Dictionary<(string, string), long> _stacks = [];
    private readonly HashSet<(string, string)> _rounds = [];

    public Task<long> GetWalletAsync(string userId)
    {
        lock (_gate)
            return Task.FromResult(_wallets.GetValueOrDefault(userId, 1_000_000_000));
    }

    public Task<BankBalance?> BuyInAsync(string userId, string tableId, long amount)
    {
        lock (_gate)
        {
            // A user without an entry counts as holding 1,000,000,000, so a first buy-in of
            // 1,000,000 leaves 999,000,000 in the wallet. Too small a wallet returns null before
            // anything is changed.
            var wallet = _wallets.GetValueOrDefault(userId, 1_000_000_000);
            if (wallet < amount)
                return Task.FromResult<BankBalance?>(null);
            _wallets[userId] = wallet - amount;
            var stack = _stacks[(tableId, userId)] = _stacks.GetValueOrDefault((tableId, userId)) + amount;
            return Task.FromResult<BankBalance?>(new BankBalance(wallet - amount, stack));
        }
    }

    public Task<bool> SettleRoundAsync(string tableId, string roundId, IReadOnlyList<StackChange> changes, RoundRecord? record = null)
    {
        lock (_gate)
        {
            // Settling is idempotent per table and round: a repeated pair returns false and leaves
            // the stacks alone.
            if (!_rounds.Add((tableId, roundId)))
                return Task.FromResult(false);
            foreach (var change in changes)
                _stacks[(tableId, change.UserId)] = _stacks.GetValueOrDefault((tableId, change.UserId)) + change.Delta;
            return Task.FromResult(true);
        }
    }

    public Task<BankBalance> CashOutAsync(string userId, string tableId)
    {
        lock (_gate)
        {
            // Without a stack, Remove gives 0 and the wallet keeps its amount.
            _stacks.Remove((tableId, userId), out var stack);
            var wallet = _wallets[userId] = _wallets.GetValueOrDefault(userId, 1_000_000_000) + stack;
            return Task.FromResult(new BankBalance(wallet, 0));
        }
    }

    public Task<IReadOnlyList<TableStack>> StacksAsync(string? tableId = null) => Task.FromResult<IReadOnlyList<TableStack>>([]);

    public Task<int> ReturnAllStacksAsync() => Task.FromResult(0);
}
