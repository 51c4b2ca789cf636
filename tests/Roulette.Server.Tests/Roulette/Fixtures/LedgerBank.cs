using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Data;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Roulette.Fixtures;

/// <summary>
/// The server's own repository on real SQLite (a server started for the test class), as the bank of tables
/// that the tests drive themselves: every coin movement lands in the real ledger.
/// </summary>
public sealed class LedgerBank : IAsyncLifetime
{
    private TestServer _server = null!;

    public IGameRepository Repository { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Repository = _server.Services.GetRequiredService<IGameRepository>();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>A new account with <paramref name="coins"/> in its wallet; returns its user id.</summary>
    public async Task<string> NewAccountAsync(string username, long coins)
    {
        var (user, _) = await Repository.CreateDeviceAccountAsync("device-" + username, new NewAccount(username, username, "{}", coins, []))
            .WaitAsync(TestServer.Limit);
        return user.Id;
    }

    /// <summary>The user's wallet and stack at the table, as the books hold them, and the ledger rows.</summary>
    public async Task<(long Wallet, long Stack, IReadOnlyList<LedgerRow> Rows)> AccountAsync(string userId, string tableId)
    {
        var wallet = await Repository.GetWalletAsync(userId).WaitAsync(TestServer.Limit);
        var stack = (await Repository.StacksAsync(tableId).WaitAsync(TestServer.Limit)).Where(s => s.UserId == userId).Sum(s => s.Amount);
        var rows = await Repository.LedgerAsync(userId).WaitAsync(TestServer.Limit);
        return (wallet, stack, rows);
    }
}
