using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Bank;
using Roulette.Server.Data;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>
/// The server's own table bank, accounts and ledger on real SQLite (a server started for the test class), as
/// the bank of tables that the tests drive themselves: every coin movement lands in the real ledger.
/// </summary>
public sealed class LedgerBank : IAsyncLifetime
{
    private TestServer _server = null!;
    private IAccountStore _accounts = null!;
    private ILedger _ledger = null!;

    public ITableBank Bank { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Bank = _server.Services.GetRequiredService<ITableBank>();
        _accounts = _server.Services.GetRequiredService<IAccountStore>();
        _ledger = _server.Services.GetRequiredService<ILedger>();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A new account with <paramref name="coins"/> in its wallet; returns its user id.</summary>
    public async Task<string> NewAccountAsync(string username, long coins)
    {
        var (user, _) = await _accounts.CreateDeviceAccountAsync("device-" + username, new NewAccount(username, username, "{}", coins, []))
            .WaitAsync(TestServer.Limit);
        return user.Id;
    }

    /// <summary>The user's wallet and stack at the table, as the books hold them, and the ledger rows.</summary>
    public async Task<(long Wallet, long Stack, IReadOnlyList<LedgerRow> Rows)> AccountAsync(string userId, string tableId)
    {
        var wallet = await Bank.GetWalletAsync(userId).WaitAsync(TestServer.Limit);
        var stack = (await Bank.StacksAsync(tableId).WaitAsync(TestServer.Limit)).Where(s => s.UserId == userId).Sum(s => s.Amount);
        var rows = await _ledger.LedgerAsync(userId).WaitAsync(TestServer.Limit);
        return (wallet, stack, rows);
    }
}
