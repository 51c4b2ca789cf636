namespace Roulette.Server.Data;

/// <summary>The record of every coin movement, of wallets and of stacks at tables.</summary>
public interface ILedger
{
    /// <summary>The user's ledger rows, oldest first.</summary>
    Task<IReadOnlyList<LedgerRow>> LedgerAsync(string userId);
}
