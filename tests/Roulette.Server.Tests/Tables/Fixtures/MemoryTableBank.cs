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

    /// <summary>
    /// Holds settlements in flight: each one's task stays pending, nothing written, until the test lands it
    /// (<see cref="LandHeld"/>), fails it (<see cref="FailHeld"/>) or cancels it (<see cref="CancelHeld"/>).
    /// </summary>
    public bool HoldSettlements { get; set; }

    private readonly Queue<(Func<Task<bool>> Write, TaskCompletionSource<bool> Answer)> _held = new();

    private TaskCompletionSource _nextHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the next settlement is held (for a table that starts it off the test's own flow).</summary>
    public Task NextHeld => _nextHeld.Task;

    /// <summary>Settlements started and not yet landed, failed or cancelled.</summary>
    public int Held => _held.Count;

    /// <summary>Writes the oldest held settlement and completes its task with the answer (or its failure).</summary>
    public void LandHeld()
    {
        var (write, answer) = _held.Dequeue();
        try
        {
            answer.SetResult(write().GetAwaiter().GetResult());
        }
        catch (Exception e)
        {
            answer.SetException(e);
        }
    }

    /// <summary>Fails the oldest held settlement with nothing written.</summary>
    public void FailHeld() => _held.Dequeue().Answer.SetException(new IOException("database unavailable"));

    /// <summary>Cancels the oldest held settlement with nothing written.</summary>
    public void CancelHeld() => _held.Dequeue().Answer.SetCanceled();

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
        if (HoldSettlements)
        {
            var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _held.Enqueue((() => Write(tableId, roundId, changes), answer));
            Interlocked.Exchange(ref _nextHeld, new(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();
            return answer.Task;
        }
        return Write(tableId, roundId, changes);
    }

    private Task<bool> Write(string tableId, string roundId, IReadOnlyList<StackChange> changes)
    {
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
