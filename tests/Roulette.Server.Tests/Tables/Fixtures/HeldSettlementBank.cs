using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Bank;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>
/// The server's own table bank with its settlements held: each one starts only when the test releases it, and
/// its answer is the real write's. Everything else goes straight through.
/// </summary>
public sealed class HeldSettlementBank(ITableBank inner) : ITableBank
{
    private readonly Lock _gate = new();
    private readonly Queue<(Func<Task<bool>> Write, TaskCompletionSource<bool> Answer)> _held = new();
    private TaskCompletionSource _nextHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Replaces the server's table bank with a held one; <paramref name="created"/> gets it once the server builds it.</summary>
    public static void Register(IServiceCollection services, Action<HeldSettlementBank> created)
    {
        var original = services.Last(d => d.ServiceType == typeof(ITableBank));
        var type = original.ImplementationType ?? throw new InvalidOperationException("the table bank is not registered by its type");
        services.AddSingleton(type);
        services.AddSingleton<ITableBank>(sp =>
        {
            var bank = new HeldSettlementBank((ITableBank)sp.GetRequiredService(type));
            created(bank);
            return bank;
        });
    }

    /// <summary>Completes when the next settlement is held.</summary>
    public Task NextHeld
    {
        get
        {
            lock (_gate)
                return _nextHeld.Task;
        }
    }

    /// <summary>Starts the oldest held settlement's real write; its answer goes to the table.</summary>
    public void Release()
    {
        (Func<Task<bool>> Write, TaskCompletionSource<bool> Answer) held;
        lock (_gate)
            held = _held.Dequeue();
        held.Write().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                held.Answer.SetResult(t.Result);
            else
                held.Answer.SetException(t.Exception!.InnerExceptions);
        }, TaskScheduler.Default);
    }

    public Task<bool> SettleRoundAsync(string tableId, string roundId, IReadOnlyList<StackChange> changes, RoundRecord? record = null)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        TaskCompletionSource signal;
        lock (_gate)
        {
            _held.Enqueue((() => inner.SettleRoundAsync(tableId, roundId, changes, record), answer));
            signal = _nextHeld;
            _nextHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        signal.SetResult();
        return answer.Task;
    }

    public Task<long> GetWalletAsync(string userId) => inner.GetWalletAsync(userId);

    public Task<BankBalance?> BuyInAsync(string userId, string tableId, long amount) => inner.BuyInAsync(userId, tableId, amount);

    public Task<BankBalance> CashOutAsync(string userId, string tableId) => inner.CashOutAsync(userId, tableId);

    public Task<IReadOnlyList<TableStack>> StacksAsync(string? tableId = null) => inner.StacksAsync(tableId);

    public Task<int> ReturnAllStacksAsync() => inner.ReturnAllStacksAsync();
}
