using Roulette.Server.Bank;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>
/// The table bank's contract held in memory, with a ledger of every movement, so table tests can check
/// that coins are neither made nor lost. Faults can be injected into settlement.
/// </summary>
public sealed class MemoryTableBank : ITableBank
{
    private readonly Dictionary<string, long> _wallets = [];
    private readonly Dictionary<(string Table, string User), long> _stacks = [];
    private readonly HashSet<(string Table, string Round)> _settled = [];

    public List<(string UserId, string Kind, long Amount)> Ledger { get; } = [];
    public int SettleCalls { get; private set; }

    /// <summary>Makes the next settlements throw before anything is written.</summary>
    public int FailNextSettlements { get; set; }

    /// <summary>Makes the next settlement write and then throw, as if the answer were lost.</summary>
    public bool LoseNextSettleAnswer { get; set; }

    /// <summary>Makes the next cash-outs throw before anything is written.</summary>
    public int FailNextCashOuts { get; set; }

    public void Fund(string userId, long coins) => _wallets[userId] = coins;

    public long Wallet(string userId) => _wallets.GetValueOrDefault(userId);

    public long Stack(string table, string userId) => _stacks.GetValueOrDefault((table, userId));

    /// <summary>Wallets plus stacks: what must stay equal to the coins funded plus what the house paid.</summary>
    public long Total(string userId) => Wallet(userId) + _stacks.Where(s => s.Key.User == userId).Sum(s => s.Value);

    public Task<long> GetWalletAsync(string userId) => Task.FromResult(Wallet(userId));

    public Task<BankBalance?> BuyInAsync(string userId, string tableId, long amount)
    {
        if (amount <= 0 || Wallet(userId) < amount)
            return Task.FromResult<BankBalance?>(null);
        _wallets[userId] = Wallet(userId) - amount;
        _stacks[(tableId, userId)] = Stack(tableId, userId) + amount;
        Ledger.Add((userId, "buy-in", amount));
        return Task.FromResult<BankBalance?>(new BankBalance(_wallets[userId], _stacks[(tableId, userId)]));
    }

    public Task<bool> SettleRoundAsync(string tableId, string roundId, IReadOnlyList<StackChange> changes, RoundRecord? record = null)
    {
        SettleCalls++;
        if (FailNextSettlements > 0)
        {
            FailNextSettlements--;
            throw new IOException("database unavailable");
        }
        if (!_settled.Add((tableId, roundId)))
            return Task.FromResult(false);
        foreach (var change in changes)
        {
            _stacks[(tableId, change.UserId)] = Stack(tableId, change.UserId) + change.Delta;
            Ledger.Add((change.UserId, "round " + roundId, change.Delta));
        }
        if (LoseNextSettleAnswer)
        {
            LoseNextSettleAnswer = false;
            throw new TimeoutException("answer lost after commit");
        }
        return Task.FromResult(true);
    }

    public Task<BankBalance> CashOutAsync(string userId, string tableId)
    {
        if (FailNextCashOuts > 0)
        {
            FailNextCashOuts--;
            throw new IOException("database unavailable");
        }
        var stack = Stack(tableId, userId);
        _stacks.Remove((tableId, userId));
        _wallets[userId] = Wallet(userId) + stack;
        if (stack != 0)
            Ledger.Add((userId, "cash-out", stack));
        return Task.FromResult(new BankBalance(_wallets[userId], 0));
    }

    public Task<IReadOnlyList<TableStack>> StacksAsync(string? tableId = null)
        => Task.FromResult<IReadOnlyList<TableStack>>(_stacks.Where(s => tableId is null || s.Key.Table == tableId)
            .Select(s => new TableStack(s.Key.Table, s.Key.User, s.Value)).ToList());

    public Task<int> ReturnAllStacksAsync()
    {
        var stacks = _stacks.ToList();
        foreach (var ((table, user), amount) in stacks)
        {
            _wallets[user] = Wallet(user) + amount;
            Ledger.Add((user, "returned at start", amount));
        }
        _stacks.Clear();
        return Task.FromResult(stacks.Count);
    }
}
